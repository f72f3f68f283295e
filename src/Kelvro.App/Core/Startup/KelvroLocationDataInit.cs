/*
 * Builds one AllLocations object from two database documents. RunInit fetches both in turn,
 * Records converts their values, and the result is stored only when both conversions succeed.
 * serviceOutput gives it out after Init has seen true.
 */
using System.Text.Json;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;

namespace Kelvro.App.Core.Startup;

/// <summary>
/// A start-up service kept off the list: reads the older location model from "AppDatas/locationDatas" and
/// "AppDatas/customCatalogs", every field value of each becoming one record matched by field name through JSON.
/// </summary>
public sealed class KelvroLocationDataInit : InitService, IServiceInitOutput<KData.AllLocations>
{
    private KData.AllLocations? _serviceOutput;

    public KelvroLocationDataInit()
    {
    }

    public KelvroLocationDataInit(KApp kApp) : base(kApp)
    {
    }

    public KData.AllLocations? serviceOutput => ServiceOutput.Answer(this, _serviceOutput);

    protected internal override async Task<bool> RunInit()
    {
        // Database and JSON failures become a logged false; other exceptions, such as a
        // cancellation, pass through Init to its caller.
        try
        {
            var db = TesselFirebaseRoute.GetFirebaseFirestore();
            var locations = await db.Document("AppDatas/locationDatas").GetSnapshotAsync();
            var catalogs = await db.Document("AppDatas/customCatalogs").GetSnapshotAsync();
            if (!locations.Exists || !catalogs.Exists) return false;
            _serviceOutput = new KData.AllLocations
            {
                locationDatas = Records<KData.LocationData>(locations),
                customCatalogs = Records<KData.CustomCatalogUrl>(catalogs),
            };
            return true;
        }
        catch (Exception ex) when (ex is DatabaseException or JsonException or NotSupportedException)
        {
            Log.Error("KelvroLocationDataInit: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// The document's own field names are dropped: three map fields give three records. A null
    /// value becomes the JSON text null, deserializes to null and is filtered out, while a value
    /// that does not fit T throws and fails the run.
    /// </summary>
    private static List<T> Records<T>(DocumentSnapshot snapshot) where T : class =>
        snapshot.ToDictionary().Values
            .Select(value => JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(value)))
            .Where(r => r is not null).Select(r => r!).ToList();
}
