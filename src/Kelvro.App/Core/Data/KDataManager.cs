using Kelvro.App.Core.Records;
using Kelvro.Platform.Device;
using Kelvro.App.Portals;

namespace Kelvro.App.Core.Data;

/// <summary>
/// The in-memory content store, made by the app root at the end of start-up and kept for the run. It is filled once; the
/// portal records are shared by reference with every reader. Main thread only.
/// </summary>
public sealed class KDataManager
{
    /// <summary>Farther than this from every GPS point of a portal, a visit is remote (exactly this far is on site).</summary>
    public const double RemoteDiscoveryMetres = 500.0;

    private readonly KData.AllLocations? _allLocationData;

    public KData.LocationData? _selectedLocation;
    public KData.SiteData? _selectedSiteData;

    /// <summary>Active portals (status true) in ascending UIOrder; equal orders keep the database order.</summary>
    public List<TimePortal> timePortals = new();

    /// <summary>Every category in database order, unfiltered.</summary>
    public List<TimePortalTypes> timeportalTypes = new();

    /// <summary>The portal the user chose to discover.</summary>
    public TimePortal? selectedTimePortal;

    public List<CustomCatalogUrl> customCatalogs = new();

    /// <summary>Per portal id, its GPS points as they were before an AR visit changed them (remote-discovery logic).</summary>
    public Dictionary<string, List<GpsPoint>> gpsPointsHolder = new(StringComparer.Ordinal);

    /// <summary>The portal last given to <see cref="FindRemoteDiscovery"/>.</summary>
    public TimePortal? selectedLocation;

    public KDataManager()
    {
    }

    public KDataManager(KData.AllLocations? allLocationData) => _allLocationData = allLocationData;

    public KData.AllLocations? allLocationData => _allLocationData;

    /// <summary>The device's last fix; the app root's position source unless a test sets another.</summary>
    internal Func<LocationFix?> lastFix = () => KApp.instance?.locationService?.lastData is { } d
        ? new LocationFix(d.latitude, d.longitude, d.horizontalAccuracy, (long)d.timestamp, d.altitude) : null;

    /// <summary>The AR scene's decided remote flag while its time-period manager exists; none outside the AR scene.</summary>
    internal Func<bool?> arSceneRemoteDiscovery = () => null;

    /// <summary>Keeps the active portals, ordered stably by UIOrder.</summary>
    public static List<TimePortal> ActiveInDisplayOrder(IEnumerable<TimePortal> portals) =>
        portals.Where(p => p.status).OrderBy(p => p.UIOrder).ToList();

    /// <summary>True when a visit to the portal is remote: no usable GPS point lies within 500 m of the last fix.</summary>
    public bool FindRemoteDiscovery(TimePortal? selectedPortal)
    {
        if (selectedPortal is not null) selectedLocation = selectedPortal;
        if (arSceneRemoteDiscovery() is bool decided) return decided;
        double nearest = double.MaxValue;
        if (lastFix() is LocationFix fix && selectedLocation?.gpsPoints is { } points)
        {
            foreach (var point in points)
            {
                double d = GPSUtility.GetDistance(fix.Latitude, fix.Longitude, point.gpsPoint.Latitude, point.gpsPoint.Longitude);
                if (d < nearest) nearest = d;
            }
        }
        return nearest > RemoteDiscoveryMetres;
    }

    public void FillOrvelPoints()
    {
        int filled = 0;
        foreach (var portal in timePortals) _ = portal.FillOrvelPoints(_ => filled++);
    }

    public void FillZEBPoints()
    {
        int filled = 0;
        foreach (var portal in timePortals) _ = portal.FillZEBPoints(_ => filled++);
    }

    public void FillSpeechPoints()
    {
        int filled = 0;
        foreach (var portal in timePortals) _ = portal.FillSpeechPoints(_ => filled++);
    }

    /// <summary>The older model's location nearest to the last fix; equal distances keep the earlier one.</summary>
    public KData.LocationData? GetNearestLocationData()
    {
        var locations = _allLocationData?.locationDatas;
        if (locations is null || locations.Count == 0) return null;
        if (lastFix() is not LocationFix fix) return null;
        KData.LocationData? kept = null;
        double keptDistance = double.PositiveInfinity;
        foreach (var location in locations)
        {
            double d = GPSUtility.GetDistance(fix.Latitude, fix.Longitude, location.latitude, location.longitude);
            if (d < keptDistance)
            {
                keptDistance = d;
                kept = location;
            }
        }
        return kept;
    }

    /// <summary>Has no effect; the site list calls it when a site is tapped.</summary>
    public void SetLocation(string locationId)
    {
    }

    public void SelectedTimePortalSet(TimePortal? portal) => selectedTimePortal = portal;

    public TimePortal? SelectedTimePortalGet() => selectedTimePortal;

    public void SelectedSiteDataSet(KData.SiteData? site) => _selectedSiteData = site;

    public KData.SiteData? SelectedSiteDataGet() => _selectedSiteData;
}
