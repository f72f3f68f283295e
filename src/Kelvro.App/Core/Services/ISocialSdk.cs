namespace Kelvro.App.Core.Services;

/// <summary>The social-network SDK as start-up uses it.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts initialisation; <paramref name="initCallback"/> comes when it finished, <paramref name="onHideApp"/> when the app is hidden (false) or shown (true).</summary>
    void Init(Action initCallback, Action<bool> onHideApp);

    /// <summary>Reports the app's activation.</summary>
    void ActivateApp();
}
