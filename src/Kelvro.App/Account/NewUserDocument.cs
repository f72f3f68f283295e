namespace Kelvro.App.Account;

/// <summary>
/// The whole first document <c>Users/{uid}</c> of a new account, written without merge: by the sign-in screen for a provider
/// account signing in for the first time (no level, no referral), and by the sign-up screen (level 1, the referrer when a
/// code was confirmed).
/// </summary>
public static class NewUserDocument
{
    public static Dictionary<string, object?> ForProvider(string email, string languageCode, string decoyModelUrl) =>
        Base(string.Empty, email, languageCode, decoyModelUrl);

    public static Dictionary<string, object?> ForSignUp(string username, string email, string languageCode, string decoyModelUrl, string? referredByUserId)
    {
        var document = Base(username, email, languageCode, decoyModelUrl);
        document["userLevel"] = new Dictionary<string, object?> { ["userLevel"] = 1, ["currentProgress"] = 0.0 };
        if (!string.IsNullOrEmpty(referredByUserId))
            document["referral"] = new Dictionary<string, object?> { ["referredByUserId"] = referredByUserId };
        return document;
    }

    private static Dictionary<string, object?> Base(string username, string email, string languageCode, string decoyModelUrl) => new()
    {
        ["username"] = username,
        ["avatarName"] = string.Empty,
        ["avatarNameShown"] = string.Empty,
        ["email"] = email,
        ["languageCode"] = languageCode,
        ["visitedSiteIds"] = new List<object?>(),
        ["orvelCoins"] = 0,
        ["avatarUrl"] = decoyModelUrl,
        ["activities"] = new List<object?>(),
        ["activitySummaries"] = new List<object?>(),
        ["percent"] = 0.0,
        ["formattedPercent"] = string.Empty,
        ["rewardCount"] = 0,
        ["remainingCount"] = 0,
    };
}
