/*
 * Exercises the two bridges between the app and the simulated phone's plugins:
 * TesselPermissionController for permissions, settings, device id and clipboard, and
 * TesselLocationService for position fixes. The plugins talk to the bridges in text messages, so
 * many tests pass such a message in by hand and watch the callback, the last fix or the log. Both
 * bridges are reached through a static Instance that exists once Started has brought the app up.
 * Answers arrive through the running host, which is why it is stepped before they are checked.
 */
using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Portals;

public class NativeBridgeTests
{
    /// <summary>
    /// The tweak runs before the harness is built, because the phone receives its settings there.
    /// Noise is off so that fixes can be compared with the true location to 1e-6. The caller takes
    /// over the harness and has to dispose it.
    /// </summary>
    private static (AppHarness harness, KApp app) Started(Action<DeviceSettings>? tweak = null)
    {
        var settings = new DeviceSettings { GpsNoise = 0, CompassNoise = 0, Seed = 3 };
        tweak?.Invoke(settings);
        var harness = new AppHarness(phone: settings).Seed();
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        return (harness, app);
    }

    [Fact]
    public void A_granted_location_request_starts_the_updates_and_the_plugins_fixes_become_the_position()
    {
        var (harness, app) = Started();
        using var _ = harness;
        bool? answer = null;
        TesselPermissionController.Instance!.CheckIfLocationPermissionGranted(granted => answer = granted);
        harness.Host.RunUntil(() => harness.Phone!.PermissionDialog.IsOpen, 5);
        // The request stays open while the dialog waits; the callback must not report a refusal
        // early.
        Assert.Null(answer);
        harness.Phone!.PermissionDialog.Allow();
        harness.Host.RunUntil(() => answer is not null, 5);
        Assert.True(answer);
        Assert.True(harness.Phone.Location.IsUpdating, "a granted request starts the plugin's updates");

        // Latitude 0 is the state before the first fix, so this waits for the plugin's updates to
        // arrive, not just to be switched on.
        harness.Host.RunUntil(() => TesselLocationService.Instance!.locationLastData.latitude != 0, 5);
        var fix = app.locationService!.lastData;
        Assert.Equal(harness.Device.TrueLocation.Latitude, fix.latitude, 1e-6);
        Assert.Equal(harness.Device.TrueLocation.Longitude, fix.longitude, 1e-6);
        Assert.Equal(5.0, fix.horizontalAccuracy);
    }

    /// <summary>
    /// A message is the permission name, a dash and the answer. Only "true" grants, so "yes" ends
    /// the request as a refusal. A permission that is not handled, or a message without a dash, is
    /// logged and leaves the camera request open.
    /// </summary>
    [Theory]
    [InlineData("android.permission.CAMERA-true", true, true, null)]
    [InlineData("android.permission.CAMERA-false", false, true, null)]
    [InlineData("android.permission.CAMERA-yes", false, true, null)]
    [InlineData("android.permission.RECORD_AUDIO-true", false, false, "Unhadled Permission: android.permission.RECORD_AUDIO")]
    [InlineData("android.permission.CAMERA", false, false, "Unknown permission answer: android.permission.CAMERA")]
    public void Camera_answers(string message, bool granted, bool ends, string? error)
    {
        // With Never the phone gives no answer of its own, so the callback can only be caused by
        // the message below.
        var (harness, _) = Started(s => s.PermissionAnswers = Kelvro.Platform.Plugins.PermissionAnswerMode.Never);
        using var __ = harness;
        var controller = TesselPermissionController.Instance!;
        bool? answer = null;
        controller.CheckIfCameraPermissionGranted(g => answer = g);
        harness.Host.Step(2);
        controller.HandleAndroidPermission(message);
        harness.Host.RunFor(0.1);
        // Null means that the callback has not been called, which is different from a refusal.
        Assert.Equal(ends ? granted : null, answer);
        if (error is not null) Assert.Equal(1, harness.LogCount(error));
    }

