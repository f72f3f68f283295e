using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Startup;

/// <summary>Starts the social SDK without waiting for it. Never fails.</summary>
public sealed class FacebookInit : InitService
{
    public FacebookInit()
    {
    }

    public FacebookInit(KApp kApp) : base(kApp)
    {
    }

    protected internal override Task<bool> RunInit()
    {
        var sdk = KAppServices.Current.SocialSdk;
        if (sdk.IsInitialized) sdk.ActivateApp();
        else sdk.Init(InitCallback, OnHideApp);
        Log.Info("Social SDK start-up finished");
        return Task.FromResult(true);
    }

    public static void InitCallback()
    {
        var sdk = KAppServices.Current.SocialSdk;
        if (sdk.IsInitialized) sdk.ActivateApp();
        else Log.Info("Social SDK failed to initialise");
    }

    /// <summary>Pauses the game's time while the app is hidden.</summary>
    public static void OnHideApp(bool isGameShown) => World.Current.Time.TimeScale = isGameShown ? 1f : 0f;
}
