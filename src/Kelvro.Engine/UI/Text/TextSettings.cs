namespace Kelvro.Engine.UI.Text;

/// <summary>What the generator needs to lay out a text in a rectangle of <see cref="Width"/> by <see cref="Height"/> reference units.</summary>
public readonly record struct TextSettings(
    FontFamily Family,
    float FontSize,
    FontStyle Style,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    float LineSpacing,
    bool RichText,
    float Width,
    float Height);
