/*
 * Builds both scenes of the app in a headless host for tests that inspect every screen in a given
 * language. Load prepares the screen size, device and string tables, loads the main interface and
 * then the AR scene on top, and passes all root objects to FillTemplates. That step finds the
 * template functions by reflection and calls them, so content normally made at run time is present
 * too. The caller gets the host, the roots and the string table of the chosen locale, and PathOf
 * names an object in a failure message.
 */
using System.Reflection;
using Kelvro.App.Events;
using Kelvro.App.Profile;
using Kelvro.App.Scenes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Scenes;
using Kelvro.Platform.Device;
using Kelvro.Platform.Localization;

namespace Kelvro.App.Tests.UI;

/// <summary>
/// The app's screens headless on a 1080×1920 screen in one language: the main interface and the AR portal scene, with two
/// rows or cards from each template the screens fill at run time.
/// </summary>
internal static class AllScreens
{
    // Templates the screens fill at run time, and the parents they fill.
    private static readonly (Type Owner, string Template, string Parent)[] Templates =
    [
        (typeof(Kelvro.App.UI.HomePanel), "cardTemplate", "timePortalContent"),
        (typeof(Kelvro.App.UI.TimePortalsPanel), "cardTemplate", "timePortalContent"),
        (typeof(Kelvro.App.UI.PopupDiscoveryController), "cardTemplate", "timePortalContent"),
        (typeof(KEventHomePanel), "boardTemplate", "locationContent"),
        (typeof(PopupLeaderBoardController), "rowTemplate", "leaderboardContent"),
        (typeof(AttendanceController), "dayTemplate", "content"),
        (typeof(ProfilePanel), "contentRowTemplate", "downloadedContentContainer"),
        (typeof(ProfilePanel), "activityRowTemplate", "myActivitiesContainer"),
    ];

    /// <summary>
    /// Field names in Templates are plain strings, so renaming a field on a panel breaks this at
    /// run time, not at compile time.
    /// </summary>
    public static void FillTemplates(IEnumerable<GameObject> roots)
    {
        foreach (var (owner, template, parent) in Templates)
        {
            // Without this check a missing owner would leave the inner loop empty and its rows
            // would silently go uninspected.
            Assert.True(roots.SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: true)).Any(owner.IsInstanceOfType),
                $"the screens hold a {owner.Name}");
            // The owners are copied to a list first, because the calls below add objects to the
            // same hierarchy.
            foreach (var component in roots.SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: true)).Where(owner.IsInstanceOfType).ToList())
            {
                var make = owner.GetField(template, BindingFlags.Public | BindingFlags.Instance)!.GetValue(component) as Func<Transform, GameObject>;
                // The parent field may hold a GameObject or a Transform; anything else, null
                // included, becomes null and fails the assertion below.
                var under = owner.GetField(parent, BindingFlags.Public | BindingFlags.Instance)!.GetValue(component) switch
                {
                    GameObject go => go.Transform,
                    Transform t => t,
                    _ => null,
                };
                Assert.True(make is not null && under is not null, $"{owner.Name}.{template} and its parent");
                for (int i = 0; i < 2; i++) make!(under!);
            }
        }
    }

    public static string StringsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // Looks for the table file, not just the folder, so a content/strings directory
            // without it is passed over and the climb goes on.
            var candidate = Path.Combine(dir.FullName, "content", "strings");
            if (File.Exists(Path.Combine(candidate, "UIText.en-US.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/strings not found above the test folder");
    }

    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        // Names are gathered from the object up to its root, then reversed, giving for example
        // "Canvas/Panel/Button".
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public static (HeadlessHost Host, List<GameObject> Roots, StringTable Table) Load(string locale)
    {
        var host = new HeadlessHost();
        host.World.Screen.Width = 1080;
        host.World.Screen.Height = 1920;
        DevicePlatform.Install(host.World, new DeviceSettings());
        var strings = new LocalizationService(StringsFolder(), host.World.MainThread, host.World.Logger, ["tr-TR", "en-US"]);
        // The tables load asynchronously, so the host runs until they are ready before a locale is
        // selected and the scenes are built.
        host.RunUntil(() => strings.IsInitialized, 30);
        strings.SelectLocale(locale);
        host.World.Strings = strings;
        SceneRegistry.RegisterAll(host.World.Scenes);
        host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        host.Step();
        // Additive loading keeps the main interface loaded, so the roots collected below come from
        // both scenes.
        host.World.Scenes.LoadScene(ARSceneBuilder.SceneName, LoadSceneMode.Additive);
        host.Step();
        var roots = host.World.Scenes.LoadedScenes.SelectMany(s => s.GetRootGameObjects()).ToList();
        FillTemplates(roots);
        return (host, roots, strings.GetTable(locale: locale));
    }
}
