using System.Numerics;

namespace Kelvro.Engine.UI.Events;

/// <summary>
/// Finds the raycast-target graphics under a screen point, topmost first: canvases front to back by sorting, and within a
/// canvas later-drawn (deeper, later sibling) first. Skips what a canvas group stops from blocking raycasts and what a mask clips.
/// </summary>
public static class UiRaycaster
{
    public static List<RaycastResult> RaycastAll(UiSystem ui, Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        var canvases = ui.SortedCanvases();
        var inCanvas = new List<RaycastResult>();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            inCanvas.Clear();
            CanvasWalker.Walk(canvas, (inCanvas, canvas, screenPoint), static (v, s) =>
            {
                if (v.Graphic is not { RaycastTarget: true } g || !v.BlocksRaycasts) return;
                if (v.Clip is { } clip && !clip.Contains(s.screenPoint)) return;
                if (!v.Screen.Contains(s.screenPoint)) return;
                s.inCanvas.Add(new RaycastResult(v.Rect.GameObject, g, s.canvas));
            }, screenPoint);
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
}
