/*
 * Checks how translations reach the string tables and how texts are looked up in them. A
 * downloaded file is stored in the player settings and applied to the "UIText" table, and the
 * stored copy serves when the download fails or the language changes. The other tests cover
 * lookups with missing keys, key suffixes, the default language code and variables inside a text.
 * Each one seeds the settings or the tables before it runs the code.
 */
using Kelvro.App.Core.Services;
using Kelvro.App.Core.Startup;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Core.Services;

public sealed class LocalizationUtilityTests
{
    private const string Older = """[{"Key":"Hello","Id":1,"translations":{"en-US":"Hello","tr-TR":"Merhaba"}}]""";
    /// <summary>
    /// Exactly as long as Older, with one letter changed in each text ("Hello" to "Hallo"). A
    /// comparison by length alone would miss this change.
    /// </summary>
    private const string SameLength = """[{"Key":"Hello","Id":1,"translations":{"en-US":"Hallo","tr-TR":"Merhabb"}}]""";
    private const string Longer = """[{"Key":"Hello","Id":1,"translations":{"en-US":"Hello!","tr-TR":"Merhaba!"}}]""";

    // stored file, download (null: it fails) → the Turkish text applied in this run and the file stored afterwards.
    [Theory]
    [InlineData(null, Older, "Merhaba", Older)]
    [InlineData(Older, Older, "Merhaba", Older)]
    [InlineData(Older, SameLength, "Merhabb", SameLength)]
    [InlineData(Older, Longer, "Merhaba!", Longer)]
    [InlineData(Older, null, "Merhaba", Older)]
    [InlineData(null, null, "built in", null)]
    public void The_translation_cache_keeps_every_downloaded_file_that_differs_from_the_stored_one(string? stored, string? downloaded, string applied, string? storedAfter)
    {
        using var harness = new AppHarness();
        var settings = harness.Host.World.PlayerSettings;
        // The entry present before any file is applied. It is what remains in the last case, where
        // nothing is stored and the download fails.
        harness.Locales.SetEntry("UIText", "tr-TR", "Hello", "built in");
        if (stored is not null) settings.SetString(LocalizationInit.LatestLanguageJsonKey, stored);
        // Null makes the download fail.
        harness.Backend.Translations = downloaded;
        // Remote settings are initialised before localization, and this order is kept here.
        Assert.True(harness.Run(new RemoteSettingsInit().Init()));
        Assert.True(harness.Run(new LocalizationInit().Init()), "localization never stops start-up for a download");

        Assert.Equal(applied, harness.Locales.GetTable("UIText", "tr-TR").Get("Hello"));
        // HasKey is asked first so that a missing setting reads as null, which is what the case
        // without any file expects.
        Assert.Equal(storedAfter, settings.HasKey(LocalizationInit.LatestLanguageJsonKey) ? settings.GetString(LocalizationInit.LatestLanguageJsonKey) : null);
    }

    [Fact]
    public void A_missing_key_answers_empty_with_its_log_line_and_the_synchronous_lookup_answers_the_marker()
    {
        using var harness = new AppHarness();
        harness.Locales.SetEntry("UIText", "en-US", "Present", "Here");
        var answers = new List<string>();
        // The two lookups treat a missing key differently: this one calls back with an empty
        // string and logs the key, while GetLocalizedString returns a marker text.
        harness.Run(LocalizationUtility.GetLocalizedStringAsync("Missing", answers.Add));
        harness.Run(LocalizationUtility.GetLocalizedStringAsync("Present", answers.Add));
        Assert.Equal(["", "Here"], answers);
        Assert.True(harness.Log.Contains("GetLocalizedString() key: Missing not found"), "the missing key is logged");
        Assert.Equal("TRANSLATION_NOT_FOUND", LocalizationUtility.GetLocalizedString("Missing"));

        var text = new GameObject("Label").AddComponent<Text>();
        text.Value = "before";
        harness.Run(LocalizationUtility.SetLocalizedString(text, "Missing"));
        // A missing key leaves the label's text alone instead of blanking it or showing the
        // marker.
        Assert.Equal("before", text.Value);
        Assert.True(harness.Log.Contains("SetLocalizedString() key: Missing not found"));
        harness.Run(LocalizationUtility.SetLocalizedString(text, "Present"));
        Assert.Equal("Here", text.Value);
    }

