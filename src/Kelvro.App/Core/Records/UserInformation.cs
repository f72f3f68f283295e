namespace Kelvro.App.Core.Records;

/// <summary>
/// The user's document Users/{uid}, converted by field name. The backend keeps orvelCoins, activities, activitySummaries,
/// percent, formattedPercent, userLevel and most of referral current from what the app writes to the subcollections.
/// </summary>
public sealed class UserInformation
{
    public string username { get; set; } = string.Empty;

    /// <summary>The avatar's name in lower case; unique among users.</summary>
    public string avatarName { get; set; } = string.Empty;

    /// <summary>The avatar's name as typed; the name others see.</summary>
    public string avatarNameShown { get; set; } = string.Empty;

    /// <summary>Culture name of the user's language, "tr-TR" or "en-US".</summary>
    public string languageCode { get; set; } = string.Empty;

    public List<string> visitedSiteIds { get; set; } = new();

    public int orvelCoins { get; set; }

    public string email { get; set; } = string.Empty;

    public string avatarUrl { get; set; } = string.Empty;

    public AvatarCursor? avatarCursor { get; set; }

    /// <summary>Completed activities with bare point ids, kept by the backend.</summary>
    public List<Activity> activities { get; set; } = new();

    /// <summary>Progress per time portal, kept by the backend.</summary>
    public List<ActivitySummary> activitySummaries { get; set; } = new();

    /// <summary>Overall progress, 0 to 1.</summary>
    public float percent { get; set; }

    public string formattedPercent { get; set; } = string.Empty;

    public int rewardCount { get; set; }

    public UserReferral? referral { get; set; }

    public UserLevel? userLevel { get; set; }

    public int remainingCount { get; set; }
}
