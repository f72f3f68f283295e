using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Presence;

// Binding a model to the networked pose: it stands 1.7 m below the camera, turns with its heading, tilts its head with
// it and bends its spine by 40 % of its tilt; the name tag floats 0.5 m above the camera.
public sealed partial class PlayerController
{
    public void AddConstraints(Transform model)
    {
        var head = model.Find(HeadPath);
        if (head is null)
            Log.Error(string.Format("Head Empty -{0}- -{1}- -{2}-", model.Name, model.Find("Avatar/" + HeadPath)?.Name, head?.Name));
        var spine = model.Find(SpinePath);
        if (spine is null) Log.Error("Spine not Found");
        if (head is null) return;
        AddBodyPositionConstraint(model);
        AddBodyRotationConstraint(model);
        AddHeadRotationConstraint(head);
        if (spine is not null) AddSpineRotationConstraint(spine);
        Log.Info(head.Name);
    }

    public void AddBodyPositionConstraint(Transform target) => Position(target, BodyOffset);

    public void AddCursorPositionConstraint(Transform target) => Position(target, CursorOffset);

    public void AddBodyRotationConstraint(Transform target) => Rotation(target, Axis.Y, 1f);

    public void AddHeadRotationConstraint(Transform target) => Rotation(target, Axis.X | Axis.Y | Axis.Z, 1f);

    public void AddSpineRotationConstraint(Transform target) => Rotation(target, Axis.X | Axis.Z, SpineWeight);

    /// <summary>Not called: seats a child on a parent so that its head bone meets the parent's position.</summary>
    public void SnapParent(Transform child, Transform parent)
    {
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = System.Numerics.Vector3.Zero;
        var head = child.Find(HeadPath) ?? child.Find("Avatar/" + HeadPath);
        if (head is null)
        {
            Log.Error(string.Format("HEad Empty -{0}- -{1}- -{2}-", child.Name, child.Find(HeadPath)?.Name, child.Find("Avatar/" + HeadPath)?.Name));
            return;
        }
        child.LocalPosition = parent.Position - head.Position;
        child.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    private void Position(Transform target, System.Numerics.Vector3 offset)
    {
        var constraint = target.GameObject.AddComponent<PositionConstraint>();
        constraint.TranslationOffset = offset;
        constraint.AddSource(new ConstraintSource { sourceTransform = Transform, weight = 1f });
        constraint.constraintActive = true;
    }

    private void Rotation(Transform target, Axis axes, float weight)
    {
        var constraint = target.GameObject.AddComponent<RotationConstraint>();
        constraint.RotationAxis = axes;
        constraint.weight = weight;
        constraint.AddSource(new ConstraintSource { sourceTransform = Transform, weight = 1f });
        constraint.constraintActive = true;
    }
}
