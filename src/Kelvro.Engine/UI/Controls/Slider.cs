/*
 * Maps a pointer position along a track to a value in a range and draws it through the anchors of
 * the fill and the handle. Presses and drags run through FollowPointer, NormalizedValue and Value
 * into Set, which limits the value, updates the visuals and then notifies. Changes to the range or
 * to whole-number mode and SetValueWithoutNotify also pass through Set, but raise no event.
 */
using System.Numerics;
using Kelvro.Engine.UI.Events;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along it. The fill rectangle
/// stretches from the start to the value; the handle stands at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1, _value;
    private bool _whole;

    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// Moving a limit fits the current value into the new range, silently even if the value
    /// changes.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A reversed range works too: from
        // 10 to 0, a value of 2 reads as 0.8.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // A press moves the value straight to the pointer, without waiting for a drag.
        if (IsInteractable()) FollowPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) FollowPointer(eventData.Position);
    }

    private void FollowPointer(Vector2 screen)
    {
        // The track is the parent of the fill, else the parent of the handle, else the slider's
        // own rectangle.
        var rect = (FillRect?.ParentRect ?? HandleRect?.ParentRect ?? GameObject.GetComponent<RectTransform>())!;
        var r = rect.ScreenRect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // On a track starting at 100 and 200 wide, a pointer at 150 gives 0.25, or 0.75 when the
        // direction is reversed below. The tiny minimum avoids dividing by a zero size.
        float t = vertical ? (screen.Y - r.Y) / MathF.Max(1e-6f, r.Height) : (screen.X - r.X) / MathF.Max(1e-6f, r.Width);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    private void Set(float value, bool notify)
    {
        // Sorted because Math.Clamp throws when its lower limit is above the upper one, and the
        // range may be reversed.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        // Halves go to the even neighbor: 2.5 becomes 2 and 3.5 becomes 4.
        if (_whole) value = MathF.Round(value);
        bool changed = value != _value;
        _value = value;
        // Runs even for an unchanged value, since a new limit moves the handle all the same.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = vertical ? 1 : 0;
        if (FillRect is not null && !FillRect.Destroyed)
        {
            Vector2 min = FillRect.AnchorMin, max = FillRect.AnchorMax;
            // The fill grows from the end where the direction starts: at 0.25 it spans 0 to 0.25,
            // or 0.75 to 1 when reversed.
            if (axis == 0) { min.X = reverse ? 1 - t : 0; max.X = reverse ? 1 : t; }
            else { min.Y = reverse ? 1 - t : 0; max.Y = reverse ? 1 : t; }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null && !HandleRect.Destroyed)
        {
            float at = reverse ? 1 - t : t;
            Vector2 min = HandleRect.AnchorMin, max = HandleRect.AnchorMax;
            // Both anchors meet at one point, so the handle moves along the track without
            // stretching.
            if (axis == 0) { min.X = max.X = at; } else { min.Y = max.Y = at; }
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }
}
