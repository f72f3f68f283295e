using Kelvro.Engine.Mathematics;
namespace Kelvro.Engine.Rendering;

/// <summary>
/// The colours of the two safe-area strips of the simulated phone screen, set by each screen (main thread).
/// A top colour of fully transparent black (all four components 0) means the screen is full screen: the status bar and
/// the top strip are hidden and the app draws under them. Any other top colour shows the status bar over the strip (a
/// transparent one lets the app show through). The window itself never changes mode.
/// </summary>
public static class SafeAreaColors
{
    /// <summary>Colour of the strip behind the status bar.</summary>
    public static Color TopColor
    {
        get => WorldRenderState.Current.TopColor;
        set => WorldRenderState.Current.TopColor = value;
    }

    /// <summary>Colour of the strip at the bottom (home-indicator area).</summary>
    public static Color BottomColor
    {
        get => WorldRenderState.Current.BottomColor;
        set => WorldRenderState.Current.BottomColor = value;
    }

    public static bool IsFullScreen => IsFullScreenColor(TopColor);

    /// <summary>Whether a top colour means full screen: fully transparent black.</summary>
    public static bool IsFullScreenColor(Color top) => top == Color.Clear;

    public static void Set(Color top, Color bottom)
    {
        TopColor = top;
        BottomColor = bottom;
    }
}
