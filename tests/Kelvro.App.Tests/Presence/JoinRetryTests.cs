/*
 * Checks how RoomsMultiplayer retries after a failed room join. The tests report failures by
 * calling OnJoinRoomFailed, run the host's clock and count lobby joins in the captured log. Since
 * the client is not connected, every retry fails at once and leaves one line to count.
 */
using Kelvro.App.Presence;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Tests.Presence;

/// <summary>A failed room join joins the period's lobby again after a capped, doubling delay on the world's clock.</summary>
public sealed class JoinRetryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RoomsClient _client;
    private readonly RoomsMultiplayer _presence;

    public JoinRetryTests()
    {
        // A client that never connected: each lobby join it is asked for fails at once and says so.
        _client = new RoomsClient(new Uri("http://127.0.0.1:9/"), _host.World.MainThread, _host.World.Logger);
        // The client is attached before the presence component is created, so the component can
        // find it in the world.
        RoomsClient.Attach(_host.World, _client);
        _presence = new GameObject("Presence").AddComponent<RoomsMultiplayer>();
        _presence.createdRoomName = "vanora-urartu";
    }

    public void Dispose()
    {
        // Disposal runs off the test's thread with a ten-second limit, and before the host, whose
        // main thread and logger the client was given.
        Task.Run(() => _client.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(10));
        _host.Dispose();
    }

    private int LobbyJoins() => _host.Capture.Entries.Count(e => e.Message.StartsWith("Rooms service: join lobby vanora-urartu failed", StringComparison.Ordinal));

    /// <summary>
    /// The delay is 2 to the power of failures minus 1, capped: 5 gives 16, 6 would give 32 and is
    /// held at 30. Forty checks that a long run stays at the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(3, 4f)]
    [InlineData(5, 16f)]
    [InlineData(6, 30f)]
    [InlineData(40, 30f)]
    public void The_delay_doubles_from_one_second_up_to_thirty(int failures, float seconds) =>
        Assert.Equal(seconds, RoomsMultiplayer.RetryDelay(failures));

    [Fact]
    public void Each_failure_waits_its_delay_before_one_new_lobby_join_and_failures_meanwhile_add_none()
    {
        _presence.OnJoinRoomFailed(32758, "gone");
        // This failure arrives during the first wait: it neither adds a join nor restarts the
        // wait.
        _presence.OnJoinRoomFailed(32758, "gone again");
        _host.RunFor(0.95);
        Assert.Equal(0, LobbyJoins());
        _host.RunFor(0.1);
        Assert.Equal(1, LobbyJoins());

        // The wait is now 2 s, not 4, so the failure during the first wait did not raise the
        // delay.
        _presence.OnJoinRoomFailed(32758, "gone");
        _host.RunFor(1.95);
        Assert.Equal(1, LobbyJoins());
        _host.RunFor(0.1);
        Assert.Equal(2, LobbyJoins());
        Assert.Equal(3, _host.Capture.Entries.Count(e => e.Message.Contains(" OnJoinRoomFailed ", StringComparison.Ordinal)));
        Assert.Equal("vanora-urartu", _presence.createdRoomName);
    }
}
