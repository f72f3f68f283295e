/*
 * Measures and places children in a row or a column, with IsVertical choosing the main axis.
 * CalculateLayoutInput adds child sizes up along that axis and takes the largest across it.
 * SetLayout later reads those totals back to decide how far children grow from minimum to
 * preferred and how surplus space is shared. Both go through ChildSizes, so measuring and placing
 * obey the same control and expand settings.
 */
namespace Kelvro.Engine.UI.Layout;

/// <summary>Lines children up along one axis with spacing; sizes them when it controls their size, and expands them when forced.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlW = true, _controlH = true, _expandW = true, _expandH = true;

    public float Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; MarkDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; MarkDirty(); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; MarkDirty(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; MarkDirty(); } }

    protected abstract bool IsVertical { get; }

    internal override void CalculateLayoutInput(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlW : _controlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True on the cross axis: x for a vertical group, y for a horizontal one.
        bool alongOther = IsVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis, control, expand);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // Each child added a spacing after itself, but n children have n - 1 gaps, so the last is
        // taken off; an empty group added none.
        if (!alongOther && RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        SetTotals(axis, totalMin, totalPreferred, totalFlexible);
    }

    internal override void SetLayout(int axis)
    {
        float size = RectTransform.Size.GetAxis(axis);
        bool control = axis == 0 ? _controlW : _controlH;
        bool expand = axis == 0 ? _expandW : _expandH;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float alignment = AlignmentOnAxis(axis);
        if (IsVertical ^ (axis == 1))
        {
            float inner = size - padding;
            foreach (var child in RectChildren)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis, control, expand);
                // A clamp that cannot throw: below the minimum gives the minimum, even when the maximum is smaller.
                float max = flexible > 0 ? size : preferred;
                // With 200 inside the padding, a child of minimum 50 and preferred 80 gets 80, or
                // 200 if flexible; a minimum of 250 is kept and overflows.
                float required = inner < min ? min : Math.Min(inner, max);
                float start = StartOffset(axis, required);
                // A child whose size is not controlled keeps its size delta and is aligned within
                // the space computed for it.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta.GetAxis(axis)) * alignment);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // Nobody takes the surplus, so the whole block shifts by the alignment. Padding is
            // subtracted because StartOffset accounts for it itself.
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - padding);
            else flexMultiplier = surplus / TotalFlexible(axis);
        }
        // Minimum 100, preferred 300 and size 200 give 0.5, so children sit halfway between their
        // two sizes. Below the total minimum the clamp gives 0 and they overflow; equal totals
        // would divide by zero.
        float lerp = TotalMin(axis) != TotalPreferred(axis)
            ? Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f)
            : 0f;
        foreach (var child in RectChildren)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis, control, expand);
            // A surplus of 60 over a flexible total of 3 gives a child of flexible 2 an extra 40.
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta.GetAxis(axis)) * alignment);
            pos += childSize + _spacing;
        }
    }

    private static (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis, bool control, bool expand)
    {
        float min, preferred, flexible;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // Equal minimum and preferred sizes keep the interpolation in SetLayout from altering
            // this child's share.
            min = preferred = child.SizeDelta.GetAxis(axis);
            flexible = 0;
        }
        // Raises small weights to 1 but keeps larger ones. An uncontrolled child gains a wider
        // slot, not a larger size.
        if (expand) flexible = MathF.Max(flexible, 1);
        return (min, preferred, flexible);
    }
}
