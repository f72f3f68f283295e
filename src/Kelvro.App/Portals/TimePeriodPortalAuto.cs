using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Portals;

/// <summary>
/// The entry portal: placed at the site's point 0 as the GPS offset and the compass see it from the user, at camera
/// height, turned to face the camera every frame. Every 60 frames it measures: walking within the enter range (2 m in a
/// remote visit, 5 m on site; the AR distance) starts loading the period; more than 20 m from point 0 by GPS closes it.
/// Main thread only.
/// </summary>
public sealed class TimePeriodPortalAuto : Behaviour
{
    public const float RemoteEnterRange = 2f;
    public const float OnSiteEnterRange = 5f;
    public const float ExitRange = 20f;
    public const int CheckFrames = 60;

    private TimePortal? _expandedTimePeriodData;

    public GameObject? _portalGO;
    public string _timePeriodId = KARAuto.NoPeriod;
    public float _enterRange = OnSiteEnterRange;
    public float _exitRange = ExitRange;

    internal Func<Core.Data.KDataManager?> contentStore = () => KApp.instance?.kDataManager;

    /// <summary>The current fix for placing: the sampler's (not averaged).</summary>
    internal Func<GPSUtility.Coordinate> currentFix = () => LocationPollingAuto.instance?.GetGPS() ?? default;

    /// <summary>The fix the distance checks read: the position source's last one.</summary>
    internal Func<GPSUtility.Coordinate> lastFix = () =>
        KApp.instance?.locationService?.lastData is { } d ? new GPSUtility.Coordinate(d.latitude, d.longitude) : default;

    public GameObject? portalGO => _portalGO;

    public TimePortal? expandedTimePeriodData => _expandedTimePeriodData;

    public bool IsActive() => _portalGO is not null && _portalGO.ActiveInHierarchy;

    /// <summary>Places and opens the portal for the selected portal's point 0; a portal without GPS points gets none.</summary>
    public void ShowPortal(string timePeriodId, bool isRemoteDiscovery)
    {
        Log.Info("Enabled Portal");
        _timePeriodId = timePeriodId;
        _expandedTimePeriodData = contentStore()?.selectedTimePortal;
        var player = KARAuto.instance?.player;
        if (_expandedTimePeriodData?.gpsPoints is not { Count: > 0 } points || player is null || _portalGO is null)
        {
            Log.Warning("No entry portal: the portal has no GPS point or the camera is not found yet");
            return;
        }
        var p0 = points[0].gpsPoint;
        var user = currentFix();
        float heading = TesselCompassManagerAuto.instance?.Transform.EulerAngles.Y ?? 0f;
        _portalGO.Transform.Position = player.Transform.Position
            + GPSUtility.GetPos(user, new GPSUtility.Coordinate(p0.Latitude, p0.Longitude), heading);
        _enterRange = isRemoteDiscovery ? RemoteEnterRange : OnSiteEnterRange;
        _exitRange = ExitRange;
        _portalGO.SetActive(true);
        KEvents.RaiseTimePeriodPortalOpened();
    }

    /// <summary>Places the portal at another coordinate with the averaged fix and the player-adjusted heading; nothing calls it.</summary>
    public void PlacePortal(KData.RouteCoordinates coord)
    {
        var player = KARAuto.instance?.player;
        var poller = LocationPollingAuto.instance;
        if (player is null || poller is null || _portalGO is null) return;
        _portalGO.Transform.Position = player.Transform.Position + GPSUtility.GetPos(poller.GetAverageGPS(),
            new GPSUtility.Coordinate(coord.latitude, coord.longitude), poller.GetPlayerAdjustedTrueHeading());
    }

    public void DisablePortal()
    {
        Log.Info("Disabled Portal");
        _portalGO?.SetActive(false);
        KEvents.RaiseTimePeriodPortalClosed();
        _timePeriodId = KARAuto.NoPeriod;
        _expandedTimePeriodData = null;
        InfoBoxAuto.HideIcon?.Invoke();
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_timeportal_arscene_pass_portal);
    }

    public void LookAtPlayer()
    {
        var player = KARAuto.instance?.player;
        if (_portalGO is null || player is null) return;
        var towards = player.Transform.Position - _portalGO.Transform.Position;
        if (towards.LengthSquared() > 1e-8f) _portalGO.Transform.Rotation = Rotation.LookRotation(towards, Vector3.UnitY);
    }

    protected override void Update()
    {
        if (!IsActive()) return;
        LookAtPlayer();
        if (Time.FrameCount % CheckFrames != 0) return;
        var player = KARAuto.instance?.player;
        if (player is null || _expandedTimePeriodData?.gpsPoints is not { Count: > 0 } points) return;
        float arDistance = Vector3.Distance(_portalGO!.Transform.Position, player.Transform.Position);
        var fix = lastFix();
        var p0 = points[0].gpsPoint;
        Log.Info(string.Format("_enterRange {0} {1} - {2} - {3} - {4} - {5} - {6}", _enterRange, arDistance, fix, p0.Latitude, p0.Longitude,
            fix.Latitude, fix.Longitude));
        double gpsDistance = GPSUtility.GetDistance(p0.Latitude, p0.Longitude, fix.Latitude, fix.Longitude);
        if (arDistance < _enterRange)
        {
            LoadArtifactAuto.Load?.Invoke(_timePeriodId);
            DisablePortal();
        }
        else if (gpsDistance > _exitRange)
        {
            DisablePortal();
        }
        InfoBoxAuto.UpdateDistance?.Invoke((int)arDistance);
    }
}
