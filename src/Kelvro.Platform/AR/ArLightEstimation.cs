using System.Numerics;

namespace Kelvro.Platform.AR;

/// <summary>
/// The light the AR framework estimates from a camera frame: the main light's average brightness, its colour (linear, with
/// white at π), its direction of travel in the rig's space, and no ambient harmonics. Values a frame lacks are null.
/// </summary>
public sealed record ArLightEstimation(float? AverageMainLightBrightness, Vector3? MainLightColor, Vector3? MainLightDirection, float[]? AmbientSphericalHarmonics);
