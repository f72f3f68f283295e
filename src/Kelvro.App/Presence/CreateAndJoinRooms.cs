using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Presence;

/// <summary>
/// The shared-room entry of the AR portal scene. Shared presence is switched off here: waking and every
/// <see cref="Connect"/> only say so, and nothing connects; the rooms layer of <see cref="RoomsMultiplayer"/> stands
/// behind it. The first entry that wakes is <see cref="instance"/>.
/// </summary>
public sealed class CreateAndJoinRooms : RoomsMultiplayer
{
    [ThreadStatic] private static CreateAndJoinRooms? _instance;

    public static CreateAndJoinRooms? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
        Log.Warning("Multiplayer Disabled " + GameObject.Name);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Called before every content load; logs that multiplayer is disabled and returns.</summary>
    public void Connect(string timePeriodId) => Log.Warning("Multiplayer Disabled " + GameObject.Name);
}
