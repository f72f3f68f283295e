namespace Kelvro.Engine.UI.Layout;

/// <summary>Runs the layout pass over a tree of rect transforms (see <see cref="LayoutGroup"/> for the order).</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree under <paramref name="root"/> now.</summary>
    public static void Rebuild(RectTransform root)
    {
        var order = new List<RectTransform>();
        Collect(root, order);
        for (int axis = 0; axis < 2; axis++)
        {
            // Bottom-up: children's needs before their parents'.
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var group = Group(order[i]);
                if (group is null) continue;
                if (axis == 0) group.CollectChildren();
                group.CalculateLayoutInput(axis);
            }
            // Top-down: a parent's size before its children's places.
            foreach (var rect in order)
            {
                var fitter = rect.GameObject.GetComponent<ContentSizeFitter>();
                if (fitter is { IsActiveAndEnabled: true }) fitter.SetLayout(rect, axis);
                Group(rect)?.SetLayout(axis);
            }
        }
    }

    private static LayoutGroup? Group(RectTransform rect) => rect.GameObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } g ? g : null;

    private static void Collect(RectTransform rect, List<RectTransform> into)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        into.Add(rect);
        foreach (var t in rect.Transform.Children)
        {
            var child = t.GameObject.GetComponent<RectTransform>();
            if (child is not null) Collect(child, into);
        }
    }
}
