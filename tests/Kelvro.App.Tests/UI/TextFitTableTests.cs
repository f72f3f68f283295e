using System.Reflection;
using System.Text.RegularExpressions;
using Kelvro.App.Events;
using Kelvro.App.Profile;
using Kelvro.App.Scenes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;
using Kelvro.Platform.Device;
using Kelvro.Platform.Localization;

namespace Kelvro.App.Tests.UI;

/// <summary>
/// The text-fit rule over the string tables: in both languages, every label of the main interface (its panels, sheets and
/// the rows and cards their templates make) shows its own string whole (shrunk as far as its minimum at most), and the
/// table's longest string in any text of the screens either fits or ends with an ellipsis: never a cut inside a word
/// without one (a text may run on below its rectangle where it overflows). Texts lower than one line at their smallest size (kept in the tree but never meant to show) are left out.
/// </summary>
public class TextFitTableTests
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

    private static void FillTemplates(IEnumerable<GameObject> roots)
    {
        foreach (var (owner, template, parent) in Templates)
        {
            Assert.True(roots.SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: true)).Any(owner.IsInstanceOfType),
                $"the screens hold a {owner.Name}");
            foreach (var component in roots.SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: true)).Where(owner.IsInstanceOfType).ToList())
            {
                var make = owner.GetField(template, BindingFlags.Public | BindingFlags.Instance)!.GetValue(component) as Func<Transform, GameObject>;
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

    private static string StringsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "strings");
            if (File.Exists(Path.Combine(candidate, "UIText.en-US.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/strings not found above the test folder");
    }

    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static bool EndsWithEllipsis(TextLayout layout) => layout.Glyphs.Count > 0 && layout.Glyphs[^1].Codepoint is 0x2026 or '.';

    /// <summary>The main interface with every element switched on and laid out, and its truncating, wrapping texts.</summary>
    private static (HeadlessHost Host, List<Text> Texts, StringTable Table) Screens(string locale)
    {
        var host = new HeadlessHost();
        host.World.Screen.Width = 1080;
        host.World.Screen.Height = 1920;
        DevicePlatform.Install(host.World, new DeviceSettings());
        var strings = new LocalizationService(StringsFolder(), host.World.MainThread, host.World.Logger, ["tr-TR", "en-US"]);
        host.RunUntil(() => strings.IsInitialized, 30);
        strings.SelectLocale(locale);
        host.World.Strings = strings;
        SceneRegistry.RegisterAll(host.World.Scenes);
        host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        host.Step();
        host.World.Scenes.LoadScene(ARSceneBuilder.SceneName, LoadSceneMode.Additive);
        host.Step();
        var roots = host.World.Scenes.LoadedScenes.SelectMany(s => s.GetRootGameObjects()).ToList();
        FillTemplates(roots);
        // Wrapping texts; typed text (an input field's) is never shortened.
        var typed = roots.SelectMany(r => r.GetComponentsInChildren<InputField>(includeInactive: true)).Select(f => f.TextComponent).ToHashSet();
        var all = roots.SelectMany(r => r.GetComponentsInChildren<Text>(includeInactive: true))
            .Where(t => t.HorizontalOverflow == HorizontalWrapMode.Wrap && !typed.Contains(t)).ToList();
        // Each text's own branch is switched on (not its siblings, which may take the place of one another).
        foreach (var text in all)
            for (var t = text.Transform; t is not null; t = t.Parent)
                if (!t.GameObject.ActiveSelf) t.GameObject.SetActive(true);
        foreach (var localized in roots.SelectMany(r => r.GetComponentsInChildren<LocalizedText>(includeInactive: true)))
            foreach (Match m in Regex.Matches(localized.GetComponent<Text>()?.Value ?? string.Empty, @"\{(\w+)\}"))
                localized.SetVariable(m.Groups[1].Value, 999);
        UiSystem.For(host.World).UpdateLayout();
        var texts = all.Where(t => t.RectTransform.Size.X > 0
            && t.RectTransform.Size.Y >= (t.AutoSizeMin ?? t.FontSize * 0.75f) * t.Fonts.Family(t.FontFamily).Regular.LineHeightEm).ToList();
        return (host, texts, strings.GetTable(locale: locale));
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void Every_label_shows_its_own_string_whole(string locale)
    {
        var (host, texts, _) = Screens(locale);
        using var _ = host;
        // The texts the faults were seen in are among those checked.
        foreach (var key in new[] { "ui_event_leaderboard_rank", "ui_event_leaderboard_info_typeTwo", "ui_login_button_register" })
            Assert.Contains(texts, t => t.GetComponent<LocalizedText>()?.Key == key);
        foreach (var row in new[] { "Row/Order/Text", "SiteCard/Time_Portal_Location_Image/Location_Name" })
            Assert.Contains(texts, t => PathOf(t.GameObject).EndsWith(row, StringComparison.Ordinal));
        var cut = texts.Where(t => t.GetComponent<LocalizedText>() is { Key.Length: > 0 } && t.Value.Length > 0 && !t.Layout.ShownWhole)
            .Select(t => $"{PathOf(t.GameObject)} [{t.GetComponent<LocalizedText>()!.Key}] '{t.Value}' in {t.RectTransform.Size} at {t.Layout.FontSize}")
            .ToList();
        Assert.True(cut.Count == 0, $"{cut.Count} labels do not show their string whole:\n" + string.Join("\n", cut));
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void The_longest_string_of_the_table_fits_or_ends_with_an_ellipsis_in_every_text(string locale)
    {
        var (host, texts, table) = Screens(locale);
        using var _ = host;
        var longest = table.Keys.Select(k => table.Get(k)!).OrderByDescending(v => v.Length).First();
        var cut = new List<string>();
        foreach (var text in texts)
        {
            text.GetComponent<LocalizedText>()?.SetReference(UiKitTable, string.Empty);
            text.Value = longest;
            var layout = text.Layout;
            if (!layout.ShownWhole && !EndsWithEllipsis(layout)) cut.Add($"{PathOf(text.GameObject)} in {text.RectTransform.Size}");
        }
        Assert.True(cut.Count == 0, $"{cut.Count} texts cut '{longest[..20]}…' without an ellipsis:\n" + string.Join("\n", cut));
    }

    private const string UiKitTable = Kelvro.App.UI.UiKit.StringTable;
}
