using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.UI.Text;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// A text in its rectangle: rich-text subset (b, i, color, size), alignment, wrapping, vertical overflow and best fit between
/// <see cref="ResizeTextMinSize"/> and <see cref="ResizeTextMaxSize"/>, whose chosen size <see cref="FontSizeUsedForBestFit"/> reads back.
/// A text not shown whole at its size (a line hidden by truncation, or a word broken inside) shrinks, down to
/// <see cref="AutoSizeMin"/>; if it still is not, it wraps as it can and its last shown line ends with an ellipsis.
/// Sizes are in reference units (an em). The layout is recomputed when the text, its settings or its rectangle change.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = string.Empty;
    private float _fontSize = 40;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private float? _autoSizeMin;
    private string? _fontFamily;
    private TextLayout? _layout;
    private TextSettings _layoutKey;
    private string? _layoutText;

    public string Value
    {
        get => _text;
        set => Change(ref _text, value ?? string.Empty);
    }

    public float FontSize { get => _fontSize; set => Change(ref _fontSize, MathF.Max(1, value)); }
    public FontStyle FontStyle { get => _fontStyle; set => Change(ref _fontStyle, value); }
    public TextAnchor Alignment { get => _alignment; set => Change(ref _alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set => Change(ref _horizontal, value); }
    public VerticalWrapMode VerticalOverflow { get => _vertical; set => Change(ref _vertical, value); }
    public float LineSpacing { get => _lineSpacing; set => Change(ref _lineSpacing, value); }
    public bool SupportRichText { get => _richText; set => Change(ref _richText, value); }
    public bool ResizeTextForBestFit { get => _bestFit; set => Change(ref _bestFit, value); }
    public int ResizeTextMinSize { get => _minSize; set => Change(ref _minSize, Math.Max(1, value)); }
    public int ResizeTextMaxSize { get => _maxSize; set => Change(ref _maxSize, Math.Max(1, value)); }

    /// <summary>
    /// The smallest size a text that does not fit shrinks to (without best fit; with it, <see cref="ResizeTextMinSize"/>);
    /// unset, three quarters of <see cref="FontSize"/>.
    /// </summary>
    public float? AutoSizeMin { get => _autoSizeMin; set => Change(ref _autoSizeMin, value); }

    /// <summary>A family registered in <see cref="FontLibrary"/>; null for the default family.</summary>
    public string? FontFamily { get => _fontFamily; set => Change(ref _fontFamily, value); }

    /// <summary>The font library measuring and drawing this text (the bundled one unless replaced).</summary>
    public FontLibrary Fonts { get; set; } = FontLibrary.Default;

    /// <summary>The size the text is laid out at: the best-fit choice with best fit on, else <see cref="FontSize"/>.</summary>
    public float FontSizeUsedForBestFit => Layout.FontSize;

    /// <summary>The current layout in the element's rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            var size = RectTransform.Size;
            var key = Settings(size.X, size.Y);
            if (_layout is null || !ReferenceEquals(_layoutText, _text) || _layoutKey != key)
            {
                _layout = _bestFit ? TextGenerator.GenerateBestFit(_text, key, _minSize, _maxSize)
                    : TextGenerator.GenerateFitted(_text, key, MathF.Min(_fontSize, _autoSizeMin ?? _fontSize * 0.75f));
                _layoutKey = key;
                _layoutText = _text;
            }
            return _layout;
        }
    }

    /// <summary>The text as shown, without rich-text tags.</summary>
    public string PlainText => _richText ? RichText.StripTags(_text) : _text;

    public float MinWidth => 0;

    public float PreferredWidth =>
        TextGenerator.Generate(_text, Settings(float.MaxValue / 4, float.MaxValue / 4) with { HorizontalOverflow = HorizontalWrapMode.Overflow }).Width;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight =>
        TextGenerator.Generate(_text, Settings(RectTransform.Size.X, float.MaxValue / 4) with { VerticalOverflow = VerticalWrapMode.Overflow }).Height;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    private TextSettings Settings(float width, float height) =>
        new(Fonts.Family(_fontFamily), _fontSize, _fontStyle, _alignment, _horizontal, _vertical, _lineSpacing, _richText, width, height);

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layout = null;
        SetLayoutDirty();
    }
}
