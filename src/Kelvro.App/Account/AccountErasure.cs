using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;

namespace Kelvro.App.Account;

/// <summary>
/// Deletes what the signed-in user keeps under <c>Users/{uid}</c>: the document and every record of its subcollections
/// (the event copies with their finds and statistics included) and the reservations of its user name and e-mail, in one
/// batch, so a failure leaves everything in place.
/// It runs while the account is still signed in, as the store's rules allow only the owner to delete them. The backend
/// then removes the user's feedback and anonymises their event finds (docs/backend.md).
/// </summary>
public static class AccountErasure
{
    /// <summary>The subcollections of a user's document.</summary>
    public static readonly string[] UserCollections =
        ["Activities", "InventoryItems", "ZEBCollectedItems", "ZEBExtractedItems", "Snapshots", "Agreements", "EnergyHistory", "AttendanceStatistic"];

    /// <summary>The subcollections of each of the user's event records.</summary>
    public static readonly string[] UserEventCollections = ["CollectedItems", "Statistic"];

    /// <summary>Reads the user's records and deletes them with the document; a failed read or commit ends with its exception.</summary>
    public static async Task DeleteUserDataAsync(DocumentDatabase db, string uid)
    {
        var user = db.Collection("Users").Document(uid);
        var batch = db.Batch().Delete(user);
        int records = 0;
        // The user name and e-mail are free again with the document.
        foreach (var reservation in await AccountWrites.HeldReservations(db, await user.GetSnapshotAsync(), uid))
        {
            batch.Delete(reservation);
            records++;
        }
        foreach (var name in UserCollections)
            records += await DeleteAll(batch, user.Collection(name));
        foreach (var userEvent in (await user.Collection("Events").GetSnapshotAsync()).Documents)
        {
            foreach (var name in UserEventCollections)
                records += await DeleteAll(batch, userEvent.Reference.Collection(name));
            batch.Delete(userEvent.Reference);
            records++;
        }
        await batch.CommitAsync();
        Log.Info(string.Format("User data of {0} deleted: the document and {1} records", uid, records));
    }

    private static async Task<int> DeleteAll(WriteBatch batch, CollectionReference collection)
    {
        var answer = await collection.GetSnapshotAsync();
        foreach (var document in answer.Documents) batch.Delete(document.Reference);
        return answer.Count;
    }
}
