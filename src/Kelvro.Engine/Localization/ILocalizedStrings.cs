namespace Kelvro.Engine.Localization;

/// <summary>
/// Where localized texts come from: string tables per locale with integer variables. The engine's localized-text binding reads
/// it; the platform's localization service implements it. Main thread only.
/// </summary>
public interface ILocalizedStrings
{
    /// <summary>The selected locale's culture name, such as "tr-TR" or "en-US".</summary>
    string CurrentLocale { get; }

    /// <summary>The text of <paramref name="key"/> in <paramref name="table"/> for the selected locale (falling back as the service decides),
    /// with "{name}" variables filled from <paramref name="variables"/>; null when the key is in no table.</summary>
    string? GetString(string table, string key, IReadOnlyDictionary<string, int>? variables = null);

    /// <summary>Raised after the selected locale changed or a table was replaced, so bound texts render again.</summary>
    event Action? Changed;
}
