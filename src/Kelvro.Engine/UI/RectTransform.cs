using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.UI;

/// <summary>
/// The rectangle of a UI element, beside the object's <see cref="Core.Transform"/>: anchors (fractions of the parent rectangle),
/// a pivot (a fraction of its own), an anchored position (the pivot's offset from the anchor point) and a size delta (the size
/// beyond the anchors' span). Units are the canvas's reference units, y up. The object's local scale (x, y) scales the element
/// about its pivot; the transform's position is not used by UI elements.
/// A rectangle whose parent has no rect transform is a root: a canvas sizes it to the screen.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Moving an element (a scrolled list, a tween) changes no sizes, so it does not call for a layout pass.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The element's scale about its pivot (the transform's local scale). Layout groups place children unscaled.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            MarkDirty();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            MarkDirty();
        }
    }

    /// <summary>The parent rect transform, or null for a root.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The unscaled size in reference units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent is null) return RootSize() ?? _sizeDelta;
            return parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle on the canvas in reference units, origin at the canvas's lower-left corner, with scales applied.</summary>
    public Rect CanvasRect
    {
        get
        {
            var (pivot, size, scale) = Resolve();
            var scaled = size * scale;
            return new Rect(pivot.X - _pivot.X * scaled.X, pivot.Y - _pivot.Y * scaled.Y, scaled.X, scaled.Y);
        }
    }

    /// <summary>The rectangle in screen pixels, origin bottom-left, y up.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            float f = RootCanvas?.ScaleFactor ?? 1f;
            return new Rect(r.X * f, r.Y * f, r.Width * f, r.Height * f);
        }
    }

    /// <summary>The product of the local scales from the root down to this element.</summary>
    public Vector2 CanvasScale => Resolve().Scale;

    /// <summary>The canvas at the root of this element's hierarchy.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            RectTransform r = this;
            for (var p = r.ParentRect; p is not null; p = p.ParentRect) r = p;
            return r.GameObject.GetComponent<Canvas>();
        }
    }

    private Vector2? RootSize() => GameObject.GetComponent<Canvas>() is { } canvas ? canvas.CanvasSize : null;

    /// <summary>Converts a screen point (pixels, y up) to this element's local space (pivot origin, reference units).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var (pivot, _, scale) = Resolve();
        float f = RootCanvas?.ScaleFactor ?? 1f;
        var canvasPoint = screen / f;
        return new Vector2(SafeDiv(canvasPoint.X - pivot.X, scale.X), SafeDiv(canvasPoint.Y - pivot.Y, scale.Y));
    }

    /// <summary>Stretches the element over its parent with the given insets (all zero: fill the parent).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(left * (1 - _pivot.X) - right * _pivot.X, bottom * (1 - _pivot.Y) - top * _pivot.Y);
        MarkDirty();
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) so the rectangle measures <paramref name="size"/> whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Pivot position on the canvas, unscaled size and accumulated scale.</summary>
    internal (Vector2 Pivot, Vector2 Size, Vector2 Scale) Resolve()
    {
        var ownScale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var parent = ParentRect;
        if (parent is null)
        {
            if (RootSize() is { } canvasSize) return (canvasSize * _pivot, canvasSize, Vector2.One);
            return (_anchoredPosition, _sizeDelta, ownScale);
        }
        var (pp, ps, pscale) = parent.Resolve();
        var mySize = ps * (_anchorMax - _anchorMin) + _sizeDelta;
        var parentMin = -parent._pivot * ps;
        var anchorPoint = parentMin + ps * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        var local = anchorPoint + _anchoredPosition;
        return (pp + local * pscale, mySize, pscale * ownScale);
    }

    internal void MarkDirty()
    {
        if (!destroyed && GameObject is { } go) UiSystem.For(go.world).MarkLayoutDirty(go.Transform);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? 0 : a / b;
}
