using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;

namespace Kelvro.App.Portals;

/// <summary>Each frame casts a 0.5 m ray from the AR camera along the world's forward axis on layer 12; the hit is not used.</summary>
public sealed class RelocalizeRaycast : Behaviour
{
    public const float RayLength = 0.5f;

    public Transform? ARCamera;
    public int layerMask = 4096;

    protected override void Update()
    {
        if (!IsAlive(ARCamera)) return;
        Physics.Raycast(ARCamera.Position, Vectors.Forward, out _, RayLength, layerMask);
    }
}
