using System.Globalization;
using Microsoft.Extensions.Configuration;
using Kelvro.Platform.Plugins;

namespace Kelvro.Platform.Device;

/// <summary>
/// What the simulated phone is and where it starts. Read from configuration ("Kelvro:StartLocation",
/// "Kelvro:DeviceId" and the "Kelvro:Device" section; see docs/device.md), or set directly in tests.
/// </summary>
public sealed class DeviceSettings
{
    /// <summary>Where the visitor stands at start-up: unless configured, 40 m south of the first demo site.</summary>
    public GeoCoordinate StartLocation { get; set; } = new(38.84334, 42.8462, 1650);

    /// <summary>True heading the visitor faces at start-up, degrees.</summary>
    public double StartHeading { get; set; }

    /// <summary>Demo sites the jump keys lead to, before the points the app registers; configured sites replace these.</summary>
    public List<NamedPlace> Sites { get; set; } =
    [
        new("Vanora", new GeoCoordinate(38.8437, 42.8462, 1650)),
        new("Zerkan", new GeoCoordinate(40.6412, 43.1186, 1650)),
    ];

    /// <summary>How far south of the first site (or the start) the remote-visit jump lands, metres (more than 500).</summary>
    public double RemoteDistance { get; set; } = 2000;

    public double FixRateHz { get; set; } = 1;
    public double HorizontalAccuracy { get; set; } = 5;

    /// <summary>Standard deviation of the GPS error along east and north, metres; 0 gives exact fixes.</summary>
    public double GpsNoise { get; set; } = 1.5;

    /// <summary>Standard deviation of the compass error, degrees.</summary>
    public double CompassNoise { get; set; } = 1.0;

    /// <summary>A constant compass error, degrees (a badly calibrated compass).</summary>
    public double CompassBias { get; set; }

    /// <summary>Location services switched on in the phone's settings.</summary>
    public bool LocationEnabled { get; set; } = true;

    /// <summary>Location is on but the receiver never gets a fix (indoors).</summary>
    public bool NoFix { get; set; }

    public float WalkSpeed { get; set; } = 1.4f;
    public float RunSpeed { get; set; } = 3.5f;
    public float TurnSpeed { get; set; } = 90f;

    /// <summary>Degrees of turn or pitch per pixel of mouse movement with the right button held.</summary>
    public float MouseSensitivity { get; set; } = 0.2f;

    /// <summary>Height of the phone above the ground while the session runs, metres.</summary>
    public float EyeHeight { get; set; } = 1.5f;

    /// <summary>Seconds a session stays initializing before it tracks.</summary>
    public double TrackingDelay { get; set; } = 0.5;

    /// <summary>Seconds of tracking before the ground plane is detected.</summary>
    public double PlaneDetectionDelay { get; set; } = 1.0;

    /// <summary>Battery charge 0..1.</summary>
    public float BatteryLevel { get; set; } = 0.8f;

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The phone's language as a culture name; empty means the desktop's (<see cref="SystemLocale.FromEnvironment"/>).</summary>
    public string SystemLanguage { get; set; } = string.Empty;

    /// <summary>A fixed device id (two windows with different ids are two devices); null keeps the id stored per install.</summary>
    public string? DeviceId { get; set; }

    /// <summary>How the permission dialog is answered: by the user, or by script.</summary>
    public PermissionAnswerMode PermissionAnswers { get; set; } = PermissionAnswerMode.Ask;

    /// <summary>Seed of the noise; null draws a new one each run.</summary>
    public int? Seed { get; set; }

    /// <summary>Light estimation the AR camera reports with every frame.</summary>
    public float LightBrightness { get; set; } = 1f;

