/*
 * Checks the device id and the small services that app code reaches through named plugins. Each
 * test installs the platform on its own host and compares what the plugins return with the
 * settings or with the state of the host. The id is kept in the host's data folder, so the first
 * test controls that folder to tell a new device from a returning one.
 */
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Device;
using Kelvro.Platform.Tests.Device;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Tests.Plugins;

public class DeviceServicesTests
{
    [Fact]
    public void Two_installs_are_two_devices_and_each_keeps_its_id()
    {
        string first, second, again;
        using (var host = TestDevice.Host()) first = TestDevice.Install(host).Plugins.Find("PermissionsSingleton").Call<string>("GetDeviceId");
        // A fresh folder name keeps runs apart. The folder must outlive the first host that uses
        // it, because the next one reads the id back, so the test deletes it itself.
        var folder = Path.Combine(Path.GetTempPath(), "kelvro-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(new HostOptions { DataDir = folder })) second = TestDevice.Install(host).DeviceId;
            using (var host = new HeadlessHost(new HostOptions { DataDir = folder })) again = TestDevice.Install(host).DeviceId;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        // Both installs use the same Seed, so the id cannot depend on the seed alone.
        Assert.NotEqual(first, second);
        Assert.True(Guid.TryParse(first, out _), $"a GUID: {first}");
        Assert.Equal(second, again);
    }

    /// <summary>
    /// Outer spaces are trimmed before the check. The last row holds a quote, a semicolon and inner
    /// spaces; null as the expected value means that a GUID is used in its place.
    /// </summary>
    [Theory]
    [InlineData("window-2", "window-2")]
    [InlineData("  tablet.7 ", "tablet.7")]
    [InlineData("x'; drop table", null)]
    public void The_device_id_setting_overrides_the_stored_id_when_it_is_safe(string configured, string? expected)
    {
        using var host = TestDevice.Host();
        var id = TestDevice.Install(host, s => s.DeviceId = configured).DeviceId;

        if (expected is not null) Assert.Equal(expected, id);
        else Assert.True(Guid.TryParse(id, out _), $"an unsafe id is refused for the stored GUID, got {id}");
    }

    [Fact]
    public void Clipboard_status_bar_and_device_facts_answer_through_their_plugins()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host, s =>
        {
            s.BatteryLevel = 0.35f;
            s.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
            s.SystemLanguage = "tr-TR";
        });
        var clipboard = platform.Plugins.GetSystemService("clipboard");
        clipboard.Call("setText", "KELVRO-42");
        host.World.Screen.StatusBarHeight = 48;
        var statusBar = platform.Plugins.Find("StatusBarHandler");
        // SafeAreaColors is static and not tied to this host, so the test sets its own starting
        // colour before ShowStatus runs.
        SafeAreaColors.TopColor = Color.Clear;
        statusBar.Call("ShowStatus");
        host.Step();

        Assert.Equal("KELVRO-42", clipboard.Call<string>("getText"));
        Assert.Equal(48f, statusBar.Call<float>("GetStatusBarHeight"));
        Assert.Equal(1, platform.StatusBarPlugin.ShowStatusCount);
        Assert.False(SafeAreaColors.IsFullScreen, "showing the status bar leaves full screen");
        // StatusBar is static as well, yet shows the battery level from this install's settings.
        Assert.Equal(0.35f, StatusBar.BatteryLevel);
        Assert.Equal(3, StatusBar.SignalBars);
        Assert.Equal(0.35f, platform.Device.BatteryLevel);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, platform.Device.Reachability);
        Assert.Equal("tr-TR", platform.Device.SystemLanguage);
    }
}
