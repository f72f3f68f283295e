using Kelvro.App.Core;
using Kelvro.App.Core.Startup;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Account;

/// <summary>
/// Selecting a language: the available locale of the culture, its name stored under "selectedlanguage", and the cached
/// downloaded translations applied again to the tables (they were applied to the locale selected before).
/// </summary>
public static class LanguageChoice
{
    public const string Turkish = "tr-TR";
    public const string English = "en-US";

    /// <summary>False (nothing changed) when no available locale has the culture.</summary>
    public static bool Select(string culture)
    {
        var locales = AccountSettings.Locales;
        if (!locales.SelectLocale(culture))
        {
            Log.Warning("No locale for " + culture);
            return false;
        }
        var settings = World.Current.PlayerSettings;
        settings.SetString(UserInit.SelectedLanguageKey, locales.SelectedLocale!.Code);
        string cached = settings.GetString(LocalizationInit.LatestLanguageJsonKey);
        if (cached.Length > 0) _ = LoginPanel.Logged(LocalizationInit.UpdateLanguages(cached), "UpdateLanguageTable");
        return true;
    }
}
