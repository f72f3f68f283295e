using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Core;

/// <summary>
/// Switches scenes behind the loading overlay; each load replaces every open scene (the app root's object survives).
/// For the main interface it shows the destination panel with the panels it stands on. Main thread only.
/// </summary>
public static class SceneUtility
{
    public const string MainUIScene = "MainUIScene_NewUI";
    public const string ARScene = "ARSceneAutoMain_NewUI";
    public const string PhotoTakingScene = "PhotoTakingScene";

    /// <summary>How often a load is looked at, seconds.</summary>
    public const float LoadPollSeconds = 0.001f;

    public static async Task LoadMainUIScene(PANELS destinationPanel, Action? callback)
    {
        await Load(MainUIScene);
        Log.Info("Destination " + destinationPanel);
        // A key without a panel in the scene shows nothing; the panel lookup logs it.
        var panel = UIPanel.GetPanel(destinationPanel);
        foreach (var key in panel?.GetDestinationStack() ?? new List<PANELS>())
            UIPanel.GetPanel(key)?.Show();
        Finish(callback);
    }

    /// <summary>The AR portal scene; its destination is only written to the log.</summary>
    public static async Task LoadARScene(PANELS destinationPanel, Action? callback)
    {
        await Load(ARScene);
        Log.Warning("Destination " + destinationPanel);
        Finish(callback);
    }

    public static async Task LoadPhotoTaking(Action? callback)
    {
        await Load(PhotoTakingScene);
        Finish(callback);
    }

    private static async Task Load(string scene)
    {
        KApp.instance?.loadingScreen?.Show();
        var load = World.Current.Scenes.LoadSceneAsync(scene);
        while (!load.IsDone) await Awaitable.WaitForSecondsAsync(LoadPollSeconds);
    }

    private static void Finish(Action? callback)
    {
        KApp.instance?.loadingScreen?.Hide();
        callback?.Invoke();
    }
}
