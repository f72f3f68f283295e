/*
 * Drives the main interface scene in a real 450×800 window and saves four screenshots per
 * language: panel with bars, popup, toast and sheet. The single test sets up device, strings and
 * scenes once, then reloads the scene for each locale and walks it through the four states in
 * turn. Helpers find the screenshot folder and the string tables and read single pixels out of the
 * saved images. The bars and popup pictures are checked by colour at the end of each pass; the
 * toast and sheet pictures are only written.
 */
using Kelvro.App.Scenes;
using Kelvro.App.UI;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Device;
using Kelvro.Platform.Localization;
using StbImageSharp;

namespace Kelvro.App.Tests.UI;

/// <summary>
/// Classes that name the same xUnit collection do not run in parallel with each other, so the
/// window tests take turns.
/// </summary>
[Collection(WindowCollection.Name)]
public class MainSceneWindowTests
{
    /// <summary>KELVRO_SCREENSHOT_DIR when set (docs/screenshots), else a temporary folder.</summary>
    private static string ShotFolder()
    {
        // The pattern needs a non-null value of at least one character, so an unset or empty
        // variable falls through to the temporary folder.
        var folder = Environment.GetEnvironmentVariable("KELVRO_SCREENSHOT_DIR") is { Length: > 0 } dir
            ? dir : Path.Combine(Path.GetTempPath(), "kelvro-screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Walks up from the folder of the test binaries and returns the nearest content/strings that
    /// holds the English table; past the drive root dir becomes null and the search ends in an
    /// exception.
    /// </summary>
    private static string StringsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "strings");
            if (File.Exists(Path.Combine(candidate, "UIText.en-US.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/strings not found above the test folder");
    }

    private static (int R, int G, int B) Pixel(ImageResult img, int x, int yFromTop)
    {
        // The image must be decoded as RedGreenBlue: rows lie one after another from the top,
        // three bytes a pixel. In a 450-wide image (20, 400) starts at (400 × 450 + 20) × 3 =
        // 540060.
        int i = (yFromTop * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    [WindowFact]
    public void The_frame_draws_a_panel_with_both_bars_a_popup_a_toast_and_a_sheet_in_both_languages()
    {
        // A fresh folder per run keeps settings stored by an earlier run out of this one.
        var data = Path.Combine(Path.GetTempPath(), "kelvro-ui-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
            DevicePlatform.Install(host.World, new DeviceSettings());
            // The service has to be initialized and handed to the world before the first
            // LoadScene, so the loop below runs frames until it is.
            var strings = new LocalizationService(StringsFolder(), host.World.MainThread, host.World.Logger, ["tr-TR", "en-US"]);
            while (!strings.IsInitialized) host.RunFrames(1);
            host.World.Strings = strings;
            SceneRegistry.RegisterAll(host.World.Scenes);

            // Loading the scene again replaces its controllers, so each pass reads the static
            // instances anew after LoadScene.
            foreach (var locale in new[] { "tr-TR", "en-US" })
            {
                strings.SelectLocale(locale);
                host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
                host.RunFrames(2);
                var panel = DemoPanelView.Build(TopBottomBarNeeds.TopBarBottom | TopBottomBarNeeds.TopBarBottomLogo
                    | TopBottomBarNeeds.TokenBoard | TopBottomBarNeeds.EnergyBoard | TopBottomBarNeeds.BottomBar);
                TesselSafeAreaController.instance!.ChangeTopBarColor(Palette.Surface);
                TesselSafeAreaController.instance.ChangeBottomBarColor(Palette.Surface);
                panel.Show();
                host.RunFrames(20);
                string bars = Path.Combine(ShotFolder(), $"ui-bars-{locale}.png");
                host.TakeScreenshot(bars);
                // A further frame runs after each TakeScreenshot, before the next step changes
                // what is on screen.
                host.RunFrames(1);

                ((CustomBoolActionPopUp)UIPopUp.GetPopUp(POPUPS.CustomBoolAction)!).CreateRequest("", "ui_popup_update_title",
                    "ui_popup_update_description", "ui_popup_update_button", "ui_popup_later_button", _ => { });
                host.RunFrames(30);
                string popUp = Path.Combine(ShotFolder(), $"ui-popup-{locale}.png");
                host.TakeScreenshot(popUp);
                host.RunFrames(1);
                ((CustomBoolActionPopUp)UIPopUp.GetPopUp(POPUPS.CustomBoolAction)!).ClickedDecline();

                Notifications.instance!.OpenNotification("Download", "createavatar_successTittle", Palette.Success, null);
                host.RunFrames(30);
                string toast = Path.Combine(ShotFolder(), $"ui-toast-{locale}.png");
                host.TakeScreenshot(toast);
                host.RunFrames(1);

                Notifications.instance.CloseNotification();
                InfoSwipeUp.instance!.ShowInfo(SwipeInfoType.referralCode);
                host.RunFrames(90);
                string sheet = Path.Combine(ShotFolder(), $"ui-sheet-{locale}.png");
                host.TakeScreenshot(sheet);
                host.RunFrames(1);

                var img = ImageResult.FromMemory(File.ReadAllBytes(bars), ColorComponents.RedGreenBlue);
                var ground = Pixel(img, 20, 400);
                Assert.True(ground.R > 230 && ground.B > 240, $"the panel's light ground, found {ground}");
                // 800 - 16 - 20 gives row 764, 36 pixels above the lower edge, where the bar must
                // show its pure white surface.
                var bottomBar = Pixel(img, 20, 800 - 16 - 20);
                Assert.True(bottomBar is { R: 255, G: 255, B: 255 }, $"the bottom bar above the home strip, found {bottomBar}");
                // Column 10 lies near the left edge, beside the popup card. The bare panel has red
                // above 230 there, so a value under 140 can only come from the backdrop.
                var dim = Pixel(ImageResult.FromMemory(File.ReadAllBytes(popUp), ColorComponents.RedGreenBlue), 10, 400);
                Assert.True(dim.R < 140, $"the backdrop dims the panel, found {dim}");
                Assert.False(SafeAreaColors.IsFullScreen);
            }
        }
        finally
        {
            // The host is declared inside the try block and so is disposed before this runs, which
            // releases the folder before it is deleted.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
