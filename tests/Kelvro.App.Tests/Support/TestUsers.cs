using Kelvro.App.Core;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Support;

/// <summary>
/// A user document as the backend holds it (any coins, level or referral), with the reservations of its user name and
/// e-mail, written past the access rules, as a test's earlier history would have left it.
/// </summary>
internal static class TestUsers
{
    public static Task Seed(KAppServices services, string uid, IReadOnlyDictionary<string, object?> fields)
    {
        var db = DocumentDatabase.ForBackend(services.Database.Provider, services.Database.MainThread, services.Database.Logger);
        var batch = db.Batch().Set(db.Document("Users/" + uid), fields);
        if (fields.GetValueOrDefault("username") is string { Length: > 0 } name)
            batch.Set(db.Document(DocumentAccessRules.NameReservationPath(name)), new Dictionary<string, object?> { ["uid"] = uid });
        if (fields.GetValueOrDefault("email") is string { Length: > 0 } email)
            batch.Set(db.Document(DocumentAccessRules.EmailReservationPath(email)), new Dictionary<string, object?> { ["uid"] = uid });
        return batch.CommitAsync();
    }
}
