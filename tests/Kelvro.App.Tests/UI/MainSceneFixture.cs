using System.Numerics;
using Kelvro.App.Scenes;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.UI;

/// <summary>A headless world on a 1080×1920 screen with the main interface scene loaded, and helpers to add test panels and tap.</summary>
internal sealed class MainSceneFixture : IDisposable
{
    /// <param name="withDevice">Installs the simulated phone first, so the scene finds its native plugins.</param>
    public MainSceneFixture(bool withDevice = false)
    {
        Host = new HeadlessHost();
        Host.World.Screen.Width = 1080;
        Host.World.Screen.Height = 1920;
        if (withDevice) DevicePlatform.Install(Host.World, new DeviceSettings());
        SceneRegistry.RegisterAll(Host.World.Scenes);
        LoadScene();
    }

    public HeadlessHost Host { get; }

    public UIController Controller => EngineObject.FindObjectOfType<UIController>() ?? throw new InvalidOperationException("no UIController");

    public CaptureSink Log => Host.Capture;

    public void LoadScene()
    {
        Host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        Host.Step();
    }

    public int LogCount(string text, LogLevel? level = null) =>
        Log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));

    /// <summary>A test panel under the scene's panels, registered (woken) at once; it takes the place of the app's panel of that key.</summary>
    public TestPanel AddPanel(PANELS key, bool refresh = false, TopBottomBarNeeds needs = TopBottomBarNeeds.Nothing)
    {
        foreach (var real in Controller.uiPanels.Where(p => p.Key == key && p is not TestPanel).ToList())
            EngineObject.DestroyImmediate(real.GameObject);
        var parent = GameObject.Find(MainUISceneBuilder.PanelsPath) ?? throw new InvalidOperationException("no panels root");
        var go = new GameObject(key + "Panel", parent.Transform);
        go.AddComponent<RectTransform>().Stretch();
        UiKit.Box(UIPanel.ContainerName, go.Transform, Palette.LightGround);
        var panel = go.AddComponent<TestPanel>();
        panel.key = key;
        panel.refresh = refresh;
        panel.topBottomBarNeeds = needs;
        return panel;
    }

    public void Tap(Vector2 screen)
    {
        Host.World.Input.SetPointerPosition(screen);
        Host.World.Input.SetButton(0, true);
        Host.Step();
        Host.World.Input.SetButton(0, false);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
