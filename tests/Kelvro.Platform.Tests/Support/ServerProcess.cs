using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kelvro.Platform.Tests.Support;

/// <summary>
/// The server program in a process of its own on a free loopback port, its output kept for the message when it exits
/// before it is ready.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private const int KeptLines = 200;

    private readonly ConcurrentQueue<string> _output = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process, Uri address)
    {
        Process = process;
        Address = address;
    }

    public Process Process { get; }

    public Uri Address { get; }

    /// <summary>Completes once the server says it is ready; fails with its output when it exits first.</summary>
    public Task Ready => _ready.Task;

    /// <summary>A loopback port nothing listens on at the moment.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Starts the server with <paramref name="settings"/> (option and value in turn) after its address.</summary>
    public static ServerProcess Start(params IEnumerable<string> settings)
    {
        var address = new Uri($"http://127.0.0.1:{FreePort()}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Kelvro.Server.dll"), "--Kelvro:Server:Urls", address.ToString() }.Concat(settings))
            start.ArgumentList.Add(arg);
        var server = new ServerProcess(Process.Start(start)!, address);
        server.Follow();
        return server;
    }

    private void Follow()
    {
        Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            Keep(e.Data);
            if (e.Data.Contains("ready at", StringComparison.Ordinal)) _ready.TrySetResult();
        };
        Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Keep(e.Data); };
        Process.Exited += (_, _) => _ready.TrySetException(new InvalidOperationException("The server exited: " + string.Join('\n', _output)));
        Process.EnableRaisingEvents = true;
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    private void Keep(string line)
    {
        if (_output.Count < KeptLines) _output.Enqueue(line);
    }

    /// <summary>Kills the server if it still runs.</summary>
    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill();
            Process.WaitForExit(10_000);
        }
        Process.Dispose();
    }
}
