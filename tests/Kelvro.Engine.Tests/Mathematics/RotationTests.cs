using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.Mathematics;

public class RotationTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 0, 0)]
    [InlineData(350, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(300, 200, 10)]
    [InlineData(89, 10, 0)]
    [InlineData(0, 359.5f, 0)]
    public void Euler_angles_round_trip_in_zero_to_360(float x, float y, float z)
    {
        var back = Rotation.ToEuler(Rotation.Euler(x, y, z));
        var again = Rotation.Euler(back);
        Assert.True(Rotation.Angle(Rotation.Euler(x, y, z), again) < 0.05f, $"({x},{y},{z}) read back as {back}");
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void The_space_convention_holds_heading_pitch_and_composition_order()
    {
        Near(Vectors.Right, Rotation.Euler(0, 90, 0).Rotate(Vectors.Forward));       // heading 90 faces east
        Near(new Vector3(0, -MathF.Sin(0.5f), MathF.Cos(0.5f)), Rotation.Euler(0.5f * Mathf.Rad2Deg, 0, 0).Rotate(Vectors.Forward)); // +pitch looks down

        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").Transform;
        camera.LookAt(new Vector3(0, MathF.Tan(10 * Mathf.Deg2Rad), 1));               // pitched 10° upwards
        Assert.Equal(350f, camera.EulerAngles.X, 2);

        // Z first, then X, then Y: roll does not change where the forward axis points.
        Near(Rotation.Euler(20, 70, 0).Rotate(Vectors.Forward), Rotation.Euler(20, 70, 45).Rotate(Vectors.Forward));
    }

    [Fact]
    public void Quaternion_helpers_agree_with_each_other()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        Near(dir, Rotation.LookRotation(dir).Rotate(Vectors.Forward));
        Near(dir, Rotation.FromToRotation(Vectors.Forward, dir).Rotate(Vectors.Forward));
        Assert.Equal(90f, Rotation.Angle(Quaternion.Identity, Rotation.Euler(0, 90, 0)), 2);
        Assert.Equal(45f, Rotation.Angle(Quaternion.Identity, Rotation.Slerp(Quaternion.Identity, Rotation.Euler(0, 90, 0), 0.5f)), 2);
        Assert.Equal(90f, Vectors.SignedAngle(Vectors.Forward, Vectors.Right, Vectors.Up), 3);
        Assert.Equal(-90f, Vectors.SignedAngle(Vectors.Forward, Vectors.Left, Vectors.Up), 3);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        using var host = new HeadlessHost();
        var rig = new GameObject("Rig").Transform;
        rig.Position = new Vector3(10, 0, 0);
        rig.EulerAngles = new Vector3(0, 90, 0);
        var a = new GameObject("A").Transform;
        a.Position = new Vector3(0, 1, 5);
        a.SetParent(rig, worldPositionStays: true);
        Near(new Vector3(0, 1, 5), a.Position);
        Near(new Vector3(0, 1, 5), rig.TransformPoint(a.LocalPosition));

        var b = new GameObject("B").Transform;
        b.LocalPosition = new Vector3(0, 0, 2);
        b.SetParent(rig, worldPositionStays: false);
        Near(new Vector3(0, 0, 2), b.LocalPosition);
        Near(new Vector3(12, 0, 0), b.Position); // 2 m ahead of a rig facing east
        Assert.Equal(90f, b.EulerAngles.Y, 2);
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Same(b, rig.FirstChild);
        Assert.Throws<InvalidOperationException>(() => rig.SetParent(b));
    }
}
