using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Kelvro.App.Hosting;

/// <summary>
/// Settings of the build and of the machine, from appsettings.json, then KELVRO_* environment variables, then the command line
/// (later sources win). Command-line switches: --headless, --run-for N, --data-dir D, --window WxH, --screenshot PATH, --after S,
/// --offline, --start-location LAT,LON[,HEADING], --device-id ID; any other setting as --Key value.
/// </summary>
public sealed class KelvroOptions
{
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    public double RunFor { get; set; }
    public string Window { get; set; } = "450x800";
    public string? Screenshot { get; set; }
    public double After { get; set; } = 3;
    public bool Offline { get; set; }

    /// <summary>Everything read, for services that take their own keys (project id, endpoints, start location, ...).</summary>
    public IConfiguration Configuration { get; private set; } = new ConfigurationBuilder().Build();

    /// <summary>The simulated phone's settings, read (and checked) with the options.</summary>
    public Kelvro.Platform.Device.DeviceSettings Device { get; private set; } = new();

    public (int Width, int Height) WindowSize
    {
        get
        {
            var parts = Window.ToLowerInvariant().Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && w >= 200 && h >= 200)
                return (w, h);
            throw new FormatException($"--window expects WIDTHxHEIGHT of at least 200x200, such as 450x800; got '{Window}'.");
        }
    }

    public static KelvroOptions Load(string[] args)
    {
        var switches = new Dictionary<string, string>
        {
            ["--headless"] = "Kelvro:Headless",
            ["--run-for"] = "Kelvro:RunFor",
            ["--data-dir"] = "Kelvro:DataDir",
            ["--window"] = "Kelvro:Window",
            ["--screenshot"] = "Kelvro:Screenshot",
            ["--after"] = "Kelvro:After",
            ["--offline"] = "Kelvro:Offline",
            ["--start-location"] = "Kelvro:StartLocation",
            ["--device-id"] = "Kelvro:DeviceId",
        };
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("KELVRO_")
            .AddCommandLine(NormalizeFlags(args, switches), switches)
            .Build();
        var options = new KelvroOptions();
        config.GetSection("Kelvro").Bind(options);
        options.Configuration = config;
        options.Device = Kelvro.Platform.Device.DeviceSettings.FromConfiguration(config);
        return options;
    }

    /// <summary>Bare flags such as --headless become "--headless true", so the command-line source can read them.</summary>
    private static string[] NormalizeFlags(string[] args, Dictionary<string, string> switches)
    {
        var flags = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "--headless", "--offline" };
        var result = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            result.Add(args[i]);
            bool nextIsValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (flags.Contains(args[i]) && !nextIsValue) result.Add("true");
        }
        return result.ToArray();
    }
}
