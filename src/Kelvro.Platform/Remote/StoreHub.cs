using System.Collections.Concurrent;
using Kelvro.Platform.Database;
using Microsoft.AspNetCore.SignalR;

namespace Kelvro.Platform.Remote;

/// <summary>
/// The store's listeners for remote clients ("/store/listen"): one SignalR connection per client carries all of its
/// listeners, each named by the client's number. Every subscription carries the sign-in token it runs with; the
/// first message of a listener is the current state, then one per change in commit order. A closed connection ends its listeners.
/// </summary>
public sealed class StoreHub(StoreListeners listeners) : Hub
{
    public const string Path = "/store/listen";
    public const string DocumentMessage = "Document";
    public const string QueryMessage = "Query";
    public const string FailedMessage = "Failed";

    /// <summary>How often each side of a listener connection shows it is alive, and when the other gives it up.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(3), ClientTimeout = TimeSpan.FromSeconds(10);

    public Task ListenDocument(string? token, int id, string path) =>
        listeners.ListenAsync(Context.ConnectionId, token, id, (store, caller, sink) =>
            store.ListenDocument(caller, path, d => sink(DocumentMessage, StoreWire.From(d)), ex => sink(FailedMessage, StoreWire.From(ex))));

    public Task ListenQuery(string? token, int id, StoreWire.Query query)
    {
        QueryShape shape;
        try { shape = StoreWire.To(query); }
        catch (DatabaseException ex) { return Clients.Caller.SendAsync(FailedMessage, id, StoreWire.From(ex)); }
        return listeners.ListenAsync(Context.ConnectionId, token, id, (store, caller, sink) =>
            store.ListenQuery(caller, shape, r => sink(QueryMessage, StoreWire.From(r)), ex => sink(FailedMessage, StoreWire.From(ex))));
    }

    public void Stop(int id) => listeners.Stop(Context.ConnectionId, id);

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        listeners.Drop(Context.ConnectionId);
        return Task.CompletedTask;
    }
}

/// <summary>The listeners of every connection to this instance, and the ordered sending of their messages.</summary>
public sealed class StoreListeners(IDocumentStoreProvider store, ServerCallers callers, IHubContext<StoreHub> hub)
{
    private readonly ConcurrentDictionary<string, Connection> _connections = new(StringComparer.Ordinal);

    private sealed class Connection
    {
        public readonly Dictionary<int, IDisposable> Listeners = new();
        public Task Tail = Task.CompletedTask;
        public bool Dropped;
    }

    public int Count => _connections.Values.Sum(c => { lock (c) return c.Listeners.Count; });

    internal async Task ListenAsync(string connectionId, string? token, int id,
        Func<IDocumentStoreProvider, DatabaseCaller, Action<string, object?>, IDisposable> subscribe)
    {
        var caller = await Task.Run(() => callers.CallerOf(token)).ConfigureAwait(false);
        var connection = _connections.GetOrAdd(connectionId, _ => new Connection());
        void Sink(string method, object? payload) => Send(connectionId, connection, method, id, payload);
        if (caller is null)
        {
            Sink(StoreHub.FailedMessage, new StoreWire.Failure("permission-denied", "The sign-in token is not valid: sign in again."));
            return;
        }
        var registration = subscribe(store, caller, Sink);
        lock (connection)
        {
            if (connection.Dropped)
            {
                registration.Dispose();
                return;
            }
            if (connection.Listeners.Remove(id, out var previous)) previous.Dispose();
            connection.Listeners[id] = registration;
        }
    }

    public void Stop(string connectionId, int id)
    {
        if (!_connections.TryGetValue(connectionId, out var connection)) return;
        lock (connection)
            if (connection.Listeners.Remove(id, out var registration)) registration.Dispose();
    }

    public void Drop(string connectionId)
    {
        if (!_connections.TryRemove(connectionId, out var connection)) return;
        lock (connection)
        {
            connection.Dropped = true;
            foreach (var registration in connection.Listeners.Values) registration.Dispose();
            connection.Listeners.Clear();
        }
    }

    // Messages of one connection go out one after another, in the order the store told them.
    private void Send(string connectionId, Connection connection, string method, int id, object? payload)
    {
        lock (connection)
        {
            if (connection.Dropped) return;
            connection.Tail = connection.Tail.ContinueWith(_ => hub.Clients.Client(connectionId).SendAsync(method, id, payload),
                TaskScheduler.Default).Unwrap();
        }
    }
}
