using System.Collections;
using System.Text.Json;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.App.Portals;

/// <summary>
/// The route controller of the AR portal scene. When the scene starts it decides once whether the visit is on site or
/// remote (remote beyond 500 m of every GPS point of the selected portal) and, in a remote visit, moves the portal's
/// point 0 about 5 m north of the user. The content store keeps a backup of the points; they come back when the
/// controller is destroyed, so a moved point never outlives the scene. Main thread only.
/// </summary>
public sealed class RouteMapAuto : Behaviour
{
    /// <summary>5 m of latitude on a sphere of 6 378 137 m, as the single-precision value the placement has always used.</summary>
    public const double RemoteLatitudeOffset = 0.00004491576328291558;

    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    private float _startTime;

    public TimePortal? selectedLocation;
    public List<TimePortal> routeOrder = new();
    public int nextSiteIndex;
    public bool isRemoteDiscovery;
    public List<SiteDataDistancePair> siteDataDistances = new();
    public bool finishedOrderTimeout;

    /// <summary>The site card: its image (whose parent is the card), title and description; set by the scene.</summary>
    public Image? infoArtifactImage;
    public LocalizedText? infoArtifactTitle;
    public LocalizedText? infoArtifactInfo;

    /// <summary>The content store; the app root's unless a test gives another.</summary>
    internal Func<KDataManager?> contentStore = () => KApp.instance?.kDataManager;

    /// <summary>The current fix, not averaged.</summary>
    internal Func<GPSUtility.Coordinate?> currentFix = () =>
        KApp.instance?.locationService?.lastData is { } d ? new GPSUtility.Coordinate(d.latitude, d.longitude) : null;

    /// <summary>The distance ordering's routine, when one runs; no component starts it.</summary>
    public Coroutine? artifactOrderer;

    protected override void Start()
    {
        _startTime = Time.CurrentTime;
        TesselSafeAreaController.instance?.ChangeTopBarColor(Palette.FullScreen);
        TesselSafeAreaController.instance?.ChangeBottomBarColor(Palette.Surface);
        var store = contentStore();
        selectedLocation = store?.selectedTimePortal;
        if (store is null || selectedLocation is null)
        {
            Log.Error("RouteMapAuto: no selected time portal");
            return;
        }
        BackupOrRestore(store, selectedLocation, "does not have-- a -- ");
        siteDataDistances = new List<SiteDataDistancePair>();
        routeOrder = new List<TimePortal>();

        var fix = currentFix() ?? default;
        double nearest = NearestDistance(selectedLocation, fix);
        isRemoteDiscovery = nearest > KDataManager.RemoteDiscoveryMetres;
        if (SelectTimePeriodManager.instance is { } manager) manager.isRemoteDiscovery = isRemoteDiscovery;
        if (isRemoteDiscovery)
        {
            Log.Warning("Remote Discovery");
            // The remote visit's player turns with the gyroscope, where the device has one.
            if (PlayerControlGyrscope.gyroAvaiable && GameObject.FindWithTag(KARAuto.CameraTag)?.GetComponent<PlayerControlGyrscope>() is { } gyro)
                gyro.Enabled = true;
            // A portal without GPS points is never reachable; there is no point 0 to move.
            if (selectedLocation.gpsPoints is { Count: > 0 } points)
                points[0].gpsPoint = new GeoPoint(fix.Latitude + RemoteLatitudeOffset, fix.Longitude);
        }
        else
        {
            Log.Warning("OnSiteDiscovery");
        }

        routeOrder = [selectedLocation];
        nextSiteIndex = 0;
        ARSceneHooks.setArrowTarget?.Invoke(selectedLocation);
        UpdateArtifactInfo(selectedLocation);
        Log.Info(string.Format("RouteMapAuto - {0} - {1} -- a -- {2}", nearest, isRemoteDiscovery,
            JsonSerializer.Serialize(selectedLocation, IndentedJson)));
    }

    protected override void OnDestroy()
    {
        var store = contentStore();
        if (store is null || selectedLocation?.documentId is not { } id) return;
        if (!store.gpsPointsHolder.TryGetValue(id, out var backup)) return;
        selectedLocation.gpsPoints = CopyPoints(backup);
        LogPoints(store, selectedLocation, "does have-- a -- ");
    }

