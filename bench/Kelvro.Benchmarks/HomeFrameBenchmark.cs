using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.Hosting;
using Kelvro.App.Scenes;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.Benchmarks;

/// <summary>
/// One frame of the real window on the home screen: a signed-in user with a made avatar, a card for every demo portal,
/// the page scrolled to the avatar card so the avatar and the first cards are in view, no popup open (the user has made
/// today's check-in); the frame rate uncapped. The <see cref="Popup"/> rows measure the daily check-in popup over the
/// same screen. Needs a display: run under xvfb-run.
/// dotnet run -c Release --project bench/Kelvro.Benchmarks -- --filter '*HomeFrame*'
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
public class HomeFrameBenchmark
{
    /// <summary>A model the embedded avatar service builds from the choices its name gives.</summary>
    private const string AvatarModel = "avatars/models/regular-D9A77E-long-6E4A2A-1F6F5C.glb";

    private WindowHost? _host;
    private BareReplay? _bare;
    private DrawRecording? _recording;
    private readonly FrameTimes _appTimes = new(), _bareTimes = new();
    private HeadlessHost? _headless;
    private string? _data;

    /// <summary>Also the same frame without the window (update only, no drawing), to tell the two costs apart.</summary>
    [Params(false, true)]
    public bool Headless { get; set; }

