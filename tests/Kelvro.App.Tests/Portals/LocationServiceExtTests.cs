/*
 * Checks which position the app's location service reports and in what order it chooses: a native
 * fix from the bridge, otherwise the remote setting, otherwise a built-in pair. The service is
 * read through lastData on a started app, since remote settings and the bridge exist only there.
 * Mock mode is a separate path that answers from the app's editor overrides.
 */
using System.Globalization;
using Kelvro.App.Core;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Portals;

public class LocationServiceExtTests
{
    /// <summary>
    /// Exactly one comma may separate two numbers with decimal points; outer spaces are allowed.
    /// "38,5, 43,25" fails because its decimal commas break it into four pieces. In the failing
    /// rows the coordinates are placeholders and are not compared.
    /// </summary>
    [Theory]
    [InlineData("38.5, 43.25", true, 38.5, 43.25)]
    [InlineData("  -12.125 ,  100  ", true, -12.125, 100.0)]
    [InlineData("38.5 43.25", false, 0, 0)]
    [InlineData("38,5, 43,25", false, 0, 0)]
    [InlineData("north, east", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    public void Fake_location_texts_are_read_in_invariant_notation_also_under_tr_TR(string text, bool ok, double lat, double lon)
    {
        var previous = CultureInfo.CurrentCulture;
        // Turkish uses the point for grouping, so a culture-dependent reading could turn "38.5"
        // into 385. The culture is put back in the finally block, or it would leak into whatever
        // runs next on this thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            Assert.Equal(ok, LocationServiceExt.TryParseFakeLocation(text, out var c));
            if (ok) Assert.Equal((lat, lon), (c.Latitude, c.Longitude));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void The_built_in_fallback_lies_away_from_every_demo_site()
    {
        // The distance keeps a fallback position from passing as a visit to one of the sites; a
        // new demo site near the built-in pair makes this fail with its name.
        foreach (var site in new DeviceSettings().Sites)
            Assert.True(GPSUtility.GetDistance(LocationServiceExt.DefaultFakeLocation.Latitude, LocationServiceExt.DefaultFakeLocation.Longitude,
                site.Location.Latitude, site.Location.Longitude) > 10000, site.Name);
    }

    [Theory]
    [InlineData(null, 38.5012, 43.3730)]          // no key: the built-in pair
    [InlineData("38.9, 42.1", 38.9, 42.1)]
    [InlineData("not a place", 38.5012, 43.3730)]  // malformed: the built-in pair
    public void Before_a_native_fix_the_fix_is_the_fallback_with_accuracies_5_and_the_current_time(string? setting, double lat, double lon)
    {
        using var harness = new AppHarness(phone: new DeviceSettings { GpsNoise = 0 }).Seed();
        // Set before the app starts, so that start-up already finds it; a null row leaves the key
        // out altogether.
        if (setting is not null) harness.Backend.RemoteSettings[LocationServiceExt.FakeLocationKey] = setting;
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        var fix = app.locationService!.lastData;
        Assert.Equal((lat, lon), (fix.latitude, fix.longitude));
        Assert.Equal((5.0, 5.0, 5.0), (fix.altitude, fix.horizontalAccuracy, fix.verticalAccuracy));
        Assert.Equal((harness.Host.World.Time.UtcNow - DateTime.UnixEpoch).TotalMilliseconds, fix.timestamp, 1.0);
        // Without a native fix each read builds a new object, so holding on to one does not keep
        // it current.
        Assert.NotSame(fix, app.locationService.lastData);
    }

    /// <summary>
    /// The fields are latitude, longitude, accuracy, timestamp and altitude; a sixth is ignored.
    /// The limit applies to the absolute latitude: 0.05 is dropped, while -0.2 is accepted although
    /// it is negative.
    /// </summary>
    [Theory]
    [InlineData("0.05,43.1,5,1000,1650", false)]   // within 0.1° of the equator counts as no fix
    [InlineData("-0.2,43.1,5,1000,1650", true)]
    [InlineData("39.1,43.1,5,1000,1650,extra", true)]
    public void A_native_fix_is_preferred_unless_it_lies_at_the_equator(string message, bool used)
    {
        using var harness = new AppHarness(phone: new DeviceSettings()).Seed();
        var app = harness.StartApp();
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        var bridge = TesselLocationService.Instance!;
        bridge.UpdateLocation(message);
        var fix = app.locationService!.lastData;
        // A used fix is the bridge's own instance, not a copy; otherwise the fallback pair
        // answers.
        if (used) Assert.Same(bridge.locationLastData, fix);
        else Assert.Equal(LocationServiceExt.DefaultFakeLocation.Latitude, fix.latitude);
    }

    [Fact]
    public void Mock_mode_answers_the_editor_override_and_its_own_status()
    {
        using var harness = new AppHarness();
        var app = harness.StartApp();
        app.editorLatitudeOverride = 38.1;
        app.editorLongitudeOverride = 42.2;
        var mock = new LocationServiceExt(true);
        Assert.True(mock.isEnabledByUser);
        Assert.Equal(LocationServiceStatusExt.Stopped, mock.status);
        mock.Start();
        Assert.Equal(LocationServiceStatusExt.Running, mock.status);
        // The assignment has no effect on the next read: the latitude is 38.1 from the override,
        // not 1. Altitude and timestamp are 0 here, unlike the fallback fix.
        mock.lastData = new LocationInfoExt { latitude = 1 };
        var fix = mock.lastData;
        Assert.Equal((38.1, 42.2, 0.0, 5.0, 5.0, 0.0), (fix.latitude, fix.longitude, fix.altitude, fix.horizontalAccuracy, fix.verticalAccuracy, fix.timestamp));
    }
}
