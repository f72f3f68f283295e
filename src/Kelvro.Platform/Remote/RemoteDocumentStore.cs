using System.Net.Http.Json;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kelvro.Platform.Remote;

/// <summary>
/// The document store of the shared server: reads and commits over HTTP, listeners over one SignalR connection to
/// the instance in use. The server runs every operation as the caller its sign-in token names, so the caller given
/// here is not sent. When the connection drops, the store connects again (to the next instance when the one in use
/// is gone) and subscribes every live listener afresh; each first reads its current state again, so a change made
/// while it was away is told, and a state it already had is not told twice.
/// </summary>
public sealed class RemoteDocumentStore : IDocumentStoreProvider
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(2);

    private readonly RemoteEndpoint _endpoint;
    private readonly Logger _log;
    private readonly object _gate = new();
    private readonly object _commitGate = new();
    private Task _commitTail = Task.CompletedTask;
    private readonly Dictionary<int, Listener> _listeners = new();
    private readonly CancellationTokenSource _stop = new();
    private HubConnection? _hub;
    private Task? _connection;
    private int _nextId;

    public RemoteDocumentStore(RemoteEndpoint endpoint, Logger log)
    {
        _endpoint = endpoint;
        _log = log;
    }

    /// <summary>How many times the listener connection was made (the first included).</summary>
    public int Connections { get; private set; }

    public async Task<StoredDocument?> GetAsync(DatabaseCaller caller, string documentPath, CancellationToken cancellationToken)
    {
        using var response = await CallAsync(StoreEndpoints.GetPath, new StoreWire.GetRequest(documentPath), true, cancellationToken).ConfigureAwait(false);
        var answer = await response.Content.ReadFromJsonAsync<StoreWire.GetAnswer>(StoreWire.Json, cancellationToken).ConfigureAwait(false);
        return StoreWire.To(answer?.Document);
    }

    public async Task<IReadOnlyList<StoredDocument>> QueryAsync(DatabaseCaller caller, QueryShape query, CancellationToken cancellationToken)
    {
        using var response = await CallAsync(StoreEndpoints.QueryPath, StoreWire.From(query), true, cancellationToken).ConfigureAwait(false);
        var documents = await response.Content.ReadFromJsonAsync<List<StoreWire.Document>>(StoreWire.Json, cancellationToken).ConfigureAwait(false);
        return StoreWire.To(documents ?? []);
    }

    /// <summary>Commits go out one at a time, in the order they were made, as the embedded store applies them.</summary>
    public Task CommitAsync(DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, CancellationToken cancellationToken)
    {
        var request = new StoreWire.CommitRequest(writes.Select(StoreWire.From).ToList());
        lock (_commitGate)
        {
            var commit = _commitTail.ContinueWith(async _ =>
            {
                using var response = await CallAsync(StoreEndpoints.CommitPath, request, false, cancellationToken).ConfigureAwait(false);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _commitTail = commit;
            return commit;
        }
    }

    private async Task<HttpResponseMessage> CallAsync(string path, object body, bool idempotent, CancellationToken cancellationToken)
    {
        HttpResponseMessage response;
        try { response = await _endpoint.SendAsync(HttpMethod.Post, path, body, idempotent, cancellationToken).ConfigureAwait(false); }
        catch (HttpRequestException ex)
        {
            throw new DatabaseException(DatabaseErrorCode.Unavailable, $"The shared server could not be reached: {ex.Message}", ex);
        }
        catch (OperationCanceledException ex) when (!cancellationToken.IsCancellationRequested)
        {
            throw new DatabaseException(DatabaseErrorCode.DeadlineExceeded, "The shared server did not answer in time.", ex);
        }
        if (response.IsSuccessStatusCode) return response;
        using (response)
        {
            StoreWire.Failure? failure = null;
            try { failure = await response.Content.ReadFromJsonAsync<StoreWire.Failure>(StoreWire.Json, cancellationToken).ConfigureAwait(false); }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException) { }
            throw StoreWire.To(failure?.Code is null ? null : failure, $"The shared server answered {(int)response.StatusCode}.");
        }
    }

    public IDisposable ListenDocument(DatabaseCaller caller, string documentPath, Action<StoredDocument?> onChange, Action<DatabaseException> onError) =>
        Add(new Listener(_endpoint.Token(), documentPath, null, onChange, null, onError));

    public IDisposable ListenQuery(DatabaseCaller caller, QueryShape query, Action<IReadOnlyList<StoredDocument>> onChange, Action<DatabaseException> onError) =>
        Add(new Listener(_endpoint.Token(), null, StoreWire.From(query), null, onChange, onError));

    /// <summary>A live listener; it subscribes again with the sign-in it was made under, as the embedded store keeps its caller.</summary>
    private sealed class Listener(string? token, string? path, StoreWire.Query? query, Action<StoredDocument?>? onDocument,
        Action<IReadOnlyList<StoredDocument>>? onQuery, Action<DatabaseException> onError)
    {
        public int Id;
        public string? Token { get; } = token;
        public string? Path { get; } = path;
        public StoreWire.Query? Query { get; } = query;
        public Action<StoredDocument?>? OnDocument { get; } = onDocument;
        public Action<IReadOnlyList<StoredDocument>>? OnQuery { get; } = onQuery;
        public Action<DatabaseException> OnError { get; } = onError;

        /// <summary>What was told last: (path, version) of each document, so a state read again after a reconnect is told once.</summary>
        public (string Path, long Version)[]? Last;
    }

    private sealed class Registration(Action stop) : IDisposable
    {
        private int _stopped;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _stopped, 1) == 0) stop();
        }
    }

    private IDisposable Add(Listener listener)
    {
        HubConnection? hub;
        lock (_gate)
        {
            listener.Id = ++_nextId;
            _listeners[listener.Id] = listener;
            _connection ??= Task.Run(KeepConnectedAsync);
            hub = _hub;
        }
        if (hub is not null) _ = SubscribeAsync(hub, listener);
        return new Registration(() =>
        {
            HubConnection? live;
            lock (_gate)
            {
                if (!_listeners.Remove(listener.Id)) return;
                live = _hub;
            }
            if (live is not null) _ = SendQuietlyAsync(live, nameof(StoreHub.Stop), listener.Id);
        });
    }

    private static Task SubscribeAsync(HubConnection hub, Listener listener) => listener.Path is { } path
        ? SendQuietlyAsync(hub, nameof(StoreHub.ListenDocument), listener.Token, listener.Id, path)
        : SendQuietlyAsync(hub, nameof(StoreHub.ListenQuery), listener.Token, listener.Id, listener.Query);

    // A send on a connection that is closing is dropped: the next connection subscribes again.
    private static async Task SendQuietlyAsync(HubConnection hub, string method, params object?[] args)
    {
        try { await hub.SendCoreAsync(method, args).ConfigureAwait(false); }
        catch (Exception ex) when (ex is InvalidOperationException or OperationCanceledException or IOException or HttpRequestException) { }
    }

    // Connects, serves the connection until it closes, and connects again; nothing but Dispose ends it. A failed
    // attempt waits a back-off that doubles up to LastRetry; each attempt is given up after ClientTimeout.
    private async Task KeepConnectedAsync()
    {
        var retry = FirstRetry;
        while (!_stop.IsCancellationRequested)
        {
            var server = _endpoint.Current;
            bool served;
            try { served = await ServeAsync(server).ConfigureAwait(false); }
            catch (Exception ex) when (!_stop.IsCancellationRequested)
            {
                // Any failure of one attempt (a refused transport comes as an AggregateException, a torn negotiation
                // as invalid data) is one more reason to try again, never to stop listening.
                _log.Warning($"Shared server {server} unreachable for listeners ({ex.GetType().Name}: {ex.Message}); trying again in {retry.TotalSeconds:0.#} s");
                served = false;
            }
            catch (Exception) { return; }
            if (_stop.IsCancellationRequested) return;
            if (served)
            {
                retry = FirstRetry;
                continue;
            }
            _endpoint.Failed(server);
            try { await Task.Delay(retry, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            retry = TimeSpan.FromTicks(Math.Min(LastRetry.Ticks, retry.Ticks * 2));
        }
    }

    /// <summary>One connection to <paramref name="server"/>: started, every live listener subscribed, held until it closes.</summary>
    private async Task<bool> ServeAsync(Uri server)
    {
        // An instance that went silent (its machine gone, not only its process) is given up after ServerTimeout.
        var hub = new HubConnectionBuilder().WithUrl(new Uri(server, StoreHub.Path))
            .WithServerTimeout(StoreHub.ClientTimeout).WithKeepAliveInterval(StoreHub.KeepAlive).Build();
        try
        {
            var closed = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
            hub.Closed += ex =>
            {
                closed.TrySetResult(ex);
                return Task.CompletedTask;
            };
            hub.On<int, StoreWire.Document?>(StoreHub.DocumentMessage, (id, d) => Deliver(id, l => Document(l, d)));
            hub.On<int, List<StoreWire.Document>>(StoreHub.QueryMessage, (id, r) => Deliver(id, l => Results(l, r)));
            hub.On<int, StoreWire.Failure>(StoreHub.FailedMessage, (id, f) => Fail(id, StoreWire.To(f, "The listener failed.")));
            // A stopping instance may take the connection and never answer it: a start that hangs is given up too.
            using (var starting = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                starting.CancelAfter(StoreHub.ClientTimeout);
                await hub.StartAsync(starting.Token).ConfigureAwait(false);
            }
            Listener[] live;
            int connections;
            lock (_gate)
            {
                _hub = hub;
                live = _listeners.Values.ToArray();
                connections = ++Connections;
            }
            try
            {
                if (connections > 1) _log.Info($"Listeners connected again to {server}; {live.Length} subscribed afresh");
                foreach (var listener in live) await SubscribeAsync(hub, listener).ConfigureAwait(false);
                var reason = await closed.Task.WaitAsync(_stop.Token).ConfigureAwait(false);
                _log.Info($"Listener connection to {server} closed{(reason is null ? string.Empty : $" ({reason.Message})")}; connecting again");
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested) { }
            finally
            {
                lock (_gate) _hub = null;
            }
            return true;
        }
        finally
        {
            // Stopping a connection whose server went silent may wait on the transport: that wait is bounded too.
            try { await hub.DisposeAsync().AsTask().WaitAsync(StoreHub.ClientTimeout).ConfigureAwait(false); }
            catch (Exception ex) { _log.Warning($"Listener connection to {server} did not close cleanly ({ex.Message})"); }
        }
    }

    private void Deliver(int id, Action<Listener> tell)
    {
        Listener? listener;
        lock (_gate) _listeners.TryGetValue(id, out listener);
        if (listener is null) return;
        try { tell(listener); }
        catch (DatabaseException ex) { Fail(id, ex); }
    }

    private static void Document(Listener listener, StoreWire.Document? wire)
    {
        var document = StoreWire.To(wire);
        (string, long)[] state = document is null ? [] : [(document.Path, document.Version)];
        if (listener.Last is { } last && last.SequenceEqual(state)) return;
        listener.Last = state;
        listener.OnDocument?.Invoke(document);
    }

    private static void Results(Listener listener, List<StoreWire.Document>? wire)
    {
        var documents = StoreWire.To(wire ?? []);
        var state = documents.Select(d => (d.Path, d.Version)).ToArray();
        if (listener.Last is { } last && last.SequenceEqual(state)) return;
        listener.Last = state;
        listener.OnQuery?.Invoke(documents);
    }

    private void Fail(int id, DatabaseException ex)
    {
        Listener? listener;
        lock (_gate)
        {
            if (!_listeners.Remove(id, out listener)) return;
        }
        listener.OnError(ex);
    }

    public void Dispose()
    {
        Task? connection;
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) return;
            _stop.Cancel();
            _listeners.Clear();
            connection = _connection;
        }
        try { connection?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }
}
