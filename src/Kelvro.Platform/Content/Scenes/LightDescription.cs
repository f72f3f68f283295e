/*
 * Carries one light from the scene JSON to its factory, which parses the type name as a LightType.
 */
using Kelvro.Engine.Mathematics;
namespace Kelvro.Platform.Content.Scenes;

/// <summary>A directional, point or ambient light.</summary>
public sealed record LightDescription(string Type, ContentColor Color, float Intensity, float Range) : ComponentDescription(ComponentKinds.Light)
{
    public static readonly IReadOnlyList<string> Types = ["directional", "point", "ambient"];
}
