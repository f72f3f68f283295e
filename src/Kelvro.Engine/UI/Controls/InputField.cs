using System.Numerics;
using Kelvro.Engine.Input;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// An editable text. A tap focuses it (the event system selects it) and places the caret; while focused it takes the frame's
/// typed characters (world.Input.InputString, any script, Turkish letters included), Backspace, Delete, arrows, Home, End,
/// Shift to select, Ctrl+A/C/X/V through <see cref="UiSystem.Clipboard"/>, Enter (submit on a single line, new line on many)
/// and Escape. <see cref="Value"/> holds the text; <see cref="TextComponent"/> shows it (bullets for a password);
/// <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed partial class InputField : Selectable, IPointerClickHandler
{
    public const char Bullet = '\u2022';
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.04f;
    private string _value = string.Empty;
    private int _caret, _anchor;
    private bool _focused;
    private double _focusTime, _repeatAt;
    private KeyCode _repeatKey;

    public Text? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    public LineType LineType { get; set; } = LineType.SingleLine;

    /// <summary>The most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (focus lost, Enter on a single line, Escape).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised with typed or pasted characters the field refused because no font here can draw them (an emoji without a fallback face).</summary>
    public UiEvent<string> OnCharacterRefused { get; } = new();

    public string Value
    {
        get => _value;
        set
        {
            var v = Limit(value ?? string.Empty);
            if (v == _value) { Refresh(); return; }
            _value = v;
            _caret = Math.Min(_caret, _value.Length);
            _anchor = Math.Min(_anchor, _value.Length);
            Refresh();
            OnValueChanged.Invoke(_value);
        }
    }

    public void SetValueWithoutNotify(string value)
    {
        _value = Limit(value ?? string.Empty);
        _caret = Math.Min(_caret, _value.Length);
        _anchor = Math.Min(_anchor, _value.Length);
        Refresh();
    }

    public bool IsFocused => _focused;

    /// <summary>
    /// How far the shown text is scrolled (reference units, x right, y down) so the caret stays inside the text rectangle:
    /// sideways on a single line, up and down on many. The renderer draws the text shifted by it and clipped to the rectangle.
    /// </summary>
    public Vector2 TextOffset { get; private set; }

    public bool IsMultiLine => LineType == LineType.MultiLineNewline;

    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = Math.Clamp(value, 0, _value.Length); _focusTime = Now; }
    }

    public int SelectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _value.Length); }

    public int SelectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _value.Length); }

    public bool HasSelection => _caret != _anchor;

    public string SelectedText => HasSelection ? _value[Math.Min(_caret, _anchor)..Math.Max(_caret, _anchor)] : string.Empty;

    /// <summary>What the text component shows: the text, or one bullet per character for a password.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(Bullet, _value.Length) : _value;

    /// <summary>Whether the caret is drawn this frame (focused and in the on phase of its blink).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!_focused) return false;
            if (CaretBlinkRate <= 0) return true;
            double period = 1.0 / CaretBlinkRate;
            return (Now - _focusTime) % period < period / 2;
        }
    }

    /// <summary>Gives the field the focus (through the event system when there is one).</summary>
    public void ActivateInputField()
    {
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedGameObject, GameObject)) es.SetSelectedGameObject(GameObject);
        else Focus();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_value);
        if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, GameObject)) es.SetSelectedGameObject(null);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        Focus();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!_focused || TextComponent is null) return;
        var rect = TextComponent.RectTransform;
        var local = rect.ScreenToLocal(eventData.Position);
        var r = rect.Rect;
        CaretPosition = TextComponent.Layout.IndexAt(new Vector2(local.X - r.XMin, r.YMax - local.Y) + TextOffset);
    }

    public void OnPointerClick(PointerEventData eventData) { }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_focused) DeactivateInputField();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!_focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        ProcessKeys(GameObject.world.Input);
        if (!_focused) return;
        var typed = GameObject.world.Input.InputString;
        if (typed.Length > 0) Type(typed);
        KeepCaretInView();
    }

    private void KeepCaretInView()
    {
        if (TextComponent is null || TextComponent.Destroyed) return;
        var layout = TextComponent.Layout;
        var size = TextComponent.RectTransform.Size;
        var (top, height) = layout.CaretAt(_caret);
        var offset = TextOffset;
        if (IsMultiLine)
        {
            if (top.Y + height - offset.Y > size.Y) offset.Y = top.Y + height - size.Y;
            if (top.Y - offset.Y < 0) offset.Y = top.Y;
            offset = new Vector2(0, Math.Clamp(offset.Y, 0, MathF.Max(0, layout.Height - size.Y)));
        }
        else
        {
            if (top.X - offset.X > size.X) offset.X = top.X - size.X;
            if (top.X - offset.X < 0) offset.X = top.X;
            offset = new Vector2(Math.Clamp(offset.X, 0, MathF.Max(0, layout.Width - size.X)), 0);
        }
        TextOffset = offset;
    }

    private void Focus()
    {
        if (_focused || !IsInteractable()) return;
        _focused = true;
        _caret = _anchor = _value.Length;
        _focusTime = Now;
    }

    private double Now => GameObject.world.Time.UnscaledTimeAsDouble;

    private void Refresh()
    {
        if (TextComponent is not null && !TextComponent.Destroyed)
        {
            TextComponent.SupportRichText = false;
            // One line runs on sideways (and scrolls with the caret); many lines wrap and scroll down.
            TextComponent.HorizontalOverflow = IsMultiLine ? UI.Text.HorizontalWrapMode.Wrap : UI.Text.HorizontalWrapMode.Overflow;
            TextComponent.VerticalOverflow = UI.Text.VerticalWrapMode.Overflow;
            // What is typed keeps its size and is never shortened.
            TextComponent.AutoSizeMin = TextComponent.FontSize;
            TextComponent.Value = DisplayText;
            if (!_focused) TextOffset = Vector2.Zero;
        }
        if (Placeholder is not null && !Placeholder.Destroyed) Placeholder.Enabled = _value.Length == 0;
    }

    private string Limit(string text) => CharacterLimit > 0 && text.Length > CharacterLimit ? text[..CharacterLimit] : text;
}
