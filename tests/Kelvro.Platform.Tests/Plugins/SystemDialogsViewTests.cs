/*
 * Tests the drawn permission dialog and settings page by tapping their buttons with simulated
 * pointer input, rather than by calling the dialog objects. The view is found on the object the
 * platform creates at install, and a plugin call opens the page under test. Frames are stepped
 * between request, tap and assertion so that the view can follow the dialog state. The last test
 * swaps in a small string table to check the wording in two languages.
 */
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
        // The layout is brought up to date first, because the button's screen rectangle is read
        // right after and gives the point to press.
        Kelvro.Engine.UI.UiSystem.For(host.World).UpdateLayout();
        var at = button.GetComponent<Image>()!.RectTransform.ScreenRect.Center;
        host.World.Input.SetPointerPosition(at);
        host.World.Input.SetButton(0, true);
        // Press and release each get a frame of their own, so the input is seen as down and then
        // up; setting both before one step would leave no pressed frame.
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
        // Checked before the request, so that the later active state can only come from the
        // request itself.
        Assert.False(view.AllowButton.GameObject.ActiveInHierarchy, "no dialog before a request");

        platform.Plugins.Find("PermissionsSingleton").Call("RequestPermission", Location, "HandleAndroidPermission", "KApp");
        host.Step();
        Assert.True(view.AllowButton.GameObject.ActiveInHierarchy, "the dialog shows");
        // The question text has no property on the view, so it is reached as a sibling of the
        // allow button by its object name; renaming that object breaks this lookup.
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

        // The switches are addressed by position: index 1 is the location permission and index 2
        // the location services of the device. Each tap flips one of them, so the permission ends
        // granted and the services end off.
        Tap(host, view.SettingsSwitches[1]);
        Tap(host, view.SettingsSwitches[2]);
        Assert.True(platform.Permissions.IsGranted(Location), "the location switch grants the permission");
        Assert.False(platform.Device.LocationEnabled, "the third switch turns location services off");
        // The label joins the permission's name and its state, and must already show the new state
        // after the tap.
        Assert.Equal("Location: Allowed", view.SettingsSwitches[1].GetComponentInChildren<Text>()!.Value);

        Tap(host, view.CloseSettingsButton);
        Assert.False(platform.SettingsDialog.IsOpen);
        Assert.False(view.CloseSettingsButton.GameObject.ActiveInHierarchy);
    }

    /// <summary>The app's tables as the world serves them: Turkish or English, switched by <see cref="CurrentLocale"/>.</summary>
    private sealed class AppStrings : Kelvro.Engine.Localization.ILocalizedStrings
    {
        /// <summary>
        /// Holds only some of the view's keys on purpose of the test below: the close button's text
        /// has no entry, which exercises the fallback.
        /// </summary>
        private static readonly Dictionary<string, (string Tr, string En)> Texts = new()
        {
            ["system_permission_location"] = ("Kelvro'nun bu cihazın tam konumuna erişmesine izin verilsin mi?", "Allow location?"),
            ["system_permission_allow"] = ("İzin ver", "Allow"),
            ["system_permission_deny"] = ("İzin verme", "Don't allow"),
            ["system_settings_location"] = ("Konum", "Location"),
            ["system_settings_not_allowed"] = ("İzin verilmedi", "Not allowed"),
            ["system_share_copy"] = ("Kopyala", "Copy"),
        };

        public string CurrentLocale { get; private set; } = "tr-TR";

        public event Action? Changed;

        public void Select(string locale)
        {
            // The locale changes before the event is raised, so a handler that reads strings again
            // gets the new language.
            CurrentLocale = locale;
            Changed?.Invoke();
        }

        /// <summary>
        /// Returns null for another table or an unknown key, which leaves the caller to use its own
        /// text. Any locale other than tr-TR yields the English column, and the variables are
        /// ignored.
        /// </summary>
        public string? GetString(string table, string key, IReadOnlyDictionary<string, int>? variables = null) =>
            table == SystemDialogsView.StringTable && Texts.TryGetValue(key, out var t) ? (CurrentLocale == "tr-TR" ? t.Tr : t.En) : null;
    }

    [Fact]
    public void The_dialogs_speak_the_apps_language_and_follow_a_switch_while_open()
    {
        using var host = TestDevice.Host();
        var platform = TestDevice.Install(host);
        var strings = new AppStrings();
        // The strings are set after the platform is installed, so the view has to pick up a source
        // that arrives later than itself.
        host.World.Strings = strings;
        var view = GameObject.Find(DevicePlatform.DialogsObjectName)!.GetComponent<SystemDialogsView>()!;
        new GameObject("KApp").AddComponent<Receiver>();
        platform.Plugins.Find("PermissionsSingleton").Call("RequestPermission", Location, "HandleAndroidPermission", "KApp");
        host.Step();
        // Inactive children are included because the share and settings buttons are read while
        // only the permission dialog has been requested.
        Text Label(Button b) => b.GetComponentInChildren<Text>(includeInactive: true)!;
        var question = view.AllowButton.Transform.Parent!.Find("Question")!.GetComponent<Text>()!;
        Assert.Equal("Kelvro'nun bu cihazın tam konumuna erişmesine izin verilsin mi?", question.Value);
        Assert.Equal(("İzin ver", "İzin verme"), (Label(view.AllowButton).Value, Label(view.DenyButton).Value));
        Assert.Equal("Kopyala", Label(view.ShareCopyButton).Value);

        // No frame is stepped between the switch and the checks, so the open dialog must rewrite
        // its texts while Changed is being raised.
        strings.Select("en-US");
        Assert.Equal("Allow location?", question.Value);
        Assert.Equal("Allow", Label(view.AllowButton).Value);
        // A key the table does not hold keeps the English text.
        Assert.Equal("Close", Label(view.CloseSettingsButton).Value);
    }
}
