namespace Kelvro.App.Core.Services;

public static class LocalizationSystemExtensions
{
    /// <summary>The selected locale's culture name, selecting the first available locale when none is selected.</summary>
    public static string SelectedCulture(this ILocalizationSystem locales)
    {
        if (locales.SelectedLocale is null)
        {
            if (locales.AvailableLocales.Count == 0) throw new InvalidOperationException("no locale is available");
            locales.SelectLocale(locales.AvailableLocales[0]);
        }
        return locales.SelectedLocale ?? throw new InvalidOperationException("no locale is selected");
    }
}
