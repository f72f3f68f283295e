using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Kelvro.Platform.Tests.Database;

/// <summary>
/// One private PostgreSQL cluster for the whole test run, started by tools/pg.sh in a temporary folder and stopped
/// when the run ends. A test that needs it fails when it cannot start.
/// </summary>
internal static class PostgresCluster
{
    private static readonly Lazy<string> Started = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static string? _dataDir;

    public static string ConnectionString => Started.Value;

    /// <summary>A connection string on the schema <paramref name="name"/> (made when missing): each test database its own.</summary>
    public static string Schema(string name)
    {
        using (var connection = new NpgsqlConnection(ConnectionString))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS \"{name}\"", connection);
            command.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = name, MaxPoolSize = 20 }.ToString();
    }

    /// <summary>A schema name for a store "file": the same file opens the same schema.</summary>
    public static string SchemaFor(string? file) => file is null
        ? "t_" + Guid.NewGuid().ToString("N")
        : "f_" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(file)))[..24].ToLowerInvariant();

    private static string Script => Path.Combine(RepositoryRoot(), "tools", "pg.sh");

    /// <summary>Runs tools/pg.sh <paramref name="action"/> on a cluster of the test's own (start answers the connection string).</summary>
    public static string Own(string action, string dataDir)
    {
        var (code, output, error) = RunScript(Script, action, dataDir);
        if (code != 0) throw new InvalidOperationException($"tools/pg.sh {action} failed (exit {code}): {error}{output}");
        return output.Trim().Split('\n')[^1];
    }

    private static string Start()
    {
        var script = Script;
        RemoveStale(script);
        _dataDir = Path.Combine(Path.GetTempPath(), "kelvro-pg-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        var (code, output, error) = RunScript(script, "start", _dataDir);
        if (code != 0) throw new InvalidOperationException($"tools/pg.sh could not start PostgreSQL (exit {code}): {error}{output}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(script);
        return output.Trim().Split('\n')[^1];
    }

    /// <summary>Clusters of earlier runs whose test process has gone (a killed run leaves its folder behind).</summary>
    private static void RemoveStale(string script)
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "kelvro-pg-*"))
        {
            var parts = Path.GetFileName(dir).Split('-');
            if (parts.Length < 4 || !int.TryParse(parts[2], out int pid)) continue;
            bool alive;
            try { using var process = Process.GetProcessById(pid); alive = !process.HasExited; }
            catch (ArgumentException) { alive = false; }
            if (!alive) RunScript(script, "destroy", dir);
        }
    }

    private static void Stop(string script)
    {
        if (_dataDir is null) return;
        RunScript(script, "destroy", _dataDir);
    }

    private static (int Code, string Output, string Error) RunScript(string script, string action, string dataDir)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(action);
        start.ArgumentList.Add(dataDir);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "pg.sh"))) return dir.FullName;
        throw new InvalidOperationException("tools/pg.sh not found above " + AppContext.BaseDirectory);
    }
}
