using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Physics;

namespace Kelvro.App.Guide.Crowd;

/// <summary>When it starts, pushes its rigid body once: <see cref="force"/> in world axes and <see cref="relativeForce"/> in its own.</summary>
public sealed class ForceOnStart : Behaviour
{
    public Vector3 force;
    public Vector3 relativeForce;

    protected override void Start()
    {
        if (GameObject.GetComponent<Rigidbody>() is not { } body) return;
        body.Velocity += force + Vector3.Transform(relativeForce, Transform.Rotation);
    }
}
