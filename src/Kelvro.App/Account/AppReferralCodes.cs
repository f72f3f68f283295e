using Kelvro.Platform.Database;

namespace Kelvro.App.Account;

/// <summary>
/// A shared referral code (document <c>AppReferralCodes/{id}</c>, made outside the app), and the referral lookup the sign-up
/// screen and the mandatory-values gate share. The document id, not the code, becomes the new user's
/// <c>referral.referredByUserId</c> when the code is used.
/// </summary>
public sealed class AppReferralCodes
{
    public const string CollectionName = "AppReferralCodes";

    /// <summary>The code as users type it; compared exactly.</summary>
    public string? referralCode { get; set; }

    /// <summary>True while the code can be used.</summary>
    public bool status { get; set; }

    public Timestamp? updateDate { get; set; }

    /// <summary>The user id of the account that used the code.</summary>
    public string? usedBy { get; set; }

    /// <summary>
    /// Looks the trimmed code up in this order: a user whose own code (<c>referral.referralId</c>, as the backend lists it in
    /// <c>ReferralCodes</c>) it is, then an active shared code. A failed query ends the task faulted.
    /// </summary>
    public static async Task<ReferralMatch> CheckReferral(DocumentDatabase db, string code)
    {
        var own = await db.Collection(DocumentAccessRules.ReferralCodesCollection).Document(DocumentAccessRules.ReservationId(code)).GetSnapshotAsync();
        string? userId = own.Exists && own.TryGetValue<string>("uid", out var holder) && holder.Length > 0 ? holder : null;
        var shared = await db.Collection(CollectionName).WhereEqualTo("referralCode", code).WhereEqualTo("status", true).GetSnapshotAsync();
        string? sharedId = shared.Count > 0 ? shared.Documents[0].Id : null;
        return new ReferralMatch(userId, sharedId);
    }

    /// <summary>The fields a sign-up or the gate changes on a shared code it uses: no longer usable, when, by whom.</summary>
    public static IReadOnlyDictionary<string, object?> UsedFields(string userId, DateTime utcNow) => new Dictionary<string, object?>
    {
        ["status"] = false,
        ["updateDate"] = utcNow,
        ["usedBy"] = userId,
    };
}
