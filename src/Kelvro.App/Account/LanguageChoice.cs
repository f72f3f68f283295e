using Kelvro.App.Core;
using Kelvro.App.Core.Services;
using Kelvro.App.Core.Startup;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Account;

/// <summary>
/// Selecting a language: the available locale of the culture, its name stored under "selectedlanguage", then the portals'
/// banners of that language and the cached downloaded translations applied again (<see cref="TesselXRExtension.UpdateLanguageTable"/>).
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
        World.Current.PlayerSettings.SetString(UserInit.SelectedLanguageKey, locales.SelectedLocale!.Code);
        TesselXRExtension.UpdateLanguageTable();
        return true;
    }
}
