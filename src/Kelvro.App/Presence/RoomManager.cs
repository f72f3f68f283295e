using Kelvro.Engine.Core;

namespace Kelvro.App.Presence;

/// <summary>
/// The shared-room manager of the AR portal scene. Since joining is switched off the user is never in a room, so
/// <see cref="playerManager"/> stays empty and leaving does nothing.
/// </summary>
public sealed class RoomManager : Behaviour
{
    [ThreadStatic] private static RoomManager? _instance;

    /// <summary>The user's networked player object; empty while the user is in no room.</summary>
    public GameObject? playerManager;

    public static RoomManager? Instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Leaves the room when the user is in one; with no player object, nothing.</summary>
    public void PlayerDisconnect()
    {
        if (!IsAlive(playerManager)) return;
        Destroy(playerManager);
        playerManager = null;
    }
}
