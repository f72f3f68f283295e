using System.Globalization;
using Kelvro.App.Portals;
using Kelvro.Platform.Database;

namespace Kelvro.App.Core.Data;

/// <summary>
/// The reading rules every record loader uses on a document's values. A rule that fails throws
/// <see cref="FieldReadException"/> naming the field; the loader turns it into its log line and skips or fails the document.
/// Every field read here is required unless the method says otherwise.
/// </summary>
public static class FieldReader
{
    /// <summary>"text or none": the value when it is text, none for null or any other kind.</summary>
    public static string? TextOrNone(IDocumentFields doc, string field) => Required(doc, field) as string;

    /// <summary>"text form": the value turned into text (invariant culture); null is refused.</summary>
    public static string TextForm(IDocumentFields doc, string field) =>
        Required(doc, field) switch
        {
            null => throw Fail(field, "is null"),
            string s => s,
            bool b => b ? "true" : "false",
            long l => l.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            Timestamp t => t.ToString(),
            GeoPoint g => FormattableString.Invariant($"{g.Latitude}, {g.Longitude}"),
            var other => Convert.ToString(other, CultureInfo.InvariantCulture) ?? throw Fail(field, "has no text form"),
        };

    /// <summary>
    /// 32-bit integer: a whole number, a fractional one rounded to the nearest whole number (halves to even), or text holding a
    /// number; null gives 0. Anything else, or a value outside the 32-bit range, is refused.
    /// </summary>
    public static int Int32(IDocumentFields doc, string field) => ToInt32(Required(doc, field), field);

    /// <summary>
    /// An energy cost: read as <see cref="Int32(IDocumentFields, string)"/>, and a negative value is refused as well, since
    /// spending it would write an energy use that gives energy back.
    /// </summary>
    public static int EnergyCost(IDocumentFields doc, string field) => ToNonNegativeInt32(Required(doc, field), field);

    /// <summary>"must be a boolean": null or any other kind is refused.</summary>
    public static bool Boolean(IDocumentFields doc, string field) =>
        Required(doc, field) is bool b ? b : throw Fail(field, "is not a boolean");

    /// <summary>"typed list read": a list whose items are all text (or null).</summary>
    public static List<string> TextList(IDocumentFields doc, string field)
    {
        if (Required(doc, field) is not IReadOnlyList<object?> items) throw Fail(field, "is not a list");
        var result = new List<string>(items.Count);
        foreach (var item in items)
        {
            if (item is not null and not string) throw Fail(field, "holds an item that is not text");
            result.Add((string)item!);
        }
        return result;
    }

    /// <summary>A point map {"x","y","z"} read by name: a missing key gives 0, extra keys are ignored; null gives none.</summary>
    public static KPoint3? PointMap(IDocumentFields doc, string field)
    {
        var value = Required(doc, field);
        if (value is null) return null;
        if (value is not IReadOnlyDictionary<string, object?> map) throw Fail(field, "is not a map");
        return new KPoint3(Coordinate(map, "x", field), Coordinate(map, "y", field), Coordinate(map, "z", field));
    }

    /// <summary>A geo-point value with a latitude in [-90, 90] and a longitude in [-180, 180] (so both finite).</summary>
    public static GeoPoint Geo(IDocumentFields doc, string field)
    {
        if (Required(doc, field) is not GeoPoint g) throw Fail(field, "is not a geo point");
        if (!(g.Latitude is >= -90 and <= 90)) throw Fail(field, $"has a latitude outside [-90, 90] ({g.Latitude.ToString(CultureInfo.InvariantCulture)})");
        if (!(g.Longitude is >= -180 and <= 180)) throw Fail(field, $"has a longitude outside [-180, 180] ({g.Longitude.ToString(CultureInfo.InvariantCulture)})");
        return g;
    }

    /// <summary>A map whose values are all text.</summary>
    public static Dictionary<string, string> TextMap(IDocumentFields doc, string field)
    {
        if (Required(doc, field) is not IReadOnlyDictionary<string, object?> map) throw Fail(field, "is not a map");
        var result = new Dictionary<string, string>(map.Count, StringComparer.Ordinal);
        foreach (var (key, item) in map)
            result[key] = item as string ?? throw Fail(field, $"entry \"{key}\" is not text");
        return result;
    }

    /// <summary>An optional map of maps: absent or null gives an empty map; an entry that is not a map is refused.</summary>
    public static Dictionary<string, IReadOnlyDictionary<string, object?>> OptionalMapOfMaps(IDocumentFields doc, string field)
    {
        var result = new Dictionary<string, IReadOnlyDictionary<string, object?>>(StringComparer.Ordinal);
        if (!doc.TryGetValue(field, out var value) || value is null) return result;
        if (value is not IReadOnlyDictionary<string, object?> map) throw Fail(field, "is not a map");
        foreach (var (key, item) in map)
            result[key] = item as IReadOnlyDictionary<string, object?> ?? throw Fail(field, $"entry \"{key}\" is not a map");
        return result;
    }

    /// <summary>A text entry of a map matched by name: a missing key or null gives none; another kind is refused.</summary>
    public static string? OptionalText(IReadOnlyDictionary<string, object?> map, string key, string field) =>
        !map.TryGetValue(key, out var value) || value is null ? null
        : value as string ?? throw Fail(field, $"key \"{key}\" is not text");

    internal static int ToInt32(object? value, string field)
    {
        switch (value)
        {
            case null: return 0;
            case long l when l is >= int.MinValue and <= int.MaxValue: return (int)l;
            case double d: return Round(d, field);
            case string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)
                               && parsed is >= int.MinValue and <= int.MaxValue:
                return (int)parsed;
            case string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsedDouble):
                return Round(parsedDouble, field);
            case long:
                throw Fail(field, "lies outside the 32-bit range");
            default:
                throw Fail(field, "is not a 32-bit integer");
        }
    }

    internal static int ToNonNegativeInt32(object? value, string field)
    {
        int result = ToInt32(value, field);
        return result >= 0 ? result : throw Fail(field, $"is negative ({result.ToString(CultureInfo.InvariantCulture)})");
    }

    private static int Round(double d, string field)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw Fail(field, "is not a finite number");
        double rounded = Math.Round(d, MidpointRounding.ToEven);
        if (rounded < int.MinValue || rounded > int.MaxValue) throw Fail(field, "lies outside the 32-bit range");
        return (int)rounded;
    }

    private static float Coordinate(IReadOnlyDictionary<string, object?> map, string key, string field) =>
        !map.TryGetValue(key, out var value) ? 0f
        : value switch
        {
            long l => l,
            double d when Math.Abs(d) <= float.MaxValue => (float)d,
            double => throw Fail(field, $"key \"{key}\" is not a finite 32-bit number"),
            _ => throw Fail(field, $"key \"{key}\" is not a number"),
        };

    private static object? Required(IDocumentFields doc, string field) =>
        doc.TryGetValue(field, out var value) ? value : throw Fail(field, "is missing");

    private static FieldReadException Fail(string field, string why) => new($"field \"{field}\" {why}");
}
