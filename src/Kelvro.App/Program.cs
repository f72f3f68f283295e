/*
 * Turns command-line arguments into a process exit code, stopping at the first step that fails, so
 * neither runner starts without loaded options and a usable data folder. Main only binds the
 * console writers, which lets Run work with other ones.
 */
using Kelvro.App.Hosting;
using Kelvro.Engine.Runtime;

namespace Kelvro.App;

public static class Program
{
    public const int ExitBadOption = 64;
    public const int ExitNoDisplay = 69;
    public const int ExitDataFolder = 73;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Reads the options, checks the data folder, then runs the window or the headless run; answers the exit code.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        KelvroOptions options;
        // Parsing and loading share one handler: a FormatException or InvalidOperationException
        // from either ends as exit code 64, while other exception types propagate to the caller.
        try
        {
            var commandLine = KelvroCommandLine.Parse(args);
            if (commandLine is null)
            {
                output.Write(KelvroCommandLine.HelpText());
                return 0;
            }
            options = KelvroOptions.Load(commandLine);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            error.WriteLine($"Bad option: {ex.Message}");
            return ExitBadOption;
        }
        // A null result means the folder is usable; anything else is the problem text printed
        // below.
        if (AppPaths.Resolve(options.DataDir).CreateWritable() is { } problem)
        {
            error.WriteLine($"Cannot use the data folder {problem}");
            return ExitDataFolder;
        }
        return options.Headless ? HeadlessRunner.Run(options, output) : WindowRunner.Run(options);
    }
}
