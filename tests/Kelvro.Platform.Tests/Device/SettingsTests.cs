/*
 * Checks how configuration text becomes device settings, and that the remote jump keeps its
 * distance from known places. The settings tests feed in-memory keys to
 * DeviceSettings.FromConfiguration and read back defaults, parsed values or a FormatException. The
 * last test needs an installed device, because jump targets come from both the settings and points
 * registered at run time.
 */
using Kelvro.Platform.Device;
using Kelvro.Platform.Plugins;
using Microsoft.Extensions.Configuration;

namespace Kelvro.Platform.Tests.Device;

public class SettingsTests
{
    private static IConfiguration Config(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build();

    [Fact]
    public void Defaults_start_near_the_first_demo_site_with_one_fix_a_second_on_a_local_network()
    {
        // An empty configuration leaves every setting at its default.
        var s = DeviceSettings.FromConfiguration(Config());
        double toSite = SessionGeodesy.Distance(s.StartLocation, s.Sites[0].Location);
        Assert.InRange(toSite, 20, 100);
        Assert.Equal(2, s.Sites.Count);
        Assert.Equal(1, s.FixRateHz);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, s.Reachability);
        Assert.True(s.LocationEnabled);
        Assert.False(s.NoFix);
    }

    [Fact]
    public void Start_location_device_id_and_the_device_section_are_read()
    {
        var s = DeviceSettings.FromConfiguration(Config(
            ("Kelvro:StartLocation", " 40.5 , 42.25 , -90 "),
            ("Kelvro:DeviceId", "window-2"),
            ("Kelvro:Device:GpsNoise", "0"),
            ("Kelvro:Device:CompassBias", "4.5"),
            ("Kelvro:Device:LocationEnabled", "false"),
            ("Kelvro:Device:NoFix", "true"),
            ("Kelvro:Device:Reachability", "carrier"),
            ("Kelvro:Device:PermissionAnswers", "deny"),
            ("Kelvro:Device:Sites:0:Name", "Fortress"),
            ("Kelvro:Device:Sites:0:Location", "39.0905,43.3512")));

        // The text gives latitude, longitude and heading, with spaces trimmed. The 1650 is not in
        // the text, so it comes from the default.
        Assert.Equal(new GeoCoordinate(40.5, 42.25, 1650), s.StartLocation);
        // Headings are brought into the circle from 0 to 360: -90 + 360 = 270.
        Assert.Equal(270, s.StartHeading);
        Assert.Equal("window-2", s.DeviceId);
        Assert.Equal(0, s.GpsNoise);
        Assert.Equal(4.5, s.CompassBias);
        Assert.False(s.LocationEnabled);
        Assert.True(s.NoFix);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, s.Reachability);
        Assert.Equal(PermissionAnswerMode.Deny, s.PermissionAnswers);
        // One configured site replaces the two default ones instead of joining them.
        Assert.Equal("Fortress", Assert.Single(s.Sites).Name);
    }

    /// <summary>
    /// Numbers use a point whatever the culture: "1,5" must fail and not pass as 15 with a group
    /// separator. A latitude of 95 parses but lies beyond 90.
    /// </summary>
    [Theory]
    [InlineData("Kelvro:StartLocation", "39,09;43,35")]
    [InlineData("Kelvro:StartLocation", "95,43")]
    [InlineData("Kelvro:StartLocation", "39.1,43.3,east")]
    [InlineData("Kelvro:Device:GpsNoise", "1,5")]
    [InlineData("Kelvro:Device:Reachability", "wifi")]
    public void A_malformed_setting_is_refused_with_its_name(string key, string value)
    {
        var ex = Assert.Throws<FormatException>(() => DeviceSettings.FromConfiguration(Config((key, value))));
        // Errors in the device section name the full key, while a bad start location is reported
        // by the expected LAT,LON form.
        Assert.Contains(key.StartsWith("Kelvro:Device:") ? key : "LAT,LON", ex.Message);
    }

    [Fact]
    public void The_remote_jump_lands_farther_than_500_m_from_every_site_and_registered_point()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host, s => s.Sites.Add(new NamedPlace("Fortress", new GeoCoordinate(39.0905, 43.3512))));
        var device = platform.Device;
        // This second point lies 2 km from the site, so a remote place chosen against the site
        // alone could still land near it.
        var south = SessionGeodesy.Destination(new GeoCoordinate(39.0905, 43.3512), 2000, 180);
        device.RegisterGeoPoint("church", south.Latitude, south.Longitude);

        device.JumpTo(device.RemotePlace);

        foreach (var target in device.JumpTargets)
            Assert.True(SessionGeodesy.Distance(target.Location, device.TrueLocation) > 500, $"{target.Name} is too near");
    }
}
