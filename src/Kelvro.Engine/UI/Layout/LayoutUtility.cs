/*
 * Answers the size queries of layout groups and fitters by scanning one object's components. The
 * public getters choose the property for the axis, and Get settles which component's value counts.
 * Without any opinion the result is 0.
 */
using Kelvro.Engine.Core;

namespace Kelvro.Engine.UI.Layout;

/// <summary>Reads the min, preferred and flexible sizes of an element from its layout components (see <see cref="ILayoutElement"/>).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis == 0 ? e => e.MinWidth : e => e.MinHeight, 0);

    /// <summary>
    /// Never below the minimum: minimum 120 with preferred 80 gives 120.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), Get(rect, axis == 0 ? e => e.PreferredWidth : e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis == 0 ? e => e.FlexibleWidth : e => e.FlexibleHeight, 0);

    /// <summary>Whether the element takes part in its parent's layout: active and not ignoring layout.</summary>
    public static bool TakesPart(RectTransform rect)
    {
        if (!rect.GameObject.ActiveInHierarchy) return false;
        var le = rect.GameObject.GetComponent<LayoutElement>();
        // A disabled LayoutElement cannot take its object out of the layout.
        return le is null || !le.IsActiveAndEnabled || !le.IgnoreLayout;
    }

    private static float Get(RectTransform rect, Func<ILayoutElement, float> pick, float fallback)
    {
        float value = fallback;
        int priority = int.MinValue;
        foreach (var c in rect.GameObject.Components)
        {
            if (c is not ILayoutElement e || c.Destroyed) continue;
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            float v = pick(e);
            // Skipped before priorities are compared, so a lower-priority component can still
            // supply this size.
            if (v < 0) continue;
            // Priority beats size: 40 at priority 1 wins over 90 at priority 0, while 30 and 50 at
            // equal priority give 50.
            if (e.LayoutPriority > priority) { priority = e.LayoutPriority; value = v; }
            else if (e.LayoutPriority == priority && v > value) value = v;
        }
        return value;
    }
}
