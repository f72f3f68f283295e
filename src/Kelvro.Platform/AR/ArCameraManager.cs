using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Platform.Device;

namespace Kelvro.Platform.AR;

/// <summary>
/// The AR camera's frames: while the session tracks, once per frame, <see cref="FrameReceived"/> carries the light
/// estimation. The simulated light is constant: the settings' brightness and a sun high in the south-west, fixed on
/// the Earth (so its direction in session space follows the session's heading).
/// </summary>
public sealed class ArCameraManager : Behaviour
{
    private const double SunAzimuth = 210, SunElevation = 55;

    public event Action<ArLightEstimation>? FrameReceived;

    public bool LightEstimationEnabled { get; set; } = true;

    protected override void Update()
    {
        var device = DevicePlatform.Current.Device;
        if (device.SessionState != ArSessionState.Tracking || FrameReceived is null) return;
        FrameReceived.Invoke(LightEstimationEnabled ? Estimate(device) : new ArLightEstimation(null, null, null, null));
    }

    internal static ArLightEstimation Estimate(SimulatedDevice device)
    {
        double yaw = (SunAzimuth - device.Frame.Heading) * Math.PI / 180, elevation = SunElevation * Math.PI / 180;
        var towardsSun = new Vector3((float)(Math.Sin(yaw) * Math.Cos(elevation)), (float)Math.Sin(elevation), (float)(Math.Cos(yaw) * Math.Cos(elevation)));
        var color = new Vector3(1f, 0.96f, 0.9f) * MathF.PI;
        return new ArLightEstimation(device.Settings.LightBrightness, color, -towardsSun, null);
    }
}
