/*
 * Runs a redis-server child process for tests that need a real Redis, with persistence off and a
 * temporary directory of its own. The constructor finds a free port, starts the process, drains
 * its output and blocks until a PING over TCP is answered, so a constructed instance accepts
 * connections. Dispose ends the process and removes the directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kelvro.Platform.Tests.Rooms;

/// <summary>A redis-server of the test's own on a free loopback port, nothing saved; starting fails the test when it cannot.</summary>
public sealed class PrivateRedis : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kelvro-redis-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly Process _process;

    public PrivateRedis()
    {
        Directory.CreateDirectory(_dir);
        // The probe is closed at the end of this block, so that redis-server can bind the number
        // it was given.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", _dir })
            start.ArgumentList.Add(arg);
        try
        {
            _process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start.");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("redis-server is missing (tools/setup.sh installs it): " + ex.Message, ex);
        }
        // Redirected streams have to be read: with a full pipe, redis-server would block on its
        // next write. The empty handlers discard the lines.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Polls about every 50 ms for up to 60 seconds; a process that exits early ends the wait
        // at once with its exit code.
        while (!Answers())
        {
            if (_process.HasExited) throw new InvalidOperationException($"redis-server exited with {_process.ExitCode} on port {Port}.");
            if (DateTime.UtcNow > until)
            {
                // The constructor is about to throw, so no caller would hold an object to dispose.
                Dispose();
                throw new InvalidOperationException($"redis-server did not answer on port {Port}.");
            }
            Thread.Sleep(50);
        }
    }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", as the server's Redis setting takes it.</summary>
    public string Address => "127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A refused or broken connection means not ready yet and gives false; only a reply starting
    /// with +PONG gives true.
    /// </summary>
    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            using var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            int read = stream.Read(buffer);
            return System.Text.Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        // The process goes before its directory, which it uses as its --dir.
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
