using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence.Lobby;

/// <summary>
/// A hit-scan gun: a shot casts a ray through the centre of the camera's view, damages what it hits and leaves a mark
/// there on every device of the room ("RPC_Shoot" on its network view), which goes after 10 s.
/// </summary>
public sealed class SingleShotGun : Gun, INetworkCallTarget
{
    public const string ShootCall = "RPC_Shoot";
    public const float MarkRadius = 0.3f;
    public const float MarkLift = 0.001f;
    public const float MarkLifetime = 10f;

    public Camera? cam;
    public NetworkView? PV;

    protected override void Awake() => PV = GetComponent<NetworkView>();

    public override void Use() => Shoot();

    public void Shoot()
    {
        if (cam is null) return;
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        if (!Physics.Raycast(ray, out var hit)) return;
        hit.Collider.GameObject.GetComponent<IDamageable>()?.TakeDamage((itemInfo as GunInfo)?.damage ?? 0f);
        float[] args = [hit.Point.X, hit.Point.Y, hit.Point.Z, hit.Normal.X, hit.Normal.Y, hit.Normal.Z];
        if (PV is null || RoomsClient.Current is not { } client || !client.Call(PV, ShootCall, args)) RPC_Shoot(hit.Point, hit.Normal);
    }

    public void OnNetworkCall(string method, float[] args)
    {
        if (method == ShootCall && args is { Length: 6 })
            RPC_Shoot(new Vector3(args[0], args[1], args[2]), new Vector3(args[3], args[4], args[5]));
    }

    public void RPC_Shoot(Vector3 hitPosition, Vector3 hitNormal)
    {
        var near = Physics.OverlapSphere(hitPosition, MarkRadius);
        if (near.Count == 0 || bulletImpactPrefab is null) return;
        var mark = bulletImpactPrefab.Instantiate(null);
        mark.Transform.Position = hitPosition + hitNormal * MarkLift;
        mark.Transform.Rotation = Rotation.LookRotation(hitNormal, Vectors.Up) * mark.Transform.Rotation;
        mark.Transform.SetParent(near[0].Transform);
        Destroy(mark, MarkLifetime);
    }
}
