using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Localization;

namespace Kelvro.App.Tests.Support;

/// <summary>
/// The shipped string tables, and a walk over a screen's shown texts for what a user must never read: an unfilled
/// "{name}" template, a string key, or a localized text whose key no table holds.
/// </summary>
internal static partial class ScreenTexts
{
    public static readonly string[] Locales = ["tr-TR", "en-US"];

    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "strings");
                if (File.Exists(Path.Combine(candidate, "UIText.en-US.json"))) return candidate;
            }
            throw new DirectoryNotFoundException("content/strings not found above the test folder");
        }
    }

    /// <summary>The "UIText" table of <paramref name="locale"/> as shipped.</summary>
    public static Dictionary<string, string> Table(string locale) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Folder, $"UIText.{locale}.json")))!;

    /// <summary>Gives the harness's world the shipped tables in <paramref name="locale"/> and waits for them.</summary>
    public static LocalizationService Use(AppHarness harness, string locale)
    {
        var strings = new LocalizationService(Folder, harness.Host.World.MainThread, harness.Host.World.Logger, [locale, .. Locales.Where(l => l != locale)]);
        harness.Run(strings.Initialization);
        harness.Host.World.Strings = strings;
        harness.Host.Step();
        return strings;
    }

    [GeneratedRegex(@"\{\w+\}")]
    public static partial Regex Placeholder();

    /// <summary>Every shown text under <paramref name="root"/> that is a template, a key, or bound to an unknown key, with its path.</summary>
    public static List<string> Faults(GameObject root, string locale)
    {
        var table = Table(locale);
        var faults = new List<string>();
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            if (!text.GameObject.ActiveInHierarchy || !text.Enabled) continue;
            string value = text.Value;
            string where = PathOf(text.GameObject) + ": \"" + value + "\"";
            if (Placeholder().IsMatch(value)) faults.Add("template " + where);
            else if (table.ContainsKey(value.Trim())) faults.Add("key " + where);
            if (text.GameObject.GetComponent<LocalizedText>() is { Enabled: true, Key.Length: > 0 } bound && !table.ContainsKey(bound.Key)
                && bound.Key.StartsWith("ui_", StringComparison.Ordinal))
                faults.Add("unknown key " + bound.Key + " at " + where);
        }
        return faults;
    }

    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
