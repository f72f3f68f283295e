/*
 * Turns the state a PageWindow holds into UI objects under one frame, keeping no choice or posting
 * state of its own. The window calls ShowLoading when a load starts and then ShowPage or
 * ShowError, and each of them clears the previous content first. A click on an option goes to the
 * window's Choose, which records the value and comes back through ShowChoices to repaint; the
 * submit button takes the same way round through Submit. The window must have set its Page and
 * Choices before ShowPage, because that ends by painting from them.
 */
using System.Globalization;
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.Platform.WebView;

/// <summary>
/// Draws a <see cref="PageWindow"/>'s page on its canvas: the title, one row of options per section (text chips or
/// colour swatches, the chosen one marked) and the submit button, inside the window's margins; a loading or error
/// line while there is no page. Rebuilt for each page.
/// </summary>
internal sealed class PageWindowView : Behaviour
{
    private static readonly Color Ground = Color.FromHex("#FFFFFF"), Ink = Color.FromHex("#1C1B22"), Muted = Color.FromHex("#6B6A75"),
        Chip = Color.FromHex("#EEEDF3"), Chosen = Color.FromHex("#38197A"), OnChosen = Color.FromHex("#FFFFFF");

    /// <summary>
    /// In canvas units; a colour swatch is also this wide, so its corner radius of half the height,
    /// 60, makes it a circle.
    /// </summary>
    private const float ChipHeight = 120;

    /// <summary>
    /// Assigned by the window only after AddComponent returns, so Awake must not read it.
    /// </summary>
    public PageWindow window = null!;

    private RectTransform _frame = null!;
    private GameObject? _content;
    private Text _status = null!;
    /// <summary>
    /// One entry per option drawn, so ShowChoices can repaint without rebuilding; Label is null for
    /// a colour swatch.
    /// </summary>
    private readonly List<(string Section, string Value, Image Image, Text? Label, bool Colour)> _options = new();
    private Text? _submitLabel;
    private Button? _submit;

