using System.Numerics;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Device;

/// <summary>
/// The gyroscope's attitude in the sensor's right-handed frame, referred to true north and gravity (not to the AR
/// session, so a tracking reset does not move it). An app turns it into the camera's rotation as phone apps do:
/// Euler(90, 0, 0) × (x, y, −z, −w) of the attitude gives the rotation whose yaw is the true heading.
/// </summary>
public sealed class DeviceGyroscope
{
    private static readonly Quaternion SensorToCamera = Rotation.Euler(90, 0, 0);
    private readonly SimulatedDevice _device;

    internal DeviceGyroscope(SimulatedDevice device) => _device = device;

    public bool Available => true;

    /// <summary>Switched on by the app before it reads the attitude; the attitude is the identity while off.</summary>
    public bool Enabled { get; set; }

    public Quaternion Attitude
    {
        get
        {
            if (!Enabled) return Quaternion.Identity;
            var earth = Rotation.AxisAngle(Vectors.Up, (float)_device.Frame.Heading) * _device.Pose.Rotation;
            var q = Quaternion.Inverse(SensorToCamera) * earth;
            return new Quaternion(q.X, q.Y, -q.Z, -q.W);
        }
    }
}
