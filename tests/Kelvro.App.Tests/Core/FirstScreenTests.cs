/*
 * Runs the app's opening sequence in a simulated host and checks which panel, prompt or popup is
 * up at each stage and which page the app lands on. A test builds a Fixture, optionally changing
 * stored settings or the backend in its callback, and then calls Start, which creates the app and
 * finds its panel. From there it moves time on with RunUntil, RunFor or Step and answers prompts
 * by calling the panel's click methods. Outcomes are read from active objects, stored player
 * settings, the log and the recorded analytics events.
 */
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Settings;
using Kelvro.Platform.Database;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Core;

public class FirstScreenTests
{
    /// <summary>
    /// App and Panel stay null until Start has run, so a test may touch only Harness before that.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly AppHarness Harness;
        public KApp App = null!;
        public InitializationPanel Panel = null!;

        /// <summary>
        /// The order matters: seeding comes first so that the callback can override seeded values,
        /// and both precede Start so that start-up already sees them. Zero noise and a fixed seed
        /// keep the simulated sensors from varying between runs.
        /// </summary>
        public Fixture(Action<AppHarness>? before = null, string projectId = "test-kelvro")
        {
            Harness = new AppHarness(projectId, phone: new DeviceSettings { GpsNoise = 0, CompassNoise = 0, Seed = 2 }).Seed();
            before?.Invoke(Harness);
            SceneRegistry.RegisterAll(Harness.Host.World.Scenes);
        }

        /// <summary>
        /// The panel is looked up only after StartApp, because it belongs to what starting the app
        /// creates.
        /// </summary>
        public void Start()
        {
            App = Harness.StartApp();
            Panel = EngineObject.FindObjectOfType<InitializationPanel>()!;
        }

        /// <summary>
        /// Looks among the direct setup of the permission panel by child name; a name that matches
        /// nothing fails with a null reference here.
        /// </summary>
        public GameObject Prompt(string child) => Panel.permissionPanelParent!.Transform.Find(child)!.GameObject;

        public bool InMainScene => Harness.Host.World.Scenes.ActiveScene.Name == SceneUtility.MainUIScene;

