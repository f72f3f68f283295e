using System.Diagnostics;
using Kelvro.Engine.Logging;

namespace Kelvro.Platform.Device;

/// <summary>
/// The desktop's clipboard through its command-line tool: wl-copy/wl-paste under Wayland, else xclip or xsel under X.
/// The text goes through standard input and output, never through a command line. A tool that fails or takes more than
/// a second is logged and the call gives an empty text.
/// </summary>
public sealed class OsClipboard : IClipboard
{
    private readonly string[] _copy;
    private readonly string[] _paste;
    private readonly Logger _log;

    private OsClipboard(string kind, string[] copy, string[] paste, Logger log)
    {
        Kind = kind;
        _copy = copy;
        _paste = paste;
        _log = log;
    }

    public string Kind { get; }

    /// <summary>The desktop clipboard when a tool for it is installed and a display runs; else the in-process clipboard.</summary>
    public static IClipboard Detect(Logger log)
    {
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (wayland && OnPath("wl-copy") && OnPath("wl-paste"))
            return new OsClipboard("wl-copy", ["wl-copy"], ["wl-paste", "--no-newline"], log);
        if (x11 && OnPath("xclip"))
            return new OsClipboard("xclip", ["xclip", "-selection", "clipboard", "-in"], ["xclip", "-selection", "clipboard", "-out"], log);
        if (x11 && OnPath("xsel"))
            return new OsClipboard("xsel", ["xsel", "--clipboard", "--input"], ["xsel", "--clipboard", "--output"], log);
        return new InProcessClipboard();
    }

    public string GetText() => Run(_paste, null) ?? string.Empty;

    public void SetText(string text) => Run(_copy, text ?? string.Empty);

    private string? Run(string[] command, string? input)
    {
        try
        {
            var start = new ProcessStartInfo(command[0])
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = input is null,
                UseShellExecute = false,
            };
            foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.StandardInput.Write(input ?? string.Empty);
            process.StandardInput.Close();
            var output = input is null ? process.StandardOutput.ReadToEndAsync() : null;
            if (!process.WaitForExit(1000))
            {
                _log.Warning($"Clipboard tool {command[0]} did not finish within a second");
                return null;
            }
            return output is not null && output.Wait(1000) ? output.Result : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            _log.Warning($"Clipboard tool {command[0]} failed: {ex.Message}");
            return null;
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
