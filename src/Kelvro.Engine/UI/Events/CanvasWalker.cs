using System.Numerics;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.Engine.UI.Events;

/// <summary>
/// Walks one sorting canvas's elements in drawing order (parents before children, siblings in order), carrying the clip of the
/// masks above, the canvas-group alpha and whether touches are blocked. Nested canvases that sort on their own are skipped:
/// they are walked as their own entries of the sorted canvas list. What the masks hide is not walked: a subtree whose clip
/// is empty (or, for a touch, does not hold the point) cannot show or be hit; when drawing, an element lying farther
/// outside its clip than its own size and the clip's is left out with its subtree (an element's children keep near it).
/// </summary>
public static class CanvasWalker
{
    /// <summary>What the walker knows of one element: <c>Clip</c> is the screen rectangle it is clipped to, or null; <c>Screen</c> its own screen rectangle.</summary>
    public readonly record struct Visit(RectTransform Rect, Graphic? Graphic, Rect? Clip, float Alpha, bool BlocksRaycasts, bool Interactable)
    {
        public Rect Screen { get; init; }
    }

    public static void Walk(Canvas canvas, Action<Visit> visit) =>
        Walk(canvas, visit, static (v, action) => action(v), null);

    /// <summary>
    /// Walks for drawing (<paramref name="point"/> null) or for a touch at <paramref name="point"/>; <paramref name="state"/>
    /// is handed to each visit so callers need no closure.
    /// </summary>
    public static void Walk<TState>(Canvas canvas, TState state, Action<Visit, TState> visit, Vector2? point)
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
        var walk = new Walker<TState>(state, visit, point);
        walk.Step(canvas.RectTransform, clip, alpha, blocks, interactable, true);
    }

    private readonly struct Walker<TState>(TState state, Action<Visit, TState> visit, Vector2? point)
    {
        /// <summary>Whether nothing under this clip can show (drawing) or be touched at the point.</summary>
        private bool Hides(Rect clip) =>
            point is { } p ? !clip.Contains(p) : clip.Width <= 0 || clip.Height <= 0;

        public void Step(RectTransform rect, Rect? clip, float alpha, bool blocks, bool interactable, bool isRoot)
        {
            var go = rect.GameObject;
            if (!go.ActiveInHierarchy) return;
            if (!isRoot && go.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return;
            if (clip is { } outer && Hides(outer)) return;
            var screen = rect.ScreenRect;
            if (point is null && clip is { } c0 && !Grown(screen, c0).Overlaps(c0)) return;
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
            visit(new Visit(rect, graphic is { IsActiveAndEnabled: true } ? graphic : null, clip, alpha, blocks, interactable) { Screen = screen }, state);
            if (go.GetComponent<RectMask>() is { Enabled: true })
            {
                clip = clip is { } c ? c.Intersect(screen) : screen;
                if (Hides(clip.Value)) return;
            }
            var children = rect.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].GameObject.GetComponent<RectTransform>();
                if (child is not null) Step(child, clip, alpha, blocks, interactable, false);
            }
        }

        /// <summary>
        /// How far an element's subtree is taken to reach: its rectangle grown on every side by its own size or the clip's,
        /// whichever is larger.
        /// </summary>
        private static Rect Grown(Rect r, Rect clip)
        {
            float dx = MathF.Max(r.Width, clip.Width), dy = MathF.Max(r.Height, clip.Height);
            return new Rect(r.X - dx, r.Y - dy, r.Width + 2 * dx, r.Height + 2 * dy);
        }
    }
}