        public void Dispose() => Harness.Dispose();
    }

    /// <summary>
    /// Stores the marks of a user who has finished onboarding and answered both prompts, so the
    /// sequence skips those steps. The onboarding mark is the integer 1, while the two prompt marks
    /// are the text "true".
    /// </summary>
    private static void Returning(AppHarness harness)
    {
        PlayerSettings.SetInt(InitializationPanel.OnboardedKey, 1);
        PlayerSettings.SetString(InitializationPanel.AskedLocationKey, "true");
        PlayerSettings.SetString(InitializationPanel.AskedCameraKey, "true");
    }

    /// <summary>
    /// Starts with nothing stored, so each gate has to be passed by hand: onboarding first, then
    /// the two prompts in either order.
    /// </summary>
    [Fact]
    public void A_first_start_shows_onboarding_then_both_prompts_and_goes_on_only_when_both_are_answered()
    {
        using var f = new Fixture();
        f.Start();
        Assert.True(f.App.loadingScreen!.isShown, "the overlay is up while start-up runs");
        f.Harness.Host.RunUntil(() => f.Panel.onBoarding!.ActiveSelf, AppHarness.Patience);
        Assert.False(f.App.loadingScreen.isShown);
        Assert.False(f.Panel.permissionPanelParent!.ActiveSelf, "the prompts wait for the onboarding");

        f.Panel.onBoarding!.GetComponent<OnboardingPager>()!.ClickedSkip();
        // Skipping stores the mark at once, before another frame runs. The default of -1 tells a
        // missing key from a stored 0.
        Assert.Equal(1, PlayerSettings.GetInt(InitializationPanel.OnboardedKey, -1));
        f.Harness.Host.RunUntil(() => f.Panel.permissionPanelParent.ActiveSelf, 1);
        Assert.False(f.Panel.onBoarding.ActiveSelf);
        Assert.True(f.Prompt("Location").ActiveSelf && f.Prompt("Camera").ActiveSelf, "both prompts together");
        Assert.True(f.Panel.permissionPanelParent.Transform.Find(InitializationPanel.BackdropChild)!.GameObject.ActiveSelf);

        f.Panel.ClickedLocationLater();
        Assert.False(f.Prompt("Location").ActiveSelf);
        Assert.True(f.Prompt("Camera").ActiveSelf, "answering one prompt hides only it");
        // Five seconds is longer than the 3.5 s minimum, so it can only be the open camera prompt
        // that still holds the sequence.
        f.Harness.Host.RunFor(5);
        Assert.False(f.InMainScene, "the sequence waits for the second answer");
        Assert.False(f.Harness.Phone!.Location.IsUpdating);

        // Allow in the app's own prompt opens the system dialog. Denying there still counts as an
        // answer: the prompt closes, the mark is stored, and the accept event is recorded because
        // it belongs to the app's button.
        f.Panel.ClickedCameraAllow();
        f.Harness.Host.RunUntil(() => f.Harness.Phone.PermissionDialog.IsOpen, 1);
        Assert.Equal("android.permission.CAMERA", f.Harness.Phone.PermissionDialog.Current!.Permission);
        f.Harness.Phone.PermissionDialog.Deny();
        f.Harness.Host.RunUntil(() => !f.Prompt("Camera").ActiveSelf, 1);
        Assert.Equal("true", PlayerSettings.GetString(InitializationPanel.AskedCameraKey));
        Assert.Contains("app_permission_camera_button_accept", f.Harness.Analytics.EventNames);
        Assert.DoesNotContain("app_permission_location_button_accept", f.Harness.Analytics.EventNames);

        f.Harness.Host.RunUntil(() => f.InMainScene, 2);
        // Location was answered with Later and updates were off a moment ago, so this shows that
        // the sequence itself starts them on its way out.
        Assert.True(f.Harness.Phone.Location.IsUpdating, "the location updates start before the switch");
        Assert.Equal(PANELS.Home, f.Panel.destinationPanel);
    }

    [Fact]
    public void A_returning_user_switches_at_three_and_a_half_seconds_looked_at_every_tenth()
    {
        using var f = new Fixture(Returning);
        double loaded = 0;
        f.Start();
        // Zero point for both measurements below, taken before any further frame runs.
        loaded = f.Harness.Host.World.Time.TimeAsDouble;
        f.Harness.Host.RunUntil(() => f.App.isAppInit, AppHarness.Patience);
        // Start-up answers take real time; on a busy machine it can outlast the 3.5 s, and then the switch follows it at once.
        double started = f.Harness.Host.World.Time.TimeAsDouble - loaded;
        Assert.False(f.Panel.onBoarding!.ActiveSelf);
        Assert.False(f.Panel.permissionPanelParent!.ActiveSelf);
        f.Harness.Host.RunUntil(() => f.Panel.destinationPanel is not null, 10);
        double waited = f.Harness.Host.World.Time.TimeAsDouble - loaded;
        // The switch is due at the later of the two times: start-up done after 2 s gives 3.5,
        // start-up done after 5 s gives 5.
        double due = Math.Max(3.5, started);
        double frame = f.Harness.Host.Options.FrameSeconds;
        // The upper bound allows one polling interval plus two frames, so with a due time of 3.5
        // the switch must come by 3.6 s and two frames.
        Assert.InRange(waited, due, due + 0.1 + 2 * frame);
        // The wait logs once on entry and then each time it looks again, every tenth, until 3.5 s have passed; when
        // start-up itself outlasted them, the entry line is the only one.
        var looks = f.Harness.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Time still waiting ", StringComparison.Ordinal))
            .Select(m => double.Parse(m["Time still waiting ".Length..].Replace(',', '.'), CultureInfo.InvariantCulture)).ToList();
        // Decimal commas were turned into points before parsing, so the log lines read the same
        // whatever culture wrote them.
        Assert.NotEmpty(looks);
        if (looks[0] >= InitializationPanel.MinimumSeconds) Assert.Single(looks);
        else
        {
            Assert.True(looks.Count > 1, "the wait looked again every tenth: " + string.Join(' ', looks));
            // The entry line and the first look fall in the same frame and log the same value,
            // which is why the spacing below is measured from the second entry.
            Assert.Equal(looks[0], looks[1]);
            // Pairs neighbours from the second entry on: 2.0, 2.0, 2.1, 2.2 gives (2.0, 2.1) and
            // (2.1, 2.2). The 1e-4 absorbs rounding in the logged numbers, and with only two
            // entries there is no pair to check.
            Assert.All(looks.Skip(1).Zip(looks.Skip(2)), p => Assert.InRange(p.Second - p.First, 0.1 - 1e-4, 0.1 + 2 * frame));
            Assert.True(looks[^1] < InitializationPanel.MinimumSeconds, "no look after the 3.5 s");
        }
        f.Harness.Host.RunUntil(() => f.InMainScene && !f.App.loadingScreen!.isShown, 2);
        Assert.Equal(1, f.Harness.LogCount("Destination Home"));
    }

    [Fact]
    public void With_a_timed_event_current_the_app_opens_on_the_event_home_page()
    {
        using var f = new Fixture(h =>
        {
            Returning(h);
            // The event window is built around the simulated world's time, one day to either side,
            // so the event is current for the app whatever the date.
            var now = h.Host.World.Time.UtcNow;
            h.Db.Set("Events/now", ("status", true), ("startDate", Timestamp.FromDateTime(now.AddDays(-1))),
                ("endDate", Timestamp.FromDateTime(now.AddDays(1))), ("name", "n"));
        });
        f.Start();
        f.Harness.Host.RunUntil(() => f.InMainScene, AppHarness.Patience);
        Assert.Equal(PANELS.KEventHome, f.Panel.destinationPanel);
        f.Harness.Host.RunUntil(() => !f.App.loadingScreen!.isShown, 2);
        Assert.Equal(1, f.Harness.LogCount("Destination KEventHome"));
    }

    /// <summary>
    /// In the first row both versions are ahead of the app and the minimum popup wins; in the
    /// second the minimum equals the installed version, so only the newer current version raises a
    /// popup.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "minimum")]     // forced, even with a newer current: nothing after it runs
    [InlineData(0, 1, "current")]
    public void An_update_popup_holds_the_sequence(int minimumAhead, int currentAhead, string popup)
    {
        using var f = new Fixture(h =>
        {
            Returning(h);
            Assert.True(AppVersion.TryParse(h.Host.World.App.Version, out var app));
            // Builds versions relative to the running app: for 2.5.1, one ahead is 3.0.0, and zero
            // ahead returns 2.5.1 itself.
            string Ahead(int by) => by == 0 ? h.Host.World.App.Version : $"{app.Major + by}.0.0";
            h.Backend.RemoteSettings[InitializationPanel.MinimumVersionKey] = Ahead(minimumAhead);
            h.Backend.RemoteSettings[InitializationPanel.CurrentVersionKey] = Ahead(currentAhead);
        });
        f.Start();
        f.Harness.Host.RunUntil(() => f.Panel.isWaitingForUpdatePopup, AppHarness.Patience);
        Assert.Equal(popup == "minimum", f.Panel.minimumVersionPopup!.ActiveSelf);
        Assert.Equal(popup == "current", f.Panel.currentVersionPopup!.ActiveSelf);
        Assert.False(f.App.loadingScreen!.isShown);
        f.Panel.OpenApplicationStore();
        Assert.Contains(f.Harness.Host.Urls.Opened, u => u.ToString() == KAppBuildSettings.DefaultStoreUrl);
        Assert.Contains("app_display_popup_warning_updateapp_button_update", f.Harness.Analytics.EventNames);
        // Six seconds outlasts the minimum wait, so the popup alone keeps the main scene from
        // opening, even after the store was visited.
        f.Harness.Host.RunFor(6);
        Assert.False(f.InMainScene);
        // Only the optional update goes on to be dismissed; the forced one has shown that it holds
        // the sequence.
        if (popup == "minimum") return;

        f.Panel.HideUpdatePopUp();
        Assert.True(f.App.loadingScreen.isShown, "later shows the loading overlay");
        f.Harness.Host.RunUntil(() => f.InMainScene, 2);
    }

    [Fact]
    public void A_failed_start_up_offers_the_retry_which_resumes_and_carries_on_to_the_main_interface()
    {
        using var f = new Fixture(h =>
        {
            Returning(h);
            // Set before Start, so the remote settings, the first thing start-up needs, already
            // fail.
            h.Backend.Offline = true;
        });
        f.Start();
        f.Harness.Host.RunUntil(() => f.Panel.retryPopup!.ActiveSelf, AppHarness.Patience);
        Assert.True(f.Harness.Log.Contains("RemoteSettingsInit failed to init"));
        // The backend must be back before the click, because the retry resumes start-up straight
        // away.
        f.Harness.Backend.Offline = false;
        f.Panel.ClickedRetry();
        Assert.False(f.Panel.retryPopup!.ActiveSelf);
        f.Harness.Host.RunUntil(() => f.InMainScene, AppHarness.Patience);
    }

    [Theory]
    [InlineData("prod-kelvro", false)]
    [InlineData("test-kelvro", true)]
    public void Test_builds_draw_the_project_and_the_build_number(string project, bool drawn)
    {
        using var f = new Fixture(projectId: project);
        f.Start();
        f.Harness.Host.Step(2);
        Assert.Equal(drawn, f.Panel.projectLabel!.GameObject.ActiveSelf);
        // With the label hidden there is no text or position left to compare.
        if (!drawn) return;
        Assert.Equal(project, f.Panel.projectLabel.Value);
        Assert.Equal(BuildNumber.Read(), f.Panel.buildNumberLabel!.Value);
        Assert.NotEmpty(f.Panel.buildNumberLabel.Value);

        // The label keeps clear of the onboarding's Next button and the permission prompts' buttons.
        f.Harness.Host.RunUntil(() => f.Panel.onBoarding!.ActiveSelf, AppHarness.Patience);
        // Two more frames let the layout settle before rectangles are read.
        f.Harness.Host.Step(2);
        var next = f.Panel.onBoarding!.GetComponent<OnboardingPager>()!.nextButton!.GetComponent<Kelvro.Engine.UI.RectTransform>()!.ScreenRect;
        foreach (var label in new[] { f.Panel.projectLabel.RectTransform.ScreenRect, f.Panel.buildNumberLabel.RectTransform.ScreenRect })
        {
            // An empty rectangle would overlap nothing and let the next check pass for the wrong
            // reason.
            Assert.True(label.Width > 0 && label.Height > 0, "the label has a place");
            Assert.False(label.Overlaps(next), $"the label {label} covers Next {next}");
        }
    }
}
