using System.Numerics;

namespace Kelvro.Platform.Device;

/// <summary>
/// The phone's compass as a portrait phone reports it: the azimuth of the phone's top edge projected on the ground, so
/// it follows the camera while the phone looks down and turns by 180° once it tilts back to look up. Bias and noise
/// from the settings are added; with the phone exactly upright the camera's direction is used.
/// </summary>
public sealed class DeviceCompass
{
    private readonly SimulatedDevice _device;
    private double _noise;

    internal DeviceCompass(SimulatedDevice device) => _device = device;

    /// <summary>Switched on by the app before it reads headings; readings are 0 while off.</summary>
    public bool Enabled { get; set; }

    /// <summary>Degrees from true north, clockwise, in [0, 360).</summary>
    public double TrueHeading => Enabled ? Normalize(PhysicalAzimuth() + _device.Settings.CompassBias + _noise) : 0;

    /// <summary>No declination is simulated: magnetic north is true north.</summary>
    public double MagneticHeading => TrueHeading;

    /// <summary>The error the compass claims, degrees.</summary>
    public double HeadingAccuracy => Enabled ? Math.Max(1, 2 * _device.Settings.CompassNoise + Math.Abs(_device.Settings.CompassBias)) : 0;

    /// <summary>Draws a new sensor error; the device does it once per frame.</summary>
    internal void Sample(Func<double> gaussian) => _noise = _device.Settings.CompassNoise > 0 ? gaussian() * _device.Settings.CompassNoise : 0;

    /// <summary>The noiseless azimuth of the phone's top edge.</summary>
    internal double PhysicalAzimuth()
    {
        var pose = _device.Pose;
        var top = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var ground = new Vector3(top.X, 0, top.Z);
        if (ground.LengthSquared() < 1e-6f) ground = Vector3.Transform(Vector3.UnitZ, pose.Rotation) with { Y = 0 };
        return _device.Frame.BearingOf(ground);
    }

    private static double Normalize(double degrees) => (degrees % 360 + 360) % 360;
}
