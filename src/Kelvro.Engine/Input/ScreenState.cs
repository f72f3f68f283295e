namespace Kelvro.Engine.Input;

/// <summary>The drawing surface in pixels: the window's client area, or a fixed size headless (450×800, the window's default).</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 450;

    public int Height { get; set; } = 800;

    public float Dpi { get; set; } = 96f;

    /// <summary>Height in pixels of the simulated status bar at the top; 0 while the app is full screen.</summary>
    public int StatusBarHeight { get; set; }

    /// <summary>Height in pixels the status bar has while shown, also while the app is full screen.</summary>
    public int ShownStatusBarHeight { get; set; }

    /// <summary>Height in pixels of the bottom safe-area strip.</summary>
    public int BottomInset { get; set; }
}
