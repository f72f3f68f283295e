/*
 * Checks how the localization step fills the locale tables and settles the app's language. Each
 * run first completes RemoteSettingsInit, which gives the address of the translation file;
 * LocalizationInit then downloads the file or falls back on the copy kept in the player settings.
 * The locale follows the device language until the licence flag is set and the stored choice
 * afterwards, and the result is written back to the settings.
 */
using Kelvro.App.Core.Startup;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Tests.Core.Startup;

public sealed class LocalizationInitTests
{
    /// <summary>
    /// The second entry has no tr-TR text, so one file covers both the normal and the missing
    /// translation.
    /// </summary>
    private const string File1 = """[{"Key":"Hello","Id":1,"translations":{"en-US":"Hello","tr-TR":"Merhaba"}},{"Key":"OnlyEnglish","Id":2,"translations":{"en-US":"Only"}}]""";

    private static bool Run(AppHarness harness)
    {
        // This order is needed: without the remote settings the localization step has no address
        // to download from.
        var remote = new RemoteSettingsInit();
        Assert.True(harness.Run(remote.Init()), "the remote settings give the translation address");
        return harness.Run(new LocalizationInit().Init());
    }

    [Fact]
    public void A_downloaded_file_is_applied_to_every_locale_and_kept_and_a_missing_translation_is_logged_per_entry()
    {
        using var harness = new AppHarness();
        harness.Backend.Translations = File1;
        Assert.True(Run(harness));

        Assert.Equal("Merhaba", harness.Locales.GetTable("UIText", "tr-TR").Get("Hello"));
        Assert.Equal("Only", harness.Locales.GetTable("UIText", "en-US").Get("OnlyEnglish"));
        // A missing translation leaves no text in the table and logs an error, but the step has
        // still answered true.
        Assert.Null(harness.Locales.GetTable("UIText", "tr-TR").Get("OnlyEnglish"));
        Assert.True(harness.Log.Contains("OnlyEnglish - tr-TR - ", LogLevel.Error), "the missing translation is logged");
        // The downloaded text is kept unchanged, which is what a later start without a download
        // reads back.
        Assert.Equal(File1, harness.Host.World.PlayerSettings.GetString(LocalizationInit.LatestLanguageJsonKey));
        Assert.Equal("en-US", harness.Host.World.PlayerSettings.GetString(UserInit.SelectedLanguageKey));
    }

    [Fact]
    public void A_failed_download_applies_the_kept_file_and_still_succeeds()
    {
        using var harness = new AppHarness();
        // No translations are given to the backend here, so the download fails and only this kept
        // copy can supply the texts.
        harness.Host.World.PlayerSettings.SetString(LocalizationInit.LatestLanguageJsonKey, File1);
        harness.Host.World.PlayerSettings.SetString(UserInit.SelectedLanguageKey, "tr-TR");
        // Without the licence flag the stored tr-TR would be passed over in favour of the device
        // language.
        harness.Host.World.PlayerSettings.SetInt(Kelvro.App.Account.EULAPanel.EulaKey, 1);
        Assert.True(Run(harness), "a download failure does not fail start-up");

        Assert.True(harness.Log.Contains("Language Download failed -", LogLevel.Error), "the failure is logged");
        Assert.Equal("Merhaba", harness.Locales.GetTable("UIText", "tr-TR").Get("Hello"));
        Assert.Equal("tr-TR", harness.Locales.SelectedLocale?.Code);
    }

    [Theory]
    [InlineData("en-US", null, false, "en-US")]
    [InlineData("de-DE", null, false, "en-US")]
    [InlineData("tr-TR", null, false, "tr-TR")]
    [InlineData("en-US", "tr-TR", false, "en-US")] // stored by an earlier start that never got past the licence
    [InlineData("tr-TR", "en-US", true, "en-US")] // the licence screen's choice
    [InlineData("en-US", "tr-TR", true, "tr-TR")]
    public void Before_the_licence_is_accepted_the_app_speaks_the_phones_language_and_afterwards_the_choice(
        string system, string? stored, bool accepted, string expected)
    {
        // The app's own order: Turkish first.
        using var harness = new AppHarness(locales: ["tr-TR", "en-US"]);
        // For de-DE, which the app lacks, the answer is en-US although tr-TR stands first in the
        // list, so the fallback is not simply the first locale.
        harness.Device.SystemLanguage = system;
        var settings = harness.Host.World.PlayerSettings;
        if (stored is not null) settings.SetString(UserInit.SelectedLanguageKey, stored);
        if (accepted) settings.SetInt(Kelvro.App.Account.EULAPanel.EulaKey, 1);
        Assert.True(Run(harness));
        Assert.Equal(expected, harness.Locales.SelectedLocale?.Code);
        // The stored choice is overwritten as well: with system en-US, stored tr-TR and no
        // accepted licence, the setting ends as en-US.
        Assert.Equal(expected, settings.GetString(UserInit.SelectedLanguageKey));
    }

    /// <summary>
    /// The language part decides, whatever its case or region: TR-tr and tr-CY give tr-TR, while
    /// en-GB gives the app's only English, en-US.
    /// </summary>
    [Theory]
    [InlineData("tr", "tr-TR")]
    [InlineData("TR-tr", "tr-TR")]
    [InlineData("tr-CY", "tr-TR")]
    [InlineData("en-GB", "en-US")]
    [InlineData("", "en-US")]
    [InlineData("tk-TM", "en-US")] // Turkmen is not Turkish
    public void A_turkish_system_gives_turkish_and_every_other_english(string system, string locale) =>
        Assert.Equal(locale, LocalizationInit.AppLocaleOf(system));

    [Fact]
    public void A_file_that_is_not_a_list_of_entries_fails_the_service()
    {
        using var harness = new AppHarness();
        // Well-formed JSON, but an object where the step expects an array.
        harness.Backend.Translations = """{"Key":"not a list"}""";
        var remote = new RemoteSettingsInit();
        harness.Run(remote.Init());
        var task = new LocalizationInit().Init();
        // A faulted task has no result to hand back, so the test waits for its end and then looks
        // at the task itself.
        harness.Host.RunUntil(() => task.IsCompleted, AppHarness.Patience);
        Assert.True(task.IsFaulted, "an unreadable file ends the step with an error, which the runner counts as a failure");
    }
}
