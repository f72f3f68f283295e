using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.Engine.UI.Events;

/// <summary>
/// Finds what takes a touch under a screen point, topmost first: canvases front to back by sorting, and within a canvas
/// later-drawn (deeper, later sibling) first. Raycast-target graphics take it; so does a scroll view, at its own place in the
/// drawing order, where the point is inside its viewport over any visible graphic of its own (a text, an image, raycast target or not)
/// or, with <see cref="ScrollRect.CatchesEmptySpace"/>, over nothing drawn at all. So a press on a label or a picture of a
/// list goes to the list, while a button in it stays on top and hands its drag on by bubbling. Skips what a canvas group
/// stops from blocking raycasts and what a mask clips.
/// </summary>
public static class UiRaycaster
{
    private sealed class Candidate(int index, ScrollRect scroll, bool caught)
    {
        public int Index { get; } = index;
        public ScrollRect Scroll { get; } = scroll;
        public bool Caught { get; set; } = caught;
    }

    public static List<RaycastResult> RaycastAll(UiSystem ui, Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        var canvases = ui.SortedCanvases();
        var inCanvas = new List<RaycastResult>();
        var scrolls = new List<Candidate>();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            inCanvas.Clear();
            scrolls.Clear();
            CanvasWalker.Walk(canvas, v =>
            {
                if (!v.BlocksRaycasts) return;
                if (v.Clip is { } clip && !clip.Contains(screenPoint)) return;
                var go = v.Rect.GameObject;
                bool over = v.Rect.ScreenRect.Contains(screenPoint);
                if (v.Graphic is { RaycastTarget: true } g && over)
                {
                    inCanvas.Add(new RaycastResult(go, g, canvas));
                    return;
                }
                if (go.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true, Content: not null } scroll
                    && scroll.ViewRect.ScreenRect.Contains(screenPoint))
                {
                    scrolls.Add(new Candidate(inCanvas.Count, scroll, scroll.CatchesEmptySpace));
                    inCanvas.Add(new RaycastResult(go, v.Graphic, canvas));
                }
                if (v.Graphic is { } drawn && over && drawn.Color.A * v.Alpha > 0) Catch(scrolls, go);
            });
            for (int k = scrolls.Count - 1; k >= 0; k--)
                if (!scrolls[k].Caught) inCanvas.RemoveAt(scrolls[k].Index);
            for (int k = inCanvas.Count - 1; k >= 0; k--) results.Add(inCanvas[k]);
        }
        return results;
    }

    /// <summary>The topmost target under the point, or null.</summary>
    public static RaycastResult? Raycast(UiSystem ui, Vector2 screenPoint)
    {
        var all = RaycastAll(ui, screenPoint);
        return all.Count > 0 ? all[0] : null;
    }

    // A visible, non-target graphic under the point catches the press for every scroll view it lies in.
    private static void Catch(List<Candidate> scrolls, GameObject go)
    {
        foreach (var c in scrolls)
        {
            if (c.Caught) continue;
            for (var t = go.Transform; t is not null; t = t.Parent)
                if (ReferenceEquals(t.GameObject, c.Scroll.GameObject)) { c.Caught = true; break; }
        }
    }
}
