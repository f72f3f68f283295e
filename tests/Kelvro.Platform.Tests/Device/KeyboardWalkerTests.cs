/*
 * Drives a simulated phone with keys and pointer through a headless host and checks the pose that
 * results. Walking needs a tracking AR session, so the first two tests install the device, build
 * the rig and step until tracking begins, while the last builds no rig and expects the phone to
 * stay put. Input is set between frames and takes effect as the host steps, so the order of set,
 * step and release matters.
 */
using System.Numerics;
using Kelvro.Engine.Input;
using Kelvro.Platform.AR;
using Kelvro.Platform.Device;

namespace Kelvro.Platform.Tests.Device;

public class KeyboardWalkerTests
{
    /// <summary>
    /// The expected metres are covered in one second, so they are also speeds: 1.4 m/s, or 3.5 m/s
    /// with shift held.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.W, false, 0f, 1.4f)]
    [InlineData(KeyCode.W, true, 0f, 3.5f)]
    [InlineData(KeyCode.S, false, 0f, -1.4f)]
    [InlineData(KeyCode.D, false, 1.4f, 0f)]
    [InlineData(KeyCode.A, false, -1.4f, 0f)]
    public void Keys_walk_along_the_ground_projected_axes(KeyCode key, bool shift, float expectedRight, float expectedForward)
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        TestDevice.BuildRig();
        TestDevice.Until(host, () => ArSession.State == ArSessionState.Tracking, 2);
        // Looking 40° down and facing 30° right of the session's +z: walking stays on the ground.
        platform.Device.Pose = new DevicePose(Vector3.Zero, 30f, 40f);
        var forward = platform.Device.Pose.GroundForward;
        var right = platform.Device.Pose.GroundRight;

        host.World.Input.SetKey(key, true);
        if (shift) host.World.Input.SetKey(KeyCode.LeftShift, true);
        host.RunFor(1.0);
        host.World.Input.SetKey(key, false);
        host.World.Input.SetKey(KeyCode.LeftShift, false);
        host.Step();

        var moved = platform.Device.Pose.Position;
        Assert.Equal(0f, moved.Y, 4);
        Assert.Equal(expectedForward, Vector3.Dot(moved, forward), 1);
        Assert.Equal(expectedRight, Vector3.Dot(moved, right), 1);
    }

    [Fact]
    public void Q_and_E_turn_and_the_right_mouse_button_turns_and_pitches_while_the_left_stays_the_touch()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        TestDevice.BuildRig();
        TestDevice.Until(host, () => ArSession.State == ArSessionState.Tracking, 2);
        var input = host.World.Input;

        input.SetKey(KeyCode.E, true);
        host.RunFor(0.5);
        input.SetKey(KeyCode.E, false);
        host.Step();
        // Half a second at 90° a second gives 45°; the upper bound leaves room for one more 0.02 s
        // frame, which adds 1.8°.
        Assert.InRange(platform.Device.Pose.Yaw, 44f, 47f);

        input.SetPointerPosition(new Vector2(100, 100));
        host.Step();
        input.SetButton(1, true);
        host.Step();
        // The drag is 50 across and 100 along y at 0.2° per unit: yaw gains 10° and pitch falls to
        // -20°, which looks up because positive pitch looks down.
        input.SetPointerPosition(new Vector2(150, 200));
        host.Step();
        input.SetButton(1, false);
        host.Step();
        Assert.InRange(platform.Device.Pose.Yaw, 54f, 57f);
        Assert.Equal(-20f, platform.Device.Pose.Pitch, 3);

        var before = platform.Device.Pose;
        input.SetButton(0, true);
        input.SetPointerPosition(new Vector2(300, 400));
        host.Step(2);
        Assert.Equal(before, platform.Device.Pose);
        Assert.Equal(1, input.TouchCount);
    }

    [Fact]
    public void Without_a_tracking_session_the_keys_do_not_walk()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        host.World.Input.SetKey(KeyCode.W, true);
        host.RunFor(1);
        Assert.Equal(Vector3.Zero, platform.Device.Pose.Position);
    }
}
