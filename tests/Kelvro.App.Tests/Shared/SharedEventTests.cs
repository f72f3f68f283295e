using Kelvro.App.Core.Records;
using Kelvro.App.Events;
using Kelvro.App.Portals;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;
using Kelvro.Platform.Remote;
using Kelvro.Platform.Tests.Support;
using System.Diagnostics;

namespace Kelvro.App.Tests.Shared;

/// <summary>
/// One event for many users: two shared-server processes over one store (a SQLite file, or a private PostgreSQL) and one account file, and headless
/// clients, each signed in as its own user through the remote account service, collecting at once through both
/// instances with the app's own find code while each listens to the event's finds.
/// </summary>
// Fifty clients and two server processes load the machine: they run alone, after the parallel tests.
[Collection(Kelvro.App.Tests.Portals.MeasurementCollection.Name)]
public sealed class SharedEventTests : IDisposable, IClassFixture<PrivatePostgres>
{
    private const string ServiceKey = "shared-event-test-key";
    private const string EventPath = "Events/e1", LocationPath = EventPath + "/Locations/loc";
    private const double Latitude = 39.0, Longitude = 43.0;
    private const int SubLocations = 8, TokensPerSub = 10, Allowance = 6, PerSubLimit = 2;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvro-shared-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly List<ServerProcess> _servers = new();
    private readonly List<IDisposable> _clients = new();
    private PrivatePostgres? _postgres;
    private string? _database;

    private readonly PrivatePostgres _cluster;

    public SharedEventTests(PrivatePostgres cluster)
    {
        _cluster = cluster;
        _host.World.BindToCurrentThread();
        // The servers judge each find's date by their own clocks: the clients' date keeps to real time, however fast frames run.
        _host.Clock.DateFollowsRealTime = true;
        // Fifty clients' sign-ins and finds cross the loopback in real time, long after the virtual timeouts run out.
        _host.RealTimeGrace = TimeSpan.FromMinutes(5);
    }

    private sealed class Client
    {
        public required string Uid;
        public required string Token;
        public required DocumentDatabase Db;
        public required RemoteDocumentStore Store;
        public required KEventCollecting Collecting;
        public HashSet<string> Seen = new(StringComparer.Ordinal);

        /// <summary>The finds the server acknowledged to this client.</summary>
        public List<string> Finds = new();
    }

    /// <summary>What goes wrong during the run.</summary>
    public enum Fault
    {
        None,

        /// <summary>One server instance is SIGKILLed; its clients move to the other.</summary>
        KillInstance,

        /// <summary>PostgreSQL stops and starts again under every instance.</summary>
        RestartPostgres,

        /// <summary>A participant's commit is carried by a process of its own, SIGKILLed mid-upload, and again with it sent.</summary>
        KillClient,
    }

