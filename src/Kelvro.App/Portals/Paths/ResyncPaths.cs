using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;

namespace Kelvro.App.Portals.Paths;

/// <summary>Path-based resync: near a path collider (layer 12) it finds the closest path point and leaves the alignment as it is.</summary>
public sealed class ResyncPaths : Behaviour
{
    public const int PathLayerMask = 4096;
    public const float ProbeRadius = 1.4f;

    public CastlePaths? castlePaths;
    public float resyncDistance = 5f;
    public float resyncAngleMargin = 10f;
    public float[] rotationDiff = new float[3];

    protected override void FixedUpdate()
    {
        if (KAR.instance?.player is not { } player || castlePaths is null) return;
        var position = player.Transform.Position;
        if (Physics.OverlapSphere(position, ProbeRadius, PathLayerMask).Count == 0) return;
        _ = castlePaths.GetClosestPointOnPath(position);
    }
}