    /// <summary>Whether the daily check-in popup is open over home (no check-in made today).</summary>
    [Params(false, true)]
    public bool Popup { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "kelvro-bench-home-" + Guid.NewGuid().ToString("N"));
        IAppRoot root = new KelvroAppRoot(KelvroOptions.Load(["--Kelvro:ProjectId", "test-kelvro", "--Kelvro:Device:PermissionAnswers", "Allow"]));
        if (Headless)
        {
            _headless = new HeadlessHost(new HostOptions { DataDir = _data, ConsoleLog = false });
            _headless.Start(root);
        }
        else
        {
            _host = new WindowHost(new WindowHostOptions { DataDir = _data, TargetFps = 0, ConsoleLog = false, FileLog = false });
            _host.Start(root);
        }
        RunUntil(() => KApp.instance?.isAppInit == true, "start-up");
        var services = KAppServices.Current;
        var account = Wait(services.Auth.CreateUserWithEmailAndPasswordAsync("bench@example.com", "bench-" + Guid.NewGuid().ToString("N")[..10]));
        // The user record as the backend holds it, with its name and e-mail reservations, written past the access rules.
        var backend = DocumentDatabase.ForBackend(services.Database.Provider, services.Database.MainThread, services.Database.Logger);
        Wait(backend.Batch()
            .Set(backend.Document("Users/" + account.Uid), new Dictionary<string, object?>
            {
                ["username"] = "bench", ["email"] = "bench@example.com", ["orvelCoins"] = 0L,
                ["avatarUrl"] = new Uri(services.BackendAddress!, AvatarModel).ToString(),
                ["referral"] = new Dictionary<string, object?> { ["referredByUserId"] = "shared-kelvro-launch" },
            })
            .Set(backend.Document(DocumentAccessRules.NameReservationPath("bench")), new Dictionary<string, object?> { ["uid"] = account.Uid })
            .Set(backend.Document(DocumentAccessRules.EmailReservationPath("bench@example.com")), new Dictionary<string, object?> { ["uid"] = account.Uid })
            .CommitAsync().ContinueWith(_ => true));
        var store = KApp.instance!.userManager!;
        RunUntil(() => store.userAgreementLastVersion?.version is { Length: > 0 }, "agreement versions");
        Wait(services.Database.Document($"Users/{account.Uid}/Agreements/accepted")
            .SetAsync(new Dictionary<string, object?> { ["version"] = store.userAgreementLastVersion!.version }).ContinueWith(_ => true));
        if (!Popup)
        {
            // Today's check-in is made: the daily popup stays closed.
            Wait(services.Database.Document($"Users/{account.Uid}/AttendanceStatistic/bench-day")
                .SetAsync(new AttendanceStatistic { id = "bench-day", takenDate = DateTimeOffset.UtcNow, status = true }).ContinueWith(_ => true));
        }
        store.SendUserLoggedIn(account);
        RunUntil(() => store.userInformation?.avatarUrl is { Length: > 0 }, "user record");
        var world = _host?.World ?? _headless!.World;
        world.PlayerSettings.SetInt(Kelvro.App.Account.EULAPanel.EulaKey, 1);
        var scenes = world.Scenes;
        if (scenes.ActiveScene?.Name != MainUISceneBuilder.SceneName) scenes.LoadScene(MainUISceneBuilder.SceneName);
        RunUntil(() => UIPanel.GetPanel(PANELS.Home) is not null, "main interface");
        var home = (HomePanel)UIPanel.GetPanel(PANELS.Home)!;
        home.Show();
        // The demo's event puts its page first on the first showing; the second tab's showing is the home screen.
        RunUntil(() => UIPanel.GetPanel(PANELS.KEventHome)!.isVisible || home.isVisible, "first page");
        home.Show();
        var avatars = UserAvatarLoader.instance!;
        RunUntil(() => home.isVisible && EngineObject.IsAlive(avatars.avatar) && !avatars.isLoadingAvatar, "home with the avatar");
        if (home.timePortalContent!.Transform.ChildCount != KApp.instance!.kDataManager!.timePortals.Count)
            throw new InvalidOperationException("the home screen has not a card for every portal");
        for (int i = 0; i < 30; i++) Step();
        var scroll = home.GetComponentInChildren<ScrollRect>()!;
        float travel = scroll.Content!.ScreenRect.Height - scroll.Viewport!.ScreenRect.Height;
        float fromTop = scroll.Content.ScreenRect.YMax - home.avatarView!.RectTransform.ScreenRect.YMax - 120;
        if (travel > 0) scroll.NormalizedPosition = new Vector2(0, Math.Clamp(1 - fromTop / travel, 0, 1));
        for (int i = 0; i < 60; i++) Step();
        if (Popup) RunUntil(PopupOpen, "the daily check-in popup");
        for (int i = 0; i < 30; i++) Step();
        if (PopupOpen() != Popup) throw new InvalidOperationException(Popup ? "the daily check-in popup closed" : "a popup is open over home");
        Step();
        if (_host is not null) (_bare, _recording) = BareReplay.Prepare(_host);
    }

    /// <summary>The app's frame: input, update, drawing.</summary>
    [Benchmark]
    public void Frame()
    {
        long start = _appTimes.Start();
        Step();
        _appTimes.Add(start);
    }

    /// <summary>
    /// The same frame's draws issued by a bare Raylib loop (<see cref="BareReplay"/>), the app's frame's peer; without a
    /// window there is nothing to draw, and the peer runs the headless step itself.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void Bare()
    {
        long start = _bareTimes.Start();
        if (_bare is not null) _bare.Frame(_recording!);
        else Step();
        _bareTimes.Add(start);
    }

    private static bool PopupOpen() =>
        EngineObject.FindObjectsOfType<KEventPopups>().Any(p => p.animator is { } body && body.GameObject.ActiveInHierarchy)
        || EngineObject.FindObjectOfType<UIController>() is { popUpStack.Count: > 0 };

    private void Step()
    {
        if (_host is not null) _host.RunFrame();
        else _headless!.Step();
    }

    /// <summary>The window frame as <see cref="Setup"/> leaves it (Popup false), recorded, with its bare peer, for <see cref="FrameCost"/>; the action cleans up.</summary>
    internal static (WindowHost Host, BareReplay Bare, DrawRecording Recording, Action Cleanup) OpenWindowFrame()
    {
        var bench = new HomeFrameBenchmark { Headless = false, Popup = false };
        bench.Setup();
        return (bench._host!, bench._bare!, bench._recording!, bench.Cleanup);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine(_appTimes.Describe("App"));
        Console.WriteLine(_bareTimes.Describe("Bare peer"));
        _bare?.Dispose();
        _host?.Dispose();
        _headless?.Dispose();
        if (_data is not null && Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private T Wait<T>(Task<T> task)
    {
        RunUntil(() => task.IsCompleted, "an answer");
        return task.GetAwaiter().GetResult();
    }

    private void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(3)) throw new TimeoutException("home benchmark: no " + what);
            Step();
        }
    }
}
