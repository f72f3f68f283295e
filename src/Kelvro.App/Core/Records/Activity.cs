namespace Kelvro.App.Core.Records;

/// <summary>One completed content activity: a document Users/{uid}/Activities/{activityId}, and an entry of the user document's "activities".</summary>
public sealed class Activity
{
    /// <summary>The point's or portal's id; for story, information and time-travel activities written with "Remote_" or "Onsite_" in front.</summary>
    public string? activityId { get; set; }

    /// <summary>The <see cref="ActivityType"/> value.</summary>
    public int type { get; set; }

    public DateTimeOffset timestamp { get; set; }

    public string? experienceType { get; set; }
}
