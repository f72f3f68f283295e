using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;

namespace Kelvro.Benchmarks;

/// <summary>
/// One frame of the real window inside the largest demo period (vanora-urartu, loaded as a scene), the visitor standing
/// at its point 0 with the heads-up display, the coins and the tokens: the app as the window runs it, the frame rate
/// uncapped. <see cref="View"/> "Period" is the period with no sheet open (the found-portal sheet, which the site's
/// range opens, is closed before measuring); "FoundPortalSheet" is the same frame with that sheet open over the lower
/// half of the screen; "PortalAndArrow" is the period with the exit portal standing 10 m ahead and the direction arrow
/// shown on every other frame, so that the cleanup can print what the two cost: the median of the frames with them less
/// that of the frames between, which a machine's changing load shifts alike. Needs a display: run under xvfb-run.
/// dotnet run -c Release --project bench/Kelvro.Benchmarks -- --filter '*PeriodFrame*'
/// Besides the iteration means, the cleanup prints the mean, median and 99th percentile of the single frames after the
/// warm-up. <see cref="Bare"/> is the frame's bare Raylib peer (<see cref="BareReplay"/>), the Ratio column's baseline.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
[IterationTime(2000)]
public class PeriodFrameBenchmark
{
    private const string Portal = "vanora-urartu";

    private const string StartLocation = "38.8436,42.8462,0";

    // Two-second iterations give the window rows about a hundred frames each. The first 30 % of the frames are
    // BenchmarkDotNet's pilot and warm-up calls, left out of the single-frame figures.
    private const double SkippedFraction = 0.3;

    private WindowHost? _host;
    private BareReplay? _bare;
    private DrawRecording? _recording;
    private readonly FrameTimes _bareTimes = new();
    private HeadlessHost? _headless;
    private string? _data;
    private readonly List<double> _frameMilliseconds = new();
    private readonly List<bool> _frameCollected = new();
    private readonly List<double> _shownMilliseconds = new();
    private readonly List<double> _hiddenMilliseconds = new();
    private GameObject? _portal, _arrow;
    private readonly Stopwatch _frameClock = new();

    /// <summary>Also the same frame without the window (update only, no drawing), to tell the two costs apart.</summary>
    [Params(false, true)]
    public bool Headless { get; set; }

    [Params("Period", "PortalAndArrow", "FoundPortalSheet")]
    public string View { get; set; } = "Period";

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "kelvro-bench-period-" + Guid.NewGuid().ToString("N"));
        IAppRoot root = new KelvroAppRoot(KelvroOptions.Load(["--Kelvro:ProjectId", "test-kelvro", "--start-location", StartLocation,
            "--Kelvro:Device:PermissionAnswers", "Allow", "--Kelvro:Device:GpsNoise", "0"]));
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
        RunUntil(() => KApp.instance?.isAppInit == true);
        var store = KApp.instance!.kDataManager!;
        store.selectedTimePortal = store.timePortals.Single(p => p.documentId == Portal);
        var load = SceneUtility.LoadARScene(PANELS.AROverlay, null);
        RunUntil(() => load.IsCompleted && KARAuto.instance?.player is not null);
        LoadArtifactAuto.Load!(Portal);
        RunUntil(() => KARAuto.instance!.isInSite && !KApp.instance!.loadingScreen!.isShown);
        for (int i = 0; i < 180; i++) Step();
        var sheetObject = SelectTimePeriodManager.instance!.foundPortalSwipe!;
        var sheet = sheetObject.GetComponent<BaseSwipeUpController>()!;
        if (View == "FoundPortalSheet")
        {
            sheetObject.SetActive(true);
            sheet.ShowScroll();
        }
        else if (sheet.isOpen) sheet.CloseScroll();
        if (View == "PortalAndArrow")
        {
            var exit = EngineObject.FindObjectOfType<ExitPortalAuto>()!;
            exit.ShowPortal(false);
            _portal = exit.portalGO;
            _arrow = EngineObject.FindObjectOfType<DirectionalArrowControllerAuto>()!._targetArrowObject;
            _arrow!.SetActive(true);
        }
        for (int i = 0; i < 180; i++) Step();
        if (sheet.isOpen != (View == "FoundPortalSheet"))
            throw new InvalidOperationException("the found-portal sheet is " + (sheet.isOpen ? "open" : "closed") + " in the view " + View);
        if (_host is not null)
        {
            var shot = Environment.GetEnvironmentVariable("KELVRO_BENCH_SCREENSHOT") is { Length: > 0 } s ? Path.ChangeExtension(s, null) + "-" + View + ".png" : null;
            (_bare, _recording) = BareReplay.Prepare(_host, shot);
        }
        _frameMilliseconds.Clear();
        _frameCollected.Clear();
    }

    /// <summary>The app's frame: input, update, drawing.</summary>
    [Benchmark]
    public void Frame()
    {
        bool shown = _frameMilliseconds.Count % 2 == 0;
        if (_portal is not null && _arrow is not null)
        {
            _portal.SetActive(shown);
            _arrow.SetActive(shown);
        }
        int collections = GC.CollectionCount(0);
        _frameClock.Restart();
        Step();
        double ms = _frameClock.Elapsed.TotalMilliseconds;
        _frameMilliseconds.Add(ms);
        _frameCollected.Add(GC.CollectionCount(0) != collections);
        (shown ? _shownMilliseconds : _hiddenMilliseconds).Add(ms);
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

    private void Step()
    {
        if (_host is not null) _host.RunFrame();
        else _headless!.Step();
    }

    /// <summary>The window frame as <see cref="Setup"/> leaves it (View "Period"), recorded, with its bare peer, for <see cref="FrameCost"/>; the action cleans up.</summary>
    internal static (WindowHost Host, BareReplay Bare, DrawRecording Recording, Action Cleanup) OpenWindowFrame()
    {
        var bench = new PeriodFrameBenchmark { Headless = false, View = "Period" };
        bench.Setup();
        return (bench._host!, bench._bare!, bench._recording!, bench.Cleanup);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int skipped = (int)(_frameMilliseconds.Count * SkippedFraction);
        if (_frameMilliseconds.Count - skipped > 0)
        {
            var sorted = _frameMilliseconds.Skip(skipped).Order().ToArray();
            double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// PeriodFrame {View} headless={Headless}: {sorted.Length} frames, mean {sorted.Average():F3} ms, median {Median(sorted):F3} ms, p99 {p99:F3} ms"));
            Console.WriteLine("// PeriodFrame " + View + ": " + FrameTimes.Collections(_frameMilliseconds.Skip(skipped).ToArray(), _frameCollected.Skip(skipped).ToArray()));
            if (_portal is not null && _shownMilliseconds.Count > 0 && _hiddenMilliseconds.Count > 0)
            {
                double with = Median(_shownMilliseconds.Skip(skipped / 2).Order().ToArray());
                double without = Median(_hiddenMilliseconds.Skip(skipped / 2).Order().ToArray());
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"// PeriodFrame portal and arrow headless={Headless}: median {with:F3} ms with them, {without:F3} ms without, cost {with - without:F3} ms"));
            }
        }
        Console.WriteLine(_bareTimes.Describe("Bare peer"));
        _bare?.Dispose();
        _host?.Dispose();
        _headless?.Dispose();
        if (_data is not null && Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private static double Median(double[] sorted) => sorted[sorted.Length / 2];

    private void RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(3)) throw new TimeoutException("the period did not load in time");
            Step();
        }
    }
}
