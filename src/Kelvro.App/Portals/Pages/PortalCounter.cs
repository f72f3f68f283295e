using System.Globalization;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals.Pages;

/// <summary>
/// The content counters of the landing and site detail pages: a count with its single or plural label, dark on brown when
/// there is something, the single label alone in grey when there is nothing.
/// </summary>
public static class PortalCounter
{
    public static readonly Color OnText = Color.FromBytes(24, 24, 15);
    public static readonly Color OnImage = Color.FromBytes(126, 73, 30);
    public static readonly Color OffText = Color.FromBytes(86, 87, 88);
    public static readonly Color OffImage = Color.FromBytes(145, 146, 148);

    public static (string Text, Color TextColor, Color ImageColor) Format(int n, string single, string plural) => n >= 1
        ? (n.ToString(CultureInfo.InvariantCulture) + " " + (n > 1 ? plural : single), OnText, OnImage)
        : (single, OffText, OffImage);

    /// <summary>Writes a counter into its text and the image of the text's parent object.</summary>
    public static void Apply(Text? counter, int n, string single, string plural)
    {
        if (counter is null) return;
        var (text, textColor, imageColor) = Format(n, single, plural);
        counter.Value = text;
        counter.Color = textColor;
        if (counter.Transform.Parent?.GameObject.GetComponent<Image>() is { } image) image.Color = imageColor;
    }
}
