namespace Kelvro.App.Portals;

/// <summary>
/// Calls from the AR portal scene into the direction arrow and the heads-up sheets, which come later. Each is empty until
/// the component that answers it registers itself, and a caller with no answer does nothing. Main thread only.
/// </summary>
public static class ARSceneHooks
{
    // One world per thread (the engine's rule).
    [ThreadStatic] public static Action<Core.Records.TimePortal>? setArrowTarget;

    /// <summary>The AR discovery sheet's show (PopupDiscoveryController.ShowPopup), once that sheet exists.</summary>
    [ThreadStatic] public static Action? showDiscoveryPopup;

    /// <summary>The coin popup's show (OrvelPopUp.Show).</summary>
    [ThreadStatic] public static Action? showOrvelPopUp;

    /// <summary>The heads-up sheets' clean-up on leaving a period, run one by one by the exit sequence.</summary>
    [ThreadStatic] public static Action? closeOrvelAllPopUp;
    [ThreadStatic] public static Action? hideOrvelPopUpTime;
    [ThreadStatic] public static Action? hideInfoPopUpsTime;
}
