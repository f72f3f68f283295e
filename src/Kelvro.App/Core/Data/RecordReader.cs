/*
 * Turns database documents into portal, portal type, catalogue and point records. The two Fill
 * methods write into a record the caller owns, while the others return a new record or, when a
 * rule fails, none at all. The catalogue and point methods first log warnings about odd values and
 * then hand over to a private Read method that applies the strict rules, so a warning can be
 * followed by an exception for the same document. The Warn helpers only log; refusing a value is
 * left to FieldReader.
 */
using Kelvro.App.Core.Records;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;

namespace Kelvro.App.Core.Data;

/// <summary>
/// Builds the content records from their documents with <see cref="FieldReader"/>'s rules. Every method throws
/// <see cref="FieldReadException"/> when a rule fails; the Fill methods leave the record filled as far as they got. A value
/// the rules take but a writer hardly meant (a number where text is wanted, an overlong text, a null position) is read as
/// the rules say and logged as a warning naming the document and the field.
/// </summary>
public static class RecordReader
{
    /// <summary>Texts longer than this are read, with a warning.</summary>
    public const int LongText = 1000;

    /// <summary>
    /// The order of the reads decides what a refused document leaves behind: the id is set before
    /// any rule runs, and a status that is not a boolean leaves platforms and state filled but tags
    /// untouched. Every field except portalVisuals must exist in the document, even where its value
    /// may be null.
    /// </summary>
    public static void FillTimePortal(TimePortal portal, IDocumentFields doc)
    {
        portal.documentId = doc.Id;
        string path = "TimePortals/" + doc.Id;
        // These checks run before the first read, so their warnings are logged even if a later
        // field refuses the document. They cover destination and timeline because TextForm accepts
        // other kinds: a stored number 1850 becomes "1850" without an error.
        WarnUnlessText(doc, path, "destination");
        WarnIfLong(doc, path, "destination");
        WarnUnlessText(doc, path, "timeline");
        // A null list is refused, but a null item inside the list is accepted and kept.
        portal.badges = FieldReader.TextList(doc, "badges");
        // With TextOrNone a number or null becomes null without a warning; only an absent field
        // throws.
        portal.bannerImage11 = FieldReader.TextOrNone(doc, "bannerImage11");
        portal.bannerImage169 = FieldReader.TextOrNone(doc, "bannerImage169");
        portal.bannerImage916 = FieldReader.TextOrNone(doc, "bannerImage916");
        portal.bannerVideo11 = FieldReader.TextOrNone(doc, "bannerVideo11");
        portal.destination = FieldReader.TextForm(doc, "destination");
        // Null gives 0, 2.5 rounds to 2 and the text "12" gives 12; the other counts follow the
        // same rules.
        portal.discoveryTime = FieldReader.Int32(doc, "discoveryTime");
        portal.platforms = FieldReader.TextList(doc, "platforms");
        portal.state = FieldReader.TextOrNone(doc, "state");
        portal.status = FieldReader.Boolean(doc, "status");
        portal.tags = FieldReader.TextList(doc, "tags");
        portal.UIOrder = FieldReader.Int32(doc, "UIOrder");
        portal.assetPointsCount = FieldReader.Int32(doc, "assetPointsCount");
        portal.orvelPointsCount = FieldReader.Int32(doc, "orvelPointsCount");
        portal.orvelPointsRemoteCount = FieldReader.Int32(doc, "orvelPointsRemoteCount");
        portal.orvelPointsOnSiteCount = FieldReader.Int32(doc, "orvelPointsOnSiteCount");
        // Stricter than the counts: -1 is refused, while null still gives a cost of 0.
        portal.energyConsumeRemote = FieldReader.EnergyCost(doc, "energyConsumeRemote");
        portal.energyConsumeOnSite = FieldReader.EnergyCost(doc, "energyConsumeOnSite");
        portal.gpsPointsCount = FieldReader.Int32(doc, "gpsPointsCount");
        portal.infoPointsCount = FieldReader.Int32(doc, "infoPointsCount");
        portal.speechPointsCount = FieldReader.Int32(doc, "speechPointsCount");
        portal.timePortalNameKey = FieldReader.TextOrNone(doc, "timePortalNameKey");
        portal.timePortalShortDescKey = FieldReader.TextOrNone(doc, "timePortalShortDescKey");
        portal.timePortalDescKey = FieldReader.TextOrNone(doc, "timePortalDescKey");
        portal.timePortalType = FieldReader.TextOrNone(doc, "timePortalType");
        portal.timePortalLoadType = FieldReader.TextOrNone(doc, "timePortalLoadType");
        portal.timeline = FieldReader.TextForm(doc, "timeline");
        portal.contentAddressableId = FieldReader.TextOrNone(doc, "contentAddressableId");
        // Collected in a local and assigned at the end, so a bad entry leaves the portal's
        // previous visuals in place. Keys are case-sensitive, and an absent or null field gives an
        // empty dictionary rather than null.
        var visuals = new Dictionary<string, TimePortalVisuals>(StringComparer.Ordinal);
        foreach (var (culture, set) in FieldReader.OptionalMapOfMaps(doc, "portalVisuals"))
        {
            // A missing or null key gives null, but a value of another kind refuses the whole
            // document, unlike the top-level banner fields, which would read it as null.
            visuals[culture] = new TimePortalVisuals
            {
                bannerImage11 = FieldReader.OptionalText(set, "bannerImage11", "portalVisuals"),
                bannerImage169 = FieldReader.OptionalText(set, "bannerImage169", "portalVisuals"),
                bannerImage916 = FieldReader.OptionalText(set, "bannerImage916", "portalVisuals"),
                bannerVideo11 = FieldReader.OptionalText(set, "bannerVideo11", "portalVisuals"),
            };
        }
        portal.portalVisuals = visuals;
    }

