using Kelvro.App.Core.Records;
using Kelvro.App.Core.Users;

namespace Kelvro.App.Tests.Support;

/// <summary>An e-mail account signed in on a harness, with its user document and a user store over it.</summary>
internal sealed class SignedInUser
{
    public const string Email = "ada@example.com";
    public const string Password = "correct-horse-7";

    private SignedInUser(AppHarness harness, string uid, UserManager store)
    {
        Harness = harness;
        Uid = uid;
        Store = store;
    }

    public AppHarness Harness { get; }
    public string Uid { get; }
    public UserManager Store { get; }
    public string Path => "Users/" + Uid;

    /// <summary>Signs up and in, writes the user document with the given fields and makes a store for the signed-in user.</summary>
    public static SignedInUser Create(AppHarness harness, params (string Field, object? Value)[] fields)
    {
        var account = harness.Run(harness.Auth.CreateUserWithEmailAndPasswordAsync(Email, Password));
        var document = new Dictionary<string, object?> { ["username"] = "ada", ["email"] = Email, ["orvelCoins"] = 10L };
        foreach (var (field, value) in fields) document[field] = value;
        harness.Db.Set("Users/" + account.Uid, document);
        var store = new UserManager(new KData.User { logged = true, username = "ada" });
        return new SignedInUser(harness, account.Uid, store);
    }

    /// <summary>Reads the stored user document as its plain fields.</summary>
    public Dictionary<string, object?> Stored() =>
        Harness.Run(Harness.Db.Database.Document(Path).GetSnapshotAsync()).ToDictionary();

    /// <summary>Refreshes the store's cached record once and waits for it.</summary>
    public void Refresh()
    {
        bool? answer = null;
        Harness.Run(Store.GetLatestUserInformation(ok => answer = ok));
        Assert.True(answer, "the refresh replaced the cached record");
    }
}