    /// <summary>
    /// Builds what outlives a page: the frame and the status line. The Canvas must already be on
    /// the object, and SetMargins relies on the frame made here.
    /// </summary>
    protected override void Awake()
    {
        var rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        rect.Stretch();
        GameObject.GetComponent<Canvas>()!.OverrideSorting = true;
        var frame = new GameObject("Page", Transform);
        _frame = frame.AddComponent<RectTransform>();
        _frame.Stretch();
        frame.AddComponent<Image>().Color = Ground;
        frame.AddComponent<RectMask>();
        _status = Label("Status", frame.Transform, 42, Muted);
        var statusRect = _status.GameObject.GetComponent<RectTransform>()!;
        statusRect.Stretch();
        _status.Alignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// Screen pixels are divided by the canvas scale to get canvas units: at scale 2, a left margin
    /// of 100 becomes 50. Right and top are negated because OffsetMax is measured from the frame's
    /// upper right anchor, where inward is negative. A scale that is not positive counts as 1.
    /// </summary>
    public void SetMargins(int left, int top, int right, int bottom)
    {
        var canvas = GameObject.GetComponent<Canvas>()!;
        float f = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        _frame.OffsetMin = new Vector2(left / f, bottom / f);
        _frame.OffsetMax = new Vector2(-right / f, -top / f);
    }

    public void ShowLoading()
    {
        Clear();
        _status.GameObject.SetActive(true);
        _status.Value = "…";
    }

    /// <summary>
    /// Shows a fixed text; the reason stays in the window's Error and the log.
    /// </summary>
    public void ShowError()
    {
        Clear();
        _status.GameObject.SetActive(true);
        _status.Value = "This page could not be loaded.";
    }

    public void ShowPage(WebPage page)
    {
        Clear();
        _status.GameObject.SetActive(false);
        _content = new GameObject("Content", _frame.Transform);
        var content = _content.AddComponent<RectTransform>();
        content.Stretch(48, 48, 48, 48);
        // Distance down from the content's top, negated when placed. A section takes 56 + 120 + 24
        // = 200, so the first label sits at 120, its chips at 176 and the second label at 320.
        float y = 0;
        var title = Label("Title", _content.Transform, 60, Ink);
        title.FontStyle = FontStyle.Bold;
        Place(title.GameObject, y, 110);
        title.Value = page.Title;
        y += 120;
        foreach (var section in page.Sections)
        {
            var label = Label(section.Name + " label", _content.Transform, 38, Muted);
            label.Value = section.Label;
            Place(label.GameObject, y, 50);
            y += 56;
            float x = 0, size = section.IsColour ? ChipHeight : 0;
            foreach (var option in section.Options)
            {
                // Text width is estimated from the character count: 6 characters give 196 and are
                // raised to 200, while 10 give 300, so the next chip starts 324 further right.
                float width = section.IsColour ? size : Math.Max(200, 40 + 26 * (option.Label ?? option.Value).Length);
                var chip = new GameObject(section.Name + "/" + option.Value, _content.Transform);
                var rect = chip.AddComponent<RectTransform>();
                rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
                rect.Pivot = new Vector2(0, 1);
                rect.AnchoredPosition = new Vector2(x, -y);
                rect.SizeDelta = new Vector2(width, ChipHeight);
                var image = chip.AddComponent<Image>();
                image.CornerRadius = section.IsColour ? ChipHeight / 2 : 36;
                Text? text = null;
                if (!section.IsColour)
                {
                    text = Label("Label", chip.Transform, 38, Ink);
                    text.GameObject.GetComponent<RectTransform>()!.Stretch();
                    text.Alignment = TextAnchor.MiddleCenter;
                    text.Value = option.Label ?? option.Value;
                }
                var button = chip.AddComponent<Button>();
                button.TargetGraphic = image;
                string s = section.Name, v = option.Value;
                button.OnClick.AddListener(() => window.Choose(s, v));
                _options.Add((s, v, image, text, section.IsColour));
                x += width + 24;
            }
            y += ChipHeight + 24;
        }
        if (page.Submit is { } submit)
        {
            // Anchored to the bottom edge at full content width, so its place does not depend on
            // how far the sections reach.
            var go = new GameObject("Submit", _content.Transform);
            var rect = go.AddComponent<RectTransform>();
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(1, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.SizeDelta = new Vector2(0, 144);
            var image = go.AddComponent<Image>();
            image.Color = Chosen;
            image.CornerRadius = 24;
            _submit = go.AddComponent<Button>();
            _submit.TargetGraphic = image;
            _submit.OnClick.AddListener(() => _ = window.Submit());
            _submitLabel = Label("Label", go.Transform, 44, OnChosen);
            _submitLabel.GameObject.GetComponent<RectTransform>()!.Stretch();
            _submitLabel.Alignment = TextAnchor.MiddleCenter;
            _submitLabel.FontStyle = FontStyle.Bold;
        }
        // The chips have no colour and the submit button no text until this runs.
        ShowChoices();
    }

    /// <summary>Marks the chosen options and the submit button's state.</summary>
    public void ShowChoices()
    {
        foreach (var (section, value, image, label, colour) in _options)
        {
            // Section and value are compared by exact case, as the window stores them.
            bool chosen = window.Choices.TryGetValue(section, out var c) && c == value;
            if (colour)
            {
                // A swatch must keep its own colour, so size marks the choice: 120 becomes 134.4
                // when chosen and 105.6 otherwise. The pivot is the upper left corner, so the
                // extra 14.4 stays within the 24 gap. A value that does not parse as a colour gets
                // the plain chip colour.
                image.Color = Color.TryParseHex(value, out var swatch) ? swatch : Chip;
                image.Transform.LocalScale = new Vector3(chosen ? 1.12f : 0.88f);
            }
            else
            {
                image.Color = chosen ? Chosen : Chip;
                if (label is not null) label.Color = chosen ? OnChosen : Ink;
            }
        }
        if (_submitLabel is not null && window.Page?.Submit is { } submit)
        {
            // Without a busy text the label stays as it is during a post, and only the disabled
            // button shows it.
            _submitLabel.Value = window.IsPosting ? submit.Busy ?? submit.Label : submit.Label;
            _submit!.Interactable = !window.IsPosting;
        }
    }

    /// <summary>
    /// The references go together with the objects, so a ShowChoices call before the next page
    /// finds nothing to paint. The frame and status line stay.
    /// </summary>
    private void Clear()
    {
        if (_content is not null) Destroy(_content);
        _content = null;
        _options.Clear();
        _submit = null;
        _submitLabel = null;
    }

    /// <summary>
    /// Stretches an object across its parent's width, with its top edge the given distance below
    /// the parent's top.
    /// </summary>
    private static void Place(GameObject go, float top, float height)
    {
        var rect = go.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, -top);
        rect.SizeDelta = new Vector2(0, height);
    }

    private static Text Label(string name, Transform parent, float size, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleLeft;
        // The text lies over its button's image and must not take the clicks meant for it.
        text.RaycastTarget = false;
        return text;
    }
}
