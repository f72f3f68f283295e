using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Device;
using Kelvro.Platform.Plugins;
using Kelvro.Platform.Tests.Device;

namespace Kelvro.Platform.Tests.Plugins;

public class SystemDialogsViewTests
{
    private const string Location = "android.permission.ACCESS_FINE_LOCATION";

    private static void Tap(HeadlessHost host, Button button)
    {
        Kelvro.Engine.UI.UiSystem.For(host.World).UpdateLayout();
        var at = button.GetComponent<Image>()!.RectTransform.ScreenRect.Center;
        host.World.Input.SetPointerPosition(at);
        host.World.Input.SetButton(0, true);
        host.Step();
        host.World.Input.SetButton(0, false);
        host.Step();
    }

    [Theory]
    [InlineData(true, "android.permission.ACCESS_FINE_LOCATION-true")]
    [InlineData(false, "android.permission.ACCESS_FINE_LOCATION-false")]
    public void Tapping_the_drawn_dialog_answers_the_request(bool allow, string expected)
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        var receiver = new GameObject("KApp").AddComponent<Receiver>();
        var view = GameObject.Find(DevicePlatform.DialogsObjectName)!.GetComponent<SystemDialogsView>()!;
        host.Step();
        Assert.False(view.AllowButton.GameObject.ActiveInHierarchy, "no dialog before a request");

        platform.Plugins.Find("PermissionsSingleton").Call("RequestPermission", Location, "HandleAndroidPermission", "KApp");
        host.Step();
        Assert.True(view.AllowButton.GameObject.ActiveInHierarchy, "the dialog shows");
        var question = view.AllowButton.Transform.Parent!.Find("Question")!.GetComponent<Text>()!;
        Assert.Contains("location", question.Value);

        Tap(host, allow ? view.AllowButton : view.DenyButton);
        host.Step();

        Assert.Equal([expected], receiver.Permissions);
        Assert.False(view.AllowButton.GameObject.ActiveInHierarchy, "the dialog closes once answered");
    }

    [Fact]
    public void The_settings_page_switches_permissions_and_location_and_closes()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        var view = GameObject.Find(DevicePlatform.DialogsObjectName)!.GetComponent<SystemDialogsView>()!;
        platform.Plugins.Find("PermissionsSingleton").Call("OpenSettings");
        host.Step();
        Assert.True(view.CloseSettingsButton.GameObject.ActiveInHierarchy);

        Tap(host, view.SettingsSwitches[1]);
        Tap(host, view.SettingsSwitches[2]);
        Assert.True(platform.Permissions.IsGranted(Location), "the location switch grants the permission");
        Assert.False(platform.Device.LocationEnabled, "the third switch turns location services off");
        Assert.Equal("Location: Allowed", view.SettingsSwitches[1].GetComponentInChildren<Text>()!.Value);

        Tap(host, view.CloseSettingsButton);
        Assert.False(platform.SettingsDialog.IsOpen);
        Assert.False(view.CloseSettingsButton.GameObject.ActiveInHierarchy);
    }
}
