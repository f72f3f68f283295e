/*
 * Stands a portal in the AR scene for one location and watches how the player moves relative to
 * it. ShowPortal stores the target, turns its GPS position into a scene position and activates the
 * object; from then on Update turns and checks it. The object's active state is the on/off switch:
 * DisablePortal ends the checks by hiding it, and they resume only when it is shown again.
 */
using System.Numerics;
using Kelvro.App.Core;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Events;

/// <summary>
/// The walk-through portal of a sub-location: placed at the sub-location's GPS position relative to the player, it
/// faces the player and, every 60th frame, starts collecting when the player is within 5 m of it in the AR world, or
/// hides when the device is more than 20 m from the sub-location by GPS.
/// </summary>
public sealed class KEventTimePortal : Behaviour
{
    public const string WalkPortalKey = "ui_event_ar_infobox_walk_portal";

    public GameObject? _portalGO;
    public KLocation? currentKLocation;
    public float _enterRange = 5f;
    public float _exitRange = 20f;

    public GameObject? portalGO => _portalGO;

    public bool IsActive() => _portalGO is not null && _portalGO.ActiveInHierarchy;

    public void ShowPortal(KLocation target)
    {
        Log.Info("Enabled Portal");
        currentKLocation = target;
        if (_portalGO is null || LocationPollingAuto.instance is not { } poller) return;
        // Without a compass the heading counts as 0, and without a player the offset is measured
        // from the scene origin.
        float heading = TesselCompassManagerAuto.instance?.Transform.EulerAngles.Y ?? 0;
        var offset = GPSUtility.GetPos(poller.GetGPS(), new GPSUtility.Coordinate(target.geoPoint.Latitude, target.geoPoint.Longitude), heading);
        var player = KEventArrowController.instance?.player?.Transform.Position ?? Vector3.Zero;
        _portalGO.Transform.Position = player + offset;
        _portalGO.SetActive(true);
        KEventInfoBox.instance?.ShowHeaderMessage(WalkPortalKey);
    }

    public void DisablePortal()
    {
        Log.Info("Disabled Portal");
        _portalGO?.SetActive(false);
    }

    public void LookAtPlayer()
    {
        if (_portalGO is null || KEventArrowController.instance?.player is not { } player) return;
        var towards = player.Transform.Position - _portalGO.Transform.Position;
        // Dropping the height difference keeps the portal upright. The length test skips the turn
        // when the player stands on the same spot, where no direction exists.
        towards.Y = 0;
        if (towards.LengthSquared() > 1e-8f) _portalGO.Transform.Rotation = Rotation.LookRotation(towards, Vector3.UnitY);
    }

    protected override void Update()
    {
        if (!IsActive() || currentKLocation is not { } target) return;
        LookAtPlayer();
        // Turning runs on each active frame, the distance checks on one in 60, about once a second
        // at 60 fps.
        if (Time.FrameCount % 60 != 0) return;
        var player = KEventArrowController.instance?.player?.Transform.Position ?? Vector3.Zero;
        float dAR = Vector3.Distance(_portalGO!.Transform.Position, player);
        var fix = KApp.instance?.locationService?.lastData;
        // With no GPS fix the distance counts as 0, so the exit test below cannot hide the portal.
        double dGPS = fix is null ? 0 : GPSUtility.GetDistance(target.geoPoint.Latitude, target.geoPoint.Longitude, fix.latitude, fix.longitude);
        Log.Info(string.Format("_enterRange {0} {1} - {2} - {3} - {4}", _enterRange, dAR, dGPS, target.geoPoint.Latitude, target.geoPoint.Longitude));
        // Entering is tested first and wins: at 4 m in AR and 25 m by GPS, collecting still
        // starts. Both limits are strict, so exactly 5 m does not enter and exactly 20 m does not
        // hide.
        if (dAR < _enterRange)
        {
            KEventCollectibleController.instance?.EnterLocationToCollect(target);
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_arscene_pass_portal);
            DisablePortal();
        }
        else if (dGPS > _exitRange)
        {
            DisablePortal();
        }
    }
}
