/*
 * Runs a real shared server on loopback and talks to it through the remote clients, checking
 * permissions, accounts and listener reconnects. The constructor starts one server per test, and
 * helpers build databases and auth clients against it, noting their disposables for clean-up.
 * Client work completes with the help of the host's main thread, so tests pump the host until a
 * task or condition is done instead of blocking on it. The two reconnect tests start further
 * servers of their own on a fixed port, since a client must find the replacement at the address it
 * already knows.
 */
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;
using Kelvro.Platform.Remote;
using Kelvro.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Kelvro.Platform.Tests.Remote;

/// <summary>The shared server on loopback: who a call runs as, and the account service through the remote client.</summary>
[Collection(ServerRestartCollection.Name)]
public sealed class SharedServerTests : IDisposable
{
    /// <summary>
    /// Supplies the world, logger and clock, and the data path under which server and client
    /// folders are kept.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly SharedServer _server;
    /// <summary>
    /// Endpoints and stores made by the helpers, disposed in the order they were added.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public SharedServerTests()
    {
        // Binding comes first, so that the world belongs to the test thread that later pumps it.
        _host.World.BindToCurrentThread();
        var options = new SharedServerOptions
        {
            ContentRoot = Path.Combine(_host.DataPath, "no-content"),
            DataDir = Path.Combine(_host.DataPath, "server"),
            Seed = false,
            Triggers = false,
        };
        // Task.Run starts the server away from this thread's synchronization context, so waiting
        // here cannot deadlock on a continuation queued to the waiting thread.
        _server = Task.Run(() => SharedServer.StartAsync(options, _host.World.Logger)).GetAwaiter().GetResult();
    }

    private T Run<T>(Task<T> task) => _host.RunUntilComplete(task, timeoutSeconds: 600);

    private void Run(Task task) => _host.RunUntilComplete(task, timeoutSeconds: 600);

    /// <summary>
    /// Waits for completion without rethrowing, then insists on a fault: success or cancellation
    /// fails the test. The task wraps its error in an AggregateException, hence the InnerException.
    /// </summary>
    private DatabaseException Fault(Task task)
    {
        _host.RunUntil(() => task.IsCompleted, timeoutSeconds: 600);
        Assert.True(task.IsFaulted, $"expected a faulted task, got {task.Status}");
        return Assert.IsType<DatabaseException>(task.Exception!.InnerException);
    }

    /// <summary>
    /// The token is passed as a function, so a client can begin without one and supply it after
    /// signing in. Without an address the endpoint points at the server from the constructor.
    /// </summary>
    private RemoteEndpoint Endpoint(Func<string?> token, Uri? address = null)
    {
        var endpoint = new RemoteEndpoint([address ?? _server.Address], token);
        _owned.Add(endpoint);
        return endpoint;
    }

    /// <summary>A database whose caller claims <paramref name="claimed"/> while its calls carry <paramref name="token"/>.</summary>
    private DocumentDatabase Database(string? token, DatabaseCaller claimed)
    {
        var store = new RemoteDocumentStore(Endpoint(() => token), _host.World.Logger);
        _owned.Add(store);
        // The claimed caller is known only to this client-side database; the token travels
        // separately through the endpoint, which lets a test make the two disagree.
        return new DocumentDatabase(store, _host.World.MainThread, _host.World.Logger, () => claimed);
    }

    /// <summary>
    /// The endpoint needs the auth client's token and the auth client needs the endpoint. The
    /// lambda breaks the circle by reading the variable later, so no token may be asked for before
    /// the assignment below. Calling this twice with one name reuses the same folders, which is how
    /// a test plays an app restart.
    /// </summary>
    private RemoteAuth Auth(string name)
    {
        RemoteAuth? auth = null;
        var endpoint = Endpoint(() => auth!.SignInToken);
        auth = new RemoteAuth(endpoint, Path.Combine(_host.DataPath, name), new LocalIdentityProvider(Path.Combine(_host.DataPath, name + "-identity"),
            _host.World.MainThread, _host.World.Logger, _host.Clock), _host.World.MainThread, _host.World.Logger);
        return auth;
    }

