using Kelvro.Platform.Database;

namespace Kelvro.App.Account;

/// <summary>
/// The writes of the account screens that belong together, each committed as one batch: a shared referral code is marked used
/// only in the same commit that stores who used it, so a failed write never burns a code.
/// </summary>
public static class AccountWrites
{
    /// <summary>
    /// The new user's whole document with the reservations of its user name and e-mail (created only when absent, so a
    /// second sign-up of either fails with already-exists), and the shared code it used when there is one.
    /// </summary>
    public static Task CommitSignUp(DocumentDatabase db, string uid, object userDocument, string username, string email, string? sharedCodeId, DateTime utcNow)
    {
        var batch = db.Batch().Set(db.Collection("Users").Document(uid), userDocument);
        if (username.Length > 0) batch.Create(db.Document(DocumentAccessRules.NameReservationPath(username)), Reservation(uid));
        if (email.Length > 0) batch.Create(db.Document(DocumentAccessRules.EmailReservationPath(email)), Reservation(uid));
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

    /// <summary>
    /// A new user name for an existing user: its reservation is created (already-exists when another user holds it) and the
    /// old name's released in the same commit.
    /// </summary>
    public static Task CommitUsername(DocumentDatabase db, string uid, string oldName, string newName)
    {
        var batch = db.Batch()
            .Create(db.Document(DocumentAccessRules.NameReservationPath(newName)), Reservation(uid))
            .Update(db.Collection("Users").Document(uid), "username", newName);
        if (oldName.Length > 0 && oldName != newName) batch.Delete(db.Document(DocumentAccessRules.NameReservationPath(oldName)));
        return batch.CommitAsync();
    }

    /// <summary>The reservations the user's document holds (its user name and e-mail, where they are the user's), to delete with it.</summary>
    public static async Task<List<DocumentReference>> HeldReservations(DocumentDatabase db, DocumentSnapshot user, string uid)
    {
        var held = new List<DocumentReference>();
        if (!user.Exists) return held;
        foreach (var (field, pathOf) in new (string, Func<string, string>)[] { ("username", DocumentAccessRules.NameReservationPath), ("email", DocumentAccessRules.EmailReservationPath) })
        {
            if (!user.TryGetValue<string>(field, out var value) || value.Length == 0) continue;
            var reservation = await db.Document(pathOf(value)).GetSnapshotAsync();
            if (reservation.Exists && reservation.TryGetValue<string>("uid", out var holder) && holder == uid) held.Add(reservation.Reference);
        }
        return held;
    }

    private static Dictionary<string, object?> Reservation(string uid) => new() { ["uid"] = uid };
}
