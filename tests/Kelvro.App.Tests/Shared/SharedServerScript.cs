using System.Diagnostics;

namespace Kelvro.App.Tests.Shared;

/// <summary>
/// The shared server as tools/shared-server.sh starts it in a temporary folder: a private Redis, a private PostgreSQL and
/// two instances of the test's own server build. Starting fails the test when it cannot; disposing stops them all.
/// </summary>
internal sealed class SharedServerScript : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kelvro-shared-window-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string? _content;

    /// <param name="content">The content folder the server serves; null: the repository's.</param>
    public SharedServerScript(string? content = null)
    {
        _content = content;
        string output;
        try { output = Script("start"); }
        catch (InvalidOperationException)
        {
            // What started before the failure (Redis, PostgreSQL, an instance) stops with the folder.
            try { Dispose(); }
            catch (InvalidOperationException) { }
            throw;
        }
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("Shared server: ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("tools/shared-server.sh printed no address: " + output);
        Urls = line["Shared server: ".Length..].Trim();
        Instances = Urls.Split(',').Select(u => new Uri(u)).ToArray();
    }

    /// <summary>The address list the script prints for clients (instance 1 first).</summary>
    public string Urls { get; }

    public IReadOnlyList<Uri> Instances { get; }

    /// <summary>What an instance wrote to its log so far (1 or 2).</summary>
    public string Log(int instance) => File.ReadAllText(Path.Combine(_folder, $"server{instance}.log"));

    public void Dispose()
    {
        try { Script("stop"); }
        finally
        {
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The repository the tests run from.</summary>
    public static string Repository
    {
        get
        {
            var root = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(root, "tools", "shared-server.sh")))
                root = Path.GetDirectoryName(root) ?? throw new FileNotFoundException("tools/shared-server.sh");
            return root;
        }
    }

    private string Script(string action)
    {
        var root = Repository;
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(root, "tools", "shared-server.sh"), action, _folder }) start.ArgumentList.Add(arg);
        start.Environment["KELVRO_SHARED_SERVER_DLL"] = Path.Combine(AppContext.BaseDirectory, "Kelvro.Server.dll");
        if (_content is not null) start.Environment["KELVRO_SHARED_CONTENT"] = _content;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"tools/shared-server.sh {action} failed (exit {process.ExitCode}): {error}{output.Result}");
        return output.Result.Trim();
    }
}
