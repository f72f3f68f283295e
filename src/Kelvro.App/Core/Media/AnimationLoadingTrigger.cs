using Kelvro.Engine.Core;

namespace Kelvro.App.Core.Media;

/// <summary>
/// Shows and hides the app's loading overlay from controls and animation events of a scene. While the first screen
/// waits for an update popup the overlay stays hidden, so it never covers the popup.
/// </summary>
public sealed class AnimationLoadingTrigger : Behaviour
{
    public void Show()
    {
        var overlay = KApp.instance?.loadingScreen;
        if (!IsAlive(overlay)) return;
        var first = FindObjectOfType<InitializationPanel>();
        if (first is null || !first.isWaitingForUpdatePopup) overlay.Show();
    }

    public void Hide()
    {
        var overlay = KApp.instance?.loadingScreen;
        if (IsAlive(overlay)) overlay.Hide();
    }
}
