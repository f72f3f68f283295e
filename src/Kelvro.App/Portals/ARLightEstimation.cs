using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Runtime;
using Kelvro.Platform.AR;

namespace Kelvro.App.Portals;

/// <summary>
/// Lights the scene as the AR camera sees the room: each camera frame's estimate sets the light's intensity, its colour
/// (the estimate over π, in gamma space) and its direction, and the ambient light from the harmonics' constant band.
/// Values a frame lacks leave the light as it was. Keeps the screen awake.
/// </summary>
public sealed class ARLightEstimation : Behaviour
{
    /// <summary>Harmonics come as nine coefficients per channel, red, green then blue.</summary>
    public const int CoefficientsPerChannel = 9;

    // Y00, the constant band's basis value: the coefficient times it is the radiance from every direction.
    private const float BandZero = 0.2820948f;

    public ArCameraManager? arCameraManager;
    public Transform? myTransform;
    public Light? currentLight;

    protected override void Awake()
    {
        World.Current.App.SleepTimeout = AppEnvironment.NeverSleep;
        myTransform = Transform;
        currentLight = GetComponent<Light>();
    }

    private ArCameraManager? _listening;

    protected override void OnEnable() => Listen();

    // A scene builder sets the camera manager after adding the component, once it has been enabled.
    protected override void Start() => Listen();

    protected override void OnDisable()
    {
        if (_listening is not null) _listening.FrameReceived -= FrameChanged;
        _listening = null;
    }

    private void Listen()
    {
        if (_listening is not null || arCameraManager is null) return;
        _listening = arCameraManager;
        _listening.FrameReceived += FrameChanged;
    }

    public void FrameChanged(ArLightEstimation estimate)
    {
        if (estimate.AmbientSphericalHarmonics is { Length: >= 3 * CoefficientsPerChannel } sh)
            RenderSettings.AmbientLight = new Color(sh[0] * BandZero, sh[CoefficientsPerChannel] * BandZero, sh[2 * CoefficientsPerChannel] * BandZero);
        if (currentLight is null) return;
        if (estimate.AverageMainLightBrightness is { } brightness) currentLight.Intensity = brightness;
        if (estimate.MainLightColor is { } colour)
        {
            var c = colour / MathF.PI;
            currentLight.Color = new Color(ToGamma(c.X), ToGamma(c.Y), ToGamma(c.Z));
        }
        if (estimate.MainLightDirection is { } direction && myTransform is not null && direction != Vector3.Zero)
            myTransform.Rotation = Rotation.LookRotation(direction);
    }

    /// <summary>Linear to sRGB gamma.</summary>
    public static float ToGamma(float linear)
    {
        if (linear <= 0f) return 0f;
        return linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
    }
}
