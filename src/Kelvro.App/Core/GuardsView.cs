using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;

namespace Kelvro.App.Core;

/// <summary>
/// Builds the connectivity check and the clock and address guard with their screens: the no-connection overlay with its
/// retry button and the clock-error screen with its try-again button, both hidden, over the scene's screens.
/// </summary>
public static class GuardsView
{
    public const string RootName = "Guards";
    public const int SortingOrder = 21000;

    public static (InternetConnectionChecker checker, KFraudController guard) Build(Transform parent)
    {
        var root = UiKit.Node(RootName, parent);
        UiKit.OwnCanvas(root.GameObject, UiLayers.Overlay, SortingOrder);

        var checkerObject = UiKit.Node(nameof(InternetConnectionChecker), root.Transform).GameObject;
        checkerObject.SetActive(false);
        var (overlay, retry) = InitializationPanelView.Popup(checkerObject.Transform, "NoConnection", Icons.Warning,
            "ui_popup_nointernet_title", "ui_popup_nointernet_description", ("Retry", "ui_popup_retry_button", true));
        overlay.SetActive(false);
        var checker = checkerObject.AddComponent<InternetConnectionChecker>();
        checker.container = overlay;
        checker.retryButton = retry[0];

        var guardObject = UiKit.Node(nameof(KFraudController), root.Transform).GameObject;
        guardObject.SetActive(false);
        var (clockError, tryAgain) = InitializationPanelView.Popup(guardObject.Transform, "ClockError", Icons.History,
            "ui_popup_clock_title", "ui_popup_clock_description", ("TryAgain", "ui_popup_retry_button", true));
        clockError.SetActive(false);
        var guard = guardObject.AddComponent<KFraudController>();
        guard.panelClockError = clockError;
        guard.panelClockButton = tryAgain[0];

        checkerObject.SetActive(true);
        guardObject.SetActive(true);
        return (checker, guard);
    }
}
