using Kelvro.Engine.Mathematics;

namespace Kelvro.App.UI;

/// <summary>The app's colours by name; screens use only these.</summary>
public static class Palette
{
    /// <summary>The brand colour: filled buttons, the selected tab's label.</summary>
    public static readonly Color Brand = Color.FromBytes(56, 25, 122);

    /// <summary>A pressed filled button.</summary>
    public static readonly Color BrandPressed = Color.FromBytes(40, 16, 92);

    /// <summary>The brand colour faint, behind selected items and icons.</summary>
    public static readonly Color BrandSoft = Color.FromBytes(56, 25, 122, 28);

    /// <summary>An unselected tab's label and icon.</summary>
    public static readonly Color TabOff = Color.FromBytes(145, 146, 148);

    /// <summary>The dark ground of the loading and AR overlays.</summary>
    public static readonly Color DarkGround = Color.FromHex("#101C2A");

    /// <summary>The light ground of panels.</summary>
    public static readonly Color LightGround = Color.FromHex("#F6F5FA");

    /// <summary>Cards, bars, sheets and popups.</summary>
    public static readonly Color Surface = Color.White;

    /// <summary>Thin separators and outlines.</summary>
    public static readonly Color Divider = Color.FromHex("#E4E2EC");

    public static readonly Color Text = Color.FromHex("#1C1B22");

    /// <summary>Secondary lines and captions.</summary>
    public static readonly Color TextMuted = Color.FromHex("#6B6A75");

    /// <summary>Text on the brand colour or a dark ground.</summary>
    public static readonly Color TextOnDark = Color.White;

    /// <summary>Coins and highlights.</summary>
    public static readonly Color Accent = Color.FromHex("#E8B04A");

    public static readonly Color Error = Color.FromHex("#D64545");

    public static readonly Color Success = Color.FromHex("#2E9D5B");

    /// <summary>The dimmed backdrop behind popups and sheets.</summary>
    public static readonly Color Scrim = new(0, 0, 0, 0.5f);

    /// <summary>The soft shadow under cards.</summary>
    public static readonly Color Shadow = new(0, 0, 0, 0.10f);

    /// <summary>The safe-area colour that asks for full screen.</summary>
    public static readonly Color FullScreen = Color.Clear;
}
