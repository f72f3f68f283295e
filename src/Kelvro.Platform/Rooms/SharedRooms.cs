using Kelvro.Engine.Logging;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using StackExchange.Redis;

namespace Kelvro.Platform.Rooms;

/// <summary>
/// The rooms service of a shared-server instance, with its rooms in Redis so that visitors on any instance meet in
/// them. The instance renews a lease there; when it stops renewing (it died or lost Redis), the other instances let
/// its visitors go from their rooms within about one lease.
/// </summary>
public sealed class SharedRooms : IAsyncDisposable
{
    private readonly ConnectionMultiplexer _redis;
    private readonly RedisRoomStateStore _store;
    private readonly Logger _log;

    private SharedRooms(ConnectionMultiplexer redis, TimeSpan lease, Logger log)
    {
        _redis = redis;
        _log = log;
        Lease = lease;
        _store = new RedisRoomStateStore(redis, Guid.NewGuid().ToString("N"));
    }

    /// <summary>How long the instance's visitors outlive it in their rooms, at most (plus one sweep).</summary>
    public TimeSpan Lease { get; }

    /// <summary>This instance's id in the rooms' state.</summary>
    public string Instance => _store.Instance;

    /// <param name="redis">"host:port" or a StackExchange.Redis configuration string.</param>
    public static async Task<SharedRooms> ConnectAsync(string redis, TimeSpan lease, Logger log)
    {
        if (lease < TimeSpan.FromSeconds(1)) throw new ArgumentOutOfRangeException(nameof(lease), "A lease is at least one second.");
        var options = ConfigurationOptions.Parse(redis);
        options.AbortOnConnectFail = false;
        var connection = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        return new SharedRooms(connection, lease, log);
    }

    /// <summary>Puts the shared rooms in place of the process's own, with the lease kept while the host runs.</summary>
    public void AddTo(IServiceCollection services)
    {
        services.AddSingleton(sp => new RoomsServer(_store, sp.GetRequiredService<IHubContext<RoomsHub>>()));
        services.AddHostedService(sp => new LeaseKeeper(this, sp.GetRequiredService<RoomsServer>(), sp.GetRequiredService<IHubContext<RoomsHub>>()));
    }

    public async ValueTask DisposeAsync() => await _redis.DisposeAsync().ConfigureAwait(false);

    // Renews the lease three times a lease, and twice a lease lets go the seats of instances whose lease ran out.
    private sealed class LeaseKeeper(SharedRooms rooms, RoomsServer server, IHubContext<RoomsHub> hub) : BackgroundService
    {
        protected override async Task ExecuteAsync(CancellationToken stopping)
        {
            var renew = rooms.Lease / 3;
            var sweep = rooms.Lease / 2;
            var nextSweep = DateTime.UtcNow + sweep;
            bool first = true;
            while (!stopping.IsCancellationRequested)
            {
                try
                {
                    bool held = await rooms._store.RenewAsync(rooms.Lease).ConfigureAwait(false);
                    if (!held && !first) rooms._log.Warning("Rooms: this instance's lease had run out; the other instances may have let its visitors go.");
                    first = false;
                    if (DateTime.UtcNow >= nextSweep)
                    {
                        nextSweep = DateTime.UtcNow + sweep;
                        await RoomsHub.SendAll(hub.Clients, await server.SweepAsync().ConfigureAwait(false)).ConfigureAwait(false);
                    }
                }
                catch (RoomStateUnavailableException ex)
                {
                    rooms._log.Warning("Rooms: " + ex.Message);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException && !stopping.IsCancellationRequested)
                {
                    // A fault here must not stop the host, which a background service's exception does.
                    rooms._log.Exception(ex, "Rooms: the lease or the sweep");
                }
                try
                {
                    await Task.Delay(renew, stopping).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }

        public override async Task StopAsync(CancellationToken cancellationToken)
        {
            await base.StopAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                await rooms._store.ReleaseAsync().ConfigureAwait(false);
            }
            catch (RoomStateUnavailableException ex)
            {
                rooms._log.Warning("Rooms: the lease was not given up: " + ex.Message);
            }
        }
    }
}
