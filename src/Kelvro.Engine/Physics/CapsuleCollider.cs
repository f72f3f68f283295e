using System.Numerics;

namespace Kelvro.Engine.Physics;

/// <summary>
/// A capsule along one local axis (<see cref="Direction"/>: 0 x, 1 y, 2 z): <see cref="Height"/> is its whole length
/// with both caps, never shorter than the diameter; the radius scales with the larger of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public int Direction { get; set; } = 1;

    internal override WorldShape GetWorldShape()
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        int axis = Math.Clamp(Direction, 0, 2);
        var localAxis = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        float axisScale = axis switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z };
        float radiusScale = axis switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            1 => MathF.Max(scale.X, scale.Z),
            _ => MathF.Max(scale.X, scale.Y),
        };
        float radius = MathF.Abs(Radius) * radiusScale;
        float half = MathF.Max(MathF.Abs(Height) * axisScale * 0.5f, radius);
        var center = Transform.TransformPoint(Center);
        var worldAxis = Vector3.Transform(localAxis, Transform.Rotation);
        float segment = half - radius;
        return WorldShape.Capsule(center - worldAxis * segment, center + worldAxis * segment, radius);
    }
}
