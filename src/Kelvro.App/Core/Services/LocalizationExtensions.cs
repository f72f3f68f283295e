using Kelvro.Platform.Localization;

namespace Kelvro.App.Core.Services;

public static class LocalizationExtensions
{
    /// <summary>The selected locale's culture name, selecting the first available locale when none is selected.</summary>
    public static string SelectedCulture(this LocalizationService locales)
    {
        if (locales.SelectedLocale is null)
        {
            if (locales.AvailableLocales.Count == 0) throw new InvalidOperationException("no locale is available");
            locales.SelectLocale(0);
        }
        return locales.SelectedLocale?.Code ?? throw new InvalidOperationException("no locale is selected");
    }
}
