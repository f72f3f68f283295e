/*
 * Draws one random colour on start and writes it to the material of the mesh on the same object,
 * with FromHsv turning the draw into red, green and blue; without a mesh or material nothing
 * happens.
 */
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Presence;

/// <summary>Gives its mesh a random colour when it starts: any hue, full saturation, brightness 0.5 to 1.</summary>
public sealed class PlayerRandomColor : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is not { Material: { } material }) return;
        material.Color = FromHsv(Random.Shared.NextSingle(), 1f, 0.5f + Random.Shared.NextSingle() * 0.5f);
    }

    /// <summary>
    /// Hue wraps, so 1.25 equals 0.25. With saturation and value 1, hue 0.25 gives h = 1.5, c = 1,
    /// x = 0.5, m = 0 and sector 1: (0.5, 1, 0).
    /// </summary>
    public static Color FromHsv(float hue, float saturation, float value)
    {
        float h = (hue - MathF.Floor(hue)) * 6f;
        float c = value * saturation;
        float x = c * (1f - MathF.Abs(h % 2f - 1f));
        float m = value - c;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, 1f);
    }
}
