using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Controls;
using Color = Kelvro.Engine.Mathematics.Color;

namespace Kelvro.App.Events;

/// <summary>
/// The state rule and the colours shared by the location boards and the location detail sheet, and the drawing of their
/// counts: localized texts with the variable "counter" whose colour markup is removed in the unusable states.
/// </summary>
public static class LocationLook
{
    public static readonly Color GreyTint = Color.FromBytes(214, 214, 216, 122);
    public static readonly Color GreyText = Color.FromBytes(86, 87, 88);
    public static readonly Color DarkText = Color.FromBytes(24, 24, 25);
    public static readonly Color TokenOrange = Color.FromBytes(249, 179, 0);
    public static readonly Color PortalPurple = Color.FromBytes(56, 25, 122);
    public static readonly Color White = Color.White;

    public const string TokenMarkup = "<color=#EFA700>";
    public const string PortalMarkup = "<color=#38197A>";
    public const string CloseMarkup = "</color>";

    /// <summary>
    /// The state at <paramref name="utcNow"/>: waiting outside the collect window (both ends excluded), then the
    /// participant's limit, then the location's tokens. A statistic without a remaining count reads as none left.
    /// </summary>
    public static LocationState Choose(KEvent kEvent, Statistic? statistic, int userDailyCount, DateTimeOffset utcNow)
    {
        if (!(kEvent.start < utcNow && utcNow < kEvent.end)) return LocationState.WaitForCollectionHour;
        if (userDailyCount <= 0) return LocationState.FullLimit;
        if ((statistic?.remaining?.zebCount ?? 0) <= 0) return LocationState.SoldOut;
        return LocationState.Open;
    }

    public static DateTimeOffset UtcNow => new(Time.UtcNow, TimeSpan.Zero);

    /// <summary>Sets "counter" and draws the count: dark with its markup when open, else grey with the markup removed.</summary>
    public static void Count(Transform? node, int counter, bool open, string markup)
    {
        if (node?.GameObject.GetComponent<LocalizedText>() is not { } localized) return;
        LocalizationUtility.UpdateIntValueReference(localized, "counter", counter);
        localized.Render();
        if (node.GameObject.GetComponent<Text>() is not { } text) return;
        text.Color = open ? DarkText : GreyText;
        if (!open) text.Value = StripMarkup(text.Value, markup);
    }

    public static string StripMarkup(string value, string markup) =>
        value.Replace(markup, string.Empty, StringComparison.Ordinal).Replace(CloseMarkup, string.Empty, StringComparison.Ordinal);

    public static void Tint(Transform? node, Color color)
    {
        if (node?.GameObject.GetComponent<Image>() is { } image) image.Color = color;
        else if (node?.GameObject.GetComponent<Text>() is { } text) text.Color = color;
    }

    public const int SpriteSize = 64, SpriteRadius = 24;

    /// <summary>A rounded button face of one colour, sliced so its corners keep their radius at any size.</summary>
    public static Sprite ButtonSprite(string name, Color color)
    {
        var pixels = new byte[SpriteSize * SpriteSize * 4];
        for (int y = 0; y < SpriteSize; y++)
        for (int x = 0; x < SpriteSize; x++)
        {
            // Distance outside the rounded rectangle, for a one-pixel soft edge.
            float dx = Math.Max(Math.Max(SpriteRadius - x - 0.5f, x + 0.5f - (SpriteSize - SpriteRadius)), 0);
            float dy = Math.Max(Math.Max(SpriteRadius - y - 0.5f, y + 0.5f - (SpriteSize - SpriteRadius)), 0);
            float coverage = Math.Clamp(SpriteRadius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
            int i = (y * SpriteSize + x) * 4;
            pixels[i] = (byte)(color.R * 255);
            pixels[i + 1] = (byte)(color.G * 255);
            pixels[i + 2] = (byte)(color.B * 255);
            pixels[i + 3] = (byte)(color.A * coverage * 255);
        }
        return Sprite.FromPixels(name, SpriteSize, SpriteSize, pixels, new System.Numerics.Vector4(SpriteRadius));
    }

    /// <summary>The localized text's key of the child (or of its "Text" child).</summary>
    public static void Key(Transform? node, string key)
    {
        var localized = node?.GameObject.GetComponent<LocalizedText>() ?? node?.Find("Text")?.GameObject.GetComponent<LocalizedText>();
        localized?.SetReference(Kelvro.App.UI.UiKit.StringTable, key);
    }
}
