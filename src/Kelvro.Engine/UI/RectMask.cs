using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.UI;

/// <summary>Clips the drawing of its descendants to its rectangle, and touches outside it do not reach them.</summary>
public sealed class RectMask : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>The screen rectangle <paramref name="go"/> is clipped to by the masks above it, or null when unclipped.</summary>
    public static Rect? ClipOf(GameObject go)
    {
        Rect? clip = null;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            var m = t.GameObject.GetComponent<RectMask>();
            if (m is null || !m.Enabled) continue;
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            var r = rt.ScreenRect;
            clip = clip is { } c ? c.Intersect(r) : r;
        }
        return clip;
    }

    public static bool IsVisibleAt(GameObject go, Vector2 screenPoint) => ClipOf(go) is not { } c || c.Contains(screenPoint);
}