    [Fact]
    public void A_granted_location_answer_reads_false_while_location_services_are_off()
    {
        var (harness, _) = Started(s => s.PermissionAnswers = Kelvro.Platform.Plugins.PermissionAnswerMode.Never);
        using var __ = harness;
        // The permission itself is granted below; the switched-off service alone turns the answer
        // into false and keeps the updates from starting.
        harness.Device.LocationEnabled = false;
        bool? answer = null;
        TesselPermissionController.Instance!.CheckIfLocationPermissionGranted(g => answer = g);
        TesselPermissionController.Instance.HandleAndroidPermission("android.permission.ACCESS_FINE_LOCATION-true");
        harness.Host.RunFor(0.1);
        Assert.False(answer);
        Assert.False(harness.Phone!.Location.IsUpdating);
    }

    /// <summary>
    /// The rows cover too few fields, a timestamp that is not a number, and an empty message.
    /// </summary>
    [Theory]
    [InlineData("39.5,43.1")]
    [InlineData("39.5,43.1,5,x,1650")]
    [InlineData("")]
    public void A_malformed_fix_keeps_the_previous_one(string message)
    {
        var (harness, _) = Started();
        using var __ = harness;
        var bridge = TesselLocationService.Instance!;
        // The order of the fields is latitude, longitude, horizontal accuracy, timestamp in
        // milliseconds and altitude, so the altitude 1650.5 comes last.
        bridge.UpdateLocation("39.25,43.5,4,1700000000000,1650.5");
        var kept = bridge.locationLastData;
        bridge.UpdateLocation(message);
        // A fix is taken whole or not at all: the previous instance stays in place, with no field
        // already overwritten.
        Assert.Same(kept, bridge.locationLastData);
        Assert.Equal((39.25, 43.5, 4.0, 1700000000000.0, 1650.5), (kept.latitude, kept.longitude, kept.horizontalAccuracy, kept.timestamp, kept.altitude));
    }

    [Fact]
    public void A_second_bridge_removes_its_own_object_and_only_the_location_one_says_so()
    {
        var (harness, _) = Started();
        using var __ = harness;
        var first = TesselLocationService.Instance;
        var firstPermissions = TesselPermissionController.Instance;
        var extra = new GameObject("Extra");
        extra.AddComponent<TesselLocationService>();
        var extra2 = new GameObject("Extra2");
        extra2.AddComponent<TesselPermissionController>();
        // The duplicates take their whole game object with them, and the step lets that happen
        // before the check. Instance keeps pointing to the first bridge, so callers holding it are
        // not affected.
        harness.Host.Step();
        Assert.False(EngineObject.IsAlive(extra));
        Assert.False(EngineObject.IsAlive(extra2));
        Assert.Same(first, TesselLocationService.Instance);
        Assert.Same(firstPermissions, TesselPermissionController.Instance);
        // Two duplicates were removed but the message is logged once, as the permission bridge
        // removes itself silently.
        Assert.Equal(1, harness.LogCount("Should be deleted!"));
    }

    [Fact]
    public void Settings_prompts_device_id_and_clipboard_go_through_the_plugins()
    {
        var (harness, _) = Started();
        using var __ = harness;
        var controller = TesselPermissionController.Instance!;
        // Bare objects are enough as prompts, since the controller only switches them on and off.
        // They start hidden, so being active later can only come from the calls below.
        controller.cameraSettingsPrompt = new GameObject("CameraPrompt");
        controller.locationSettingsPrompt = new GameObject("LocationPrompt");
        controller.cameraSettingsPrompt.SetActive(false);
        controller.locationSettingsPrompt.SetActive(false);
        controller.OpenSettingsForCamera();
        controller.OpenSettingsForLocation();
        Assert.True(controller.cameraSettingsPrompt.ActiveSelf && controller.locationSettingsPrompt.ActiveSelf);
        // Going on to the phone's settings closes both prompts, whichever of them led there.
        controller.OpenAppSettings();
        Assert.False(controller.cameraSettingsPrompt.ActiveSelf || controller.locationSettingsPrompt.ActiveSelf);
        Assert.True(harness.Phone!.SettingsDialog.IsOpen);

        Assert.Equal(harness.Phone.DeviceId, controller.GetDeviceId());
        // The text is written and read back through the controller, so both directions of the
        // clipboard have to work for the value to return.
        controller.ClipboardSetText("REF-42");
        Assert.Equal("REF-42", controller.AndroidGetText());
    }
}
