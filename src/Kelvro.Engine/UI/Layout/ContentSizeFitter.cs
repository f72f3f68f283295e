/*
 * Resizes the object's own rectangle in the top-down half of the layout pass, where
 * LayoutRebuilder calls SetLayout just before the layout group on the same object, so that group
 * places its children in the fitted size.
 */
using Kelvro.Engine.Core;

namespace Kelvro.Engine.UI.Layout;

/// <summary>Sizes its own rectangle to its minimum or preferred size (from its text or layout group), per axis.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { _h = value; MarkDirty(); } }

    public FitMode VerticalFit { get => _v; set { _v = value; MarkDirty(); } }

    internal void SetLayout(RectTransform rect, int axis)
    {
        var mode = axis == 0 ? _h : _v;
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        // The size delta is solved from the anchors: 80 wanted with anchors spanning a 200 wide
        // parent stores -120.
        rect.SetSizeWithCurrentAnchors(axis, size);
    }

    protected internal override void OnEnable() => MarkDirty();

    protected internal override void OnDisable() => MarkDirty();

    private void MarkDirty()
    {
        if (!destroyed && GameObject is { } go) UiSystem.For(go.world).MarkLayoutDirty(go.Transform);
    }
}
