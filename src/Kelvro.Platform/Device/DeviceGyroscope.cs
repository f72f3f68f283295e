using System.Numerics;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Device;

/// <summary>
/// The gyroscope's attitude in the sensor's right-handed frame, relative to the session's start. An app turns it into
/// the camera's rotation as phone apps do: Euler(90, 0, 0) × (x, y, −z, −w) of the attitude.
/// </summary>
public sealed class DeviceGyroscope
{
    private static readonly Quaternion SensorToCamera = Rotation.Euler(90, 0, 0);
    private readonly SimulatedDevice _device;

    internal DeviceGyroscope(SimulatedDevice device) => _device = device;

    public bool Available => true;

    public bool Enabled { get; set; }

    public Quaternion Attitude
    {
        get
        {
            var q = Quaternion.Inverse(SensorToCamera) * _device.Pose.Rotation;
            return new Quaternion(q.X, q.Y, -q.Z, -q.W);
        }
    }
}
