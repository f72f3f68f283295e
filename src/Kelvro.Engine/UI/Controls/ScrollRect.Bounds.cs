/*
 * Measures the view and the content in one coordinate space and derives from them the edge
 * correction, the normalized positions and the state of the linked bars. UpdateBounds fills
 * _viewBounds and _contentBounds, which the other calculations read, so it has to run after a move
 * or layout change and before CalculateOffset or UpdateScrollbars; GetNormalized and SetNormalized
 * refresh the bounds themselves. Bars and view form a loop: a bar's change event ends in
 * SetNormalized, while UpdateScrollbars writes to the bars silently.
 */
using System.Numerics;
using Kelvro.Engine.UI.Events;

namespace Kelvro.Engine.UI.Controls;

// Bounds, offsets and positions of the scroll view, in the viewport's local units (the content's anchored units).
public sealed partial class ScrollRect
{
    private void SetHorizontalFromBar(float value) => SetNormalized(value, 0);

    private void SetVerticalFromBar(float value) => SetNormalized(value, 1);

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is null) { _contentBounds = default; return; }
        // Subtracting the view's pivot and dividing by its scale takes the content's canvas
        // rectangle into the space of _viewBounds.
        var (pivot, _, scale) = view.Resolve();
        var c = Content.CanvasRect;
        var min = (c.Min - pivot) / Safe(scale);
        var max = (c.Max - pivot) / Safe(scale);
        var size = max - min;
        var center = (min + max) / 2;
        // Content smaller than the view counts as the view's size, placed by the content's pivot.
        var excess = _viewBounds.Size - size;
        var contentPivot = Content.Pivot;
        // With a view height of 100, a content height of 40 and pivot Y 1, the excess is 60: the
        // center drops by 30 and the height becomes 100, so the top edge stays put.
        if (excess.X > 0) { center.X -= excess.X * (contentPivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (contentPivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>
    /// Returns the shift that closes the gap left at a view edge once the content has moved by
    /// delta, or zero on an axis without a gap or with scrolling off. With a view from 0 to 100 and
    /// content from 0 to 300, a delta X of 20 gives -20. UpdateBounds makes the content at least as
    /// large as the view, so one correction per axis is enough.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            float maxOffset = _viewBounds.XMax - max.X, minOffset = _viewBounds.XMin - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            float maxOffset = _viewBounds.YMax - max.Y, minOffset = _viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float content = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float view = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        // Nothing is hidden here, so there is no range to divide by.
        if (content - view <= 1e-4f) return viewMin > contentMin + 1e-4f ? 1 : 0;
        // Not clamped: content pulled past an end reads below 0 or above 1.
        return (viewMin - contentMin) / (content - view);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        // Layout has to be current, or the move is computed from old rectangles.
        UiSystem.For(GameObject.world).UpdateLayout();
        UpdateBounds();
        float hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        // With 200 units hidden, the view starting at 0 and a value of 0.75, the content's low
        // edge belongs at -150; from -50 that is a move of -100.
        float targetMin = (axis == 0 ? _viewBounds.XMin : _viewBounds.YMin) - value * hidden;
        var ap = Content.AnchoredPosition;
        float current = axis == 0 ? ap.X : ap.Y;
        float next = current + targetMin - (axis == 0 ? _contentBounds.XMin : _contentBounds.YMin);
        if (MathF.Abs(next - current) <= 0.01f) return;
        Content.AnchoredPosition = axis == 0 ? ap with { X = next } : ap with { Y = next };
        // Leftover velocity would carry the content away from the position just set.
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }

    /// <summary>
    /// Needs Content to be set. An axis that doesn't scroll keeps its current coordinate, whatever
    /// the caller computed.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        var ap = Content!.AnchoredPosition;
        if (!Horizontal) position.X = ap.X;
        if (!Vertical) position.Y = ap.Y;
        if (position != ap) Content.AnchoredPosition = position;
    }

    private void UpdateScrollbars()
    {
        if (HorizontalScrollbar is null && VerticalScrollbar is null) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (HorizontalScrollbar is { } h && !h.Destroyed)
        {
            // The bar shrinks while the content is overstretched: a view of 100 over content of
            // 400 gives 0.25, but 0.2 when pulled 20 past an end.
            h.Size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width, 0, 1) : 1;
            h.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (VerticalScrollbar is { } v && !v.Destroyed)
        {
            v.Size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height, 0, 1) : 1;
            v.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>The scroll view above to hand this drag to: when it runs across this view's only axis and the parent scrolls along it.</summary>
    private ScrollRect? FindParentFor(PointerEventData data)
    {
        // A view with both axes has no cross direction to give away.
        if (Horizontal == Vertical) return null;
        var d = data.Position - data.PressPosition;
        bool wantsHorizontal;
        if (Vertical && MathF.Abs(d.X) > MathF.Abs(d.Y)) wantsHorizontal = true;
        else if (Horizontal && MathF.Abs(d.Y) > MathF.Abs(d.X)) wantsHorizontal = false;
        else return null;
        return ParentAlong(wantsHorizontal);
    }

    /// <summary>The nearest enabled scroll view above this one that scrolls along the axis.</summary>
    private ScrollRect? ParentAlong(bool horizontal)
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var parent = t.GameObject.GetComponent<ScrollRect>();
            if (parent is { IsActiveAndEnabled: true } && (horizontal ? parent.Horizontal : parent.Vertical)) return parent;
        }
        return null;
    }

    /// <summary>
    /// Damps a pull past an end: the result keeps the sign and grows ever slower towards viewSize.
    /// A pull of 100 in a view of 100 shows as about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Replaces near-zero scale components with 1 so UpdateBounds can divide by them.
    /// </summary>
    private static Vector2 Safe(Vector2 v) => new(MathF.Abs(v.X) < 1e-9f ? 1 : v.X, MathF.Abs(v.Y) < 1e-9f ? 1 : v.Y);
}
