using BenchmarkDotNet.Attributes;
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.Engine.Hosting;

namespace Kelvro.Benchmarks;

/// <summary>
/// Start-up on the embedded defaults, from a new world (what the process makes first) to <c>KApp.Succeed</c>: platform
/// (backend, store, clients) and the ten start-up services with the content store. Target: under 1 s. There is no first
/// screen yet, so its minimum wait is not part of it. "First" starts on an empty data folder (seeding included); "Next" on
/// a folder a previous run left.
/// </summary>
public class StartupBenchmarks
{
    private string _seededFolder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _seededFolder = NewFolder();
        Run(_seededFolder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_seededFolder, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public int First()
    {
        var folder = NewFolder();
        try { return Run(folder); }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Benchmark]
    public int Next() => Run(_seededFolder);

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "kelvro-startup-" + Guid.NewGuid().ToString("N"));

    /// <summary>Frames until start-up succeeded; each frame idles up to 1 ms for real-time answers, as the window's frames would.</summary>
    private static int Run(string dataDir)
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = dataDir });
        bool succeeded = false;
        SucceedHandler onSucceed = () => succeeded = true;
        KApp.Succeed += onSucceed;
        try
        {
            host.Start(new KelvroAppRoot(KelvroOptions.Load(["--Kelvro:ProjectId", "test-kelvro"])));
            int frames = 0;
            while (!succeeded)
            {
                if (++frames > 100_000) throw new TimeoutException("start-up did not succeed");
                host.Step();
                if (!succeeded && host.World.MainThread.Count == 0) host.World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            }
            return frames;
        }
        finally
        {
            KApp.Succeed -= onSucceed;
        }
    }
}
