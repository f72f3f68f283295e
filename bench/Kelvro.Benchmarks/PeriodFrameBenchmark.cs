using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.UI;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;

namespace Kelvro.Benchmarks;

/// <summary>
/// One frame of the real window inside the largest demo period (vanora-urartu, loaded as a scene), the visitor standing
/// at its point 0 with the heads-up display, the coins and the tokens: the app as the window runs it, the frame rate
/// uncapped. Needs a display: run under xvfb-run.
/// dotnet run -c Release --project bench/Kelvro.Benchmarks -- --filter '*PeriodFrame*'
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
public class PeriodFrameBenchmark
{
    private const string Portal = "vanora-urartu";

    private WindowHost? _host;
    private BareReplay? _bare;
    private DrawRecording? _recording;
    private readonly FrameTimes _appTimes = new(), _bareTimes = new();
    private HeadlessHost? _headless;
    private string? _data;

    /// <summary>Also the same frame without the window (update only, no drawing), to tell the two costs apart.</summary>
    [Params(false, true)]
    public bool Headless { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "kelvro-bench-period-" + Guid.NewGuid().ToString("N"));
        IAppRoot root = new KelvroAppRoot(KelvroOptions.Load(["--Kelvro:ProjectId", "test-kelvro", "--start-location", "38.8436,42.8462,0",
            "--Kelvro:Device:PermissionAnswers", "Allow"]));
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
        for (int i = 0; i < 60; i++) Step();
        if (_host is not null) (_bare, _recording) = BareReplay.Prepare(_host);
    }

    /// <summary>The app's frame: input, update, drawing.</summary>
    [Benchmark]
    public void Frame()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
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
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_bare is not null) _bare.Frame(_recording!);
        else Step();
        _bareTimes.Add(start);
    }

    private void Step()
    {
        if (_host is not null) _host.RunFrame();
        else _headless!.Step();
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
