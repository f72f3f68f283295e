using System.Numerics;
using Kelvro.Engine.Input;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Device;

/// <summary>
/// The desktop user's body while an AR session tracks: W/S walk along the camera's ground-projected forward, A/D along
/// its right, at the walking speed (Shift: running); Q/E turn; the right mouse button held turns with horizontal and
/// pitches with vertical mouse movement. The left button stays the touch. F1–F8 jump to the sites and registered
/// points, F9 to a place more than 500 m away, F10 loses tracking (a reset).
/// </summary>
public sealed class KeyboardWalker
{
    private const float MaxPitch = 85f;
    private readonly SimulatedDevice _device;

    public KeyboardWalker(SimulatedDevice device) => _device = device;

    public bool Enabled { get; set; } = true;

    public void Tick(InputState input, float deltaSeconds)
    {
        if (!Enabled) return;
        HandleJumps(input);
        if (_device.SessionState != AR.ArSessionState.Tracking) return;

        var pose = _device.Pose;
        float yaw = pose.Yaw, pitch = pose.Pitch;
        var s = _device.Settings;
        if (input.GetKey(KeyCode.Q)) yaw -= s.TurnSpeed * deltaSeconds;
        if (input.GetKey(KeyCode.E)) yaw += s.TurnSpeed * deltaSeconds;
        if (input.GetMouseButton(1))
        {
            yaw += input.MouseDelta.X * s.MouseSensitivity;
            // Screen y grows upwards: moving the mouse up looks up, which is a negative pitch.
            pitch = Math.Clamp(pitch - input.MouseDelta.Y * s.MouseSensitivity, -MaxPitch, MaxPitch);
        }

        var move = Vector3.Zero;
        var turned = pose with { Yaw = yaw };
        if (input.GetKey(KeyCode.W)) move += turned.GroundForward;
        if (input.GetKey(KeyCode.S)) move -= turned.GroundForward;
        if (input.GetKey(KeyCode.D)) move += turned.GroundRight;
        if (input.GetKey(KeyCode.A)) move -= turned.GroundRight;
        bool running = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (move != Vector3.Zero) move = move.Normalized() * (running ? s.RunSpeed : s.WalkSpeed) * deltaSeconds;

        _device.Pose = new DevicePose(pose.Position + move, Mathf.NormalizeAngle(yaw), pitch, pose.Roll);
    }

    private void HandleJumps(InputState input)
    {
        KeyCode[] keys = [KeyCode.F1, KeyCode.F2, KeyCode.F3, KeyCode.F4, KeyCode.F5, KeyCode.F6, KeyCode.F7, KeyCode.F8];
        var targets = _device.JumpTargets;
        for (int i = 0; i < keys.Length; i++)
        {
            if (!input.GetKeyDown(keys[i])) continue;
            if (i < targets.Count) _device.JumpTo(StandingNear(targets[i].Location));
        }
        if (input.GetKeyDown(KeyCode.F9)) _device.JumpTo(_device.RemotePlace);
        if (input.GetKeyDown(KeyCode.F10)) _device.ResetSession();
    }

    /// <summary>A few metres south of a site, so its marker stands ahead when facing north.</summary>
    private static GeoCoordinate StandingNear(GeoCoordinate site) => SessionGeodesy.Destination(site, 8, 180);
}
