using System.Text.Json;
using Kelvro.App.Account;
using Kelvro.Platform.Localization;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Startup;

/// <summary>
/// Second start-up service: restores the chosen locale (before the licence screen's choice is accepted, the one of the
/// phone's language) and applies the downloaded translation file (or the stored one when the
/// download fails) to every locale's table "UIText". Fails only when a file cannot be read as a list of entries.
/// </summary>
public sealed class LocalizationInit : InitService
{
    public const string LanguageUrlKey = "LanguageUrl";
    public const string LatestLanguageJsonKey = "latestLanguageJson";
    public const string DefaultTable = "UIText";

    public LocalizationInit()
    {
    }

    public LocalizationInit(KApp kApp) : base(kApp)
    {
    }

    protected internal override async Task<bool> RunInit()
    {
        var services = KAppServices.Current;
        var locales = services.Locales;
        var settings = World.Current.PlayerSettings;
        if (locales.SelectedLocale is null && locales.AvailableLocales.Count > 0) locales.SelectLocale(0);
        // Until the choice on the licence screen has been accepted, the app speaks the phone's language.
        if (!settings.HasKey(UserInit.SelectedLanguageKey) || !EULAPanel.IsAccepted)
            settings.SetString(UserInit.SelectedLanguageKey, AppLocaleOf(services.Device.SystemLanguage));
        string stored = settings.GetString(UserInit.SelectedLanguageKey);
        Log.Info(string.Format("Language is {0} - {1}", stored, locales.SelectedLocale?.Code));
        if (stored.Length > 0) locales.SelectLocale(stored);

        string url = services.RemoteConfig?.GetString(LanguageUrlKey, string.Empty) ?? string.Empty;
        string? downloaded = null;
        try { downloaded = await GetTextAsync(services.Http, url); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("Language Download failed -" + url + "- " + ex.Message);
        }

        if (downloaded is not null)
        {
            bool hasStored = settings.HasKey(LatestLanguageJsonKey);
            await UpdateLanguages(downloaded);
            // Kept whenever it differs from the stored text, also when only its length is the same.
            if (!hasStored || settings.GetString(LatestLanguageJsonKey) != downloaded)
                settings.SetString(LatestLanguageJsonKey, downloaded);
        }
        else if (settings.HasKey(LatestLanguageJsonKey))
        {
            await UpdateLanguages(settings.GetString(LatestLanguageJsonKey));
        }
        return true;
    }

    /// <summary>The app's locale for a system language: Turkish ("tr", "tr-TR", "tr-CY") gives "tr-TR", any other "en-US".</summary>
    public static string AppLocaleOf(string systemLanguage) =>
        systemLanguage.Equals("tr", StringComparison.OrdinalIgnoreCase) || systemLanguage.StartsWith("tr-", StringComparison.OrdinalIgnoreCase)
            ? LanguageChoice.Turkish : LanguageChoice.English;

    /// <summary>A GET of an http(s) address; an error status or another scheme faults.</summary>
    private static async Task<string> GetTextAsync(HttpClient http, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            throw new HttpRequestException("not an http address: " + url);
        using var response = await http.GetAsync(address);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Applies one translation file to the table of every available locale; a bad entry is logged and skipped.</summary>
    public static async Task UpdateLanguages(string latestLanguageJson)
    {
        var entries = JsonSerializer.Deserialize<List<LanguageKeyValue>>(latestLanguageJson) ?? new();
        await ApplyEntries(entries);
        Log.Info(string.Format("Language updated {0}", entries.Count));
    }

    internal static async Task ApplyEntries(IReadOnlyList<LanguageKeyValue> entries)
    {
        var locales = KAppServices.Current.Locales;
        foreach (var locale in locales.AvailableLocales)
        {
            string code = locale.Code;
            StringTable? table = null;
            string? tableError = null;
            try { table = await locales.GetTableAsync(DefaultTable, code); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { tableError = ex.Message; }
            foreach (var entry in entries)
            {
                try
                {
                    if (table is null) throw new InvalidOperationException("table not loaded: " + tableError);
                    if (entry.Key is null) throw new InvalidDataException("entry without a key");
                    if (entry.translations is null || !entry.translations.TryGetValue(code, out var text))
                        throw new KeyNotFoundException("no translation for " + code);
                    table.Set(entry.Key, text);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Log.Error(string.Format("{0} - {1} - {2}", entry.Key, code, ex.Message));
                }
            }
        }
    }
}
