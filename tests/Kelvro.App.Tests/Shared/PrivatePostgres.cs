using System.Diagnostics;

namespace Kelvro.App.Tests.Shared;

/// <summary>
/// A PostgreSQL cluster of the tests' own, started by tools/pg.sh in a temporary folder on first use (one per test
/// class, each test on a database of its own); starting fails the test when it cannot.
/// </summary>
public sealed class PrivatePostgres : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kelvro-pg-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
    private string? _connectionString;

    /// <summary>The cluster's connection string (its "postgres" database), as the server takes it.</summary>
    public string ConnectionString => _connectionString ??= Script("start");

    /// <summary>A new, empty database of the cluster, for one test.</summary>
    public string NewDatabase()
    {
        var name = "t" + Guid.NewGuid().ToString("N");
        using (var source = Npgsql.NpgsqlDataSource.Create(ConnectionString))
        using (var command = source.CreateCommand($"CREATE DATABASE {name}"))
            command.ExecuteNonQuery();
        return new Npgsql.NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ToString();
    }

    /// <summary>Stops the cluster (a fast shutdown: connections are cut, what was committed stays).</summary>
    public void Stop() => Script("stop");

    /// <summary>Starts the stopped cluster again on its port.</summary>
    public void Start()
    {
        var again = Script("start");
        if (again != ConnectionString) throw new InvalidOperationException($"The cluster came back at {again}, not {ConnectionString}.");
    }

    public void Dispose()
    {
        if (_connectionString is not null) Script("destroy");
    }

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