    /// <summary>
    /// An inactive type is filled like any other; status is only copied here, not used as a filter.
    /// </summary>
    public static void FillTimePortalType(TimePortalTypes type, IDocumentFields doc)
    {
        type.documentId = doc.Id;
        type.status = FieldReader.Boolean(doc, "status");
        type.timePortalTypeName = FieldReader.TextOrNone(doc, "timePortalTypeName");
    }

    public static CustomCatalogUrl CustomCatalog(IDocumentFields doc)
    {
        // A null or missing address draws no warning here, since ReadCustomCatalog refuses it with
        // an exception.
        foreach (var field in new[] { "catalogUrlAndroid", "catalogUrlEditor", "catalogUrlIos" })
            WarnUnlessText(doc, "CustomCatalogs/" + doc.Id, field);
        return ReadCustomCatalog(doc);
    }

    private static CustomCatalogUrl ReadCustomCatalog(IDocumentFields doc) => new()
    {
        catalogDescription = FieldReader.TextForm(doc, "catalogDescription"),
        catalogUrlAndroid = FieldReader.TextForm(doc, "catalogUrlAndroid"),
        catalogUrlEditor = FieldReader.TextForm(doc, "catalogUrlEditor"),
        catalogUrlIos = FieldReader.TextForm(doc, "catalogUrlIos"),
    };

    /// <summary>
    /// Only a null position is warned about; a null exitPoint or rotation is read as none without a
    /// log line.
    /// </summary>
    public static GpsPoint GpsPoint(IDocumentFields doc)
    {
        WarnIfNull(doc, "gpsPoints/" + doc.Id, "position");
        return ReadGpsPoint(doc);
    }

    /// <summary>
    /// If any read throws, the half-built object is never returned. The gpsPoint value must be a
    /// real geo point in range, so a latitude of 91 refuses the document; KDataManager measures
    /// visit distances from it.
    /// </summary>
    private static GpsPoint ReadGpsPoint(IDocumentFields doc) => new()
    {
        documentId = doc.Id,
        position = FieldReader.PointMap(doc, "position"),
        exitPoint = FieldReader.PointMap(doc, "exitPoint"),
        rotation = FieldReader.PointMap(doc, "rotation"),
        gpsPoint = FieldReader.Geo(doc, "gpsPoint"),
    };

    public static InfoPoint InfoPoint(IDocumentFields doc)
    {
        WarnIfNull(doc, "infoPoints/" + doc.Id, "position");
        return ReadInfoPoint(doc);
    }

    /// <summary>
    /// Status must be a real boolean: null or the text "true" refuses the point. A null orvelReward
    /// gives 0.
    /// </summary>
    private static InfoPoint ReadInfoPoint(IDocumentFields doc) => new()
    {
        documentId = doc.Id,
        infoPointDescKey = FieldReader.TextOrNone(doc, "infoPointDescKey"),
        infoPointNameKey = FieldReader.TextOrNone(doc, "infoPointNameKey"),
        infoPointImage = FieldReader.TextOrNone(doc, "infoPointImage"),
        orvelReward = FieldReader.Int32(doc, "orvelReward"),
        position = FieldReader.PointMap(doc, "position"),
        rotation = FieldReader.PointMap(doc, "rotation"),
        status = FieldReader.Boolean(doc, "status"),
    };

