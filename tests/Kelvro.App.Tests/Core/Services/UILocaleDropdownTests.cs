/*
 * Checks that picking a language in the dropdown changes the selected locale and the user's stored
 * document, but not the language kept in the player settings. The user is created before the app
 * starts, and the dropdown is added once start-up has finished.
 */
using Kelvro.App.Core.Services;
using Kelvro.App.Core.Startup;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Tests.Core.Services;

public sealed class UILocaleDropdownTests
{
    [Fact]
    public void Choosing_a_locale_writes_the_user_s_language_but_leaves_the_stored_language_for_the_next_start()
    {
        using var harness = new AppHarness().Seed();
        var user = SignedInUser.Create(harness, ("languageCode", "en-US"));
        var app = harness.StartApp();
        // Start-up must be over before the stored language is read, or a write during start-up
        // could be mistaken for an effect of the dropdown.
        harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        string stored = harness.Host.World.PlayerSettings.GetString(UserInit.SelectedLanguageKey);

        var picker = new GameObject("Language");
        var dropdown = picker.AddComponent<Dropdown>();
        picker.AddComponent<UILocaleDropdown>();
        // The options are not there at once, so the test waits for both locales before comparing
        // names and choosing by index.
        harness.Host.RunUntil(() => dropdown.Options.Count == 2, AppHarness.Patience);
        Assert.Equal(harness.Locales.AvailableLocales.Select(l => l.DisplayName), dropdown.Options.Select(o => o.Text));
        Assert.Equal(0, dropdown.Value);

        dropdown.Value = 1;
        harness.Host.RunUntil(() => (string?)user.Stored()["languageCode"] == "tr-TR", AppHarness.Patience);
        Assert.Equal("tr-TR", harness.Locales.SelectedLocale?.Code);
        Assert.Equal(stored, harness.Host.World.PlayerSettings.GetString(UserInit.SelectedLanguageKey));
    }
}
