/*
 * Drives the app through its first start in a real window, once per locale, each time with a new
 * data folder and host. The test alternates between acting on a control and pumping frames until
 * the result shows, because the app only advances while the test runs frames. The helpers below do
 * the pumping, the clicks and the screenshots. The steps depend on each other: each screen appears
 * only once the one before it is answered.
 */
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.App.Tests.UI;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Scenes;

/// <summary>
/// A first run in the real window, driven by script from a fresh data folder: the loading overlay, the onboarding, both
/// permission prompts with the system's dialogs, and the switch to the main interface scene, with a screenshot of each step.
/// </summary>
[Collection(WindowCollection.Name)]
public class FirstRunWindowTests
{
    /// <summary>
    /// Limit for a single wait, not for the whole test; each call of RunUntil starts its own 120
    /// seconds of wall-clock time.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>
    /// An unset or empty KELVRO_SCREENSHOT_DIR falls back to a folder under the temp path.
    /// CreateDirectory does nothing when the folder exists, so calling this for each shot is fine.
    /// </summary>
    private static string ShotFolder()
    {
        var folder = Environment.GetEnvironmentVariable("KELVRO_SCREENSHOT_DIR") is { Length: > 0 } dir
            ? dir : Path.Combine(Path.GetTempPath(), "kelvro-screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Tests the condition before running a frame, so one that already holds costs no frames. The
    /// deadline is checked between frames, and on expiry the exception names the awaited step
    /// through its last argument.
    /// </summary>
    private static void RunUntil(WindowHost host, Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("first run: no " + what);
            host.RunFrame();
        }
    }

    /// <summary>
    /// The name is built from step and locale, for example first-run-2-onboarding-tr-TR.png, so the
    /// two locales do not overwrite each other.
    /// </summary>
    private static void Shot(WindowHost host, string step, string locale, int settle = 12)
    {
        host.RunFrames(settle);   // fades and layout settle
        host.TakeScreenshot(Path.Combine(ShotFolder(), $"first-run-{step}-{locale}.png"));
        host.RunFrames(1);
    }

    /// <summary>
    /// Raises the button's event directly, without pointer input, so it does not show that the
    /// button can be reached on screen.
    /// </summary>
    private static void Click(Button button) => button.OnClick.Invoke();

    [WindowFact]
    public void A_first_run_goes_from_the_loading_screen_through_onboarding_and_both_prompts_to_the_main_interface()
    {
        foreach (var locale in new[] { "tr-TR", "en-US" })
        {
            // The GUID gives each locale its own empty folder; a reused one could carry over the
            // first locale's progress and skip the onboarding.
            var data = Path.Combine(Path.GetTempPath(), "kelvro-first-run-" + Guid.NewGuid().ToString("N"));
            try
            {
                // The phone's language: a fresh install's first screens speak it.
                var options = KelvroOptions.Load(["--data-dir", data, "--Kelvro:Device:SystemLanguage", locale]);
                // Declared inside the try block, so the host is disposed before the finally block
                // deletes its data folder.
                using var host = new WindowHost(new WindowHostOptions { Width = 360, Height = 640, DataDir = data, ConsoleLog = false, FileLog = false });
                var root = new KelvroAppRoot(options);
                host.Start(root);

                RunUntil(host, () => EngineObject.FindObjectOfType<InitializationPanel>() is not null, "first screen");
                var panel = EngineObject.FindObjectOfType<InitializationPanel>()!;
                Assert.True(KApp.instance!.loadingScreen!.isShown);
                // Only 2 settling frames instead of 12, to catch the loading overlay while it is
                // still up.
                Shot(host, "1-loading", locale, settle: 2);

                RunUntil(host, () => panel.onBoarding!.ActiveSelf, "onboarding");
                Shot(host, "2-onboarding", locale);
                var pager = panel.onBoarding!.GetComponent<OnboardingPager>()!;
                // Two clicks bring the pager to index 2; the third, after the check, leaves the
                // onboarding for the permission screen.
                Click(pager.nextButton!);
                Click(pager.nextButton!);
                Assert.Equal(2, pager.currentIndex);
                Click(pager.nextButton!);

                RunUntil(host, () => panel.permissionPanelParent!.ActiveSelf, "permission screen");
                Shot(host, "3-permissions", locale);
                var location = panel.permissionPanelParent!.Transform.Find(InitializationPanel.LocationChild)!;
                var camera = panel.permissionPanelParent.Transform.Find(InitializationPanel.CameraChild)!;
                Click(location.Find("Buttons/Allow")!.GameObject.GetComponent<Button>()!);
                var dialog = DevicePlatform.Current.PermissionDialog;
                RunUntil(host, () => dialog.IsOpen, "location dialog");
                Shot(host, "4-location-dialog", locale);
                dialog.Allow();
                // The same dialog object serves both prompts, so the location answer must be
                // finished before the camera wait below tests IsOpen again.
                RunUntil(host, () => !location.GameObject.ActiveSelf, "location answer");
                Assert.True(camera.GameObject.ActiveSelf, "the camera prompt stays until it is answered");

                Click(camera.Find("Buttons/Allow")!.GameObject.GetComponent<Button>()!);
                RunUntil(host, () => dialog.IsOpen, "camera dialog");
                dialog.Allow();

                // Both parts are needed: the scene can be active while the overlay still covers
                // it, and the screenshot should show the interface itself.
                RunUntil(host, () => host.World.Scenes.ActiveScene.Name == SceneUtility.MainUIScene && !KApp.instance.loadingScreen.isShown,
                    "main interface");
                Shot(host, "5-main", locale);
                // The destination depends on the content: with a current event it is the event
                // home page, otherwise the home screen.
                var expected = Kelvro.App.Events.KEventController.instance?.currentKEvent is not null ? PANELS.KEventHome : PANELS.Home;
                Assert.Equal(expected, panel.destinationPanel);
                Assert.True(DevicePlatform.Current.Location.IsUpdating, "the location updates run");

                // The screens the main interface can raise over it: no connection, the clock error, a settings prompt.
                InternetConnectionChecker.Instance!.ConnectionFail(true);
                Shot(host, "6-no-connection", locale);
                InternetConnectionChecker.Instance.ConnectionFail(false);
                // The no-connection screen and the clock error are each taken down before the next
                // one is raised, so each screenshot shows one of them.
                KFraudController.Instance!.panelClockError!.SetActive(true);
                Shot(host, "7-clock", locale);
                KFraudController.Instance.panelClockError.SetActive(false);
                Kelvro.App.Portals.TesselPermissionController.Instance!.OpenSettingsForLocation();
                Shot(host, "8-location-settings", locale);
            }
            finally
            {
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
        }
    }
}
