/*
 * Measures the cost of one headless frame and of a lookup by type, each in a class with its own
 * host. Setup fills the world through new GameObject, without naming the host, so the host must be
 * created first. The measured methods then only step the host or repeat the lookup.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Routines;

namespace Kelvro.Benchmarks;

/// <summary>Frame cost of the engine runtime: updates, waiting routines and cached finds.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private HeadlessHost _host = null!;

    /// <summary>
    /// Combined with WaitingRoutines this gives four cases; the one with 0 and 0 shows the cost of
    /// a nearly empty frame.
    /// </summary>
    [Params(0, 10_000)]
    public int Components { get; set; }

    [Params(0, 1_000)]
    public int WaitingRoutines { get; set; }

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected internal override void Update() => Angle += 1f;
    }

    private sealed class Sleeper : Behaviour
    {
        public IEnumerator Sleep()
        {
            // A billion seconds is over 31 years, so the routine is still waiting in every
            // measured frame.
            yield return new WaitForSeconds(1e9f);
        }
    }

    private sealed class Target : Behaviour { }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Components; i++) new GameObject("S" + i).AddComponent<Spinner>();
        var sleeper = new GameObject("Sleeper").AddComponent<Sleeper>();
        for (int i = 0; i < WaitingRoutines; i++) sleeper.StartCoroutine(sleeper.Sleep());
        // Two frames run before measuring, so that the components' and routines' first-frame work
        // is not counted.
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}

/// <summary>A find by type among many objects of other types stays constant-time once cached.</summary>
public class FindBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(100, 10_000)]
    public int Objects { get; set; }

    private sealed class Filler : Behaviour { }

    public sealed class Wanted : Behaviour { }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Objects; i++) new GameObject("F" + i).AddComponent<Filler>();
        new GameObject("Wanted").AddComponent<Wanted>();
        // The first find is made here, so the benchmark measures the repeated one.
        EngineObject.FindObjectOfType<Wanted>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public Wanted? FindByType() => EngineObject.FindObjectOfType<Wanted>();
}
