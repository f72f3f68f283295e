/*
 * Plays a whole visit in a real window and saves screenshots of the narration player and of the
 * speaking guide, in English and Turkish. The test signs in, walks to the period's portal and
 * through it, lets the welcome point start its narration, then turns to the guide and has it
 * speak. Each stage waits on a condition by running window frames, because the next step relies on
 * the state the previous one reached. At the end the saved files are checked for size, not for
 * what they show.
 */
using System.Diagnostics;
using System.Numerics;
using Kelvro.App.Guide;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Hosting;
using WindowCollection = Kelvro.App.Tests.UI.WindowCollection;

namespace Kelvro.App.Tests.Guide;

/// <summary>The narration player over a story point and the guide speaking, lived in the real window in both languages.</summary>
[Collection(WindowCollection.Name)]
public class NarrationWindowTests
{
    private const string Portal = "vanora-urartu";

    private static string ShotFolder()
    {
        // An unset or empty variable falls back to a folder under the temp path. Creating a folder
        // that already exists does nothing.
        var folder = Environment.GetEnvironmentVariable("KELVRO_SCREENSHOT_DIR") is { Length: > 0 } dir
            ? dir : Path.Combine(Path.GetTempPath(), "kelvro-screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    [WindowFact]
    public void The_narration_player_shows_over_a_story_point_and_while_the_guide_speaks()
    {
        // A fresh name for each run keeps stored data from an earlier run out of this one.
        var data = Path.Combine(Path.GetTempPath(), "kelvro-narration-window-" + Guid.NewGuid().ToString("N"));
        var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
        host.Start(new KelvroAppRoot(KelvroOptions.Load(ArVisit.Options(ArVisit.Offset(ArVisit.Vanora, 30, 180), 0, 0, 0, 1))));
        // The limit is wall-clock seconds, not simulated time. The condition is tested first, so
        // one that already holds runs no frame, and a late one throws instead of hanging. The
        // visit is given this same function for its own waits.
        void RunUntil(Func<bool> condition, double timeout)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > timeout) throw new TimeoutException("the window visit did not get there in time");
                host.RunFrame();
            }
        }
        var shots = new List<string>();
        void Shot(string name)
        {
            // The frames before the capture let the display settle after the last change.
            host.RunFrames(20);
            var path = Path.Combine(ShotFolder(), name + ".png");
            host.TakeScreenshot(path);
            host.RunFrames(2);
            shots.Add(path);
        }
        try
        {
            // Declared inside the try, so the visit is disposed before the finally block deletes
            // the data folder.
            using var visit = ArVisit.SignIn(host.World, host, RunUntil);
            var locales = visit.Services.Locales;
            locales.SelectLocale("en-US");
            visit.EnterScene(Portal);
            var accessible = visit.Find<AccessibleTimePeriodsAuto>();
            visit.Walk(visit.Walker.WalkTo(ArVisit.Offset(ArVisit.Vanora, 4, 180), 3f));
            // The portal is requested only once the period is listed as accessible and the user's
            // consumableBase is above zero.
            RunUntil(() => accessible.timePeriodIds.Contains(Portal), 30);
            RunUntil(() => visit.App.userManager!.consumableBase > 0, 30);
            SelectTimePeriodManager.instance!.CreateTimePeriodPortalAsync();
            var entry = visit.Find<TimePeriodPortalAuto>();
            // The walker takes positions in the space of the player's parent, so world positions
            // are converted through this transform first.
            var rig = KARAuto.instance!.player!.Transform.Parent!;
            visit.Walk(visit.Walker.WalkTo(rig.InverseTransformPoint(entry.portalGO!.Transform.Position), 2f));
            RunUntil(() => KARAuto.instance!.isInSite, 120);

            // The welcome point just past the gate plays; the player shows its time.
            var story = StoryPointsController.instance!;
            var welcome = story.parentContainer!.Transform.GetChild(0);
            visit.Walk(visit.Walker.WalkTo(rig.InverseTransformPoint(welcome.Position + new Vector3(0, 1.5f, 0)), 2f));
            RunUntil(() => story.audioSource!.IsPlaying, 60);
            host.RunFrames(90);
            Shot("narration-player-en-US");
            locales.SelectLocale("tr-TR");
            // The English clip is stopped first, because the wait below would otherwise be met by
            // the clip still playing.
            story.StopAudioClip();
            story.currentStoryKey = string.Empty;
            story.LoadAudioAddressable("narr_vanora_urartu_sp01_trTR");
            RunUntil(() => story.audioSource!.IsPlaying, 30);
            host.RunFrames(90);
            Shot("narration-player-tr-TR");
            story.StopAudioClip();
            host.RunFrames(10);

            // Face the guide, who tells the storerooms' story in its own voice.
            var voice = GuideAudioAuto.instance!;
            foreach (var (locale, key) in new[] { ("en-US", "narr_vanora_urartu_sp02_enUS"), ("tr-TR", "narr_vanora_urartu_sp02_trTR") })
            {
                locales.SelectLocale(locale);
                var camera = KARAuto.instance!.player!.Transform;
                var guide = GuideConstants.guide!;
                var to = guide.Position - camera.Position;
                // The angle is measured from the Z axis towards X, in degrees: a guide straight
                // along +Z gives 0, along +X gives 90. Height is left out.
                visit.Walk(visit.Walker.TurnTo(MathF.Atan2(to.X, to.Z) * 180f / MathF.PI, 8));
                voice.SetUpAudioClip(key);
                // The source may still be null at this point; the comparison with true then counts
                // as not playing and the wait goes on.
                RunUntil(() => GuideConstants.audioSource?.IsPlaying == true && GuideConstants.audioSource.Clip is not null, 30);
                host.RunFrames(80);
                Shot("guide-speaking-" + locale);
                voice.StopAudioClip();
                // Waits for silence, so that the next language's wait cannot be met by this clip.
                RunUntil(() => !GuideConstants.isAudioPlaying, 10);
            }
            Assert.All(shots, path => Assert.True(new FileInfo(path).Length > 1000, path + " was written"));
        }
        finally
        {
            // A file still in use leaves the folder behind rather than failing the test or hiding
            // an earlier failure.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
