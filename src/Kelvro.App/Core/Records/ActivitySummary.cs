namespace Kelvro.App.Core.Records;

/// <summary>Progress of one time portal, an entry of the user document's "activitySummaries", kept by the backend.</summary>
public sealed class ActivitySummary
{
    public float percent { get; set; }
    public string? formattedPercent { get; set; }
    public int orvelRewardCount { get; set; }
    public int orvelRemainingCount { get; set; }
    public int infoPointRewardCount { get; set; }
    public int infoPointRemaingCount { get; set; }
    public int storyRewardCount { get; set; }
    public int storyRemainingCount { get; set; }

    /// <summary>The portal's document id.</summary>
    public string? activityId { get; set; }

    public ActivityType activityType { get; set; }
    public string? timePeriodActivityId { get; set; }
    public string? siteActivityId { get; set; }
    public string? areaActivityId { get; set; }
}
