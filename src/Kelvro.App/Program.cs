using Kelvro.App.Hosting;

namespace Kelvro.App;

public static class Program
{
    public static int Main(string[] args)
    {
        KelvroOptions options;
        try { options = KelvroOptions.Load(args); }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Bad option: {ex.Message}");
            return 64;
        }
        return options.Headless ? HeadlessRunner.Run(options, Console.Out) : WindowRunner.Run(options);
    }
}