    [Fact]
    public void Calls_run_as_the_account_their_token_names_whatever_the_client_claims()
    {
        // Opens the session directly on the server, so no account has to be signed up for this
        // test.
        var ada = _server.Auth.OpenSessionFor("ada").Token;
        // Claiming the backend or another user changes nothing: the server judges the call as the token's account.
        var claimsBackend = Database(ada, DatabaseCaller.Backend);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, Fault(claimsBackend.Document("TimePortals/p1").SetAsync(new Dictionary<string, object?> { ["status"] = true })).ErrorCode);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, Fault(claimsBackend.Document("Users/bob").SetAsync(new Dictionary<string, object?> { ["coins"] = 5L })).ErrorCode);
        // Writing ada's own document succeeds with the same client, so the refusals above come
        // from the rules and not from a broken connection.
        Run(claimsBackend.Document("Users/ada").SetAsync(new Dictionary<string, object?> { ["coins"] = 5L }));
        Assert.Equal(5L, Run(claimsBackend.Document("Users/ada").GetSnapshotAsync()).GetValue<long>("coins"));
        // Without a token the caller is anonymous, who writes nothing.
        var anonymous = Database(null, DatabaseCaller.User("ada"));
        Assert.Equal(DatabaseErrorCode.PermissionDenied, Fault(anonymous.Document("Users/ada").SetAsync(new Dictionary<string, object?> { ["coins"] = 9L })).ErrorCode);
        // A token the server did not make is refused for reads, writes and listeners alike.
        var forged = Database("1700000000.forged", DatabaseCaller.User("ada"));
        Assert.Equal(DatabaseErrorCode.PermissionDenied, Fault(forged.Document("Users/ada").GetSnapshotAsync()).ErrorCode);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, Fault(forged.Document("Users/ada").SetAsync(new Dictionary<string, object?>())).ErrorCode);
        // A listener reports failure through its callback rather than a task, so the test pumps
        // until the variable is filled.
        DatabaseException? listenError = null;
        forged.Document("Users/ada").Listen(_ => { }, ex => listenError = ex);
        _host.RunUntil(() => listenError is not null, timeoutSeconds: 600);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, listenError!.ErrorCode);
    }

    [Fact]
    public void Accounts_sign_up_sign_in_restore_and_sign_out_on_the_server()
    {
        var first = Auth("first");
        var created = Run(first.CreateUserWithEmailAndPasswordAsync("ada@example.org", "secret-1"));
        Assert.Equal(created, first.CurrentUser);
        Assert.Equal(created.Uid, _server.Auth.AccountOfSignInToken(first.SignInToken)?.Uid);

        // Another device signs in to the same account; a wrong password and a taken address are the account service's errors.
        var second = Auth("second");
        Assert.Equal(created.Uid, Run(second.SignInWithEmailAndPasswordAsync("ada@example.org", "secret-1")).Uid);
        // Not passed to Run or Fault: the failure is the expected result, and it is an
        // AuthException rather than a DatabaseException.
        var wrong = second.SignInWithEmailAndPasswordAsync("ada@example.org", "nope-nope");
        _host.RunUntil(() => wrong.IsCompleted, timeoutSeconds: 600);
        Assert.Equal(AuthErrorCode.WrongPassword, Assert.IsType<AuthException>(wrong.Exception!.InnerException).ErrorCode);
        var taken = Auth("third").CreateUserWithEmailAndPasswordAsync("ada@example.org", "secret-2");
        _host.RunUntil(() => taken.IsCompleted, timeoutSeconds: 600);
        Assert.Equal(AuthErrorCode.EmailAlreadyInUse, Assert.IsType<AuthException>(taken.Exception!.InnerException).ErrorCode);

        // A restart takes the kept session up again; after a sign-out the server no longer knows the token.
        var restarted = Auth("first");
        Run(restarted.RestoreAsync());
        Assert.Equal(created.Uid, restarted.CurrentUser?.Uid);
        // Kept before signing out, because the server is asked about this very token afterwards.
        var token = restarted.SignInToken;
        restarted.SignOut();
        Assert.Null(restarted.CurrentUser);
        // SignOut hands back no task to wait on, so the server is polled until it has dropped the
        // token.
        _host.RunUntil(() => _server.Auth.AccountOfSignInToken(token) is null, timeoutSeconds: 600);
        // Uses the first device's folder once more: restoring must now find no user, whereas the
        // restart above found one.
        var again = Auth("first");
        Run(again.RestoreAsync());
        Assert.Null(again.CurrentUser);
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port; the probe is disposed on return, so a server can
    /// bind the number.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Two starts with the same port share address and data folder, so the second instance serves
    /// the documents the first one left. The service key equals the token that the reconnect tests
    /// send.
    /// </summary>
    private SharedServerOptions RestartingOptions(int port) => new()
    {
        ContentRoot = Path.Combine(_host.DataPath, "no-content"),
        DataDir = Path.Combine(_host.DataPath, "restarting"),
        Urls = [$"http://127.0.0.1:{port}"],
        Seed = false,
        Triggers = false,
        ServiceKey = "restart-key",
    };

    [Fact]
    public void A_listener_whose_server_went_away_connects_again_and_reads_what_changed_meanwhile()
    {
        var options = RestartingOptions(FreePort());
        // Reconnecting waits out the client's real-time back-off, which a loaded machine stretches.
        _host.RealTimeGrace = TimeSpan.FromSeconds(120);
        var server = Start(options);
        var store = new RemoteDocumentStore(Endpoint(() => "restart-key", server.Address), _host.World.Logger);
        _owned.Add(store);
        var db = new DocumentDatabase(store, _host.World.MainThread, _host.World.Logger, () => DatabaseCaller.Backend);
        var seen = new List<long>();
        // A missing document is recorded as -1, so the list tells "not there" from a stored
        // number. The full run gives -1, then 1 from the write, then 2 after the restart.
        db.Document("Events/e1").Listen(s => seen.Add(s.Exists ? s.GetValue<long>("n") : -1));
        // The first snapshot is awaited before writing; otherwise the missing state might never be
        // seen and the count would be off.
        _host.RunUntil(() => seen.Count == 1, timeoutSeconds: 600);
        Run(db.Document("Events/e1").SetAsync(new Dictionary<string, object?> { ["n"] = 1L }));
        _host.RunUntil(() => seen.Count == 2, timeoutSeconds: 600);

        // The server goes; the store changes while no instance runs; an instance comes back on the same address.
        Stop(server);
        // The database file is opened directly while the server is down, and the using block
        // closes it again before the next instance starts on it.
        using (var file = new SqliteDocumentStore(Path.Combine(options.DataDir, "documents.db"), null, _host.World.Logger))
        {
            var other = DocumentDatabase.ForBackend(file, _host.World.MainThread, _host.World.Logger);
            Run(other.Document("Events/e1").SetAsync(new Dictionary<string, object?> { ["n"] = 2L }));
        }
        server = Start(options);
        try
        {
            // Nothing writes after the restart, so the third entry can only come from the listener
            // connecting again and reading the current state.
            _host.RunUntil(() => seen.Count == 3, timeoutSeconds: 600);
            Assert.Equal([-1L, 1L, 2L], seen);
            // At least once again: a stopping server may still take a connection before it closes it.
            Assert.True(store.Connections >= 2, $"connected {store.Connections} times");
        }
        finally
        {
            Stop(server);
        }
    }

    [Fact]
    public void A_listener_keeps_trying_through_an_instance_that_answers_the_negotiation_but_refuses_the_connection()
    {
        // What an instance that is shutting down may do: hand out a connection, then turn its transport away.
        int port = FreePort();
        // Raised on request threads and polled from the test thread, hence the Interlocked and
        // Volatile access.
        int negotiations = 0;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseUrls($"http://127.0.0.1:{port}");
        using var stopping = builder.Build();
        stopping.Run(async context =>
        {
            // Only the negotiation gets an answer. The client is told to use WebSockets, and its
            // attempt to open that connection then meets the 404.
            if (!context.Request.Path.Value!.EndsWith("/negotiate", StringComparison.Ordinal))
            {
                context.Response.StatusCode = 404;
                return;
            }
            Interlocked.Increment(ref negotiations);
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync("""
                {"negotiateVersion":1,"connectionId":"gone","connectionToken":"gone",
                 "availableTransports":[{"transport":"WebSockets","transferFormats":["Text","Binary"]}]}
                """);
        });
        Start(stopping);
        _host.RealTimeGrace = TimeSpan.FromSeconds(60);
        var options = RestartingOptions(port);
        var store = new RemoteDocumentStore(Endpoint(() => "restart-key", new Uri($"http://127.0.0.1:{port}")), _host.World.Logger);
        _owned.Add(store);
        var db = new DocumentDatabase(store, _host.World.MainThread, _host.World.Logger, () => DatabaseCaller.Backend);
        var seen = new List<long>();
        db.Document("Events/e1").Listen(s => seen.Add(s.Exists ? s.GetValue<long>("n") : -1));
        try { _host.RunUntil(() => Volatile.Read(ref negotiations) >= 3, timeoutSeconds: 600); }
        finally { Stop(stopping); }

        var server = Start(options);
        try
        {
            // The event was never written in this test's data folder, so the first successful
            // connection reports a missing document as -1.
            _host.RunUntil(() => seen.Count == 1, timeoutSeconds: 600);
            Assert.Equal([-1L], seen);
            // Each refused attempt says so, and the store went on trying.
            Assert.True(_host.Capture.Contains("unreachable for listeners", Kelvro.Engine.Logging.LogLevel.Warning), _host.Capture.AllText());
        }
        finally
        {
            Stop(server);
        }
    }

    private SharedServer Start(SharedServerOptions options) => Task.Run(() => SharedServer.StartAsync(options, _host.World.Logger)).GetAwaiter().GetResult();

    private static void Start(WebApplication app) => Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();

    /// <summary>
    /// Like the other start and stop helpers, runs the async call on the thread pool and blocks
    /// until it is done, so the next step sees the server fully up or down.
    /// </summary>
    private static void Stop(WebApplication app) => Task.Run(() => app.StopAsync()).GetAwaiter().GetResult();

    private static void Stop(SharedServer server) => Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <summary>
    /// Clients go first while the server still runs, then the server, and last the host, whose
    /// logger and data path the server was given.
    /// </summary>
    public void Dispose()
    {
        foreach (var owned in _owned) owned.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _host.Dispose();
    }
}
