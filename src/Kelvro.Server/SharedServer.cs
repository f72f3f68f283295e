using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Backend;
using Kelvro.Platform.CloudApp;
using Kelvro.Platform.Database;
using Kelvro.Platform.Remote;
using Kelvro.Platform.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvro.Server;

/// <summary>Settings of one shared-server instance.</summary>
public sealed class SharedServerOptions
{
    /// <summary>The repository's content folder (seed, packages, remote settings, images, avatars).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>What instances share: the accounts, the identity keys, the backend's utility credentials (and the SQLite store by default).</summary>
    public required string DataDir { get; init; }

    /// <summary>Where this instance listens; empty: 127.0.0.1 on a free port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = [];

    /// <summary>The address clients reach the server at; default: where it listens.</summary>
    public Uri? PublicAddress { get; init; }

    /// <summary>
    /// The hosts clients name in their requests ("name:port", or "name" for the listening port), which the rooms
    /// service also takes as the allowed origins; empty: the loopback names and the public address's host.
    /// </summary>
    public IReadOnlyList<string> AllowedHosts { get; init; } = [];

    /// <summary>The SQLite store file when no store is handed in; default "documents.db" in <see cref="DataDir"/>.</summary>
    public string? StorePath { get; init; }

    /// <summary>The store as a PostgreSQL connection string (Npgsql form, as tools/pg.sh prints it); null: the SQLite file.</summary>
    public string? Postgres { get; init; }

    /// <summary>A Redis connection ("127.0.0.1:6390") through which the instances' SignalR connections reach each other; null: one instance alone.</summary>
    public string? Redis { get; init; }

    /// <summary>
    /// With <see cref="Redis"/>: how long this instance's rooms visitors stay seated after it stops renewing its lease
    /// in Redis (it died), before the other instances let them go.
    /// </summary>
    public TimeSpan RoomsLease { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Whether the backend seeds the demo content and keeps the clock document (off for a bare store, as tests want).</summary>
    public bool Seed { get; init; } = true;

    /// <summary>Whether the server triggers (recounts) run after clients' commits.</summary>
    public bool Triggers { get; init; } = true;

    /// <summary>A token that runs store calls as the backend (operators' tools, tests); null: no remote call runs as the backend.</summary>
    public string? ServiceKey { get; init; }

    /// <summary>The social app's id the clients sign in to Facebook with (the app's "Kelvro:SocialAppId").</summary>
    public string SocialAppId { get; init; } = SocialSdk.DefaultAppId;
}

/// <summary>
/// One instance of the shared server: the embedded backend's host (remote settings, content, avatars, rooms, password
/// resets) on the given addresses, with the store's operations, its listeners and the accounts added for remote
/// clients, over any <see cref="IDocumentStoreProvider"/>. Instances keep no state of their own beyond their
/// connections: every instance over the same store and data folder answers the same.
/// </summary>
public sealed class SharedServer : IAsyncDisposable
{
    private readonly List<Func<ValueTask>> _releases = new();

    private SharedServer(EmbeddedBackend backend, IDocumentStoreProvider store, LocalAuth auth, ServerTriggers triggers)
    {
        Backend = backend;
        Store = store;
        Auth = auth;
        Triggers = triggers;
    }

    /// <summary>The recounts this instance runs after the commits it received.</summary>
    public ServerTriggers Triggers { get; }

    public EmbeddedBackend Backend { get; }

    /// <summary>The store as remote clients reach it (with the server triggers after their commits).</summary>
    public IDocumentStoreProvider Store { get; }

    public LocalAuth Auth { get; }

    public Uri Address => Backend.BaseAddress ?? throw new InvalidOperationException("The server is not started.");

