/*
 * Starts a PostgreSQL cluster through a shell script when constructed and removes it through the
 * same script when disposed. Both actions go through one helper, which hands bash the script, the
 * action and the data folder and blocks until it exits. The folder name is random, so runs side by
 * side do not share a cluster.
 */
using System.Diagnostics;

namespace Kelvro.Benchmarks;

/// <summary>A PostgreSQL cluster of the benchmark's own, started by tools/pg.sh in a temporary folder and removed after.</summary>
internal sealed class BenchPostgres : IDisposable
{
    private readonly string _script = FindScript();
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kelvro-pg-bench-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// Only the last line of the trimmed output is kept, so start must print the connection string
    /// last.
    /// </summary>
    public BenchPostgres() => ConnectionString = Run("start").Trim().Split('\n')[^1];

    /// <summary>The cluster's connection string (Npgsql form).</summary>
    public string ConnectionString { get; }

    public void Dispose() => Run("destroy");

    private string Run(string action)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true };
        start.ArgumentList.Add(_script);
        start.ArgumentList.Add(action);
        start.ArgumentList.Add(_dataDir);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a script that filled the pipe would otherwise never
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"tools/pg.sh {action} failed ({process.ExitCode})");
        return output;
    }

    private static string FindScript()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "tools", "pg.sh"))) return Path.Combine(dir.FullName, "tools", "pg.sh");
        throw new InvalidOperationException("tools/pg.sh not found");
    }
}
