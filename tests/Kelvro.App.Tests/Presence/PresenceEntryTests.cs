/*
 * Checks two presence components on a headless host, with no rooms service behind them:
 * CreateAndJoinRooms, which answers waking and connecting with a warning, and RoomManager, which
 * has nothing to tear down while it holds no player. Both tests rely on the host's captured log to
 * show that nothing else happened.
 */
using Kelvro.App.Presence;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Tests.Presence;

/// <summary>The entry of the shared presence in the AR portal scene: it only says that multiplayer is disabled.</summary>
public sealed class PresenceEntryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Entries below Info are left out, so more detailed engine logging cannot upset the counts.
    /// </summary>
    private List<LogEntry> Logged() => _host.Capture.Entries.Where(e => e.Level >= LogLevel.Info).ToList();

    [Fact]
    public void The_entry_logs_that_multiplayer_is_disabled_when_it_wakes_and_at_each_connect_and_nothing_else()
    {
        var entry = new GameObject("Services").AddComponent<CreateAndJoinRooms>();
        Assert.Same(entry, CreateAndJoinRooms.instance);
        var woke = Assert.Single(Logged());
        Assert.Equal((LogLevel.Warning, "Multiplayer Disabled Services"), (woke.Level, woke.Message));

        entry.Connect("vanora-urartu");
        entry.Connect("vanora-byzantine");
        _host.Step(3);
        // One warning from waking plus one for each of the two Connect calls makes three; the
        // three frames in between add none.
        Assert.Equal(["Multiplayer Disabled Services", "Multiplayer Disabled Services", "Multiplayer Disabled Services"],
            Logged().Select(e => e.Message));
        Assert.Null(RoomsClientOf());
    }

    [Fact]
    public void Leaving_without_a_player_does_nothing_and_the_last_manager_to_wake_is_the_instance()
    {
        var first = new GameObject("Rooms").AddComponent<RoomManager>();
        var second = new GameObject("Rooms2").AddComponent<RoomManager>();
        Assert.Same(second, RoomManager.Instance);
        // The baseline is taken after both managers have woken, so only what the two disconnects
        // and the frame cause would show as a difference.
        int before = _host.Capture.Entries.Count;
        int objects = _host.World.ObjectCount;

        second.PlayerDisconnect();
        first.PlayerDisconnect();
        _host.Step();
        Assert.Equal(before, _host.Capture.Entries.Count);
        Assert.Equal(objects, _host.World.ObjectCount);
        Assert.Null(second.playerManager);
    }

    private static object? RoomsClientOf() => Kelvro.Platform.Rooms.RoomsClient.Current;
}
