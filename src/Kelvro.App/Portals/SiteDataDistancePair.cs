using Kelvro.App.Core.Records;

namespace Kelvro.App.Portals;

/// <summary>A candidate portal with its distance from the user, for the distance ordering.</summary>
public sealed class SiteDataDistancePair
{
    public SiteDataDistancePair()
    {
    }

    public SiteDataDistancePair(double distance, TimePortal siteData)
    {
        this.distance = distance;
        this.siteData = siteData;
    }

    public double distance;
    public TimePortal? siteData;
}
