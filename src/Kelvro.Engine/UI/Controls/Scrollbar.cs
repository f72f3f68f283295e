/*
 * Turns pointer positions on a track into a value from 0 to 1 and shows that value by moving the
 * handle's anchors. Presses and drags go through Follow to the Value setter, which notifies
 * listeners; SetValueWithoutNotify takes the same path through Set without the event, so a scroll
 * view can update the bar without being called back. Size affects both directions, since it sets
 * the handle's length and the distance left for it to travel.
 */
using System.Numerics;
using Kelvro.Engine.UI.Events;

namespace Kelvro.Engine.UI.Controls;

/// <summary>
/// A bar whose handle covers <see cref="Size"/> of its track at <see cref="Value"/> (0 to 1); dragging the handle or pressing
/// the track moves it. A scroll view drives and follows it.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value, _size = 0.2f;
    private int _steps;
    /// <summary>
    /// Screen distance from the handle's center to the point where it was pressed, taken off again
    /// during the drag so the handle doesn't jump.
    /// </summary>
    private Vector2 _grabOffset;

    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.BottomToTop;

    public float Value { get => _value; set => Set(value, true); }
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    /// <summary>0 for a continuous value, else the number of positions it snaps to.</summary>
    public int NumberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, false); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (HandleRect is null || !IsInteractable()) return;
        var h = HandleRect.ScreenRect;
        _grabOffset = h.Contains(eventData.Position) ? eventData.Position - h.Center : Vector2.Zero;
        // A press beside the handle centers it there, and the zero offset lets a following drag
        // continue from that point.
        if (!h.Contains(eventData.Position)) Follow(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) Follow(eventData.Position - _grabOffset);
    }

    private void Follow(Vector2 screen)
    {
        var track = HandleRect?.ParentRect;
        if (track is null) return;
        var r = track.ScreenRect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // The handle's center can only travel the part of the track the handle doesn't cover. With
        // a track of 200 starting at 0 and size 0.2, it runs from 20 to 180, so a pointer at 100
        // gives 0.5.
        float length = (vertical ? r.Height : r.Width) * (1 - _size);
        if (length <= 0) return;
        float start = (vertical ? r.Y : r.X) + (vertical ? r.Height : r.Width) * _size / 2;
        float t = ((vertical ? screen.Y : screen.X) - start) / length;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        Value = Math.Clamp(t, 0f, 1f);
    }

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(value, 0f, 1f);
        // Snapping needs at least two steps; 0 and 1 leave the value continuous. With 5 steps, 0.6
        // becomes 2.4, rounds to 2 and ends as 0.5.
        if (_steps > 1) value = MathF.Round(value * (_steps - 1)) / (_steps - 1);
        bool changed = value != _value;
        _value = value;
        // The handle is placed before the event, so listeners see it at the new value.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        if (HandleRect is null || HandleRect.Destroyed) return;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float v = reverse ? 1 - _value : _value;
        // Value 0.5 with size 0.2 puts the anchors at 0.4 and 0.6; the other axis keeps its
        // anchors.
        float lo = v * (1 - _size), hi = lo + _size;
        Vector2 min = HandleRect.AnchorMin, max = HandleRect.AnchorMax;
        if (vertical) { min.Y = lo; max.Y = hi; } else { min.X = lo; max.X = hi; }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }
}
