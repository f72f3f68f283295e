/*
 * Walks the calls a bridge makes to get hold of native objects and then uses them. The usual path
 * is to find a class by name, set its static mainActivity to the current activity, and ask
 * getInstance for the object to call. The clipboard comes from the activity by service name
 * instead, and the status bar handler from a constructor that takes the activity. Messages sent
 * back are collected by a Receiver on the KApp object.
 */
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Device;
using Kelvro.Platform.Plugins;
using Kelvro.Platform.Tests.Device;

namespace Kelvro.Platform.Tests.Plugins;

/// <summary>The way the app's bridges reach the native classes: activity, "mainActivity", "getInstance", constructors, system services.</summary>
public class PluginObjectTests
{
    /// <summary>
    /// Reads the activity from the static field of the player's activity class, the route a bridge
    /// takes, rather than from platform.Activity; a test below checks that both lead to the same
    /// object.
    /// </summary>
    private static NativePlugin CurrentActivity(DevicePlatform platform) =>
        platform.Plugins.Find("com.kelvro.engine." + DevicePlatform.PlayerActivityClass).GetStatic<NativePlugin>("currentActivity");

    [Theory]
    [InlineData("com.kelvro.plugins.TesselLocation")]
    [InlineData("com.kelvro.plugins.PermissionsSingleton")]
    public void The_plugin_object_comes_from_getInstance_once_mainActivity_is_set(string className)
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        var pluginClass = platform.Plugins.Find(className);

        // The order matters: getInstance throws until mainActivity has been set.
        Assert.Throws<InvalidOperationException>(() => pluginClass.CallStatic<NativePlugin>("getInstance"));
        pluginClass.SetStatic("mainActivity", CurrentActivity(platform));
        var instance = pluginClass.CallStatic<NativePlugin>("getInstance");

        Assert.Same(platform.Activity, pluginClass.GetStatic<NativePlugin>("mainActivity"));
        // One object plays both class and instance, so state set through either is shared. A
        // misspelt method name throws instead of returning null.
        Assert.Same(pluginClass, instance);
        Assert.Throws<MissingMethodException>(() => pluginClass.CallStatic<object>("getInstanse"));
    }

    [Fact]
    public void Fixes_and_permission_answers_arrive_through_the_plugin_objects()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host, s => s.PermissionAnswers = PermissionAnswerMode.Allow);
        var receiver = new GameObject("KApp").AddComponent<Receiver>();
        // Repeats the required order for each plugin: find the class, set mainActivity, then ask
        // for the instance.
        NativePlugin Instance(string name)
        {
            var cls = platform.Plugins.Find(name);
            cls.SetStatic("mainActivity", CurrentActivity(platform));
            return cls.CallStatic<NativePlugin>("getInstance");
        }

        Instance("com.kelvro.plugins.PermissionsSingleton")
            .Call("RequestPermission", "android.permission.ACCESS_FINE_LOCATION", "HandleAndroidPermission", "KApp");
        Instance("com.kelvro.plugins.TesselLocation").Call("StartLocation");
        // With answers preset to Allow no dialog has to be tapped, and 2.5 seconds are enough for
        // at least two location fixes.
        host.RunFor(2.5);

        Assert.Equal(["android.permission.ACCESS_FINE_LOCATION-true"], receiver.Permissions);
        Assert.True(receiver.Fixes.Count >= 2 && receiver.Fixes.All(f => LocationFixMessage.TryParse(f, out _)),
            $"fixes: {string.Join(" | ", receiver.Fixes)}");
    }

    [Fact]
    public void The_clipboard_comes_from_the_activity_and_the_status_bar_plugin_is_built_with_it()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        var activity = CurrentActivity(platform);
        host.World.Screen.StatusBarHeight = 63;

        string service = platform.Plugins.Find("android.content.Context").GetStatic<string>("CLIPBOARD_SERVICE");
        var clipboard = activity.Call<NativePlugin>("getSystemService", service);
        clipboard.Call("setText", "REF-7Q");
        var statusBar = platform.Plugins.Find("com.kelvro.plugins.StatusBarHandler").New(activity);

        // The service is fetched anew, so the text must outlive the handle it was set through.
        Assert.Equal("REF-7Q", activity.Call<NativePlugin>("getSystemService", service).Call<string>("getText"));
        Assert.Equal(63f, statusBar.Call<float>("GetStatusBarHeight"));
        Assert.Throws<ArgumentException>(() => platform.Plugins.Find("StatusBarHandler").New());
    }

    [Fact]
    public void Leaving_full_screen_reports_the_status_bar_height_before_the_bar_is_drawn()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        // SafeAreaColors is reached through static members, so the test sets its own starting
        // color instead of relying on what ran before.
        SafeAreaColors.TopColor = Color.Clear;
        host.World.Screen.StatusBarHeight = 0;
        host.World.Screen.ShownStatusBarHeight = 41;
        var statusBar = platform.Plugins.Find("StatusBarHandler").New(platform.Activity);

        statusBar.Call("ShowStatus");

        // No frame runs after ShowStatus, so the 41 must come from ShownStatusBarHeight while
        // StatusBarHeight was set to 0.
        Assert.Equal(41f, statusBar.Call<float>("GetStatusBarHeight"));
        Assert.False(SafeAreaColors.IsFullScreen, "the status bar shows");
    }
}
