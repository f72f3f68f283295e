using System.Numerics;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Core;

/// <summary>
/// Turns its object towards the weighted blend of its sources' world rotations (times <see cref="RotationOffset"/>),
/// in LateUpdate. The blend is taken in the parent's frame and split into Euler angles: the axes in
/// <see cref="RotationAxis"/> follow it, the others keep <see cref="RotationAtRest"/>; <see cref="weight"/> then mixes
/// the rest rotation (0) with the constrained one (1). Sources without a transform or with no weight are left out; with
/// none left the object keeps its rotation. The rest rotation is the local rotation the object has when the
/// constraint wakes, unless set.
/// </summary>
public sealed class RotationConstraint : Behaviour
{
    private readonly List<ConstraintSource> _sources = new();

    public bool constraintActive { get; set; } = true;

    /// <summary>How much the constraint counts, 0 to 1.</summary>
    public float weight { get; set; } = 1f;

    public Axis RotationAxis { get; set; } = Axis.X | Axis.Y | Axis.Z;

    public Quaternion RotationOffset { get; set; } = Quaternion.Identity;

    public Quaternion RotationAtRest { get; set; } = Quaternion.Identity;

    public int sourceCount => _sources.Count;

    public int AddSource(ConstraintSource source)
    {
        _sources.Add(source);
        return _sources.Count - 1;
    }

    public ConstraintSource GetSource(int index) => _sources[index];

    public void SetSource(int index, ConstraintSource source) => _sources[index] = source;

    protected internal override void Awake() => RotationAtRest = Transform.LocalRotation;

    protected internal override void LateUpdate()
    {
        if (!constraintActive || weight <= 0f) return;
        Quaternion? blended = null;
        float total = 0f;
        foreach (var source in _sources)
        {
            if (!IsAlive(source.sourceTransform) || source.weight <= 0f) continue;
            total += source.weight;
            var rotation = source.sourceTransform.Rotation;
            blended = blended is { } sofar ? Rotation.Slerp(sofar, rotation, source.weight / total) : rotation;
        }
        if (blended is not { } world) return;
        var parent = Transform.Parent?.Rotation ?? Quaternion.Identity;
        var local = Quaternion.Normalize(Quaternion.Inverse(parent) * world * RotationOffset);
        var target = RotationAxis == (Axis.X | Axis.Y | Axis.Z) ? local : Masked(local);
        Transform.LocalRotation = Rotation.Slerp(RotationAtRest, target, weight);
    }

    // Euler angles of the driven axes from the constrained rotation, the others from the rest rotation.
    private Quaternion Masked(Quaternion local)
    {
        var driven = Rotation.ToEuler(local);
        var rest = Rotation.ToEuler(RotationAtRest);
        return Rotation.Euler(
            RotationAxis.HasFlag(Axis.X) ? driven.X : rest.X,
            RotationAxis.HasFlag(Axis.Y) ? driven.Y : rest.Y,
            RotationAxis.HasFlag(Axis.Z) ? driven.Z : rest.Z);
    }
}
