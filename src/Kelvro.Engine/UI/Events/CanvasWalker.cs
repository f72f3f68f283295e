using Kelvro.Engine.UI.Controls;

namespace Kelvro.Engine.UI.Events;

/// <summary>
/// Walks one sorting canvas's elements in drawing order (parents before children, siblings in order), carrying the clip of the
/// masks above, the canvas-group alpha and whether touches are blocked. Nested canvases that sort on their own are skipped:
/// they are walked as their own entries of the sorted canvas list.
/// </summary>
public static class CanvasWalker
{
    /// <summary>What the walker knows of one element: <c>Clip</c> is the screen rectangle it is clipped to, or null.</summary>
    public readonly record struct Visit(RectTransform Rect, Graphic? Graphic, Rect? Clip, float Alpha, bool BlocksRaycasts, bool Interactable);

    public static void Walk(Canvas canvas, Action<Visit> visit)
    {
        if (!canvas.IsActiveAndEnabled) return;
        float alpha = 1f;
        bool blocks = true, interactable = true;
        // Groups above a nested sorting canvas still apply to it.
        var parent = canvas.Transform.Parent;
        if (parent is not null)
        {
            alpha = CanvasGroup.AlphaOf(parent.GameObject);
            blocks = CanvasGroup.BlocksRaycastsOf(parent.GameObject);
            interactable = CanvasGroup.IsInteractable(parent.GameObject);
        }
        Rect? clip = parent is null ? null : RectMask.ClipOf(canvas.GameObject);
        Step(canvas.RectTransform, clip, alpha, blocks, interactable, visit, true);
    }

    private static void Step(RectTransform rect, Rect? clip, float alpha, bool blocks, bool interactable, Action<Visit> visit, bool isRoot)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return;
        if (go.GetComponent<CanvasGroup>() is { } group)
        {
            if (group.IgnoreParentGroups)
            {
                alpha = group.Alpha;
                blocks = group.BlocksRaycasts;
                interactable = group.Interactable;
            }
            else
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
                interactable &= group.Interactable;
            }
        }
        var graphic = go.GetComponent<Graphic>();
        visit(new Visit(rect, graphic is { IsActiveAndEnabled: true } ? graphic : null, clip, alpha, blocks, interactable));
        if (go.GetComponent<RectMask>() is { Enabled: true })
        {
            var r = rect.ScreenRect;
            clip = clip is { } c ? c.Intersect(r) : r;
        }
        foreach (var t in rect.Transform.Children)
        {
            var child = t.GameObject.GetComponent<RectTransform>();
            if (child is not null) Step(child, clip, alpha, blocks, interactable, visit, false);
        }
    }
}
