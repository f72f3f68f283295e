namespace Kelvro.App.Portals;

/// <summary>One position sample, shared by reference; a new one has every field 0.</summary>
public sealed class LocationInfoExt
{
    /// <summary>Metres.</summary>
    public double altitude { get; set; }

    /// <summary>Metres.</summary>
    public double horizontalAccuracy { get; set; }

    /// <summary>Degrees, north positive.</summary>
    public double latitude { get; set; }

    /// <summary>Degrees, east positive.</summary>
    public double longitude { get; set; }

    /// <summary>As the native plugin delivers it; fallback fixes carry milliseconds since 1970-01-01 UTC.</summary>
    public double timestamp { get; set; }

    /// <summary>Metres.</summary>
    public double verticalAccuracy { get; set; }
}
