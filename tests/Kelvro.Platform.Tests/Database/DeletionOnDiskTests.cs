/*
 * Searches the raw bytes of database files for text that was stored and then deleted, once for a
 * user document and once for an account. FilesHold does the search, and both tests call it before
 * and after the deletion. The check before matters as much as the one after: it proves that the
 * text is findable in the files at all.
 */
using System.Text;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;
using Kelvro.Platform.Tests.Auth;

namespace Kelvro.Platform.Tests.Database;

/// <summary>What a deletion removes is not left readable in the files' free pages or their logs.</summary>
public sealed class DeletionOnDiskTests
{
    private static bool FilesHold(string file, string text)
    {
        var needle = Encoding.UTF8.GetBytes(text);
        // The write-ahead log next to the main file can hold copies of changed pages, so both are
        // searched. A log that does not exist is skipped.
        foreach (var path in new[] { file, file + "-wal" })
        {
            if (!File.Exists(path)) continue;
            byte[] bytes;
            // The store still has the file open, so the stream must share reading, writing and
            // deletion or opening it could fail.
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            {
                bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
            }
            if (bytes.AsSpan().IndexOf(needle) >= 0) return true;
        }
        return false;
    }

    [Fact]
    public void A_deleted_user_document_s_e_mail_is_not_in_the_store_s_bytes()
    {
        using var db = new TestDatabase(DocumentAccessRules.Default);
        const string email = "gone-for-good@example.com";
        db.Run(db.Backend.Batch()
            .Set(db.Backend.Document("Users/u1"), new Dictionary<string, object?> { ["email"] = email, ["username"] = "gone" })
            .Set(db.Backend.Document("Users/u2"), new Dictionary<string, object?> { ["email"] = "stays@example.com" })
            .CommitAsync());
        Assert.True(FilesHold(db.File, email), "the e-mail is stored before the deletion");
        db.Run(db.Client("u1").Document("Users/u1").DeleteAsync());
        Assert.False(FilesHold(db.File, email), "the deleted e-mail is still in the file");
        // The other user's address must still be found, which rules out a search that finds
        // nothing because the data as a whole is gone.
        Assert.True(FilesHold(db.File, "stays@example.com"));
    }

    [Fact]
    public void A_deleted_account_s_e_mail_and_password_hash_are_not_in_the_accounts_file()
    {
        using var t = new TestAuth();
        const string email = "gone-for-good@example.com";
        var account = t.Run(t.Auth.CreateUserWithEmailAndPasswordAsync(email, "Correct-Horse-7"));
        var file = Path.Combine(t.Folder, "accounts.db");
        string hash;
        // The hash has to be fetched before the deletion, since afterwards there is no account to
        // read it from. The second store is closed again before the bytes are examined.
        using (var store = new AccountStore(file)) hash = store.ByUid(account.Uid)!.PasswordHash!;
        Assert.True(FilesHold(file, email) && FilesHold(file, hash), "stored before the deletion");
        t.Run(t.Auth.DeleteUserAsync());
        Assert.False(FilesHold(file, email), "the deleted e-mail is still in the accounts file");
        Assert.False(FilesHold(file, hash), "the deleted password hash is still in the accounts file");
    }
}
