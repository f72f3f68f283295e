using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence;

/// <summary>When it wakes, spawns the network template named like <see cref="playerPrefab"/>'s object at the main camera.</summary>
public sealed class LoadPlayer : RoomsBehaviour
{
    public GameObject? playerPrefab;

    /// <summary>Set in a scene; never read.</summary>
    public GameObject? secondPrefab;

    protected override void Awake()
    {
        if (playerPrefab is null) return;
        var position = Camera.Main?.Transform.Position ?? System.Numerics.Vector3.Zero;
        PresenceNetwork.Client()?.Instantiate(playerPrefab.Name, position, System.Numerics.Quaternion.Identity, 0, null);
    }
}
