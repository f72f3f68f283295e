using System.Text.RegularExpressions;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;
using Kelvro.Platform.Localization;

namespace Kelvro.App.Tests.UI;

/// <summary>
/// The text-fit rule over the string tables: in both languages, every label of the main interface (its panels, sheets and
/// the rows and cards their templates make) shows its own string whole (shrunk as far as its minimum at most), and the
/// table's longest string in any text of the screens either fits or ends with an ellipsis: never a cut inside a word
/// without one (a text may run on below its rectangle where it overflows). Texts lower than one line at their smallest
/// size (kept in the tree but never meant to show) are left out.
/// </summary>
public class TextFitTableTests
{
    private static bool EndsWithEllipsis(TextLayout layout) => layout.Glyphs.Count > 0 && layout.Glyphs[^1].Codepoint is 0x2026 or '.';

    /// <summary>The screens with each wrapping text's branch switched on and laid out, and those texts.</summary>
    private static (HeadlessHost Host, List<Text> Texts, StringTable Table) Screens(string locale)
    {
        var (host, roots, table) = AllScreens.Load(locale);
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
        return (host, texts, table);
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
            Assert.Contains(texts, t => AllScreens.PathOf(t.GameObject).EndsWith(row, StringComparison.Ordinal));
        var cut = texts.Where(t => t.GetComponent<LocalizedText>() is { Key.Length: > 0 } && t.Value.Length > 0 && !t.Layout.ShownWhole)
            .Select(t => $"{AllScreens.PathOf(t.GameObject)} [{t.GetComponent<LocalizedText>()!.Key}] '{t.Value}' in {t.RectTransform.Size} at {t.Layout.FontSize}")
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
            if (!layout.ShownWhole && !EndsWithEllipsis(layout)) cut.Add($"{AllScreens.PathOf(text.GameObject)} in {text.RectTransform.Size}");
        }
        Assert.True(cut.Count == 0, $"{cut.Count} texts cut '{longest[..20]}…' without an ellipsis:\n" + string.Join("\n", cut));
    }

    private const string UiKitTable = Kelvro.App.UI.UiKit.StringTable;
}
