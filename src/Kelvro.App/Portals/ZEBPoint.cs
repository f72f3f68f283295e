namespace Kelvro.App.Portals;

/// <summary>An event token or chest inside a period (TimePortals/{id}/zebPoints/{documentId}).</summary>
public sealed class ZEBPoint
{
    public string? documentId { get; set; }

    /// <summary>Declared like the coin's, but not read from the database and read by nothing.</summary>
    public string? discoveryType { get; set; }

    public KPoint3? position { get; set; }

    public KPoint3? rotation { get; set; }

    public bool status { get; set; }

    /// <summary>0 a single token, 1 a basic chest, 2 an upper chest; also the index of the template spawned.</summary>
    public int type { get; set; }

    /// <summary>Tokens the point is worth.</summary>
    public int value { get; set; }
}
