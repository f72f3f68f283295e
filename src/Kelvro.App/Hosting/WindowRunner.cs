namespace Kelvro.App.Hosting;

/// <summary>Runs the app in its desktop window.</summary>
public static class WindowRunner
{
    public static int Run(KelvroOptions options)
    {
        Console.WriteLine("The window host is not built yet: running headless instead (use --headless --run-for N to choose the length).");
        if (options.RunFor <= 0) options.RunFor = 5;
        return HeadlessRunner.Run(options, Console.Out);
    }
}
