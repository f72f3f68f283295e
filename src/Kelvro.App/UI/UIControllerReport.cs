/*
 * Reads the UIController's panels, history and popup stack into two lines of text, or one when no
 * controller is found.
 */
using Kelvro.Engine.Core;

namespace Kelvro.App.UI;

/// <summary>The headless summary's lines about the screens: the active scene's shown panel and its open popups, by key.</summary>
public static class UIControllerReport
{
    /// <summary>
    /// Runs lazily: the state is read during enumeration, not at the call.
    /// </summary>
    public static IEnumerable<string> Lines()
    {
        var controller = EngineObject.FindObjectOfType<UIController>();
        if (controller is null)
        {
            yield return "Shown panel: none (no UIController in the active scene)";
            yield break;
        }
        // Uses each live panel's own flag, so this can differ from the history.
        var shown = controller.uiPanels.Where(p => EngineObject.IsAlive(p) && p.isVisible).Select(p => p.Key.ToString()).ToList();
        var history = controller.panelStack.Count == 0 ? "empty" : string.Join(", ", controller.panelStack);
        yield return $"Shown panel: {(shown.Count == 0 ? "none" : string.Join(", ", shown))} (history: {history})";
        // A request without an owner still gets an entry, "?".
        var popUps = controller.popUpStack.Select(r => r.Owner?.Key.ToString() ?? "?").ToList();
        yield return $"Open popups: {(popUps.Count == 0 ? "none" : string.Join(", ", popUps))}";
    }
}