    public static DeviceSettings FromConfiguration(IConfiguration config)
    {
        var s = new DeviceSettings();
        if (config["Kelvro:StartLocation"] is { Length: > 0 } start)
        {
            var (location, heading) = ParseStartLocation(start, s.StartLocation.Altitude);
            s.StartLocation = location;
            if (heading is { } h) s.StartHeading = h;
        }
        if (config["Kelvro:DeviceId"] is { Length: > 0 } id) s.DeviceId = id.Trim();

        var d = config.GetSection("Kelvro:Device");
        s.StartLocation = s.StartLocation with { Altitude = Number(d, "Altitude", s.StartLocation.Altitude) };
        s.RemoteDistance = Math.Max(600, Number(d, "RemoteDistance", s.RemoteDistance));
        s.FixRateHz = Math.Clamp(Number(d, "FixRateHz", s.FixRateHz), 0.1, 50);
        s.HorizontalAccuracy = Math.Max(0, Number(d, "HorizontalAccuracy", s.HorizontalAccuracy));
        s.GpsNoise = Math.Max(0, Number(d, "GpsNoise", s.GpsNoise));
        s.CompassNoise = Math.Max(0, Number(d, "CompassNoise", s.CompassNoise));
        s.CompassBias = Number(d, "CompassBias", s.CompassBias);
        s.LocationEnabled = Flag(d, "LocationEnabled", s.LocationEnabled);
        s.NoFix = Flag(d, "NoFix", s.NoFix);
        s.WalkSpeed = (float)Math.Max(0, Number(d, "WalkSpeed", s.WalkSpeed));
        s.RunSpeed = (float)Math.Max(0, Number(d, "RunSpeed", s.RunSpeed));
        s.TurnSpeed = (float)Math.Max(0, Number(d, "TurnSpeed", s.TurnSpeed));
        s.MouseSensitivity = (float)Math.Max(0, Number(d, "MouseSensitivity", s.MouseSensitivity));
        s.EyeHeight = (float)Math.Max(0, Number(d, "EyeHeight", s.EyeHeight));
        s.TrackingDelay = Math.Max(0, Number(d, "TrackingDelay", s.TrackingDelay));
        s.PlaneDetectionDelay = Math.Max(0, Number(d, "PlaneDetectionDelay", s.PlaneDetectionDelay));
        s.BatteryLevel = (float)Math.Clamp(Number(d, "BatteryLevel", s.BatteryLevel), 0, 1);
        s.LightBrightness = (float)Math.Max(0, Number(d, "LightBrightness", s.LightBrightness));
        if (d["Reachability"] is { Length: > 0 } reach) s.Reachability = ParseReachability(reach);
        if (d["SystemLanguage"] is { Length: > 0 } language) s.SystemLanguage = language.Trim();
        if (d["PermissionAnswers"] is { Length: > 0 } answers)
            s.PermissionAnswers = Enum.TryParse<PermissionAnswerMode>(answers, ignoreCase: true, out var mode) ? mode
                : throw new FormatException($"Kelvro:Device:PermissionAnswers must be Ask, Allow, Deny or Never; got '{answers}'.");
        if (d["Seed"] is { Length: > 0 } seed)
            s.Seed = int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v
                : throw new FormatException($"Kelvro:Device:Seed must be an integer; got '{seed}'.");
        var sites = d.GetSection("Sites").GetChildren().ToList();
        if (sites.Count > 0) s.Sites.Clear();
        foreach (var site in sites)
        {
            var name = site["Name"] ?? site.Key;
            var (location, _) = ParseStartLocation(site["Location"] ?? "", s.StartLocation.Altitude);
            s.Sites.Add(new NamedPlace(name, location));
        }
        return s;
    }

    /// <summary>Reads "LAT,LON[,HEADING]" in invariant notation.</summary>
    public static (GeoCoordinate Location, double? Heading) ParseStartLocation(string text, double altitude = 0)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var c = CultureInfo.InvariantCulture;
        if (parts.Length is 2 or 3
            && double.TryParse(parts[0], NumberStyles.Float, c, out var lat) && lat is >= -90 and <= 90
            && double.TryParse(parts[1], NumberStyles.Float, c, out var lon) && lon is >= -180 and <= 180)
        {
            double? heading = null;
            if (parts.Length == 3)
            {
                if (!double.TryParse(parts[2], NumberStyles.Float, c, out var h))
                    throw new FormatException($"A location is LAT,LON[,HEADING] and its heading a number of degrees; got '{parts[2]}'.");
                heading = (h % 360 + 360) % 360;
            }
            return (new GeoCoordinate(lat, lon, altitude), heading);
        }
        throw new FormatException($"A location is LAT,LON[,HEADING] with a dot as decimal separator, such as 39.0900,43.3500,90; got '{text}'.");
    }

    private static NetworkReachability ParseReachability(string text) => text.Trim().ToLowerInvariant() switch
    {
        "none" or "notreachable" => NetworkReachability.NotReachable,
        "carrier" or "reachableviacarrierdatanetwork" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "lan" or "reachablevialocalareanetwork" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => throw new FormatException($"Kelvro:Device:Reachability must be none, carrier or lan; got '{text}'."),
    };

    private static double Number(IConfiguration section, string key, double fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v
            : throw new FormatException($"Kelvro:Device:{key} must be a number with a dot as decimal separator; got '{text}'.");
    }

    private static bool Flag(IConfiguration section, string key, bool fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        return bool.TryParse(text, out var v) ? v : throw new FormatException($"Kelvro:Device:{key} must be true or false; got '{text}'.");
    }
}
