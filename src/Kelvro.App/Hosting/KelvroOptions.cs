using System.Globalization;
using Kelvro.App.Core;
using Kelvro.Platform.CloudApp;
using Microsoft.Extensions.Configuration;

namespace Kelvro.App.Hosting;

/// <summary>
/// Settings of the build and of the machine, from appsettings.json, then KELVRO_* environment variables, then the command line
/// (later sources win). The command line is read by <see cref="KelvroCommandLine"/>.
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

    /// <summary>The cloud projects a build can be made for; any other id is refused.</summary>
    public static IReadOnlyList<string> KnownProjectIds => CloudProjects.All;

    /// <summary>Reads and checks the settings; a bad value throws <see cref="FormatException"/> with a one-line message.</summary>
    public static KelvroOptions Load(IReadOnlyList<string> args) =>
        Load(KelvroCommandLine.Parse(args) ?? throw new FormatException("--help takes no other options here."));

    public static KelvroOptions Load(IReadOnlyDictionary<string, string?> commandLine)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("KELVRO_")
            .AddInMemoryCollection(commandLine)
            .Build();
        Check(config);
        var options = new KelvroOptions();
        config.GetSection("Kelvro").Bind(options);
        options.Configuration = config;
        options.Device = Kelvro.Platform.Device.DeviceSettings.FromConfiguration(config);
        _ = options.WindowSize;
        if ((options.RunFor > 0 || commandLine.ContainsKey("Kelvro:RunFor")) && !options.Headless)
            throw new FormatException("--run-for needs --headless; the window runs until it is closed.");
        return options;
    }

    /// <summary>The values a bind would take wrongly or fail on with a stack trace.</summary>
    private static void Check(IConfiguration config)
    {
        Seconds(config, "Kelvro:RunFor", "--run-for");
        Seconds(config, "Kelvro:After", "--after");
        foreach (var (key, name) in new[] { ("Kelvro:Headless", "--headless"), ("Kelvro:Offline", "--offline"), ("Kelvro:App:DebugAids", "--Kelvro:App:DebugAids") })
        {
            if (config[key] is { } flag && !bool.TryParse(flag, out _))
                throw new FormatException($"{name} ({key}) must be true or false; got '{flag}'.");
        }
        if (config[KAppPlatform.ProjectIdKey] is { } project && !KnownProjectIds.Contains(project, StringComparer.Ordinal))
            throw new FormatException($"{KAppPlatform.ProjectIdKey} must be one of {string.Join(", ", KnownProjectIds)}; got '{project}'.");
        if (config[KAppPlatform.ServerKey] is { Length: > 0 } server) Kelvro.Platform.Remote.RemoteEndpoint.Parse(server);
    }

    private static void Seconds(IConfiguration config, string key, string name)
    {
        var text = config[key];
        if (string.IsNullOrEmpty(text)) return;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
            throw new FormatException($"{name} expects a number of seconds, 0 or more, with a dot as decimal separator; got '{text}'.");
    }
}
