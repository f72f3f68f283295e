/*
 * Draws the avatar editor and the portal sheets in one real window and saves a picture of each
 * state, first in Turkish and then in English. The single test sets up the host, the strings and
 * the scenes once; each pass of its language loop then builds a new editor, loads the main scene
 * again and runs frames between changes. Both passes share one portal record, so a pass has to put
 * back what it changes there. Most pictures are only saved for viewing; the asserts cover video
 * playback and one pixel of the short sheet.
 */
using Kelvro.App.Core.Records;
using Kelvro.App.Portals;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.UI;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Device;
using Kelvro.Platform.Localization;
using StbImageSharp;

namespace Kelvro.App.Tests.Portals;

/// <summary>The portal sheets drawn in a real window: the short sheet, a download in progress and the long sheet, in both languages.</summary>
[Collection(WindowCollection.Name)]
public class PortalSheetWindowTests
{
    private static string ShotFolder()
    {
        // An unset variable and an empty one both fall back to a folder under the temp path.
        var folder = Environment.GetEnvironmentVariable("KELVRO_SCREENSHOT_DIR") is { Length: > 0 } dir
            ? dir : Path.Combine(Path.GetTempPath(), "kelvro-screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string StringsFolder()
    {
        // Climbs from the test binaries towards the root, where Parent is null and the loop ends
        // in the throw. A folder counts only if it holds UIText.en-US.json, so another
        // content/strings without that file is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "strings");
            if (File.Exists(Path.Combine(candidate, "UIText.en-US.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/strings not found above the test folder");
    }

    [Support.WindowFact]
    public void The_short_sheet_a_download_in_progress_and_the_long_sheet_are_drawn_in_both_languages()
    {
        // The GUID gives each run its own data folder, so nothing stored by an earlier run can
        // change what is drawn.
        var data = Path.Combine(Path.GetTempPath(), "kelvro-sheet-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data folder.
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
            DevicePlatform.Install(host.World, new DeviceSettings());
            // The portal below carries string keys, not text, so frames are run until the strings
            // are ready and only then are the scenes registered and loaded.
            var strings = new LocalizationService(StringsFolder(), host.World.MainThread, host.World.Logger, ["tr-TR", "en-US"]);
            while (!strings.IsInitialized) host.RunFrames(1);
            host.World.Strings = strings;
            SceneRegistry.RegisterAll(host.World.Scenes);
            var portal = new TimePortal
            {
                timePortalNameKey = "vanora-urartu_Name", timePortalShortDescKey = "vanora-urartu_ShortDescription",
                timePortalDescKey = "vanora-urartu_Description", platforms = ["ar"], energyConsumeRemote = 2, energyConsumeOnSite = 1,
                state = "open", contentAddressableId = "vanora-urartu-period",
            };
            var http = new HttpClient(new Support.FakeBackend());
            foreach (var locale in new[] { "tr-TR", "en-US" })
            {
                strings.SelectLocale(locale);
                var editor = new GameObject("Editor").AddComponent<Kelvro.Platform.WebView.PageWindow>();
                bool loaded = false;
                editor.Init(http, _ => loaded = true, _ => { });
                editor.SetMargins(0, 63 + UserAvatarLoader.EditorTopMargin, 0, 0);
                editor.LoadUrl(Support.FakeBackend.AvatarEditorUrl + "?lang=" + locale);
                // Waits for the page's loaded callback, but for 600 frames at most, so a page that
                // never loads cannot hang the test here.
                for (int f = 0; f < 600 && !loaded; f++) host.RunFrames(1);
                editor.Choose("hair", "long");
                host.RunFrames(10);
                host.TakeScreenshot(Path.Combine(ShotFolder(), $"avatar-editor-{locale}.png"));
                host.RunFrames(1);
                EngineObject.Destroy(editor.GameObject);

                host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
                host.RunFrames(2);
                var sheet = EngineObject.FindObjectOfType<TimePortalSwipeController>()!;
                sheet.ShowShortScroll(portal);
                // The size prompt is switched on by hand through its parent object, and its text
                // is formatted with the culture of this pass so that the number follows the
                // language being drawn.
                sheet.downloadSizeText!.Transform.Parent!.GameObject.SetActive(true);
                sheet.downloadSizeText.Value = Kelvro.App.Core.Downloads.DownloadSizeText.Prompt(150_528_000, System.Globalization.CultureInfo.GetCultureInfo(locale));
                sheet.addToListContainer!.SetActive(true);
                host.RunFrames(60);
                string shortShot = Path.Combine(ShotFolder(), $"portal-sheet-{locale}.png");
                host.TakeScreenshot(shortShot);
                host.RunFrames(1);

                sheet.HideTabButtons();
                sheet.downloadProgress!.SetActive(true);
                sheet.UpdateDownloadProgress(0.42f);
                host.RunFrames(10);
                host.TakeScreenshot(Path.Combine(ShotFolder(), $"portal-download-{locale}.png"));
                host.RunFrames(1);

                sheet.ShowLongScroll();
                host.RunFrames(60);
                string longShot = Path.Combine(ShotFolder(), $"portal-long-sheet-{locale}.png");
                host.TakeScreenshot(longShot);
                host.RunFrames(1);

                var details = sheet._timePortalLongSwipeController!;
                // The parent of content/strings is content, so this is a file on disk under
                // content/images/videos. It is set only after the long sheet has been pictured
                // without a video, and ShowLongScroll is called again to pick it up.
                portal.bannerVideo11 = Path.Combine(Path.GetDirectoryName(StringsFolder())!, "images", "videos", "vanora-urartu.mp4");
                details.ShowLongScroll();
                // Twelve shown frames prove that playback moves on, not just that a first picture
                // appeared.
                for (int f = 0; f < 600 && details.mediaPlayer!.FramesShown < 12; f++) host.RunFrames(1);
                Assert.True(details.mediaPlayer!.IsPlaying && details.mediaPlayer.FramesShown >= 12, "the square video plays on the long sheet");
                host.TakeScreenshot(Path.Combine(ShotFolder(), $"portal-long-sheet-video-{locale}.png"));
                host.RunFrames(1);
                // The next language reuses this portal, and its first long-sheet picture must
                // again be the one without a video.
                portal.bannerVideo11 = null;

                var img = ImageResult.FromMemory(File.ReadAllBytes(shortShot), ColorComponents.RedGreenBlue);
                // Three bytes per pixel, row by row: in a picture 450 wide this is (650 * 450 +
                // 443) * 3 = 878829, the red byte of row 650, column 443, close to the right edge.
                int i = (650 * img.Width + 443) * 3;
                Assert.True(img.Data[i] > 200, "the sheet's white body reaches the bottom of the window");
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
