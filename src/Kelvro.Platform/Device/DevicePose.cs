using System.Numerics;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Device;

/// <summary>
/// The phone's pose in AR session space, as the AR camera's local pose under the rig: position in metres, yaw about +y
/// (clockwise from above), pitch (positive looks down) and roll, in degrees.
/// </summary>
public readonly record struct DevicePose(Vector3 Position, float Yaw, float Pitch, float Roll = 0f)
{
    public Quaternion Rotation => Kelvro.Engine.Mathematics.Rotation.Euler(Pitch, Yaw, Roll);

    /// <summary>The forward direction with its vertical part removed (walking direction).</summary>
    public Vector3 GroundForward => new(MathF.Sin(Yaw * Mathf.Deg2Rad), 0f, MathF.Cos(Yaw * Mathf.Deg2Rad));

    public Vector3 GroundRight => new(MathF.Cos(Yaw * Mathf.Deg2Rad), 0f, -MathF.Sin(Yaw * Mathf.Deg2Rad));
}
