/*
 * Turns a simulated device and checks which objects follow it. Each test sets the device pose,
 * steps the headless host so that the component updates, and then compares the object's rotation
 * with an earlier one. The harness is shared by the helpers of one test and disposed after it.
 */
using System.Numerics;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Platform.Device;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Tests.Portals;

/// <summary>The gyroscope turns an object only while the object is the local user's in the shared presence.</summary>
public sealed class PlayerControlGyrscopeTests : IDisposable
{
    private readonly AppHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// The network view is added and its ownership set before the control, so the control finds
    /// both in place from its first update.
    /// </summary>
    private PlayerControlGyrscope Controlled(string name, bool mine)
    {
        var target = new GameObject(name);
        target.AddComponent<NetworkView>().IsMine = mine;
        return target.AddComponent<PlayerControlGyrscope>();
    }

    private void Face(float yaw, float pitch = 0f) => _harness.Device.Pose = new DevicePose(Vector3.Zero, yaw, pitch);

    [Fact]
    public void The_local_users_object_follows_the_devices_turn_and_another_visitors_stays()
    {
        Face(0);
        var own = Controlled("Own", mine: true);
        var other = Controlled("Other", mine: false);
        // An object with no network view counts as nobody's and must stay still too.
        var loose = new GameObject("NoView").AddComponent<PlayerControlGyrscope>();
        _harness.Host.Step(20);
        Assert.True(PlayerControlGyrscope.gyroAvaiable);
        // The yaw is read after the object has settled, because the test measures the change and
        // not the absolute heading.
        float startYaw = own.Transform.EulerAngles.Y;

        Face(90);
        _harness.Host.Step(20);
        Assert.Equal(90f, Math.Abs(Mathf.DeltaAngle(startYaw, own.Transform.EulerAngles.Y)), 1);
        Assert.Equal(Quaternion.Identity, other.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, loose.Transform.Rotation);

        // Detached, the object keeps its rotation through a further 90° turn. Attached again, it
        // takes up the device's attitude.
        own.DetachGyro();
        var held = own.Transform.Rotation;
        Face(180);
        _harness.Host.Step(20);
        Assert.Equal(held, own.Transform.Rotation);

        own.AttachGyro();
        _harness.Host.Step(20);
        Assert.NotEqual(held, own.Transform.Rotation);
    }

    [Fact]
    public void A_turn_is_half_way_each_frame_and_the_device_attitude_is_flipped_into_the_engine_frame()
    {
        // The conversion keeps x and y and negates z and w.
        Assert.Equal(new Quaternion(0.1f, 0.2f, -0.3f, -0.9f), PlayerControlGyrscope.ConvertRotation(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)));
        Face(0);
        var own = Controlled("Own", mine: true);
        _harness.Host.Step(30);
        var settled = own.Transform.Rotation;
        Face(40);
        _harness.Host.Step(1);
        float first = Rotation.Angle(settled, own.Transform.Rotation);
        _harness.Host.Step(30);
        // After one frame the object has made half of the 40° turn, 20°. Each further frame halves
        // what is left, so 30 more leave nothing measurable.
        Assert.Equal(20f, first, 1);
        Assert.Equal(40f, Rotation.Angle(settled, own.Transform.Rotation), 1);
    }
}
