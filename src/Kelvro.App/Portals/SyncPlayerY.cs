using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;

namespace Kelvro.App.Portals;

/// <summary>Keeps its object <see cref="height"/> above the ground of layer 13 below it, after every frame's updates.</summary>
public sealed class SyncPlayerY : Behaviour
{
    public const int GroundLayerMask = 8192;
    public const float RayStartHeight = 100f;

    public float height = 1.5f;

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        if (Physics.Raycast(new Vector3(p.X, RayStartHeight, p.Z), -Vector3.UnitY, out var hit, float.PositiveInfinity, GroundLayerMask))
            Transform.Position = new Vector3(p.X, hit.Point.Y + height, p.Z);
    }
}
