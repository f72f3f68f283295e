using BenchmarkDotNet.Running;

namespace Kelvro.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Kelvro.Benchmarks -- --filter '*Frame*'
    // xvfb-run -a dotnet run -c Release --project bench/Kelvro.Benchmarks -- frame-cost period|home (see FrameCost)
    public static void Main(string[] args)
    {
        if (args is ["frame-cost", ..]) { FrameCost.Run(args); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
