using System.Diagnostics;
using System.Runtime.InteropServices;
using Kelvro.App.Tests.Support;

namespace Kelvro.App.Tests.Hosting;

/// <summary>The program as a child process: SIGINT and SIGTERM end it as closing the window does, with exit code 0.</summary>
public sealed class SignalTests
{
    private const int SigInt = 2, SigTerm = 15;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    // Twice: `timeout` signals the whole process group and `dotnet run` passes the signal on as well.
    [Theory]
    [InlineData(SigTerm, "SIGTERM", 1)]
    [InlineData(SigInt, "SIGINT", 1)]
    [InlineData(SigTerm, "SIGTERM", 2)]
    public void A_headless_run_stops_on_the_signal_with_the_platform_released(int signal, string name, int times)
    {
        using var run = new ChildRun("--headless", "--run-for", "1000000000");
        run.WaitForLine("Platform up;");
        for (int i = 0; i < times; i++) run.Send(signal);
        Assert.Equal(0, run.WaitForExit());
        Assert.Contains($"Result: stopped by {name} (exit 0).", run.Output);
        run.AssertShutDownCleanly(name);
    }

    [WindowFact]
    public void The_window_stops_on_SIGTERM_with_the_quit_callbacks_run_and_the_settings_saved_and_keeps_detail_off_the_console()
    {
        using var run = new ChildRun();
        run.WaitForLine("Addressable load is True");
        run.Send(SigTerm);
        Assert.Equal(0, run.WaitForExit());
        run.AssertShutDownCleanly("SIGTERM");
        Assert.True(File.Exists(Path.Combine(run.DataDir, "playersettings.json")), "the settings are saved");
        // Detail stays in the log file: the catalogue's keys at debug level, Raylib's messages in the app's own format.
        Assert.DoesNotContain("Zuroza_Guide/", run.Output);
        Assert.DoesNotContain("\nWARNING: ", "\n" + run.Output);
        Assert.DoesNotContain("\nINFO: ", "\n" + run.Output);
        Assert.Contains("[DBG] Succeeded ", run.Log);
        Assert.Contains("[DBG] Raylib: ", run.Log);
    }

    /// <summary>The app's program started from the test's output folder, with a data folder of its own.</summary>
    private sealed class ChildRun : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();
        private readonly SemaphoreSlim _lineArrived = new(0);

        public ChildRun(params string[] args)
        {
            DataDir = Path.Combine(Path.GetTempPath(), "kelvro-signal-" + Guid.NewGuid().ToString("N"));
            // A process started in the background ignores SIGINT, and its children inherit that: give the child the default back.
            var start = new ProcessStartInfo("env")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add("dotnet");
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kelvro.App.dll"));
            foreach (var arg in args) start.ArgumentList.Add(arg);
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(DataDir);
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string DataDir { get; }

        public string Output
        {
            get { lock (_lines) return string.Join('\n', _lines); }
        }

        private void Add(string? line)
        {
            if (line is null) return;
            lock (_lines) _lines.Add(line);
            _lineArrived.Release();
        }

        public void WaitForLine(string text)
        {
            var deadline = Stopwatch.StartNew();
            while (!Output.Contains(text, StringComparison.Ordinal))
            {
                Assert.False(_process.HasExited, $"The program ended before '{text}':\n{Output}");
                Assert.True(deadline.Elapsed < Patience, $"No '{text}' within {Patience.TotalSeconds} s:\n{Output}");
                _lineArrived.Wait(TimeSpan.FromMilliseconds(200));
            }
        }

        /// <summary>The log files' text.</summary>
        public string Log => string.Concat(Directory.GetFiles(Path.Combine(DataDir, "logs")).Order().Select(File.ReadAllText));

        public void Send(int signal) => Assert.Equal(0, kill(_process.Id, signal));

        public int WaitForExit()
        {
            Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(20)), $"Still running 20 s after the signal:\n{Output}");
            _process.WaitForExit();
            return _process.ExitCode;
        }

        /// <summary>The log tells the signal, the backend's stop and the end of the shutdown; the store's file is closed.</summary>
        public void AssertShutDownCleanly(string signal)
        {
            var log = Log;
            Assert.Contains($"{signal} received: quitting.", log);
            int stopped = log.IndexOf("Embedded backend stopped.", StringComparison.Ordinal);
            Assert.True(stopped > log.IndexOf($"{signal} received", StringComparison.Ordinal), "the backend stops after the signal");
            Assert.True(log.IndexOf("Shut down.", StringComparison.Ordinal) > stopped, "the shutdown ends after the backend's stop");
            Assert.True(File.Exists(Path.Combine(DataDir, "documents.db")));
            Assert.False(File.Exists(Path.Combine(DataDir, "documents.db-wal")), "the store is closed (its write-ahead log folded in)");
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
