/*
 * Checks how a localized text binding fills the Text beside it. TestStrings stands for the world's
 * string source with two locales in memory, and it raises Changed when the locale is switched. A
 * binding takes a table and key, replaces named variables, and renders again when a variable or
 * the locale changes. The tests also cover a missing key, a variable not yet set, and strings that
 * arrive after the binding.
 */
using Kelvro.Engine.Localization;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.Engine.Tests.UI;

public class LocalizedTextTests
{
    private sealed class TestStrings : ILocalizedStrings
    {
        private readonly Dictionary<string, Dictionary<string, string>> _byLocale = new()
        {
            ["tr-TR"] = new() { ["coins"] = "{count} altın", ["title"] = "Zaman Kapısı" },
            ["en-US"] = new() { ["coins"] = "{count} coins", ["title"] = "Time Portal" },
        };

        public string CurrentLocale { get; private set; } = "tr-TR";

        public event Action? Changed;

        public void Select(string locale)
        {
            // The locale is stored before the event is raised, because listeners read strings
            // again while handling it.
            CurrentLocale = locale;
            Changed?.Invoke();
        }

        /// <summary>
        /// A C# event without handlers is null, which counts as 0 here.
        /// </summary>
        public int Subscribers => Changed?.GetInvocationList().Length ?? 0;

        public string? GetString(string table, string key, IReadOnlyDictionary<string, int>? variables = null)
        {
            // Null reports an unknown table or key. The current locale must be one of the two
            // above, since the dictionary indexer throws for others.
            if (table != "UIText" || !_byLocale[CurrentLocale].TryGetValue(key, out var text)) return null;
            // A placeholder without a matching variable stays in the text as written, for example
            // "{count} altın".
            foreach (var (name, value) in variables ?? new Dictionary<string, int>()) text = text.Replace("{" + name + "}", value.ToString());
            return text;
        }
    }

    [Fact]
    public void Renders_with_variables_and_again_on_locale_or_variable_change()
    {
        using var ui = new UiFixture();
        var strings = new TestStrings();
        ui.World.Strings = strings;
        var rt = ui.Rect("Coins");
        var text = rt.GameObject.AddComponent<Text>();
        var binding = rt.GameObject.AddComponent<LocalizedText>();
        binding.SetVariable("count", 3);
        binding.SetReference("UIText", "coins");
        Assert.Equal("3 altın", text.Value);

        binding.SetVariable("count", 12);
        Assert.Equal("12 altın", text.Value);
        strings.Select("en-US");
        Assert.Equal("12 coins", text.Value);

        rt.GameObject.SetActive(false);
        Assert.Equal(0, strings.Subscribers);
        // The inactive binding has unsubscribed and misses this switch, so it must read the string
        // again when it becomes active. The variable keeps its value of 12 meanwhile.
        strings.Select("tr-TR");
        rt.GameObject.SetActive(true);
        Assert.Equal("12 altın", text.Value);
    }

    [Fact]
    public void Missing_key_shows_the_key_and_warns()
    {
        using var ui = new UiFixture();
        ui.World.Strings = new TestStrings();
        var text = ui.Rect("Missing").GameObject.AddComponent<Text>();
        var binding = text.GameObject.AddComponent<LocalizedText>();
        binding.SetReference("UIText", "no_such_key");
        Assert.Equal("no_such_key", text.Value);
        Assert.Contains(ui.Host.Capture.Entries, e => e.Message.Contains("no_such_key"));
    }

    [Fact]
    public void A_template_shows_nothing_until_its_variable_is_set()
    {
        using var ui = new UiFixture();
        ui.World.Strings = new TestStrings();
        var text = ui.Rect("Coins").GameObject.AddComponent<Text>();
        var binding = text.GameObject.AddComponent<LocalizedText>();
        binding.SetReference("UIText", "coins");
        // The source returns the text with its raw placeholder here, and the binding must hold it
        // back.
        Assert.Equal("", text.Value);
        binding.SetVariable("count", 4);
        Assert.Equal("4 altın", text.Value);
    }

    [Fact]
    public void Binds_once_the_world_gets_its_strings()
    {
        using var ui = new UiFixture();
        var text = ui.Rect("Title").GameObject.AddComponent<Text>();
        text.GameObject.AddComponent<LocalizedText>().SetReference("UIText", "title");
        Assert.Equal("", text.Value);
        ui.World.Strings = new TestStrings();
        // The result is checked only after a frame, so the binding may pick up the new strings
        // during the step.
        ui.Host.Step();
        Assert.Equal("Zaman Kapısı", text.Value);
    }
}
