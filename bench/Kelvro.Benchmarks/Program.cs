using BenchmarkDotNet.Running;

namespace Kelvro.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Kelvro.Benchmarks -- --filter '*Frame*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
