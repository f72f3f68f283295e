using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence;

/// <summary>
/// The shared-room manager of the AR portal scene: spawns this device's player manager once a room is joined and tears
/// it down when the visitor leaves. While the presence is switched off the user is never in a room, so
/// <see cref="playerManager"/> stays empty and <see cref="PlayerDisconnect"/> does nothing. Every manager that wakes
/// becomes <see cref="Instance"/>.
/// </summary>
public sealed class RoomManager : RoomsBehaviour
{
    [ThreadStatic] private static RoomManager? _instance;

    /// <summary>This device's network-spawned player manager; empty while the user is in no room.</summary>
    public GameObject? playerManager;

    public static RoomManager? Instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Spawns the player manager at the origin (template "PlayerManager", interest group 0, no data).</summary>
    public void PlayMultiplayer()
    {
        playerManager = PresenceNetwork.Client()?.Instantiate(PresenceNetwork.PlayerManagerTemplate, Vector3.Zero, Quaternion.Identity, 0, null);
    }

    /// <summary>
    /// Leaves the room when this device has a live player manager: its player object and the manager go for everyone,
    /// then the room (staying inactive) and the lobby are left. With no player manager, nothing. Returns at once.
    /// </summary>
    public void PlayerDisconnect()
    {
        if (!IsAlive(playerManager)) return;
        playerManager.GetComponent<PlayerManager>()?.Die();
        var client = RoomsClient.Current;
        if (client is null)
        {
            Destroy(playerManager);
        }
        else
        {
            client.Destroy(playerManager);
            _ = LeaveAsync(client);
        }
        playerManager = null;
    }

    // Touches no object: the client posts what it changes to the main thread, so this needs no context of its own.
    private static async Task LeaveAsync(RoomsClient client)
    {
        await client.LeaveRoomAsync(becomeInactive: true).ConfigureAwait(false);
        await client.LeaveLobbyAsync().ConfigureAwait(false);
    }
}
