namespace Kelvro.App.UI;

/// <summary>Gaps, radii and sizes in reference pixels, on the 12-pixel grid.</summary>
public static class Metrics
{
    public const float GapSmall = 24;
    public const float Gap = 36;
    public const float GapLarge = 48;
    public const float Margin = 48;

    /// <summary>The least height of anything that takes a tap.</summary>
    public const float TouchTarget = 132;

    public const float ButtonRadius = 24;
    public const float CardRadius = 32;
    public const float SheetRadius = 48;
    public const float GrabberWidth = 120;
    public const float GrabberHeight = 12;

    public const float TopBarStripHeight = 132;
    public const float BottomBarHeight = 192;
    public const float IconSize = 72;
}