    /// <param name="store">The store to serve; null opens the SQLite file of the options. A store handed in stays the caller's.</param>
    public static async Task<SharedServer> StartAsync(SharedServerOptions options, Logger log, IDocumentStoreProvider? store = null)
    {
        var clock = new SystemClock();
        var main = new ServerThread();
        Directory.CreateDirectory(options.DataDir);
        // Other instances' commits reach this one's listeners when the file's change log is next read: often, since a
        // read that finds nothing new costs one small query.
        var postgres = store is null && options.Postgres is { Length: > 0 } connection
            ? new PostgresDocumentStore(connection, new DocumentAccessRules(clock), log) : null;
        var inner = store ?? (IDocumentStoreProvider?)postgres ?? new SqliteDocumentStore(options.StorePath ?? Path.Combine(options.DataDir, "documents.db"),
            new DocumentAccessRules(clock), log, TimeSpan.FromMilliseconds(10));
        var triggers = new ServerTriggers(inner, clock, log);
        IDocumentStoreProvider clients = options.Triggers ? new TriggeringDocumentStore(inner, triggers) : inner;
        var identity = new LocalIdentityProvider(Path.Combine(options.DataDir, "identity"), main, log, clock);
        // Provider sign-in takes the audiences of the apps this server serves: the Google client id of every environment.
        var googleClients = GoogleClientIds(options.ContentRoot);
        var auth = new LocalAuth(Path.Combine(options.DataDir, "auth"), identity, main, log, clock, new AuthSettings
        {
            GoogleAudience = () => googleClients.FirstOrDefault() ?? string.Empty,
            GoogleAudiences = googleClients,
            FacebookAppId = options.SocialAppId,
        });
        var accounts = new LocalAuthAccounts(auth);
        string instance = options.Urls.Count > 0 ? new Uri(options.Urls[0].Replace("*", "0.0.0.0").Replace("+", "0.0.0.0")).Port.ToString() : Guid.NewGuid().ToString("N");
        var backend = new EmbeddedBackend(new BackendOptions
        {
            ContentRoot = options.ContentRoot,
            PackedContentDir = Path.Combine(options.DataDir, "packed-content-" + instance),
            DataDir = Path.Combine(options.DataDir, "backend"),
            Urls = options.Urls,
            PublicAddress = options.PublicAddress,
            AllowedHosts = options.AllowedHosts.Count > 0 ? options.AllowedHosts
                : ["127.0.0.1", "localhost", "[::1]", .. options.PublicAddress is { } open ? new[] { open.Authority } : []],
        }, new OfflineSwitch(), clock, log, accounts, accounts)
        {
            Store = options.Seed ? inner : null,
        };
        backend.SignIn = accounts;
        var callers = new ServerCallers(auth, options.ServiceKey);
        // With Redis the rooms live there, so that visitors reaching different instances meet in one room.
        var rooms = options.Redis is { Length: > 0 } roomsRedis ? await SharedRooms.ConnectAsync(roomsRedis, options.RoomsLease, log).ConfigureAwait(false) : null;
        backend.ConfigureServices = services =>
        {
            services.AddSingleton<IDocumentStoreProvider>(clients);
            services.AddSingleton(callers);
            services.AddSingleton<StoreListeners>();
            var signalR = services.AddSignalR().AddHubOptions<StoreHub>(o =>
            {
                o.KeepAliveInterval = StoreHub.KeepAlive;
                o.ClientTimeoutInterval = StoreHub.ClientTimeout;
            });
            if (options.Redis is { Length: > 0 } redis) signalR.AddStackExchangeRedis(redis, o => o.Configuration.ChannelPrefix = StackExchange.Redis.RedisChannel.Literal("kelvro"));
            rooms?.AddTo(services);
        };
        backend.MapEndpoints = app =>
        {
            StoreEndpoints.Map(app, clients, callers);
            AccountEndpoints.Map(app, auth);
            app.MapHub<StoreHub>(StoreHub.Path);
        };
        var server = new SharedServer(backend, clients, auth, triggers);
        server._releases.Add(() => backend.DisposeAsync());
        if (rooms is not null) server._releases.Add(() => rooms.DisposeAsync());
        server._releases.Add(() => { auth.Dispose(); return ValueTask.CompletedTask; });
        if (store is null) server._releases.Add(() => { inner.Dispose(); return ValueTask.CompletedTask; });
        if (postgres is not null && options.Triggers)
        {
            // Over PostgreSQL each recount is a job row that one instance claims, whichever instance took the commit.
            var jobs = new CancellationTokenSource();
            var running = triggers.RunSharedAsync(new PostgresJobQueue(postgres, $"{Environment.MachineName}/{Environment.ProcessId}/{instance}", log), jobs.Token);
            server._releases.Insert(0, async () =>
            {
                await jobs.CancelAsync().ConfigureAwait(false);
                try { await running.ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                jobs.Dispose();
            });
        }
        try
        {
            var address = await backend.EnsureStartedAsync().ConfigureAwait(false);
            // Reset and verification links name the address clients reach.
            auth.LinkBase = options.PublicAddress ?? address;
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        log.Info($"Shared server listening on {backend.BaseAddress}{(options.Redis is null ? string.Empty : $", rooms and listeners spanning instances through Redis {options.Redis}")}.");
        return server;
    }

    /// <summary>The "FirebaseWebClientId" of every environment's remote settings in the content folder.</summary>
    private static IReadOnlyList<string> GoogleClientIds(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "remote-config");
        if (!Directory.Exists(folder)) return [];
        var ids = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
                if (settings.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                    && settings.RootElement.TryGetProperty("FirebaseWebClientId", out var id) && id.GetString() is { Length: > 0 } value)
                    ids.Add(value);
            }
            catch (System.Text.Json.JsonException) { }
        }
        return ids;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var release in _releases) await release().ConfigureAwait(false);
        _releases.Clear();
    }

    /// <summary>The server has no frame loop: what the account service hands to "the main thread" runs where it was posted.</summary>
    private sealed class ServerThread : IMainThread
    {
        public bool IsMainThread => false;

        public void Post(Action action) => action();
    }
}
