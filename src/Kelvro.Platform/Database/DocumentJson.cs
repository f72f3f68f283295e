/*
 * Turns document fields into JSON and back without losing their types. Both ParseFields overloads
 * and ParseValue end in a Reader, which recurses through the JSON and carries the field path along
 * for error messages. Serialize goes the other way through WriteMap and WriteValue, which call
 * each other for nested values. The two halves form one format: a tag or number rule changed in
 * WriteValue needs the same change in Reader, or stored documents come back with other types.
 */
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
    /// <summary>
    /// Reads a document's stored or seed form. Text that is not JSON, a root that is not an object, a number beyond the double
    /// range or a typed value of the wrong form ends with invalid-argument naming <paramref name="documentPath"/> and the field.
    /// </summary>
    public static Dictionary<string, object?> ParseFields(string json, string? documentPath = null)
    {
        JsonDocument doc;
        // Parse also refuses JSON nested beyond its default 64 levels, which bounds the recursion
        // in Reader. The nesting that DocumentLimits allows stays below that: 20 maps each wrapped
        // in "$map" make 40 levels, and the root and a "$geo" object with its array bring it to
        // 43.
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex) { throw Malformed(documentPath, null, $"is not valid JSON ({ex.Message})"); }
        // The result holds only copied values and no JsonElement, so the document can be disposed
        // before the caller uses the fields.
        using (doc) return ParseFields(doc.RootElement, documentPath);
    }

    /// <inheritdoc cref="ParseFields(string, string?)"/>
    public static Dictionary<string, object?> ParseFields(JsonElement element, string? documentPath = null)
    {
        // Without this check a list at the root would fail in the cast below with an
        // InvalidCastException instead of invalid-argument.
        if (element.ValueKind != JsonValueKind.Object) throw Malformed(documentPath, null, "document fields must be a JSON object");
        return (Dictionary<string, object?>)new Reader(documentPath).Value(element, null)!;
    }

    /// <summary>One value in the form of <see cref="ParseFields(JsonElement, string?)"/>; a malformed one ends with invalid-argument.</summary>
    public static object? ParseValue(JsonElement element) => new Reader(null).Value(element, null);

    private static DatabaseException Malformed(string? documentPath, string? field, string why)
    {
        // Returns early because a pair of nulls would match the first arm below and name an empty
        // field. With both parts known the message reads: Users/u1, field "tags[2]": and then the
        // reason.
        if (documentPath is null && field is null) return DocumentValues.Invalid(why);
        var where = (documentPath, field) switch
        {
            (null, _) => $"field \"{field}\"",
            (_, null) => documentPath,
            _ => $"{documentPath}, field \"{field}\"",
        };
        return DocumentValues.Invalid($"{where}: {why}");
    }

    /// <summary>Walks one document, keeping the dotted path of the field being read ("visuals.tr-TR.image11", "tags[2]").</summary>
    private readonly struct Reader(string? documentPath)
    {
        /// <summary>
        /// A null field stands for the root, so top-level names start without a dot. Nested values
        /// extend the path on the way down, and a failure at any depth can name its exact place.
        /// </summary>
        public object? Value(JsonElement element, string? field)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Null: return null;
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
                case JsonValueKind.String: return Text(element, field);
                case JsonValueKind.Number:
                {
                    var raw = element.GetRawText();
                    // The spelling decides the type, not the value: 5 becomes a long, while 5.0
                    // and 1e3 become doubles. An integer too big for a long, such as
                    // 9223372036854775808, falls through to double and may lose digits.
                    bool integral = raw.IndexOfAny(['.', 'e', 'E']) < 0;
                    if (integral && element.TryGetInt64(out long l)) return l;
                    return Finite(element, out double d) ? d : throw Fail(field, $"the number {raw} lies beyond the double range");
                }
                case JsonValueKind.Array:
                {
                    var list = new List<object?>(element.GetArrayLength());
                    // The path is built before Add runs, so list.Count is still the index of the
                    // item being read: with two items already in, it gives "tags[2]".
                    foreach (var item in element.EnumerateArray()) list.Add(Value(item, $"{field}[{list.Count}]"));
                    return list;
                }
                case JsonValueKind.Object: return Object(element, field);
                default: throw Fail(field, $"unsupported JSON value {element.ValueKind}");
            }
        }

        private object? Object(JsonElement element, string? field)
        {
            var list = element.EnumerateObject().ToList();
            // Only an object with exactly one key can be a typed value; {"$geo": [1, 2], "x": 1}
            // is read as a plain map with two keys.
            if (list.Count == 1 && list[0].Name.StartsWith('$'))
            {
                var value = list[0].Value;
                switch (list[0].Name)
                {
                    case "$timestamp":
                    {
                        var text = TaggedText(value, field, "$timestamp", "a date as text");
                        // Text without an offset counts as UTC, so the result does not depend on
                        // the time zone of the machine.
                        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var instant)
                            ? Timestamp.FromDateTimeOffset(instant)
                            : throw Fail(field, $"$timestamp \"{text}\" is not a date");
                    }
                    case "$geo":
                    {
                        // The kind is tested first because GetArrayLength and EnumerateArray throw
                        // on anything but an array.
                        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2
                            || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                            throw Fail(field, $"$geo needs [latitude, longitude] as two numbers, not {value.GetRawText()}");
                        // NaN can mark an overflow here because no JSON number parses to NaN.
                        var pair = value.EnumerateArray().Select(v => Finite(v, out var d) ? d : double.NaN).ToArray();
                        if (pair.Any(double.IsNaN)) throw Fail(field, $"$geo {value.GetRawText()} lies beyond the double range");
                        return new GeoPoint(pair[0], pair[1]);
                    }
                    case "$bytes":
                    {
                        var text = TaggedText(value, field, "$bytes", "base-64 text");
                        try { return Convert.FromBase64String(text); }
                        catch (FormatException) { throw Fail(field, "$bytes is not base-64 text"); }
                    }
                    case "$double":
                        // The text form carries what a JSON number cannot: "NaN", "Infinity" and
                        // "-Infinity". That is why the parsed value is not tested with Finite.
                        if (value.ValueKind == JsonValueKind.String)
                        {
                            var text = Text(value, field);
                            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
                                ? parsed
                                : throw Fail(field, $"$double \"{text}\" is not a number");
                        }
                        if (value.ValueKind != JsonValueKind.Number) throw Fail(field, $"$double needs a number, not {Kind(value)}");
                        return Finite(value, out var d) ? d : throw Fail(field, $"$double {value.GetRawText()} lies beyond the double range");
                    case "$ref": return new ReferenceValue(TaggedText(value, field, "$ref", "a document path as text"));
                    case "$map":
                        if (value.ValueKind != JsonValueKind.Object) throw Fail(field, $"$map needs an object, not {Kind(value)}");
                        // Calls Map and not Object, so the inner key is not taken for a tag again:
                        // {"$map": {"$geo": 1}} gives a map whose key "$geo" holds the long 1.
                        // Values inside still go through Value, where tags count as usual.
                        return Map(value.EnumerateObject().ToList(), field);
                }
            }
            // A single '$' key that matches no tag above also lands here and stays an ordinary
            // field name.
            return Map(list, field);
        }

        private Dictionary<string, object?> Map(List<JsonProperty> properties, string? field)
        {
            // Keys that differ only in case stay separate fields. When a key occurs twice, the
            // assignment below keeps the last value.
            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var property in properties)
            {
                string name;
                try { name = property.Name; }
                catch (InvalidOperationException) { throw Fail(field, "a key is not valid UTF-16 text"); }
                map[name] = Value(property.Value, field is null ? name : $"{field}.{name}");
            }
            return map;
        }

        private string TaggedText(JsonElement value, string? field, string tag, string needs) =>
            value.ValueKind == JsonValueKind.String ? Text(value, field) : throw Fail(field, $"{tag} needs {needs}, not {Kind(value)}");

        /// <summary>
        /// Callers must have checked that the element is a string: GetString throws the same
        /// exception type for other kinds, which would then be reported as bad UTF-16.
        /// </summary>
        private string Text(JsonElement element, string? field)
        {
            try { return element.GetString()!; }
            catch (InvalidOperationException) { throw Fail(field, "the text is not valid UTF-16"); }
        }

        // A JSON number is never infinite in the stored form (those are $double text), so one that overflows is refused.
        private static bool Finite(JsonElement number, out double value) => number.TryGetDouble(out value) && double.IsFinite(value);

        private static string Kind(JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.String => "text",
            JsonValueKind.Number => "a number",
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            JsonValueKind.Null => "null",
            _ => "a boolean",
        };

        private DatabaseException Fail(string? field, string why) => Malformed(documentPath, field, why);
    }

    public static string Serialize(IReadOnlyDictionary<string, object?> fields)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream, so this block has to end before
        // the stream is read.
        using (var writer = new Utf8JsonWriter(stream))
            WriteMap(writer, fields);
        // GetBuffer returns the whole backing array, which can be longer than the content; the
        // length cuts off the unused tail.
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
                // Utf8JsonWriter refuses non-finite numbers, so these go out as text, which the
                // "$double" branch of the reader parses.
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
            // The text must be one that the "$timestamp" branch of the reader can parse, or the
            // document no longer reads back.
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
                // Mirrors the one-key test in Reader.Object: {"$geo": 1} as a plain map is written
                // as {"$map": {"$geo": 1}}, while a map with two keys needs no wrapper. Testing
                // the count first keeps First away from an empty map.
                if (map.Count == 1 && map.Keys.First().StartsWith('$'))
                    WriteTagged(writer, "$map", w => WriteMap(w, map));
                else
                    WriteMap(writer, map);
                break;
            // Matching is by exact runtime type, so an int or a List<string> ends here too; values
            // must already be long, double, List<object?> and so on.
            default: throw new InvalidOperationException($"Not a stored value: {value.GetType().Name}");
        }
    }

    /// <summary>
    /// Adds no "$map" wrapper itself; WriteValue decides on that for nested maps, and the wrapper's
    /// body comes back here to write the inner map.
    /// </summary>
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

    /// <summary>
    /// The body must write exactly one value, because it fills the place after the property name.
    /// </summary>
    private static void WriteTagged(Utf8JsonWriter writer, string tag, Action<Utf8JsonWriter> body)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(tag);
        body(writer);
        writer.WriteEndObject();
    }
}
