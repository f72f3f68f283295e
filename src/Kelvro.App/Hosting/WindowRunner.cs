/*
 * Opens the desktop window, runs the app root in it until the host's loop returns, and turns the
 * outcome into a return code: 0 after a run, 69 when no window can be had.
 */
using Kelvro.Engine.Hosting;

namespace Kelvro.App.Hosting;

/// <summary>Runs the app in its desktop window.</summary>
public static class WindowRunner
{
    public static int Run(KelvroOptions options)
    {
        if (!WindowHost.IsDisplayAvailable)
        {
            Console.Error.WriteLine("No display to open the window on (DISPLAY/WAYLAND_DISPLAY unset). Run with --headless, or under xvfb-run.");
            return 69;
        }
        var (width, height) = options.WindowSize;
        WindowHost host;
        // Only the construction is guarded, so an InvalidOperationException from Start or Run
        // reaches the caller and does not become 69.
        try
        {
            host = new WindowHost(new WindowHostOptions
            {
                Width = width,
                Height = height,
                DataDir = options.DataDir,
                ScreenshotPath = options.Screenshot,
                ScreenshotAfterSeconds = options.After,
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 69;
        }
        using (host)
        {
            host.Start(new KelvroAppRoot(options));
            host.Run();
        }
        return 0;
    }
}