    [Fact]
    public void A_language_change_applies_the_stored_file_again_and_logs_each_entry_without_that_language()
    {
        using var harness = new AppHarness();
        // "New" has no Turkish text, which is the gap that must be logged.
        harness.Host.World.PlayerSettings.SetString(LocalizationInit.LatestLanguageJsonKey,
            """[{"Key":"Hello","Id":1,"translations":{"en-US":"Hello","tr-TR":"Merhaba"}},{"Key":"New","Id":2,"translations":{"en-US":"New"}}]""");
        // An outdated entry that the stored file has to overwrite. Without it the wait below would
        // not show that an existing text is replaced.
        harness.Locales.SetEntry("UIText", "tr-TR", "Hello", "eski");
        harness.Locales.SelectLocale("tr-TR");
        TesselXRExtension.UpdateLanguageTable();
        // The update is not finished when UpdateLanguageTable returns, so the test waits for the
        // Turkish text to change.
        harness.Host.RunUntil(() => harness.Locales.GetTable("UIText", "tr-TR").Get("Hello") == "Merhaba", AppHarness.Patience);

        Assert.Equal("New", harness.Locales.GetTable("UIText", "en-US").Get("New"));
        // A missing translation stays missing: the English text is not copied into the Turkish
        // table.
        Assert.Null(harness.Locales.GetTable("UIText", "tr-TR").Get("New"));
        // Just one line is expected, for the single entry without Turkish. The line announcing an
        // updated language must not appear in this run.
        Assert.Equal(1, harness.LogCount("New - tr-TR - "));
        Assert.Equal(0, harness.LogCount("Language updated"));
    }

    [Fact]
    public void Key_builders_append_their_suffix_and_the_default_language_code_is_the_selected_culture()
    {
        using var harness = new AppHarness();
        Assert.Equal(["van_Name", "van_ShortDescription", "van_Description", "van_About", "van_Date", "van_TimePeriod", "van_NameAndDate"],
            [LocalizationUtility.GetName("van"), LocalizationUtility.GetShortDescription("van"), LocalizationUtility.GetDescription("van"),
             LocalizationUtility.GetAbout("van"), LocalizationUtility.GetDate("van"), LocalizationUtility.GetTimePeriodName("van"),
             LocalizationUtility.GetNameAndDate("van")]);
        Assert.Equal("en-US", LocalizationUtility.GetDefaultLanguageCode());
        harness.Locales.SelectLocale("de-DE");
        // Here the code comes back without a region, unlike "en-US" above, so the result cannot be
        // relied on to have the form language-REGION.
        Assert.Equal("en", LocalizationUtility.GetDefaultLanguageCode());
    }

    [Fact]
    public void A_counter_variable_is_replaced_and_the_text_renders_anew()
    {
        using var harness = new AppHarness();
        harness.Locales.SetEntry("UIText", "en-US", "Cost", "Costs {counter} energy");
        var label = new GameObject("Cost");
        label.AddComponent<Text>();
        var bound = label.AddComponent<LocalizedText>();
        // The binding gets its string source and its reference before any variable is set, so
        // there is a text with {counter} to render.
        bound.Strings = harness.Locales;
        bound.SetReference("UIText", "Cost");
        LocalizationUtility.UpdateIntValueReference(bound, "counter", 3);
        // Setting the same variable again must replace its value: 3 gives way to 5 and the label
        // reads "Costs 5 energy".
        LocalizationUtility.UpdateIntValueReference(bound, "counter", 5);
        Assert.Equal("Costs 5 energy", label.GetComponent<Text>()!.Value);
    }
}
