using Kelvro.App.Core;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Events;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Events;

namespace Kelvro.App.Scenes;

/// <summary>
/// Builds the first scene: the app root's object "KApp", which survives every scene load, with its loading overlay
/// "LoadingScreen" (up from the first frame; the first screen and the loads hide and show it) and the background
/// downloader "SmartAddressableDownloader", which serves the screens of every scene, the native bridges with the permission
/// bridge's settings prompts and the event holder; beside it the first screen "InitializationPanel" and the scene's event
/// system. A second load of this scene finds the first root alive and the new copy destroys itself.
/// </summary>
public static class FirstSceneBuilder
{
    public const string AppRootName = "KApp";
    public const string LoadingScreenName = "LoadingScreen";
    public const string DownloaderName = "SmartAddressableDownloader";
    public const string PromptsName = "Prompts";

    public static void Build(Scene scene)
    {
        UiLayers.Define(World.Current);
        var root = new GameObject(AppRootName);
        var overlay = new GameObject(LoadingScreenName, root.Transform);
        var loading = overlay.AddComponent<LoadingScreen>();
        new GameObject(DownloaderName, root.Transform).AddComponent<SmartAddressableDownloader>();
        var app = root.AddComponent<KApp>();
        app.loadingScreen = loading;
        // The native plugins address this object by name, so the bridges live on it.
        root.AddComponent<TesselLocationService>();
        var permissions = root.AddComponent<TesselPermissionController>();
        root.AddComponent<KEventController>();
        var prompts = new GameObject(PromptsName, root.Transform);
        prompts.AddComponent<Canvas>();
        prompts.AddComponent<CanvasScaler>();
        PermissionPromptsView.Build(prompts.Transform, permissions);

        new GameObject("EventSystem").AddComponent<EventSystem>();
        InitializationPanelView.Build();
    }
}
