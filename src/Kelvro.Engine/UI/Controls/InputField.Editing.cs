/*
 * Turns key presses, typed characters and pastes into changes of the value, caret and selection.
 * While the field is focused, Update calls ProcessKeys first and then hands the frame's typed
 * characters to Type. Text goes in through Insert, which filters it with Accept and cuts it to the
 * limit; deletion goes through Remove. Both write the value directly, then refresh the display and
 * raise OnValueChanged. The selection is the span between _anchor and _caret, in either order, and
 * is empty when they are equal.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kelvro.Engine.Input;

namespace Kelvro.Engine.UI.Controls;

// Keyboard editing of the input field: typed text, deletion, caret movement and selection, clipboard.
public sealed partial class InputField
{
    private static readonly KeyCode[] RepeatingKeys =
        [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow];

    /// <summary>Inserts text at the caret as if typed, replacing the selection; characters the field does not accept are dropped.</summary>
    public void Type(string typed)
    {
        var sb = new System.Text.StringBuilder(typed.Length);
        // The pair is replaced first, so "a\r\nb" holds one line break and not two.
        foreach (var ch in typed.Replace("\r\n", "\n").Replace('\r', '\n'))
        {
            if (ch == '\n')
            {
                // A single line drops the break and joins its neighbours: "a\nb" goes in as "ab".
                if (IsMultiLine) sb.Append(ch);
                continue;
            }
            if (char.IsControl(ch)) continue;
            sb.Append(ch);
        }
        if (sb.Length > 0) Insert(sb.ToString());
    }

    private void ProcessKeys(InputState input)
    {
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _value.Length; }
            if (input.GetKeyDown(KeyCode.C)) Copy();
            // Copy does nothing for a password, so cutting must not delete either, or the text
            // would be lost without reaching the clipboard.
            if (input.GetKeyDown(KeyCode.X)) { Copy(); if (ContentType != ContentType.Password) DeleteSelection(); }
            // Pasting goes through Type, so it meets the same filters and limit as typing.
            if (input.GetKeyDown(KeyCode.V)) Type(UiSystem.For(GameObject.world).Clipboard.GetText());
        }
        foreach (var key in RepeatingKeys)
            if (Pressed(input, key)) Edit(key, shift);
        if (input.GetKeyDown(KeyCode.Home)) MoveTo(IsMultiLine ? LineStart(_caret) : 0, shift);
        if (input.GetKeyDown(KeyCode.End)) MoveTo(IsMultiLine ? LineEnd(_caret) : _value.Length, shift);
        if (input.GetKeyDown(KeyCode.Enter))
        {
            if (IsMultiLine) Insert("\n");
            else
            {
                // Submit is raised while the field is still focused, so its listeners run before
                // those of OnEndEdit, which DeactivateInputField raises.
                OnSubmit.Invoke(_value);
                DeactivateInputField();
                return;
            }
        }
        if (input.GetKeyDown(KeyCode.Escape)) DeactivateInputField();
    }

    /// <summary>True on the frame a key goes down and, while held, after a delay at a steady rate.</summary>
    private bool Pressed(InputState input, KeyCode key)
    {
        if (input.GetKeyDown(key))
        {
            // One repeat key is remembered, so pressing a second key stops the first from
            // repeating even if it is still held.
            _repeatKey = key;
            _repeatAt = Now + RepeatDelay;
            return true;
        }
        if (_repeatKey == key && input.GetKey(key) && Now >= _repeatAt)
        {
            // Counted from now and not from the missed time, so a slow frame gives one repeat and
            // no burst. A key pressed at 10.0 s fires then, from 10.5 s, and then at least 0.04 s
            // apart.
            _repeatAt = Now + RepeatInterval;
            return true;
        }
        return false;
    }

    private void Edit(KeyCode key, bool shift)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) Remove(_caret - StepBack(_caret), StepBack(_caret));
                break;
            case KeyCode.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _value.Length) Remove(_caret, StepForward(_caret));
                break;
            case KeyCode.LeftArrow:
                // Without Shift a selection collapses to its edge and the caret takes no further
                // step: with 2 to 5 selected, Left goes to 2 and Right to 5.
                if (HasSelection && !shift) MoveTo(Math.Min(_caret, _anchor), false);
                else MoveTo(_caret - StepBack(_caret), shift);
                break;
            case KeyCode.RightArrow:
                if (HasSelection && !shift) MoveTo(Math.Max(_caret, _anchor), false);
                else MoveTo(_caret + StepForward(_caret), shift);
                break;
            case KeyCode.UpArrow:
                MoveTo(IsMultiLine ? VerticalNeighbour(-1) : 0, shift);
                break;
            case KeyCode.DownArrow:
                MoveTo(IsMultiLine ? VerticalNeighbour(1) : _value.Length, shift);
                break;
        }
    }

    private void Insert(string text)
    {
        text = Accept(text);
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        if (CharacterLimit > 0)
        {
            // Selected text is about to be replaced, so it does not count: limit 10, 10 characters
            // held and 3 selected leave room for 3.
            int room = CharacterLimit - (_value.Length - (end - start));
            if (room <= 0) return;
            if (text.Length > room) text = text[..room];
        }
        if (text.Length == 0 && start == end) return;
        _value = string.Concat(_value.AsSpan(0, start), text, _value.AsSpan(end));
        // Caret and anchor are set before the listeners run, so these see positions that fit the
        // new value.
        _caret = _anchor = start + text.Length;
        // Restarts the blink, so the caret shows right after an edit.
        _focusTime = Now;
        Refresh();
        OnValueChanged.Invoke(_value);
    }

    // Characters no face of the field's font (or a fallback) can draw are refused, never shown as a stand-in mark;
    // joiners and variation selectors, which only shape their neighbours in a colour emoji, go quietly.
    private string Drawable(string text)
    {
        if (TextComponent is not { } shown) return text;
        var family = shown.Fonts.Family(shown.FontFamily);
        var kept = new System.Text.StringBuilder(text.Length);
        var refused = new System.Text.StringBuilder();
        // Goes by rune, so a surrogate pair is looked up in the font as one character.
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format || rune.Value is >= 0xFE00 and <= 0xFE0F) continue;
            if (family.CanDraw(rune.Value)) kept.Append(rune.ToString());
            else refused.Append(rune.ToString());
        }
        // Raised once for the whole text, before the value changes.
        if (refused.Length > 0) OnCharacterRefused.Invoke(refused.ToString());
        return kept.ToString();
    }

    private string Accept(string text)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // A minus passes only as the first character going in at position 0, when the
                // value has none: "1-2" becomes "12".
                return new string(text.Where((c, i) => char.IsAsciiDigit(c) || (c == '-' && i == 0 && Math.Min(_caret, _anchor) == 0 && !_value.StartsWith('-'))).ToArray());
            case ContentType.DecimalNumber:
                // Starts from the value and is updated in the loop, so one point at most is added:
                // "1.2.3" typed into an empty field gives "1.23".
                bool hasPoint = _value.Contains('.');
                var sb = new System.Text.StringBuilder();
                foreach (var c in text)
                {
                    if (char.IsAsciiDigit(c)) sb.Append(c);
                    else if (c == '.' && !hasPoint) { sb.Append(c); hasPoint = true; }
                    else if (c == '-' && sb.Length == 0 && Math.Min(_caret, _anchor) == 0 && !_value.StartsWith('-')) sb.Append(c);
                }
                return sb.ToString();
            default:
                return Drawable(text);
        }
    }

    private void DeleteSelection()
    {
        // Without this an empty selection would still raise OnValueChanged with nothing changed.
        if (!HasSelection) return;
        int start = Math.Min(_caret, _anchor);
        Remove(start, Math.Abs(_caret - _anchor));
    }

    private void Remove(int start, int count)
    {
        _value = _value.Remove(start, count);
        _caret = _anchor = start;
        _focusTime = Now;
        Refresh();
        OnValueChanged.Invoke(_value);
    }

    private void MoveTo(int index, bool select)
    {
        // Clamping here lets callers pass an index beyond either end. With select the anchor stays
        // put, which is what extends the selection.
        _caret = Math.Clamp(index, 0, _value.Length);
        if (!select) _anchor = _caret;
        _focusTime = Now;
    }

    private void Copy()
    {
        // A password never leaves the field.
        if (ContentType == ContentType.Password || !HasSelection) return;
        UiSystem.For(GameObject.world).Clipboard.SetText(SelectedText);
    }

    /// <summary>UTF-16 units of the text element before <paramref name="index"/> (2 for a surrogate pair).</summary>
    private int StepBack(int index)
    {
        if (index <= 0) return 0;
        if (index >= 2 && char.IsSurrogatePair(_value[index - 2], _value[index - 1])) return 2;
        return 1;
    }

    private int StepForward(int index)
    {
        if (index >= _value.Length) return 0;
        // Takes a whole text element, so "e" followed by a combining accent counts 2 and is
        // crossed or deleted together.
        return StringInfo.GetNextTextElementLength(_value, index);
    }

    /// <summary>
    /// The search starts before the index, so a caret sitting on a line break belongs to the line
    /// it ends: in "ab\ncd" index 2 gives 0 and index 4 gives 3.
    /// </summary>
    private int LineStart(int index) => index <= 0 ? 0 : _value.LastIndexOf('\n', index - 1) + 1;

    private int LineEnd(int index)
    {
        int i = _value.IndexOf('\n', index);
        return i < 0 ? _value.Length : i;
    }

    private int VerticalNeighbour(int direction)
    {
        if (TextComponent is null) return direction < 0 ? LineStart(_caret) : LineEnd(_caret);
        var layout = TextComponent.Layout;
        var (top, height) = layout.CaretAt(_caret);
        var target = new Vector2(top.X, top.Y + height / 2 + direction * height);
        if (target.Y < 0) return 0;
        if (target.Y > layout.Height) return _value.Length;
        return layout.IndexAt(target);
    }
}
