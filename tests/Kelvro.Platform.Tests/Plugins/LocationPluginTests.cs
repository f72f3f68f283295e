/*
 * Checks the location plugin from the StartLocation call to the text message that arrives at a
 * component on the "KApp" object. Fixes flow only after StartLocation, with the fine location
 * permission granted, location switched on and a fix available. A fix travels as five
 * comma-separated fields in invariant notation, which LocationFixMessage writes and reads. The
 * remaining tests cover messages and plugin calls whose target does not exist.
 */
using System.Globalization;
using Kelvro.Engine.Core;
using Kelvro.Platform.Device;
using Kelvro.Platform.Tests.Device;

namespace Kelvro.Platform.Tests.Plugins;

public class LocationPluginTests
{
    private const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    [Fact]
    public void StartLocation_sends_one_fix_a_second_to_the_receiver_on_the_main_thread()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        platform.Permissions.Set(FineLocation, true);
        var receiver = new GameObject("KApp").AddComponent<Receiver>();
        // Permission and receiver are in place, so three silent seconds show that nothing is sent
        // before StartLocation.
        host.RunFor(3);
        Assert.Empty(receiver.Fixes);

        platform.Plugins.Find("com.kelvro.plugins.TesselLocation").Call("StartLocation");
        // The extra 0.01 s carries the run just past the fifth second, so a fix due there is not
        // lost to rounding; a sixth is allowed.
        host.RunFor(5.01);

        Assert.InRange(receiver.Fixes.Count, 5, 6);
        Assert.True(receiver.AllOnMainThread, "fixes arrive inside a frame on the main thread");
        var parts = receiver.Fixes[^1].Split(',');
        Assert.Equal(5, parts.Length);
        Assert.Equal(TestDevice.Start.Latitude, double.Parse(parts[0], CultureInfo.InvariantCulture), 9);
        Assert.Equal(TestDevice.Start.Longitude, double.Parse(parts[1], CultureInfo.InvariantCulture), 9);
        Assert.Equal("5", parts[2]);
        var millis = long.Parse(parts[3], CultureInfo.InvariantCulture);
        // The newest fix can be almost a second old at one fix a second, and the last 0.1 s is
        // slack for frames.
        Assert.Equal(host.Clock.UtcNow, DateTimeOffset.FromUnixTimeMilliseconds(millis).UtcDateTime, TimeSpan.FromSeconds(1.1));
        Assert.Equal("1650", parts[4]);
    }

    /// <summary>
    /// The text only names the case in the failure message; the action removes one condition that
    /// fixes depend on.
    /// </summary>
    public static TheoryData<string, Action<DevicePlatform>> SilentCases => new()
    {
        { "location switched off", p => p.Device.LocationEnabled = false },
        { "no fix", p => p.Device.NoFix = true },
        { "permission refused", p => p.Permissions.Set(FineLocation, false) },
    };

    [Theory]
    [MemberData(nameof(SilentCases))]
    public void The_plugin_stays_silent(string why, Action<DevicePlatform> arrange)
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        platform.Permissions.Set(FineLocation, true);
        var receiver = new GameObject("KApp").AddComponent<Receiver>();
        platform.Plugins.Find("TesselLocation").Call("StartLocation");
        // This runs after StartLocation but before any frame, so the plugin is already started and
        // no fix can slip out first. Four seconds would otherwise bring about four.
        arrange(platform);

        host.RunFor(4);

        Assert.True(receiver.Fixes.Count == 0, $"{why}: {receiver.Fixes.Count} fixes arrived");
    }

    [Fact]
    public void The_fix_message_round_trips_in_invariant_notation_under_a_turkish_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // Turkish writes decimals with a comma, which is also the field separator, so
        // culture-dependent formatting would split 39.12 into two fields.
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            var fix = new LocationFix(39.123456789012, -43.987654321098, 4.75, 1780304400123, 1651.25);
            var text = LocationFixMessage.Format(fix);

            Assert.Equal("39.123456789012,-43.987654321098,4.75,1780304400123,1651.25", text);
            Assert.True(LocationFixMessage.TryParse(text, out var parsed));
            Assert.Equal(fix, parsed);
            Assert.True(LocationFixMessage.TryParse(text + ",extra,7", out var longer), "fields after the fifth are ignored");
            Assert.Equal(fix, longer);
            // Splitting at commas gives 39, then "5;43", which is not a number.
            Assert.False(LocationFixMessage.TryParse("39,5;43,2,5,0,1", out _), "a comma-decimal text is not a fix");
            Assert.False(LocationFixMessage.TryParse("39.1,43.2,5,0", out _), "four fields are not a fix");
        }
        finally
        {
            // The culture belongs to the thread and would otherwise leak into later tests.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_message_to_a_missing_object_or_method_is_logged_not_thrown()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        new GameObject("KApp").AddComponent<Receiver>();

        // The first message names an object that does not exist, the second an existing object
        // without such a method; each has its own log text.
        platform.Messenger.Send("Nobody", "UpdateLocation", "1,2,3,4,5");
        platform.Messenger.Send("KApp", "NoSuchMethod", "x");
        host.Step();

        Assert.True(host.Capture.Contains("no active object named 'Nobody'"), host.Capture.AllText());
        Assert.True(host.Capture.Contains("has no receiver"), host.Capture.AllText());
    }

    [Fact]
    public void Unknown_classes_and_methods_fail_as_the_bridge_does()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);

        Assert.Throws<InvalidOperationException>(() => platform.Plugins.Find("com.example.NoSuchPlugin"));
        // The class is found here by its short name, so it is the call that fails, with a
        // different exception from an unknown class.
        Assert.Throws<MissingMethodException>(() => platform.Plugins.Find("TesselLocation").Call("StopLocation"));
    }
}
