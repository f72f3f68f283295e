using System.Diagnostics;

namespace Kelvro.App.Tests.Shared;

/// <summary>A PostgreSQL cluster of the test's own, started by tools/pg.sh in a temporary folder; starting fails the test when it cannot.</summary>
internal sealed class PrivatePostgres : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kelvro-pg-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);

    public PrivatePostgres() => ConnectionString = Script("start");

    /// <summary>The cluster's connection string, as the server takes it.</summary>
    public string ConnectionString { get; }

    /// <summary>Stops the cluster (a fast shutdown: connections are cut, what was committed stays).</summary>
    public void Stop() => Script("stop");

    /// <summary>Starts the stopped cluster again on its port.</summary>
    public void Start()
    {
        var again = Script("start");
        if (again != ConnectionString) throw new InvalidOperationException($"The cluster came back at {again}, not {ConnectionString}.");
    }

    public void Dispose() => Script("destroy");

    private string Script(string action)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "tools", "pg.sh"))) root = Path.GetDirectoryName(root) ?? throw new FileNotFoundException("tools/pg.sh");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(root, "tools", "pg.sh"), action, _dataDir }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"tools/pg.sh {action} failed (exit {process.ExitCode}): {error}{output.Result}");
        return output.Result.Trim().Split('\n')[^1];
    }
}
