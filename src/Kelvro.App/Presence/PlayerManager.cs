using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence;

/// <summary>
/// One visitor's manager in a room (template "PlayerManager", on every device). On the owner's device it spawns the
/// player object "Avatar2" at the AR camera (the object tagged "CullCamera") with its own view id as instantiation
/// datum; the other devices' copies do nothing.
/// </summary>
public sealed class PlayerManager : Behaviour
{
    public NetworkView? PV;
    public GameObject? controller;
    public Transform? mainCam;

    protected override void Awake() => PV = GetComponent<NetworkView>();

    protected override void Start()
    {
        if (PV is not { IsMine: true }) return;
        mainCam = GameObject.FindWithTag(KARAuto.CameraTag)?.Transform;
        CreateController();
    }

    public void CreateController()
    {
        if (PV is null) return;
        var pose = mainCam;
        controller = RoomsClient.Current?.Instantiate(PresenceNetwork.PlayerTemplate,
            pose?.Position ?? System.Numerics.Vector3.Zero, pose?.Rotation ?? System.Numerics.Quaternion.Identity, 0, [PV.ViewID]);
    }

    public void Die()
    {
        if (IsAlive(controller)) RoomsClient.Current?.Destroy(controller);
        controller = null;
    }
}
