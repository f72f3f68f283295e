using System.Numerics;

namespace Kelvro.Engine.UI;

/// <summary>
/// Scales a canvas laid out at a reference resolution to the screen, matching the width, the height or a blend of both
/// (0 width, 1 height, blended on a logarithmic scale). By default the match follows the screen's shape: height when the
/// screen's height over width is below 1.7 (wider than a tall phone), width otherwise.
/// </summary>
public sealed class CanvasScaler : Core.Component
{
    private float _match;

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Whether <see cref="MatchWidthOrHeight"/> is chosen from the screen's aspect; setting the match clears it.</summary>
    public bool MatchByAspect { get; set; } = true;

    public float MatchWidthOrHeight
    {
        get => _match;
        set
        {
            _match = Math.Clamp(value, 0f, 1f);
            MatchByAspect = false;
        }
    }

    /// <summary>1 (match height) when height / width is strictly below 1.7, else 0 (match width).</summary>
    public static float MatchForAspect(float width, float height) => width > 0 && height / width < 1.7f ? 1f : 0f;

    public float EffectiveMatch(float width, float height) => MatchByAspect ? MatchForAspect(width, height) : _match;

    /// <summary>Pixels per reference unit on a screen of the given size.</summary>
    public float ScaleFactorFor(float width, float height)
    {
        if (width <= 0 || height <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float logW = MathF.Log2(width / ReferenceResolution.X);
        float logH = MathF.Log2(height / ReferenceResolution.Y);
        float m = EffectiveMatch(width, height);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }
}
