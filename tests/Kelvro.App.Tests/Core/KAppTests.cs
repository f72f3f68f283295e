/*
 * Checks the app root's start-up, which runs ten services in order, and what the root does
 * afterwards: retries, quality levels, download sizes and address resolution. Most tests seed a
 * harness, change one condition, start the app and wait for isAppInit or for a logged failure.
 * Request, read and log counts then show which services ran and how often. A further call to Init
 * resumes at the service that failed, so the counts of earlier services must not rise.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Startup;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Runtime;
using Kelvro.Platform.Content;

namespace Kelvro.App.Tests.Core;

public sealed class KAppTests
{
    /// <summary>
    /// isAppInit turns true only at the end of start-up; the content store and other results are
    /// read after this wait.
    /// </summary>
    private static void RunUntilStarted(AppHarness harness, KApp app) =>
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);

    [Fact]
    public void Start_up_builds_the_content_store_registers_the_catalogues_and_raises_Succeed()
    {
        using var harness = new AppHarness().Seed();
        int succeeded = 0;
        SucceedHandler onSucceed = () => succeeded++;
        // The event is static and outlives this test's app, so the handler is removed in the
        // finally block even when an assertion fails.
        KApp.Succeed += onSucceed;
        try
        {
            var app = harness.StartApp();
            RunUntilStarted(harness, app);

            var store = app.kDataManager!;
            // b-church comes before a-fortress, so the list follows the display order and not the
            // ids.
            Assert.Equal(["b-church", "a-fortress"], store.timePortals.Select(p => p.documentId));
            Assert.Equal([1, 2], store.timePortals.Select(p => p.gpsPoints!.Count));
            Assert.All(store.timePortals, p => Assert.NotNull(p.infoPoints));
            Assert.Equal(["castle"], store.timeportalTypes.Select(t => t.timePortalTypeName));
            Assert.Equal(5, app.kEnergy!.consumableBase);
            Assert.NotNull(app.locationService);
            Assert.Equal(1, harness.Backend.RequestCount(FakeBackend.CatalogueUrl));
            Assert.True(harness.Content.HasKey("content"), "the catalogue's keys are registered");
            Assert.True(harness.Log.Contains("Addressable load is True"), "the catalogue callback reports true");
            Assert.Equal(1, succeeded);
            // The start-up runner is released once it has completed.
            Assert.Null(app.kAppInit);
            // The closed portal's points are read as well, although the portal itself is missing
            // from the list above.
            Assert.Equal(1, harness.Db.ReadCount("TimePortals/c-closed/gpsPoints"));
            Assert.Equal(1, harness.Db.ReadCount("TimePortals/c-closed/infoPoints"));
            // The lookup returns the stored object itself, compares ids with case, and gives null
            // for a portal that is not active.
            Assert.Same(store.timePortals[1], KDataUtility.GetSiteDataForId("a-fortress"));
            Assert.Null(KDataUtility.GetSiteDataForId("A-Fortress"));
            Assert.Null(KDataUtility.GetSiteDataForId("c-closed"));

            // These three lists arrive after start-up has completed and are null until then, so
            // they need a wait of their own.
            harness.Host.RunUntil(() => store.timePortals.All(p => p.orvelPoints is not null && p.zebPoints is not null && p.speechPoints is not null), AppHarness.Patience);
            Assert.Equal([1, 1], store.timePortals.Select(p => p.orvelPoints!.Count));
        }
        finally
        {
            KApp.Succeed -= onSucceed;
        }
    }

    [Fact]
    public void An_empty_catalogue_collection_stops_at_the_eighth_service_and_the_retry_runs_eight_to_ten_only()
    {
        using var harness = new AppHarness().Seed();
        // Only the catalogue document goes, so the seven services before it succeed and the eighth
        // has nothing to read.
        harness.Db.Remove("CustomCatalogs/main");
        int failed = 0;
        FailedHandler onFailed = () => failed++;
        KAppInit.Failed += onFailed;
        try
        {
            var app = harness.StartApp();
            harness.Host.RunUntil(() => failed == 1, AppHarness.Patience);
            Assert.True(harness.Log.Contains("AddressableCatalogInit failed to init", LogLevel.Warning), "the warning names the eighth service");
            Assert.False(app.isAppInit);
            // The store does not exist yet even though the portal data has been read; it appears
            // only when start-up completes.
            Assert.Null(app.kDataManager);
            Assert.Equal(0, harness.LogCount("UserInit: signed-in account"));

            // Restores the document so that the retry can pass. The Android address uses the
            // {backend} placeholder, which is resolved when the catalogue is fetched.
            harness.Db.Set("CustomCatalogs/main", ("catalogDescription", "main"), ("catalogUrlAndroid", "{backend}/content/catalogue.json"), ("catalogUrlEditor", "e"), ("catalogUrlIos", "i"));
            harness.Run(app.Init());
            RunUntilStarted(harness, app);

            // The counts tell the services apart: those before the eighth stay at 1 after the
            // retry, the catalogue collection is read twice, and the user and energy services
            // after it run for the first time.
            Assert.Equal(1, harness.Backend.RequestCount("http://127.0.0.1:9/remote-config/"));
            Assert.Equal(1, harness.LogCount("Cloud app is ready"));
            Assert.Equal(1, harness.LogCount("Social SDK start-up finished"));
            Assert.Equal(1, harness.Db.ReadCount("TimePortals"));
            Assert.Equal(1, harness.Db.ReadCount("TimePortalTypes"));
            Assert.Equal(2, harness.Db.ReadCount("CustomCatalogs"));
            Assert.Equal(1, harness.LogCount("UserInit: signed-in account none"));
            Assert.Equal(1, harness.Db.ReadCount("AppSettings/EnergySettings"));
        }
        finally
        {
            KAppInit.Failed -= onFailed;
        }
    }

    [Fact]
    public void An_offline_first_start_fails_at_the_remote_settings_and_a_retry_once_online_completes()
    {
        using var harness = new AppHarness().Seed();
        harness.Backend.Offline = true;
        var app = harness.StartApp();
        harness.Host.RunUntil(() => harness.Log.Contains("failed to init"), AppHarness.Patience);
        Assert.True(harness.Log.Contains("RemoteSettingsInit failed to init", LogLevel.Warning), "the first service is named");
        // The event holder on the root reads the listed events by itself; no start-up service has read anything.
        Assert.DoesNotContain(harness.Db.Reads, r => r != "Events");

        harness.Backend.Offline = false;
        harness.Run(app.Init());
        RunUntilStarted(harness, app);
        // Two attempts are logged but one request is counted, since the offline attempt does not
        // show up in the count.
        Assert.Equal(1, harness.Backend.RequestCount("http://127.0.0.1:9/remote-config/"));
        Assert.Equal(2, harness.LogCount("Remote Settings -"));
        Assert.Equal(2, app.kDataManager!.timePortals.Count);
    }

    [Fact]
    public void A_second_Init_while_start_up_runs_starts_nothing_and_one_after_completion_repeats_only_the_completion()
    {
        using var harness = new AppHarness().Seed();
        int succeeded = 0;
        SucceedHandler onSucceed = () => succeeded++;
        KApp.Succeed += onSucceed;
        try
        {
            var app = harness.StartApp();
            // This line marks a point late in start-up but before its end, so the next call to
            // Init meets a run in progress.
            harness.Host.RunUntil(() => harness.LogCount("Addressable taskCount") == 1, AppHarness.Patience);
            harness.Run(app.Init());
            RunUntilStarted(harness, app);
            Assert.Equal(1, succeeded);
            Assert.Equal(1, harness.Backend.RequestCount("http://127.0.0.1:9/remote-config/"));
            Assert.Equal(1, harness.LogCount("Addressable taskCount"));

            // With nothing left to run, Init raises Succeed again and returns; the portal
            // collection is not read a second time.
            harness.Run(app.Init());
            Assert.Equal(2, succeeded);
            Assert.Equal(1, harness.Db.ReadCount("TimePortals"));
        }
        finally
        {
            KApp.Succeed -= onSucceed;
        }
    }

    [Fact]
    public void A_service_run_after_completion_answers_false_without_running()
    {
        using var harness = new AppHarness().Seed();
        var app = harness.StartApp();
        RunUntilStarted(harness, app);
        int reads = harness.Db.ReadCount("TimePortals");

        // Built directly, outside the start-up runner, to show that the service itself refuses
        // once the app is initialised.
        var late = new TimePortalDataInit(app);
        Assert.False(harness.Run(late.Init()), "a service of a started app must not run");
        Assert.True(harness.Log.Contains("TimePortalDataInit: app already init"), "the refusal is logged with the class name");
        Assert.Equal(reads, harness.Db.ReadCount("TimePortals"));
    }

    [Fact]
    public void Catalogues_that_fail_to_load_are_logged_and_start_up_still_completes()
    {
        using var harness = new AppHarness().Seed();
        // The database still lists the catalogue address but fetching it now fails. That is logged
        // and passed over, whereas an empty catalogue collection stops start-up.
        harness.Backend.Catalogues.Clear();
        var app = harness.StartApp();
        RunUntilStarted(harness, app);
        Assert.True(harness.Log.Contains("Failed " + FakeBackend.CatalogueUrl, LogLevel.Error), "the failed address is logged");
    }

    [Fact]
    public void A_second_app_root_destroys_its_own_object()
    {
        using var harness = new AppHarness().Seed();
        var first = harness.StartApp();
        harness.Host.Step();
        // Loading the first scene again brings in a second app root, which has to remove itself
        // and leave the first in place.
        harness.Host.World.Scenes.LoadScene(SceneRegistry.FirstScene);
        harness.Host.Step(2);
        Assert.Same(first, KApp.instance);
        Assert.Single(EngineObject.FindObjectsOfType<KApp>());
        var env = harness.Host.World.App;
        Assert.Equal((60, true, AppEnvironment.NeverSleep), (env.TargetFrameRate, env.RunInBackground, env.SleepTimeout));
        // Losing focus must still reach the surviving root.
        harness.Host.World.SetFocus(false);
        Assert.False(first.isAppFocus);
    }

    /// <summary>
    /// 3000 MB is the last value that gets level 4; one more gives level 5.
    /// </summary>
    [Theory]
    [InlineData(3000, 4, "Quality is ok")]
    [InlineData(3001, 5, "Quality is max")]
    public void The_quality_level_follows_the_device_memory(int memoryMb, int level, string line)
    {
        using var harness = new AppHarness().Seed();
        // Set before StartApp, because the level is chosen during the first frames.
        harness.Host.World.App.SystemMemorySize = memoryMb;
        harness.StartApp();
        harness.Host.Step();
        Assert.Equal(level, harness.Host.World.App.QualityLevel);
        Assert.True(harness.Log.Contains(line, LogLevel.Warning), line);
    }

    /// <summary>
    /// With six levels the app starts at 5, so eight warnings make five changes down to 0 and three
    /// that change nothing. With three levels it starts at 2 and five warnings make two changes.
    /// </summary>
    [Theory]
    [InlineData(6, 8)]
    [InlineData(3, 5)]
    public void Low_memory_warnings_step_the_quality_down_to_the_lowest_and_no_further(int levels, int warnings)
    {
        using var harness = new AppHarness().Seed();
        var env = harness.Host.World.App;
        env.SystemMemorySize = 8000;
        env.QualityNames = AppEnvironment.DefaultQualityNames.Take(levels).ToArray();
        harness.StartApp();
        harness.Host.Step();
        Assert.Equal(levels - 1, env.QualityLevel);
        for (int i = 0; i < warnings; i++) env.RaiseLowMemory();
        Assert.Equal(0, env.QualityLevel);
        Assert.Equal(levels - 1, harness.Log.Entries.Count(e => e.Message.StartsWith("Quality Changed to ", StringComparison.Ordinal)));
        // Each warning is logged, including those that arrive when the quality is already at the
        // lowest level.
        Assert.Equal(warnings, harness.LogCount("Quality warning "));
    }

    /// <summary>
    /// An unknown package answers with its own marker value instead of 0, so a caller cannot take
    /// it for one that is already downloaded.
    /// </summary>
    [Theory]
    [InlineData("content", false, 1_500_000L)]
    [InlineData(FakeBackend.SmallPackageKey, true, 0L)]
    [InlineData("no-such-package", false, KApp.DownloadSizeUnknown)]
    public void The_download_size_query_answers_0_only_for_a_package_on_the_device(string key, bool downloadFirst, long expected)
    {
        using var harness = new AppHarness().Seed();
        var app = harness.StartApp();
        RunUntilStarted(harness, app);
        if (downloadFirst)
            Assert.Equal(ContentDownloadStatus.Succeeded, harness.Run(harness.Content.DownloadDependencies(key).Task));
        // Starts as null so that a callback that never came would fail the comparison instead of
        // passing as 0.
        long? answered = null;
        harness.Run(app.CheckAdressableDownloadFile(key, size => answered = size));
        Assert.Equal(expected, answered);
    }

    [Fact]
    public void The_start_up_report_names_the_waiting_service_then_lists_the_portals_in_display_order()
    {
        using var harness = new AppHarness().Seed();
        harness.Backend.Offline = true;
        var app = harness.StartApp();
        harness.Host.RunUntil(() => harness.Log.Contains("failed to init"), AppHarness.Patience);
        // While start-up is stuck the report is this one line, naming the service a retry would
        // resume at.
        Assert.Equal(["Start-up: not complete; waiting at RemoteSettingsInit"], StartupReport.Lines());

        harness.Backend.Offline = false;
        harness.Run(app.Init());
        RunUntilStarted(harness, app);
        // The report prints counts for lists that load after start-up, so the exact lines hold
        // only once these have arrived.
        harness.Host.RunUntil(() => app.kDataManager!.timePortals.All(p => p.zebPoints is not null && p.speechPoints is not null && p.orvelPoints is not null), AppHarness.Patience);
        Assert.Equal(
            [
                "Start-up: succeeded",
                "Active portals in display order: 2",
                "  1 b-church: gpsPoints 1, infoPoints 1, speechPoints 0, orvelPoints 1, zebPoints 0",
                "  2 a-fortress: gpsPoints 2, infoPoints 1, speechPoints 0, orvelPoints 1, zebPoints 0",
            ],
            StartupReport.Lines());
    }

    /// <summary>
    /// A relative path and the {backend} placeholder lead to the same address, a full http address
    /// passes unchanged, and a file address or an empty text gives null.
    /// </summary>
    [Theory]
    [InlineData("/content/catalogue.json", "http://127.0.0.1:5000/content/catalogue.json")]
    [InlineData("{backend}/content/catalogue.json", "http://127.0.0.1:5000/content/catalogue.json")]
    [InlineData("http://127.0.0.1:9/c.json", "http://127.0.0.1:9/c.json")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("", null)]
    public void Catalogue_addresses_resolve_against_the_backend_and_only_http_is_fetched(string stored, string? expected)
    {
        // The app is never started here; resolution needs only the backend address given to the
        // harness.
        using var harness = new AppHarness(backendAddress: new Uri("http://127.0.0.1:5000/"));
        Assert.Equal(expected, KApp.ResolveAddress(stored)?.ToString());
    }
}
