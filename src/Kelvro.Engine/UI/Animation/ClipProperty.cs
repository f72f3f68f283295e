using Kelvro.Engine.Mathematics;
namespace Kelvro.Engine.UI.Animation;

public enum ClipProperty
{
    /// <summary>The rect transform's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>The local scale (x, y, z).</summary>
    Scale,
    /// <summary>The canvas group's alpha, or else the graphic's (x).</summary>
    Alpha,
    /// <summary>The graphic's colour (r, g, b, a).</summary>
    Color,
}