    public static SpeechPoint SpeechPoint(IDocumentFields doc)
    {
        WarnIfNull(doc, "speechPoints/" + doc.Id, "position");
        return ReadSpeechPoint(doc);
    }

    /// <summary>
    /// The sound map is required and each of its values must be text, so one null entry refuses the
    /// whole speech point. Position, trigger and rotation may each be null.
    /// </summary>
    private static SpeechPoint ReadSpeechPoint(IDocumentFields doc) => new()
    {
        documentId = doc.Id,
        position = FieldReader.PointMap(doc, "position"),
        trigger = FieldReader.PointMap(doc, "trigger"),
        rotation = FieldReader.PointMap(doc, "rotation"),
        status = FieldReader.Boolean(doc, "status"),
        orvelReward = FieldReader.Int32(doc, "orvelReward"),
        speechPointNameKey = FieldReader.TextOrNone(doc, "speechPointNameKey"),
        speechPointDescKey = FieldReader.TextOrNone(doc, "speechPointDescKey"),
        speechPointSound = FieldReader.TextMap(doc, "speechPointSound"),
    };

    public static OrvelPoint OrvelPoint(IDocumentFields doc)
    {
        WarnIfNull(doc, "orvelPoints/" + doc.Id, "position");
        return ReadOrvelPoint(doc);
    }

    /// <summary>
    /// A map lacking one axis still gives a point with 0 there, so {"x":2} becomes (2, 0, 0); only
    /// a null map gives no position.
    /// </summary>
    private static OrvelPoint ReadOrvelPoint(IDocumentFields doc) => new()
    {
        documentId = doc.Id,
        discoveryType = FieldReader.TextOrNone(doc, "discoveryType"),
        position = FieldReader.PointMap(doc, "position"),
        rotation = FieldReader.PointMap(doc, "rotation"),
        status = FieldReader.Boolean(doc, "status"),
    };

    public static ZEBPoint ZEBPoint(IDocumentFields doc)
    {
        WarnIfNull(doc, "zebPoints/" + doc.Id, "position");
        return ReadZEBPoint(doc);
    }

    /// <summary>
    /// Both type and value go through the 32-bit rule, so null gives 0 and an unreadable text
    /// refuses the point.
    /// </summary>
    private static ZEBPoint ReadZEBPoint(IDocumentFields doc) => new()
    {
        documentId = doc.Id,
        position = FieldReader.PointMap(doc, "position"),
        rotation = FieldReader.PointMap(doc, "rotation"),
        status = FieldReader.Boolean(doc, "status"),
        type = FieldReader.Int32(doc, "type"),
        value = FieldReader.Int32(doc, "value"),
    };

    /// <summary>
    /// Stays silent for a missing field or null, which TextForm refuses anyway, so it reports just
    /// the values that will be converted.
    /// </summary>
    private static void WarnUnlessText(IDocumentFields doc, string path, string field)
    {
        if (doc.TryGetValue(field, out var value) && value is not null and not string)
            Log.Warning($"{path}, field \"{field}\": {DocumentValues.KindOf(value)} {Shown(value)} where text is wanted; read as its text");
    }

    /// <summary>
    /// The limit itself is allowed: 1000 characters pass quietly and 1001 are logged. The message
    /// gives the length, not the text.
    /// </summary>
    private static void WarnIfLong(IDocumentFields doc, string path, string field)
    {
        if (doc.TryGetValue(field, out var value) && value is string { Length: > LongText } text)
            Log.Warning($"{path}, field \"{field}\": a text of {text.Length} characters (over {LongText}); read whole");
    }

    /// <summary>
    /// A missing field is not reported here, because PointMap throws for it; null is the case that
    /// would otherwise pass unnoticed.
    /// </summary>
    private static void WarnIfNull(IDocumentFields doc, string path, string field)
    {
        if (doc.TryGetValue(field, out var value) && value is null)
            Log.Warning($"{path}, field \"{field}\": null; read as no position");
    }

    /// <summary>A stored value as a log line shows it: its JSON form, cut after 80 characters.</summary>
    internal static string Shown(object? value)
    {
        // The value is wrapped in a one-entry map because the serializer is given a map of fields,
        // not a bare value.
        string json = DocumentJson.Serialize(new Dictionary<string, object?> { ["v"] = value });
        // Cuts off the wrapper: the five characters {"v": in front and the closing brace, so
        // {"v":1850} leaves 1850. This relies on the serializer writing no spaces, and on the key
        // staying one character long.
        json = json[5..^1];
        return json.Length <= 80 ? json : json[..80] + "…";
    }
}
