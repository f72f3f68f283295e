namespace Kelvro.App.Core.Services;

/// <summary>The localization system's locales as the app's start-up and records use them (main thread).</summary>
public interface ILocalizationSystem
{
    /// <summary>Culture names of the available locales, in the system's order.</summary>
    IReadOnlyList<string> AvailableLocales { get; }

    /// <summary>The selected locale's culture name; none when nothing is selected.</summary>
    string? SelectedLocale { get; }

    /// <summary>Selects the locale of that culture name; none, or a culture no locale has, clears the selection.</summary>
    void SelectLocale(string? cultureName);

    /// <summary>Sets (or adds) one entry of a locale's string table; throws when the table cannot be loaded.</summary>
    void SetEntry(string cultureName, string table, string key, string text);
}
