using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.Core;

public sealed class ConstraintTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static float AngleBetween(Quaternion a, Quaternion b) => Rotation.Angle(a, b);

    [Fact]
    public void A_position_constraint_follows_the_weighted_mean_of_its_sources_plus_the_offset()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        a.Transform.Position = new Vector3(0, 0, 0);
        b.Transform.Position = new Vector3(4, 0, 0);
        var target = new GameObject("Target").AddComponent<PositionConstraint>();
        target.TranslationOffset = new Vector3(0, 0.5f, 0);
        target.AddSource(new ConstraintSource { sourceTransform = a.Transform, weight = 3 });
        target.AddSource(new ConstraintSource { sourceTransform = b.Transform, weight = 1 });
        _host.Step();
        AssertNear(new Vector3(1, 0.5f, 0), target.Transform.Position);

        b.Transform.Position = new Vector3(8, 0, 0);
        EngineObject.DestroyImmediate(a);
        _host.Step();
        AssertNear(new Vector3(8, 0.5f, 0), target.Transform.Position);
    }

    [Fact]
    public void A_rotation_constraint_on_all_axes_takes_the_source_rotation_in_the_parent_frame()
    {
        var source = new GameObject("Camera");
        source.Transform.Rotation = Rotation.Euler(20, 70, 10);
        var parent = new GameObject("Parent");
        parent.Transform.Rotation = Rotation.Euler(0, 30, 0);
        var target = new GameObject("Head", parent.Transform).AddComponent<RotationConstraint>();
        target.AddSource(new ConstraintSource { sourceTransform = source.Transform, weight = 1 });
        _host.Step();
        Assert.True(AngleBetween(source.Transform.Rotation, target.Transform.Rotation) < 0.1f, "the world rotation follows the source");
    }

    [Fact]
    public void A_yaw_only_constraint_turns_with_the_heading_and_ignores_tilt()
    {
        var source = new GameObject("Camera");
        source.Transform.Rotation = Rotation.Euler(25, 80, 15);
        var target = new GameObject("Body").AddComponent<RotationConstraint>();
        target.RotationAxis = Axis.Y;
        target.AddSource(new ConstraintSource { sourceTransform = source.Transform, weight = 1 });
        _host.Step();
        var euler = target.Transform.EulerAngles;
        Assert.Equal(80f, euler.Y, 1);
        Assert.True(Mathf.Approximately(0, Mathf.DeltaAngle(0, euler.X)) && Math.Abs(Mathf.DeltaAngle(0, euler.Z)) < 0.01f,
            $"no tilt, got {euler}");
    }

    [Fact]
    public void A_partial_weight_mixes_the_rest_rotation_with_the_constrained_one()
    {
        var source = new GameObject("Camera");
        source.Transform.Rotation = Rotation.Euler(50, 90, 0);
        var target = new GameObject("Spine").AddComponent<RotationConstraint>();
        target.RotationAxis = Axis.X | Axis.Z;
        target.weight = 0.4f;
        target.AddSource(new ConstraintSource { sourceTransform = source.Transform, weight = 1 });
        _host.Step();
        var euler = target.Transform.LocalEulerAngles;
        Assert.Equal(20f, Mathf.DeltaAngle(0, euler.X), 1);
        Assert.Equal(0f, Mathf.DeltaAngle(0, euler.Y), 1);
    }

    [Fact]
    public void Two_sources_blend_by_weight_and_an_inactive_constraint_leaves_the_object_alone()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.Transform.Rotation = Rotation.Euler(0, 90, 0);
        var target = new GameObject("T").AddComponent<RotationConstraint>();
        target.AddSource(new ConstraintSource { sourceTransform = a.Transform, weight = 1 });
        target.AddSource(new ConstraintSource { sourceTransform = b.Transform, weight = 1 });
        _host.Step();
        Assert.Equal(45f, target.Transform.EulerAngles.Y, 1);

        target.constraintActive = false;
        b.Transform.Rotation = Rotation.Euler(0, 180, 0);
        _host.Step();
        Assert.Equal(45f, target.Transform.EulerAngles.Y, 1);
    }
}
