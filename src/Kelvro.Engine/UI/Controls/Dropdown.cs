/*
 * Keeps a chosen index into a list of options and shows that option's text in a caption. A tap
 * calls Show, which builds a blocker and a list of item buttons under the root canvas; an item's
 * click goes through Choose, which sets the value and then closes both. Changes to the index
 * through either setter pass through Set, which clamps, refreshes the caption and only then
 * notifies. Code that edits Options directly must call RefreshShownValue to update the caption.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Layout;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// A control showing the chosen option; a tap opens the list of options. The list is built on its own canvas on the front
/// sorting layer with order <see cref="ListSortingOrder"/>, so it draws (and takes touches) above everything, popups included,
/// with a transparent blocker beneath it that closes the list when tapped outside. Choosing an option sets <see cref="Value"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public const int ListSortingOrder = 30000;
    private int _value;
    private GameObject? _list, _blocker;

    public List<DropdownOption> Options { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    public UiEvent<int> OnValueChanged { get; } = new();

    public float ItemHeight { get; set; } = 110;
    public float FontSize { get; set; } = 44;
    public Color ListColor { get; set; } = Color.White;
    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color ChosenItemColor { get; set; } = new(0.85f, 0.92f, 1f);

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>
    /// The list lives under the root canvas and can be destroyed from elsewhere, so holding a
    /// reference is not enough to count as open.
    /// </summary>
    public bool IsExpanded => _list is not null && !_list.Destroyed;

    /// <summary>The open list's root (with its canvas), or null when closed.</summary>
    public GameObject? List => IsExpanded ? _list : null;

    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts.Select(t => new DropdownOption(t)));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index to 0 without raising OnValueChanged, so options added next show their first
    /// entry.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is null || CaptionText.Destroyed) return;
        CaptionText.Value = _value >= 0 && _value < Options.Count ? Options[_value].Text : string.Empty;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) Show();
    }

    /// <summary>
    /// Builds the list from Options as they stand now; later edits appear only when it is opened
    /// again. Does nothing when already open, without options, inactive or outside a canvas.
    /// </summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0 || !IsActiveAndEnabled) return;
        var rect = GameObject.GetComponent<RectTransform>();
        var root = rect?.RootCanvas;
        if (rect is null || root is null) return;
        var ui = UiSystem.For(GameObject.world);
        string frontLayer = ui.SortingLayers[^1];
        var area = rect.CanvasRect;

        _blocker = new GameObject("Blocker", root.Transform);
        var blockerCanvas = _blocker.AddComponent<Canvas>();
        blockerCanvas.OverrideSorting = true;
        blockerCanvas.SortingLayerName = frontLayer;
        // One below the list, so item taps reach the list while taps elsewhere land on the
        // blocker.
        blockerCanvas.SortingOrder = ListSortingOrder - 1;
        blockerCanvas.RectTransform.Stretch();
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        _list = new GameObject("Dropdown List", root.Transform);
        var listCanvas = _list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingLayerName = frontLayer;
        listCanvas.SortingOrder = ListSortingOrder;
        var lr = listCanvas.RectTransform;
        float height = ItemHeight * Options.Count;
        // Opens downwards if the list fits under the control, or if it fits on neither side. With
        // 3 items of 110 the height is 330: a bottom edge at 500 leaves 170, so it opens below; a
        // bottom edge at 200 and top at 300 on a canvas 1920 high opens above, since 630 fits.
        bool below = area.YMin - height >= 0 || area.YMax + height > root.CanvasSize.Y;
        lr.AnchorMin = lr.AnchorMax = Vector2.Zero;
        // The pivot is the corner that touches the control: top left when hanging below it, bottom
        // left when standing on it.
        lr.Pivot = below ? new Vector2(0, 1) : Vector2.Zero;
        lr.AnchoredPosition = new Vector2(area.XMin, below ? area.YMin : area.YMax);
        lr.SizeDelta = new Vector2(area.Width, height);
        _list.AddComponent<Image>().Color = ListColor;
        var layout = _list.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;

        for (int i = 0; i < Options.Count; i++)
        {
            // The loop has a single i shared by its closures; without this copy each item would
            // pass Options.Count, which Set clamps to the last option.
            int index = i;
            var item = new GameObject($"Item {i}: {Options[i].Text}", _list.Transform);
            item.AddComponent<RectTransform>();
            item.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            item.AddComponent<Image>().Color = i == _value ? ChosenItemColor : ListColor;
            item.AddComponent<Button>().OnClick.AddListener(() => Choose(index));
            var label = new GameObject("Item Label", item.Transform);
            label.AddComponent<RectTransform>().Stretch(30, 0, 30, 0);
            var text = label.AddComponent<Text>();
            text.Value = Options[i].Text;
            text.FontSize = FontSize;
            text.Color = ItemTextColor;
            text.RaycastTarget = false;
            text.Alignment = UI.Text.TextAnchor.MiddleLeft;
        }
        ui.MarkLayoutDirty();
    }

    public void Hide()
    {
        if (_list is not null) Destroy(_list);
        if (_blocker is not null) Destroy(_blocker);
        _list = _blocker = null;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    /// <summary>
    /// List and blocker are not children of this object, so they must be closed here or they would
    /// stay on screen without their control.
    /// </summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>
    /// The value is set first, so OnValueChanged listeners run while the list is still open.
    /// </summary>
    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    private void Set(int value, bool notify)
    {
        // With no options any value becomes 0, so options must be added before a value is chosen.
        // With 3 options, 7 becomes 2 and -1 becomes 0.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = value != _value;
        _value = value;
        RefreshShownValue();
        // Compared after clamping, so choosing the current option again raises nothing.
        if (changed && notify) OnValueChanged.Invoke(value);
    }
}
