using System.Numerics;

namespace Kelvro.Platform.AR;

/// <summary>
/// The light the AR framework estimates from a camera frame: average brightness, the main light's colour (linear, with
/// white at π), its direction of travel in the rig's space, and no ambient harmonics. Values a frame lacks are null.
/// </summary>
public sealed record ArLightEstimation(float? AverageBrightness, Vector3? MainLightColor, Vector3? MainLightDirection, float[]? AmbientSphericalHarmonics);
