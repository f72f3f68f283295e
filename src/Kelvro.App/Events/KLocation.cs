using Kelvro.Platform.Database;

namespace Kelvro.App.Events;

/// <summary>An event location or sub-location, written by the backend and read by field name.</summary>
public sealed class KLocation
{
    /// <summary>Set from the document id after reading.</summary>
    public string? documentId { get; set; }

    /// <summary>Localization key of the location's name.</summary>
    public string? name { get; set; }

    public string? description { get; set; }

    /// <summary>Localization key of the location's address.</summary>
    public string? address { get; set; }

    public int randomType { get; set; }
    public int randomLimit { get; set; }
    public int poolLimit { get; set; }
    public int randomMinimumDistance { get; set; }
    public int randomRadius { get; set; }

    /// <summary>0 for an event location listed on the event pages.</summary>
    public int treePosition { get; set; }

    public DocumentReference? parent { get; set; }
    public List<DocumentReference>? subs { get; set; }
    public GeoPoint geoPoint { get; set; }
    public Dictionary<string, KVisual>? visuals { get; set; }

    /// <summary>Set after reading: the reference the document was read through.</summary>
    public DocumentReference? selfReference { get; set; }

    /// <summary>Set after reading the location's day statistic.</summary>
    public Statistic? currentStatistic { get; set; }

    /// <summary>Seeds the participant's first entry for a sub-location.</summary>
    public KLimitParent? limit { get; set; }

    public Statistic? currentDayStatistic { get; set; }

    /// <summary>
    /// Reads Events/{parentDocId}/Locations/{documentId}/Statistic/current{name}Statistic into <see cref="currentStatistic"/>
    /// (kept as it was when the document is missing) and then calls back true; a failed read calls nothing.
    /// </summary>
    public async Task FillCurrentStatictics(Action<bool> isFilled, string name, string parentDocId)
    {
        var path = $"Events/{parentDocId}/Locations/{documentId}/Statistic/current{name}Statistic";
        var snapshot = await Kelvro.App.Core.Data.TesselFirebaseRoute.GetFirebaseFirestore().Document(path).GetSnapshotAsync();
        if (snapshot.Exists) currentStatistic = snapshot.ConvertTo<Statistic>();
        else Kelvro.Engine.Logging.Log.Info(string.Format("Document {0} does not exist!", path));
        isFilled(true);
    }
}
