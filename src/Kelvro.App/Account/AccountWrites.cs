using Kelvro.Platform.Database;

namespace Kelvro.App.Account;

/// <summary>
/// The writes of the account screens that belong together, each committed as one batch: a shared referral code is marked used
/// only in the same commit that stores who used it, so a failed write never burns a code.
/// </summary>
public static class AccountWrites
{
    /// <summary>The new user's whole document, and the shared code it used when there is one.</summary>
    public static Task CommitSignUp(DocumentDatabase db, string uid, object userDocument, string? sharedCodeId, DateTime utcNow)
    {
        var batch = db.Batch().Set(db.Collection("Users").Document(uid), userDocument);
        if (sharedCodeId is not null)
            batch.Update(db.Collection(AppReferralCodes.CollectionName).Document(sharedCodeId), AppReferralCodes.UsedFields(uid, utcNow));
        return batch.CommitAsync();
    }

    /// <summary>The user's referrer (field path "referral.referredByUserId"), and the shared code when the referrer is one.</summary>
    public static Task CommitReferral(DocumentDatabase db, string uid, string referredUserId, bool isSocial, DateTime utcNow)
    {
        var batch = db.Batch().Update(db.Collection("Users").Document(uid), "referral.referredByUserId", referredUserId);
        if (isSocial)
            batch.Update(db.Collection(AppReferralCodes.CollectionName).Document(referredUserId), AppReferralCodes.UsedFields(uid, utcNow));
        return batch.CommitAsync();
    }
}
