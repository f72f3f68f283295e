using System.Globalization;
using Kelvro.App.Core.Analytics;
using Kelvro.App.Core.Services;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Runtime;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Events;

/// <summary>
/// The gate into the event scene. The checks run in order and each runs only when the one before it passed: a current
/// event, participation from this device, location and camera permission, less than 800 m to the picked location, an
/// unchanged device clock, the collecting window. The permission prompts, the map search and the scene load happen
/// here; the page shows the join sheet and the out-of-time popup for the outcomes that ask for them.
/// </summary>
public sealed class KEventGate
{
    public const string EventSceneName = "ARSceneAutoMain_Event";

    /// <summary>Metres; the scene opens only strictly inside this distance.</summary>
    public const double MaxDistance = 800.0;

    public const string MapSearchUrl = "https://www.google.com/maps/search/";

    /// <summary>The last distance computed, in metres.</summary>
    public double distance = double.MaxValue;

    public Action<Action<bool>> checkLocationPermission = answer =>
    {
        if (TesselPermissionController.Instance is { } permissions) permissions.CheckIfLocationPermissionGranted(answer);
        else answer(false);
    };

    public Action<Action<bool>> checkCameraPermission = answer =>
    {
        if (TesselPermissionController.Instance is { } permissions) permissions.CheckIfCameraPermissionGranted(answer);
        else answer(false);
    };

    /// <summary>The device's current position.</summary>
    public Func<GPSUtility.Coordinate> currentPosition = () => LocationPollingAuto.instance?.GetGPS() ?? LocationPollingAuto.CurrentFix();

    public Func<Action<FirestoreBoolState>, Task> clockCheck = TesselXRExtension.DidUserChangeDateTime;

    public Action<string> loadScene = name => World.Current.Scenes.LoadScene(name);

    /// <summary>Haversine metres from the device to the picked location; stored in <see cref="distance"/>.</summary>
    public double CalculateLocationDistance(KEventController holder)
    {
        var here = currentPosition();
        var target = holder.selectedKLocation?.geoPoint ?? default;
        distance = GPSUtility.GetDistance(here.Latitude, here.Longitude, target.Latitude, target.Longitude);
        return distance;
    }

    /// <summary>The external map search for a location: its latitude, a comma and its longitude in the query key "q".</summary>
    public static string LocationMapUrl(KLocation? location)
    {
        var point = location?.geoPoint ?? default;
        var query = point.Latitude.ToString(CultureInfo.InvariantCulture) + "," + point.Longitude.ToString(CultureInfo.InvariantCulture);
        return MapSearchUrl + "?api=1&q=" + Uri.EscapeDataString(query);
    }

    public static void GoToLocationMap(KLocation? location) => UI.OutsideLink.Open(LocationMapUrl(location));

    public async Task<KEventGateOutcome> GoToMoveToEarn(KEventController holder)
    {
        var kEvent = holder.currentKEvent;
        if (kEvent is null) return KEventGateOutcome.NoEvent;
        if (!holder.IsParticipatedFromSameDevice())
        {
            var outcome = KEventController.IsInCollectingWindow(kEvent, UtcNow()) ? KEventGateOutcome.JoinSheet : KEventGateOutcome.OutOfTime;
            AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_eventpage_center_button_collect);
            return outcome;
        }
        AnalyticsManager.LogEvent(AnalyticsManager.Events.app_campaign_zeb_eventpage_center_button_collect);

        if (!await Answer(checkLocationPermission))
        {
            TesselPermissionController.Instance?.OpenSettingsForLocation();
            return KEventGateOutcome.LocationSettings;
        }
        if (!await Answer(checkCameraPermission))
        {
            TesselPermissionController.Instance?.OpenSettingsForCamera();
            return KEventGateOutcome.CameraSettings;
        }
        if (!(CalculateLocationDistance(holder) < MaxDistance))
        {
            GoToLocationMap(holder.selectedKLocation);
            return KEventGateOutcome.LocationMap;
        }
        var clock = new TaskCompletionSource<FirestoreBoolState>();
        await clockCheck(clock.SetResult);
        var changed = await clock.Task;
        if (changed != FirestoreBoolState.False)
        {
            Log.Error("Clock check refused the event scene: " + changed);
            return KEventGateOutcome.ClockRefused;
        }
        if (!KEventController.IsInCollectingWindow(kEvent, UtcNow()))
        {
            Log.Error(string.Format("time is different {0}", changed));
            return KEventGateOutcome.OutOfTime;
        }
        Log.Warning("In time");
        loadScene(EventSceneName);
        return KEventGateOutcome.OpenScene;
    }

    private static DateTimeOffset UtcNow() => new(Time.UtcNow, TimeSpan.Zero);

    private static Task<bool> Answer(Action<Action<bool>> check)
    {
        var answer = new TaskCompletionSource<bool>();
        check(answer.SetResult);
        return answer.Task;
    }
}
