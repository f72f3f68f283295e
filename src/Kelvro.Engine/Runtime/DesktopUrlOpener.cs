using System.Diagnostics;

namespace Kelvro.Engine.Runtime;

/// <summary>
/// Opens an address with the desktop's handler, passed as one argument and never through a shell. The handler's exit
/// code tells whether a program took it (xdg-open ends at once with an error when no browser is installed); one that is
/// still running after <see cref="AnswerSeconds"/> counts as opened.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const int AnswerSeconds = 10;

    public async Task<bool> Open(Uri url)
    {
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(url.AbsoluteUri);
        using var process = Process.Start(start);
        if (process is null) return false;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(AnswerSeconds));
        try
        {
            await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return true;
        }
        await Task.WhenAll(output, errors).ConfigureAwait(false);
        // Windows' explorer answers 1 even when it opened the address.
        return process.ExitCode == 0 || OperatingSystem.IsWindows();
    }
}
