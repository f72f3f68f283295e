using Kelvro.App.Portals;

namespace Kelvro.App.Guide;

/// <summary>An information point of a time portal (TimePortals/{id}/infoPoints/{documentId}).</summary>
public sealed class InfoPoint
{
    /// <summary>The point's id; its sheet's description key is this id followed by "_Description".</summary>
    public string? documentId { get; set; }

    public string? infoPointDescKey { get; set; }

    public string? infoPointNameKey { get; set; }

    /// <summary>Address of the point's picture; none or empty when it has none.</summary>
    public string? infoPointImage { get; set; }

    public int orvelReward { get; set; }

    public KPoint3? position { get; set; }

    public KPoint3? rotation { get; set; }

    /// <summary>Only points with status true are shown.</summary>
    public bool status { get; set; }
}