    [Theory]
    [InlineData(50, Fault.None, false)]
    [InlineData(12, Fault.KillInstance, false)]
    [InlineData(12, Fault.None, true)]
    [InlineData(50, Fault.None, true)]
    [InlineData(12, Fault.KillInstance, true)]
    [InlineData(12, Fault.RestartPostgres, true)]
    [InlineData(12, Fault.KillClient, true)]
    public void Clients_on_two_instances_share_one_event_without_a_token_found_twice_and_each_sees_every_find(int clientCount, Fault fault, bool postgres)
    {
        bool killOne = fault == Fault.KillInstance;
        if (postgres)
        {
            _postgres = _cluster;
            _database = _cluster.NewDatabase();
        }
        for (int i = 0; i < 2; i++) _servers.Add(StartInstance(i));
        var backend = Database(Endpoint(0, ServiceKey), DatabaseCaller.Backend);
        Seed(backend);
        var holder = new Kelvro.Engine.Core.GameObject("Holder").AddComponent<KEventController>();
        holder.currentKEvent = Run(backend.Document(EventPath).GetSnapshotAsync()).ConvertTo<KEvent>();
        holder.currentKEvent!.documentId = "e1";
        holder.selectedKLocation = Run(backend.Document(LocationPath).GetSnapshotAsync()).ConvertTo<KLocation>();

        var clients = SignInAll(Enumerable.Range(0, clientCount), holder);
        foreach (var client in clients)
            client.Db.Collection(EventPath + "/CollectedItems").Listen(s => client.Seen = s.Select(d => d.Id).ToHashSet(StringComparer.Ordinal));

        var runs = clients.Select(CollectAsync).ToList();
        var backendAfter = killOne ? Database(Endpoint(1, ServiceKey), DatabaseCaller.Backend) : backend;
        // Participants outside the collecting crowd: one whose commit dies with its process, one taking what it left.
        var extras = new List<Client>();
        if (fault != Fault.None) _host.RunUntil(() => clients.Sum(c => c.Finds.Count) >= clientCount, timeoutSeconds: 600);
        if (killOne)
        {
            _servers[0].Process.Kill();
            _servers[0].Process.WaitForExit();
        }
        else if (fault == Fault.RestartPostgres)
            RestartPostgres(backend);
        else if (fault == Fault.KillClient)
            extras.AddRange(KillClientsMidCommit(clientCount, holder, backend));
        _host.RunUntil(() => runs.All(r => r.IsCompleted), timeoutSeconds: 1200);
        foreach (var run in runs) Run(run);

        backend = backendAfter;
        var finds = Run(backend.Collection(EventPath + "/CollectedItems").GetSnapshotAsync()).Documents.ToList();
        var byUser = finds.GroupBy(d => d.GetValue<string>("userId")!).ToDictionary(g => g.Key, g => g.Select(d => d.Id).ToHashSet());
        // Nothing acknowledged is lost. A find whose answer died with its instance may be stored unacknowledged, never twice.
        Assert.All(clients.Concat(extras), c => Assert.Subset(byUser.GetValueOrDefault(c.Uid) ?? [], c.Finds.ToHashSet()));
        int extraFinds = extras.Sum(e => byUser.GetValueOrDefault(e.Uid)?.Count ?? 0);
        if (fault is Fault.None) Assert.Equal(clients.Sum(c => c.Finds.Count), finds.Count);
        // No allowance was passed, and collecting went on until each participant had its allowance or no token it may
        // take: one short of its allowance is at its limit at every sub-location that still holds a token.
        Assert.InRange(finds.Count, 1, Math.Min(clientCount * Allowance + extraFinds, SubLocations * TokensPerSub));
        Assert.All(byUser.Values, n => Assert.InRange(n.Count, 1, Allowance));
        var stocked = Enumerable.Range(0, SubLocations).Select(s => "sub" + s)
            .Where(sub => Run(backend.Collection($"{EventPath}/Locations/{sub}/CollectibleItems").WhereEqualTo("status", true).GetSnapshotAsync()).Count > 0)
            .ToList();
        foreach (var client in clients.Where(c => (byUser.GetValueOrDefault(c.Uid)?.Count ?? 0) < Allowance))
        {
            var at = Run(backend.Collection($"Users/{client.Uid}/Events/e1/CollectedItems").GetSnapshotAsync()).Documents
                .GroupBy(d => d.GetValue<string>("location")!).ToDictionary(g => g.Key, g => g.Count());
            Assert.All(stocked, sub => Assert.Equal(PerSubLimit, at.GetValueOrDefault(sub)));
        }
        // No token twice: every find's token is gone from its sub-location and kept once in its history.
        var history = new List<string>();
        for (int s = 0; s < SubLocations; s++)
        {
            Assert.Empty(Run(backend.Collection($"{Sub(s)}/CollectibleItems").WhereEqualTo("status", false).GetSnapshotAsync()).Documents);
            history.AddRange(Run(backend.Collection($"{Sub(s)}/CollectibleItemHistory").GetSnapshotAsync()).Documents.Select(d => d.Id));
        }
        Assert.Equal(finds.Select(d => d.Id).Order(), history.Order());
        // The per-location limit: no user took more than its limit at one sub-location.
        foreach (var client in clients.Concat(extras))
        {
            var own = Run(backend.Collection($"Users/{client.Uid}/Events/e1/CollectedItems").GetSnapshotAsync()).Documents;
            Assert.Equal(byUser.GetValueOrDefault(client.Uid)?.Count ?? 0, own.Count);
            Assert.All(own.GroupBy(d => d.GetValue<string>("location")), g => Assert.InRange(g.Count(), 1, PerSubLimit));
        }
        // Every client's listener, on either instance (and after moving to the other), saw every other client's finds.
        var all = finds.Select(d => d.Id).ToHashSet(StringComparer.Ordinal);
        _host.RunUntil(() => clients.All(c => c.Seen.SetEquals(all)), timeoutSeconds: 600);
        if (killOne)
            Assert.Contains(clients, c => c.Store.Connections > 1);

        // The recounts ran where the store is: after a last change, the leaderboard and the location statistics
        // equal a recount from the finds.
        Run(clients[^1].Db.Document(Sub(0)).UpdateAsync("dailyStatisticsTrigger", true));
        var expected = byUser.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => (e.Key, (long)e.Value.Count)).ToList();
        List<(string, long)> ranked = [];
        _host.RunUntil(() =>
        {
            var board = backend.Document(EventPath + "/LeaderBoards/currentTotalLeaderboard").GetSnapshotAsync();
            _host.RunUntil(() => board.IsCompleted, timeoutSeconds: 60);
            ranked = (board.Result.GetValue<List<object?>>("users") ?? []).Cast<Dictionary<string, object?>>()
                .Select(r => ((string)r["userId"]!, (long)((Dictionary<string, object?>)r["rewardCount"]!)["zebCount"]!))
                .OrderBy(r => r.Item1, StringComparer.Ordinal).ToList();
            return ranked.SequenceEqual(expected);
        }, timeoutSeconds: 600);
        for (int s = 0; s < SubLocations; s++)
        {
            long left = Run(backend.Collection($"{Sub(s)}/CollectibleItems").WhereEqualTo("status", true).GetSnapshotAsync()).Count;
            var statistic = Run(backend.Document(Sub(s) + "/Statistic/currentDayStatistic").GetSnapshotAsync());
            Assert.Equal(left, statistic.GetValue<long>("remaining.zebCount"));
        }
    }

    private async Task CollectAsync(Client client)
    {
        var collecting = client.Collecting;
        bool stop = false;
        collecting.showSheet = sheet => stop |= sheet is KEventSwipeType.ZebLimitCompleted or KEventSwipeType.ZebAllBeCollected;
        var random = new Random(client.Uid.GetHashCode());
        await Retry(() => collecting.GetUserStatistic());
        while (!stop && collecting.currentLocation is { } sub)
        {
            bool allowed = false;
            await Retry(async () => allowed = await collecting.HasLocationControl());
            if (!allowed)
            {
                if (stop) break;
                await Retry(() => collecting.GoToNextClosestSub());
                continue;
            }
            DocumentSnapshot[] tokens = [];
            await Retry(async () => tokens = (await sub.selfReference!.Collection("CollectibleItems").WhereEqualTo("status", true).GetSnapshotAsync()).Documents.ToArray());
            if (tokens.Length == 0)
            {
                await Retry(() => collecting.GoToNextClosestSub());
                continue;
            }
            var pick = tokens[random.Next(tokens.Length)];
            bool taken = false;
            await Retry(async () => taken = await collecting.UpdateTokenValue(sub.selfReference!, pick.Id, new KVector3()));
            if (taken) client.Finds.Add(pick.Id);
        }
    }

    // A call that met an instance or the database going away fails with unavailable, as the app's screens see it; the
    // participant tries again a moment later.
    private static async Task Retry(Func<Task> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await work();
                return;
            }
            catch (DatabaseException ex) when (ex.ErrorCode is DatabaseErrorCode.Unavailable or DatabaseErrorCode.Aborted && attempt < 40)
            {
                if (ex.ErrorCode == DatabaseErrorCode.Unavailable) await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(100 * attempt, 1000)));
            }
        }
    }

    /// <summary>
    /// Stops PostgreSQL under both instances while the clients collect: a write fails with the store's unavailable
    /// error, and after the start the same write succeeds and one acknowledged just before the stop is there.
    /// </summary>
    private void RestartPostgres(DocumentDatabase backend)
    {
        Run(backend.Document("Probes/before").SetAsync(Map(("at", "before"))));
        _postgres!.Stop();
        var down = Assert.Throws<DatabaseException>(() => Run(backend.Document("Probes/during").SetAsync(Map(("at", "during")))));
        Assert.Equal(DatabaseErrorCode.Unavailable, down.ErrorCode);
        _postgres.Start();
        Run(Retry(() => backend.Document("Probes/during").SetAsync(Map(("at", "during")))));
        Assert.Equal("before", Run(backend.Document("Probes/before").GetSnapshotAsync()).GetValue<string>("at"));
        Assert.Equal("during", Run(backend.Document("Probes/during").GetSnapshotAsync()).GetValue<string>("at"));
    }

    /// <summary>
    /// A participant's app reads its token in its find's transaction; the commit it would send goes out from a process
    /// of its own (curl), which is SIGKILLed halfway through the upload, and once more with the whole request sent. The
    /// find is then stored whole or not at all, and the token is not held: a second participant can take it.
    /// </summary>
    private IEnumerable<Client> KillClientsMidCommit(int clientCount, KEventController holder, DocumentDatabase backend)
    {
        var held = new HeldCommits();
        var victim = SignIn(clientCount, holder, held.Wrap);
        var witness = SignIn(clientCount + 1, holder);
        // The farthest sub-location, which the crowd reaches last.
        var sub = backend.Document(Sub(SubLocations - 1));
        var free = Run(sub.Collection("CollectibleItems").WhereEqualTo("status", true).GetSnapshotAsync()).Documents;
        Assert.NotEmpty(free);
        string token = free[0].Id;
        var reference = victim.Db.Document(Sub(SubLocations - 1));
        _ = victim.Collecting.UpdateTokenValue(reference, token, new KVector3());
        var writes = Run(held.Commit.Task);
        var body = Path.Combine(_folder, "commit.json");
        File.WriteAllText(body, System.Text.Json.JsonSerializer.Serialize(new StoreWire.CommitRequest(writes.Select(StoreWire.From).ToList()), StoreWire.Json));
        var url = new Uri(_servers[0].Address, StoreEndpoints.CommitPath).ToString();

        // Halfway through the upload (at 200 bytes a second): nothing of the find is stored.
        Assert.InRange(new FileInfo(body).Length, 1000, 100_000);
        using (var slow = Curl(url, victim.Token, body, out _, "--limit-rate", "200"))
        {
            Thread.Sleep(1500);
            slow.Kill();
            slow.WaitForExit();
        }
        Assert.False(Run(backend.Document($"Users/{victim.Uid}/Events/e1/CollectedItems/{token}").GetSnapshotAsync()).Exists);
        // The request sent whole and the process gone before the answer: the commit lands whole or not at all.
        using (var sent = Curl(url, victim.Token, body, out var uploaded))
        {
            Assert.True(uploaded.Wait(TimeSpan.FromSeconds(60)), "curl did not send the request");
            sent.Kill();
            sent.WaitForExit();
        }
        Thread.Sleep(500);
        bool stored = Run(backend.Document($"Users/{victim.Uid}/Events/e1/CollectedItems/{token}").GetSnapshotAsync()).Exists;
        var eventFind = Run(backend.Document($"{EventPath}/CollectedItems/{token}").GetSnapshotAsync());
        var history = Run(backend.Document($"{Sub(SubLocations - 1)}/CollectibleItemHistory/{token}").GetSnapshotAsync());
        var left = Run(sub.Collection("CollectibleItems").Document(token).GetSnapshotAsync());
        Assert.Equal(stored, eventFind.Exists && eventFind.GetValue<string>("userId") == victim.Uid);
        Assert.Equal(stored, history.Exists && history.GetValue<string>("foundBy") == victim.Uid);
        if (stored) Assert.False(left.Exists);
        if (stored) victim.Finds.Add(token);
        // A token the dead commit did not take is free for the next participant.
        if (left.Exists && left.GetValue<bool>("status"))
        {
            bool taken = false;
            Run(Retry(async () => taken = await witness.Collecting.UpdateTokenValue(witness.Db.Document(Sub(SubLocations - 1)), token, new KVector3())));
            Assert.True(taken);
            witness.Finds.Add(token);
        }
        return [victim, witness];
    }

    /// <summary>Starts curl posting <paramref name="body"/>; <paramref name="uploaded"/> ends once it has sent the body.</summary>
    private static Process Curl(string url, string token, string body, out Task uploaded, params string[] options)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-v", "-sS", "-X", "POST", "-H", "Authorization: Bearer " + token, "-H", "Content-Type: application/json",
                     "--data-binary", "@" + body, url }.Concat(options)) start.ArgumentList.Add(arg);
        var sent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = start };
        // curl -v logs "} [N bytes data]" for the body it has written to the connection.
        process.ErrorDataReceived += (_, e) => { if (e.Data?.StartsWith("} [", StringComparison.Ordinal) == true) sent.TrySetResult(); };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        uploaded = sent.Task;
        return process;
    }

    /// <summary>A client's store whose commits are kept, never sent: they are handed to a process of their own.</summary>
    private sealed class HeldCommits
    {
        public readonly TaskCompletionSource<IReadOnlyList<WriteOperation>> Commit = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public IDocumentStoreProvider Wrap(IDocumentStoreProvider inner) => new Store(inner, this);

        private sealed class Store(IDocumentStoreProvider inner, HeldCommits held) : IDocumentStoreProvider
        {
            public Task<StoredDocument?> GetAsync(DatabaseCaller caller, string documentPath, CancellationToken cancellationToken) =>
                inner.GetAsync(caller, documentPath, cancellationToken);

            public Task<IReadOnlyList<StoredDocument>> QueryAsync(DatabaseCaller caller, QueryShape query, CancellationToken cancellationToken) =>
                inner.QueryAsync(caller, query, cancellationToken);

            public Task CommitAsync(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, CancellationToken cancellationToken)
            {
                held.Commit.TrySetResult(writes);
                return new TaskCompletionSource().Task;
            }

            public IDisposable ListenDocument(DatabaseCaller caller, string documentPath, Action<StoredDocument?> onChange, Action<DatabaseException> onError) =>
                inner.ListenDocument(caller, documentPath, onChange, onError);

            public IDisposable ListenQuery(DatabaseCaller caller, QueryShape query, Action<IReadOnlyList<StoredDocument>> onChange, Action<DatabaseException> onError) =>
                inner.ListenQuery(caller, query, onChange, onError);

            public void Dispose() { }
        }
    }

    private Client SignIn(int index, KEventController holder, Func<IDocumentStoreProvider, IDocumentStoreProvider>? wrap = null) =>
        SignInAll([index], holder, wrap)[0];

    /// <summary>Signs a participant up for each index, all at once, as many phones would.</summary>
    private List<Client> SignInAll(IEnumerable<int> indexes, KEventController holder, Func<IDocumentStoreProvider, IDocumentStoreProvider>? wrap = null)
    {
        var signUps = indexes.Select(index =>
        {
            var endpoint = Endpoint(index % 2, null);
            var auth = new RemoteAuth(endpoint, Path.Combine(_folder, "client-" + index), new LocalIdentityProvider(Path.Combine(_folder, "identity-" + index),
                _host.World.MainThread, _host.World.Logger, _host.Clock), _host.World.MainThread, _host.World.Logger);
            endpoint.Token = () => auth.SignInToken;
            return (Index: index, Endpoint: endpoint, Auth: auth, Account: auth.CreateUserWithEmailAndPasswordAsync($"visitor{index}@example.org", "secret-" + index));
        }).ToList();
        Run(Task.WhenAll(signUps.Select(s => s.Account)));
        return signUps.Select(s => NewClient(s.Index, s.Endpoint, s.Auth, s.Account.Result, holder, wrap)).ToList();
    }

    private Client NewClient(int index, RemoteEndpoint endpoint, RemoteAuth auth, AuthAccount account, KEventController holder,
        Func<IDocumentStoreProvider, IDocumentStoreProvider>? wrap)
    {
        var store = new RemoteDocumentStore(endpoint, _host.World.Logger);
        _clients.Add(store);
        var db = new DocumentDatabase(wrap?.Invoke(store) ?? store, _host.World.MainThread, _host.World.Logger, () => DatabaseCaller.User(account.Uid));
        var collecting = new KEventCollecting(db, holder, account.Uid)
        {
            currentEvent = holder.currentKEvent,
            user = () => new UserInformation(),
            currentPosition = () => new GPSUtility.Coordinate(Latitude, Longitude),
            deviceId = () => "device-" + index,
            lastIp = () => null,
        };
        return new Client { Uid = account.Uid, Token = auth.SignInToken!, Db = db, Store = store, Collecting = collecting };
    }

    /// <summary>The instances in the client's order: its own first, then the other.</summary>
    private RemoteEndpoint Endpoint(int first, string? token)
    {
        var endpoint = new RemoteEndpoint([_servers[first].Address, _servers[1 - first].Address], () => token);
        _clients.Add(endpoint);
        return endpoint;
    }

    private DocumentDatabase Database(RemoteEndpoint endpoint, DatabaseCaller caller)
    {
        var store = new RemoteDocumentStore(endpoint, _host.World.Logger);
        _clients.Add(store);
        return new DocumentDatabase(store, _host.World.MainThread, _host.World.Logger, () => caller);
    }

    /// <summary>Starts the server program on a free loopback port and waits until it answers.</summary>
    private ServerProcess StartInstance(int index)
    {
        var settings = new List<string>
        {
            "--Kelvro:Server:DataDir", Path.Combine(_folder, "server"), "--Kelvro:Server:ServiceKey", ServiceKey,
            "--Kelvro:Server:Seed", "false", "--Kelvro:ContentRoot", Path.Combine(_folder, "no-content"),
        };
        if (_postgres is not null) settings.AddRange(["--Kelvro:Server:Postgres", _database!]);
        var instance = ServerProcess.Start(settings);
        _servers.Add(instance);
        Run(instance.Ready.WaitAsync(TimeSpan.FromSeconds(120)));
        _servers.Remove(instance);
        return instance;
    }

    private static string Sub(int index) => $"{EventPath}/Locations/sub{index}";

    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    private void Seed(DocumentDatabase backend)
    {
        var now = new DateTimeOffset(_host.Clock.UtcNow, TimeSpan.Zero);
        var batch = backend.Batch();
        batch.Set(backend.Document(EventPath), Map(("status", true), ("startDate", now.AddDays(-1)), ("endDate", now.AddDays(10)),
            ("start", now.AddDays(-1)), ("end", now.AddDays(10)), ("limit", Map(("zeb", Map(("daily", (long)Allowance))))),
            ("limitSub", Map(("zeb", Map(("daily", (long)PerSubLimit))))), ("remaining", Map(("zebCount", 0L)))));
        batch.Set(backend.Document(LocationPath), Map(("name", "loc_Name"), ("treePosition", 0L), ("geoPoint", new GeoPoint(Latitude, Longitude)),
            ("subs", Enumerable.Range(0, SubLocations).Select(s => (object?)new ReferenceValue(Sub(s))).ToList())));
        for (int s = 0; s < SubLocations; s++)
        {
            batch.Set(backend.Document(Sub(s)), Map(("name", $"sub{s}_Name"), ("treePosition", 1L), ("geoPoint", new GeoPoint(Latitude + 0.0005 * (s + 1), Longitude)),
                ("limit", Map(("zeb", Map(("daily", (long)PerSubLimit)))))));
            batch.Set(backend.Document(Sub(s) + "/Statistic/currentDayStatistic"), Map(("remaining", Map(("zebCount", (long)TokensPerSub)))));
            for (int t = 0; t < TokensPerSub; t++)
                batch.Set(backend.Document($"{Sub(s)}/CollectibleItems/s{s}-t{t}"), Map(("name", "zeb"), ("type", "zeb"), ("status", true)));
        }
        Run(batch.CommitAsync());
    }

    private T Run<T>(Task<T> task) => _host.RunUntilComplete(task, timeoutSeconds: 600);

    private void Run(Task task) => _host.RunUntilComplete(task, timeoutSeconds: 600);

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
        foreach (var server in _servers) server.Dispose();
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