    /// <summary>The smallest distance from the fix to any GPS point of the portal; the largest double when it has none.</summary>
    public static double NearestDistance(TimePortal portal, GPSUtility.Coordinate fix)
    {
        double nearest = double.MaxValue;
        foreach (var point in portal.gpsPoints ?? [])
        {
            double d = GPSUtility.GetDistance(fix.Latitude, fix.Longitude, point.gpsPoint.Latitude, point.gpsPoint.Longitude);
            if (d < nearest) nearest = d;
        }
        return nearest;
    }

    /// <summary>Shows the site card with the portal's banner, name and description.</summary>
    public void UpdateArtifactInfo(TimePortal updatedTimePortal)
    {
        if (infoArtifactImage?.Transform.Parent is { } card) card.GameObject.SetActive(true);
        infoArtifactTitle?.GameObject.SetActive(true);
        infoArtifactInfo?.GameObject.SetActive(true);
        if (infoArtifactImage is not null && !string.IsNullOrEmpty(updatedTimePortal.bannerImage169))
            StartCoroutine(TesselXRExtension.LoadCachedImage(updatedTimePortal.bannerImage169, infoArtifactImage.GameObject));
        infoArtifactTitle?.SetReference(UiKit.StringTable, updatedTimePortal.timePortalNameKey ?? string.Empty);
        infoArtifactInfo?.SetReference(UiKit.StringTable, updatedTimePortal.timePortalDescKey ?? string.Empty);
    }

    /// <summary>Moves the target to the next portal of the route, wrapping at its end.</summary>
    public void SetRouteToNextArtifact()
    {
        if (routeOrder.Count == 0) return;
        nextSiteIndex++;
        if (nextSiteIndex == routeOrder.Count) nextSiteIndex = 0;
        ARSceneHooks.setArrowTarget?.Invoke(routeOrder[nextSiteIndex]);
        UpdateArtifactInfo(routeOrder[nextSiteIndex]);
    }

    public SiteDataDistancePair? GetClosestSiteData() => siteDataDistances.Count > 0 ? siteDataDistances[0] : null;

    public void CreateRoute()
    {
    }

    /// <summary>Orders the candidate portals by distance every 0.5 s for the first 5 s of the scene; nothing starts it.</summary>
    public IEnumerator OrderArtifactDistances()
    {
        while (!finishedOrderTimeout)
        {
            var fix = currentFix() ?? default;
            foreach (var pair in siteDataDistances)
            {
                if (pair.siteData?.gpsPoints is { Count: > 0 } points)
                    pair.distance = GPSUtility.GetDistance(points[0].gpsPoint.Latitude, points[0].gpsPoint.Longitude, fix.Latitude, fix.Longitude);
            }
            siteDataDistances = siteDataDistances.OrderBy(p => p.distance).ToList();
            if (siteDataDistances.Count > 0 && siteDataDistances[0].siteData is { } closest) ARSceneHooks.setArrowTarget?.Invoke(closest);
            yield return new WaitForSeconds(0.5f);
            if (Time.CurrentTime - _startTime > 5f)
            {
                finishedOrderTimeout = true;
                CreateRoute();
            }
        }
    }

    /// <summary>A copy of each point, field by field, so that moving point 0 never touches the backup.</summary>
    public static List<GpsPoint> CopyPoints(IEnumerable<GpsPoint> points) => points.Select(p => new GpsPoint
    {
        documentId = p.documentId,
        position = Copy(p.position),
        rotation = Copy(p.rotation),
        exitPoint = Copy(p.exitPoint),
        gpsPoint = p.gpsPoint,
    }).ToList();

    private static KPoint3? Copy(KPoint3? p) => p is null ? null : new KPoint3(p.x, p.y, p.z);

    private static void BackupOrRestore(KDataManager store, TimePortal portal, string storedPrefix)
    {
        var id = portal.documentId ?? string.Empty;
        string prefix;
        if (store.gpsPointsHolder.TryGetValue(id, out var backup))
        {
            portal.gpsPoints = CopyPoints(backup);
            prefix = "does have-- a -- ";
        }
        else
        {
            store.gpsPointsHolder[id] = CopyPoints(portal.gpsPoints ?? []);
            prefix = storedPrefix;
        }
        LogPoints(store, portal, prefix);
    }

    private static void LogPoints(KDataManager store, TimePortal portal, string prefix) =>
        Log.Info(prefix + JsonSerializer.Serialize(portal.gpsPoints) + " - " + JsonSerializer.Serialize(store.gpsPointsHolder) + " ");
}
