using Kelvro.Engine.Hosting;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Account;

/// <summary>
/// The account screens' world: the real store under the real access rules, a client database acting as the signed-in account,
/// a backend database that seeds past the rules, and local authentication with cheap password hashes.
/// </summary>
internal sealed class AccountStore : IDisposable
{
    private readonly SqliteDocumentStore _store;

    public AccountStore()
    {
        Host = new HeadlessHost();
        var world = Host.World;
        _store = new SqliteDocumentStore(Path.Combine(Host.DataPath, "documents.db"), DocumentAccessRules.Default, world.Logger);
        var identity = new LocalIdentityProvider(Path.Combine(Host.DataPath, "identity"), world.MainThread, world.Logger, Host.Clock);
        Auth = new LocalAuth(Path.Combine(Host.DataPath, "auth"), identity, world.MainThread, world.Logger, Host.Clock,
            new AuthSettings { PasswordIterations = 1000 });
        Backend = DocumentDatabase.ForBackend(_store, world.MainThread, world.Logger);
        Db = new DocumentDatabase(_store, world.MainThread, world.Logger,
            () => Auth.CurrentUser is { } u ? DatabaseCaller.User(u.Uid, u.Email) : DatabaseCaller.Anonymous);
    }

    public HeadlessHost Host { get; }
    public LocalAuth Auth { get; }
    public DocumentDatabase Db { get; }
    public DocumentDatabase Backend { get; }

    public T Run<T>(Task<T> task) => Host.RunUntilComplete(task, 300);

    public void Run(Task task) => Host.RunUntilComplete(task, 300);

    public void Seed(string path, params (string Field, object? Value)[] fields) =>
        Run(Backend.Document(path).SetAsync(fields.ToDictionary(f => f.Field, f => f.Value)));

    public DocumentSnapshot Read(string path) => Run(Backend.Document(path).GetSnapshotAsync());

    /// <summary>A shared code: active "KELVRO2026", used "WINTER25".</summary>
    public AccountStore SeedCodes()
    {
        Seed("AppReferralCodes/shared-launch", ("referralCode", "KELVRO2026"), ("status", true));
        Seed("AppReferralCodes/shared-used", ("referralCode", "WINTER25"), ("status", false), ("usedBy", "someone"));
        return this;
    }

    public void Dispose()
    {
        Auth.Dispose();
        Host.Dispose();
        _store.Dispose();
    }
}
