/*
 * Checks what a permission request through the plugin object sends back to the app, and when the
 * dialog opens for it. Each test installs the device platform on a headless host and adds a
 * Receiver to an object named KApp, because the plugin call names its target by object and method.
 * The answer is a string of permission, dash and true or false. It is read after the host has
 * stepped, so the receiver must exist before the request is made.
 */
using Kelvro.Engine.Core;
using Kelvro.Platform.Plugins;
using Kelvro.Platform.Tests.Device;

namespace Kelvro.Platform.Tests.Plugins;

public class PermissionTests
{
    private const string Camera = "android.permission.CAMERA";

    /// <summary>
    /// A null expected value means no message may arrive. Never stays silent even when Allow is
    /// called on the dialog, and an Ask request the user leaves unanswered sends nothing.
    /// </summary>
    [Theory]
    [InlineData(PermissionAnswerMode.Ask, "allow", "android.permission.CAMERA-true")]
    [InlineData(PermissionAnswerMode.Ask, "deny", "android.permission.CAMERA-false")]
    [InlineData(PermissionAnswerMode.Allow, null, "android.permission.CAMERA-true")]
    [InlineData(PermissionAnswerMode.Deny, null, "android.permission.CAMERA-false")]
    [InlineData(PermissionAnswerMode.Never, "allow", null)]
    [InlineData(PermissionAnswerMode.Ask, null, null)]
    public void The_dialog_answer_reaches_the_caller_as_the_plugin_sends_it(PermissionAnswerMode mode, string? user, string? expected)
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host, s => s.PermissionAnswers = mode);
        var receiver = new GameObject("KApp").AddComponent<Receiver>();
        var plugin = platform.Plugins.Find("com.kelvro.PermissionsSingleton");

        plugin.Call("RequestPermission", Camera, "HandleAndroidPermission", "KApp");
        host.Step(3);
        // Only Ask may have opened the dialog after three frames; the other modes settle the
        // request without it.
        Assert.Equal(mode == PermissionAnswerMode.Ask, platform.PermissionDialog.IsOpen);
        if (mode == PermissionAnswerMode.Ask) Assert.Equal(Camera, platform.PermissionDialog.Current!.Permission);
        if (user == "allow") platform.PermissionDialog.Allow();
        if (user == "deny") platform.PermissionDialog.Deny();
        host.RunFor(2);

        if (expected is null) Assert.Empty(receiver.Permissions);
        else Assert.Equal([expected], receiver.Permissions);
        Assert.True(receiver.AllOnMainThread);
    }

    [Fact]
    public void A_granted_permission_is_remembered_and_answered_without_asking_and_the_settings_page_can_revoke_it()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        var receiver = new GameObject("KApp").AddComponent<Receiver>();
        var plugin = platform.Plugins.Find("PermissionsSingleton");
        plugin.Call("RequestPermission", Camera, "HandleAndroidPermission", "KApp");
        platform.PermissionDialog.Allow();
        host.Step();

        plugin.Call("RequestPermission", Camera, "HandleAndroidPermission", "KApp");
        Assert.False(platform.PermissionDialog.IsOpen, "a granted permission is not asked again");
        host.Step();
        // Two equal entries show that the second request was answered as well, from the stored
        // grant.
        Assert.Equal(["android.permission.CAMERA-true", "android.permission.CAMERA-true"], receiver.Permissions);
        // A second store opened on the same data path must see the grant, so the check does not
        // lean on the platform's own instance.
        Assert.True(new PermissionStore(host.DataPath, host.World.Logger).IsGranted(Camera), "the answer is kept per install");

        plugin.Call("OpenSettings");
        Assert.True(platform.SettingsDialog.IsOpen);
        platform.SettingsDialog.SetPermission(Camera, false);
        platform.SettingsDialog.Close();
        plugin.Call("RequestPermission", Camera, "HandleAndroidPermission", "KApp");
        Assert.True(platform.PermissionDialog.IsOpen, "after revoking in the settings the dialog asks again");
    }
}
