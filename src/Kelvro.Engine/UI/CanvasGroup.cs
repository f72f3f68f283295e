using Kelvro.Engine.Core;

namespace Kelvro.Engine.UI;

/// <summary>
/// Groups an element and its descendants: their alpha is multiplied by <see cref="Alpha"/>, their controls stop reacting when
/// <see cref="Interactable"/> is off, and with <see cref="BlocksRaycasts"/> off none of them receives a touch (touches go to
/// what lies beneath). Groups nest unless <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The alpha the groups above (and on) <paramref name="go"/> apply.</summary>
    public static float AlphaOf(GameObject go)
    {
        // Walked here rather than through Walk: drawing asks this of every graphic each frame, and a closure would allocate.
        float a = 1f;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null) continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    public static bool IsInteractable(GameObject go) => Walk(go, g => g.Interactable);

    public static bool BlocksRaycastsOf(GameObject go) => Walk(go, g => g.BlocksRaycasts);

    /// <summary>Visits the groups from <paramref name="go"/> up, stopping at one that ignores its parents; false as soon as a visit is.</summary>
    private static bool Walk(GameObject go, Func<CanvasGroup, bool> visit)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null) continue;
            if (!visit(g)) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
