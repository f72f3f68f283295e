namespace Kelvro.App.Core.Records;

/// <summary>One content activity of the catalogue, kept in memory by the user store to tell which ids are activities and of which kind.</summary>
public sealed class ActivityTree
{
    public ActivityTree()
    {
    }

    public ActivityTree(string activityId, ActivityType activityType)
    {
        this.activityId = activityId;
        this.activityType = activityType;
    }

    public string? activityId { get; set; }

    public ActivityType activityType { get; set; }
}
