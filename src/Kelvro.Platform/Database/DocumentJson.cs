using System.Globalization;
using System.Text.Json;

namespace Kelvro.Platform.Database;

/// <summary>
/// JSON form of document fields, used by the store and by seed files. Plain JSON values map to null, bool,
/// integer (a number without fraction or exponent), double, text, list and map; typed values are one-key objects:
/// {"$timestamp": "2026-12-01T09:00:00Z"}, {"$geo": [lat, lon]}, {"$bytes": "base64"}, {"$double": 5},
/// {"$ref": "Events/e1/Locations/l1"}; a map that itself has one key starting with '$' is written as {"$map": {...}}.
/// </summary>
public static class DocumentJson
{
    public static Dictionary<string, object?> ParseFields(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return ParseFields(doc.RootElement);
    }

    public static Dictionary<string, object?> ParseFields(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw DocumentValues.Invalid("document fields must be a JSON object");
        return (Dictionary<string, object?>)ParseValue(element)!;
    }

    public static object? ParseValue(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null: return null;
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.String: return element.GetString();
            case JsonValueKind.Number:
            {
                var raw = element.GetRawText();
                bool integral = raw.IndexOfAny(['.', 'e', 'E']) < 0;
                if (integral && element.TryGetInt64(out long l)) return l;
                return element.GetDouble();
            }
            case JsonValueKind.Array: return element.EnumerateArray().Select(ParseValue).ToList();
            case JsonValueKind.Object: return ParseObject(element);
            default: throw DocumentValues.Invalid($"unsupported JSON value {element.ValueKind}");
        }
    }

    private static object? ParseObject(JsonElement element)
    {
        var list = element.EnumerateObject().ToList();
        if (list.Count == 1 && list[0].Name.StartsWith('$'))
        {
            var value = list[0].Value;
            switch (list[0].Name)
            {
                case "$timestamp": return Timestamp.Parse(value.GetString() ?? throw DocumentValues.Invalid("$timestamp needs text"));
                case "$geo":
                    var pair = value.EnumerateArray().Select(v => v.GetDouble()).ToArray();
                    if (pair.Length != 2) throw DocumentValues.Invalid("$geo needs [latitude, longitude]");
                    return new GeoPoint(pair[0], pair[1]);
                case "$bytes": return Convert.FromBase64String(value.GetString() ?? string.Empty);
                case "$double":
                    return value.ValueKind == JsonValueKind.String
                        ? double.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                        : value.GetDouble();
                case "$ref": return new ReferenceValue(value.GetString() ?? throw DocumentValues.Invalid("$ref needs a path"));
                case "$map":
                    if (value.ValueKind != JsonValueKind.Object) throw DocumentValues.Invalid("$map needs an object");
                    return value.EnumerateObject().ToDictionary(p => p.Name, p => ParseValue(p.Value), StringComparer.Ordinal);
            }
        }
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in list) map[property.Name] = ParseValue(property.Value);
        return map;
    }

    public static string Serialize(IReadOnlyDictionary<string, object?> fields)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
            WriteMap(writer, fields);
        return System.Text.Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case long l: writer.WriteNumberValue(l); break;
            case double d:
                if (!double.IsFinite(d))
                {
                    writer.WriteStartObject();
                    writer.WriteString("$double", d.ToString("R", CultureInfo.InvariantCulture));
                    writer.WriteEndObject();
                }
                else if (d == Math.Floor(d) || Math.Abs(d) >= 1e15)
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("$double", d);
                    writer.WriteEndObject();
                }
                else writer.WriteNumberValue(d);
                break;
            case string s: writer.WriteStringValue(s); break;
            case Timestamp t: WriteTagged(writer, "$timestamp", w => w.WriteStringValue(t.ToString())); break;
            case GeoPoint g:
                WriteTagged(writer, "$geo", w =>
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(g.Latitude);
                    w.WriteNumberValue(g.Longitude);
                    w.WriteEndArray();
                });
                break;
            case byte[] bytes: WriteTagged(writer, "$bytes", w => w.WriteStringValue(Convert.ToBase64String(bytes))); break;
            case ReferenceValue r: WriteTagged(writer, "$ref", w => w.WriteStringValue(r.Path)); break;
            case List<object?> list:
                writer.WriteStartArray();
                foreach (var item in list) WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            case Dictionary<string, object?> map:
                if (map.Count == 1 && map.Keys.First().StartsWith('$'))
                    WriteTagged(writer, "$map", w => WriteMap(w, map));
                else
                    WriteMap(writer, map);
                break;
            default: throw new InvalidOperationException($"Not a stored value: {value.GetType().Name}");
        }
    }

    private static void WriteMap(Utf8JsonWriter writer, IReadOnlyDictionary<string, object?> map)
    {
        writer.WriteStartObject();
        foreach (var (key, item) in map)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, item);
        }
        writer.WriteEndObject();
    }

    private static void WriteTagged(Utf8JsonWriter writer, string tag, Action<Utf8JsonWriter> body)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(tag);
        body(writer);
        writer.WriteEndObject();
    }
}
