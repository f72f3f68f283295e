using System.Text.Json;
using Kelvro.App.Core.Startup;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Services;

public static partial class TesselXRExtension
{
    /// <summary>
    /// After a language change: the portals' banners follow the new locale and the stored translation file is applied again to
    /// every locale's table. Starts the work and returns at once; errors are logged per entry.
    /// </summary>
    public static void UpdateLanguageTable() => _ = RefreshLanguageTable();

    internal static async Task RefreshLanguageTable()
    {
        var settings = World.Current.PlayerSettings;
        List<LanguageKeyValue>? entries = null;
        if (settings.HasKey(LocalizationInit.LatestLanguageJsonKey))
        {
            try { entries = JsonSerializer.Deserialize<List<LanguageKeyValue>>(settings.GetString(LocalizationInit.LatestLanguageJsonKey)); }
            catch (JsonException ex) { Log.Error("The stored translation file cannot be read: " + ex.Message); }
        }
        foreach (var portal in KApp.instance?.kDataManager?.timePortals ?? []) portal.UpdateVisuals();
        if (entries is not null) await LocalizationInit.ApplyEntries(entries);
    }
}
