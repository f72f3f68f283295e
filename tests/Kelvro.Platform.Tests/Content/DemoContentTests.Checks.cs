/*
 * Holds the rules and readers that the test methods of this class apply to the demo content.
 * CheckValue walks a document's fields and passes each tagged object to TypedValueError, while
 * CheckNode examines one scene node against the files on disk. Both append messages to a list
 * owned by the caller, so a single run reports all the problems they find. ReferencedKeys and
 * Strings gather texts for the tests to look up, and the small readers at the end turn files or
 * fields into plain values and throw on input they can't use.
 */
using System.Globalization;
using System.Text.Json;

namespace Kelvro.Platform.Tests.Content;

public sealed partial class DemoContentTests
{
    /// <summary>
    /// Document paths alternate collection and document id, so the number of segments must be even:
    /// "TimePortals/a" passes, and "TimePortals/a/gpsPoints" names a collection and fails. An empty
    /// segment from a double slash fails the pattern.
    /// </summary>
    private static bool IsDocumentPath(string path)
    {
        var segments = path.Split('/');
        return segments.Length >= 2 && segments.Length % 2 == 0 && segments.All(s => SegmentPattern().IsMatch(s) && s is not "." and not "..");
    }

    /// <summary>
    /// Expects a path relative to the package folder with forward slashes; the caller converts
    /// backslashes first. The extension is compared without regard to case, the folder name with
    /// it.
    /// </summary>
    private static bool IsPackageEntry(string path)
    {
        if (path is "package.json" or "scene.json") return true;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var folder = path.Contains('/') ? path[..path.IndexOf('/')] : "";
        return folder switch
        {
            "templates" => ext == ".json" && path.Count(c => c == '/') == 1,
            "models" => ext is ".glb" or ".gltf" or ".bin" or ".png" or ".jpg",
            "textures" => ext is ".png" or ".jpg",
            "audio" => ext is ".wav" or ".ogg" or ".mp3",
            _ => false,
        };
    }

    /// <summary>
    /// Recurses through arrays and objects and ignores plain scalars. The location grows with each
    /// property name but not with array positions, so an error inside an array names the array
    /// only.
    /// </summary>
    private void CheckValue(string where, JsonElement value, List<string> errors)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray()) CheckValue(where, item, errors);
                return;
            case JsonValueKind.Object:
                var properties = value.EnumerateObject().ToList();
                // An object whose single property starts with "$" is a typed value, not a map of
                // fields. With two or more properties it is walked as an ordinary object, whatever
                // their names.
                if (properties.Count == 1 && properties[0].Name.StartsWith('$'))
                {
                    var error = TypedValueError(properties[0].Name, properties[0].Value);
                    if (error is not null) errors.Add($"{where}: {error}");
                    // Of the typed values only $map can contain further ones, so it alone is
                    // descended into.
                    if (properties[0].Name == "$map") CheckValue(where, properties[0].Value, errors);
                    return;
                }
                foreach (var property in properties) CheckValue($"{where}.{property.Name}", property.Value, errors);
                return;
        }
    }

    /// <summary>
    /// Returns null for a well-formed value and otherwise the message to report. A tag without a
    /// case is itself an error, so a new typed value needs a case here before the seed can use it.
    /// </summary>
    private string? TypedValueError(string tag, JsonElement v)
    {
        switch (tag)
        {
            case "$timestamp":
                var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                // TryParse alone would accept a text without an offset and assume the machine's
                // time zone, hence this look at its end. In a text ending in "+03:00" the sixth
                // character from the end is the sign.
                var hasZone = text.EndsWith('Z') || text.Length > 6 && text[^6] is '+' or '-';
                return hasZone && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
                    ? null : $"$timestamp '{v}' is no instant with a zone";
            case "$geo":
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return "$geo needs [latitude, longitude]";
                var lat = v[0].GetDouble();
                var lon = v[1].GetDouble();
                // Latitude comes first. The limits are inclusive, and a swapped pair is caught
                // only when the longitude exceeds 90 in size.
                return Math.Abs(lat) <= 90 && Math.Abs(lon) <= 180 ? null : $"$geo [{lat}, {lon}] is off the Earth";
            case "$bytes":
                try { Convert.FromBase64String(v.GetString() ?? ""); return null; }
                catch (FormatException) { return "$bytes is not base64"; }
            case "$double":
                return v.ValueKind == JsonValueKind.Number ? null : "$double needs a number";
            case "$ref":
                var path = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                // The shape is tested before the lookup so that a malformed path and a missing
                // document give different messages.
                if (!IsDocumentPath(path)) return $"$ref '{path}' is no document path";
                return _content.Documents.ContainsKey(path) ? null : $"$ref '{path}' names no seeded document";
            case "$map":
                return v.ValueKind == JsonValueKind.Object ? null : "$map needs an object";
            default:
                return $"unknown typed value {tag}";
        }
    }

    /// <summary>
    /// Checks this node only; the caller supplies children as separate nodes. Here folder is the
    /// package's own folder, and stems holds the bare asset names of all packages.
    /// </summary>
    private static void CheckNode(string folder, string where, JsonElement node, HashSet<string> stems, List<string> errors)
    {
        var name = node.TryGetProperty("name", out var n) ? n.GetString() : null;
        // The error doesn't end the check, so the components of a node with a bad name are still
        // examined.
        if (string.IsNullOrEmpty(name) || name.Contains('/')) errors.Add($"{where}: a node without a usable name");
        var at = $"{where} node '{name}'";
        foreach (var field in new[] { "position", "rotation", "scale" })
            if (node.TryGetProperty(field, out var vec) && (vec.ValueKind != JsonValueKind.Array || vec.GetArrayLength() != 3))
                errors.Add($"{at}: \"{field}\" is not [x, y, z]");
        if (!node.TryGetProperty("components", out var components)) return;
        foreach (var c in components.EnumerateArray())
        {
            var kind = c.TryGetProperty("kind", out var k) ? k.GetString() : null;
            // The remaining rules make no sense for an unknown kind, so the check moves on to the
            // next component. A missing kind is null and lands here as well.
            if (!ComponentKinds.Contains(kind)) { errors.Add($"{at}: unknown component kind '{kind}'"); continue; }
            var primitive = DemoContentFiles.Text(c, "primitive");
            var model = DemoContentFiles.Text(c, "model");
            // The two null tests are equal when both names are missing or both are given, and
            // either case is an error.
            if (kind == "mesh" && (primitive is null) == (model is null)) errors.Add($"{at}: a mesh names exactly one of primitive and model");
            if (primitive is not null && !Primitives.Contains(primitive)) errors.Add($"{at}: unknown primitive '{primitive}'");
            if (model is not null && !File.Exists(Path.Combine(folder, model))) errors.Add($"{at}: model '{model}' is missing");
            if (c.TryGetProperty("material", out var material) && DemoContentFiles.Text(material, "texture") is { } texture
                && !File.Exists(Path.Combine(folder, texture)))
                errors.Add($"{at}: texture '{texture}' is missing");
            if (kind == "audio")
            {
                var clip = DemoContentFiles.Text(c, "clip") ?? "";
                // A clip starting with "audio/" is a file of this package, while a bare name such
                // as "popupOpen" may come from any package. Models and textures are looked up in
                // this package only.
                var found = clip.StartsWith("audio/", StringComparison.Ordinal) ? File.Exists(Path.Combine(folder, clip)) : stems.Contains(clip);
                if (!found) errors.Add($"{at}: audio clip '{clip}' is missing");
            }
        }
    }

    /// <summary>String-table keys that the seed documents name.</summary>
    private IEnumerable<string> ReferencedKeys()
    {
        // The same key may be yielded many times, so the caller removes repeats. Only top-level
        // string fields ending in "Key" are picked up by name; the other keys are derived from the
        // document's id or read from known fields.
        foreach (var (path, fields) in _content.Documents)
        {
            foreach (var property in fields.EnumerateObject())
                if (property.Name.EndsWith("Key", StringComparison.Ordinal) && property.Value.ValueKind == JsonValueKind.String)
                    yield return property.Value.GetString()!;
            var id = DemoContentFiles.Id(path);
            var collection = path[..path.LastIndexOf('/')];
            if (collection == "TimePortals") { yield return id + "_Name"; yield return id + "_ShortDescription"; }
            // The key comes from the id alone: "TimePortals/a/infoPoints/gate" asks for
            // "gate_Description", whichever portal it belongs to.
            if (collection.EndsWith("/infoPoints", StringComparison.Ordinal)) yield return id + "_Description";
            if (collection == "TimePortalTypes") yield return DemoContentFiles.Text(fields, "timePortalTypeName")!;
            if (collection == "Characters") { yield return id + "_Name"; yield return id + "_Date"; yield return id + "_About"; }
            if (path == "AppSettings/AppFeedbackCategories")
                foreach (var key in fields.GetProperty("Categories").EnumerateArray()) yield return key.GetString()!;
            // Outer white space is trimmed before the lookup, so a padded description still
            // matches its table key.
            if (collection == "Events") yield return DemoContentFiles.Text(fields, "description")!.Trim();
            if (collection.EndsWith("/Locations", StringComparison.Ordinal))
            {
                yield return DemoContentFiles.Text(fields, "name")!;
                yield return DemoContentFiles.Text(fields, "address")!;
            }
            // A reward without a description, or with an empty one, needs no table entry and is
            // passed over.
            if (collection == "AppSettings/AttendanceSystem/AttendanceStatistic"
                && DemoContentFiles.Text(fields.GetProperty("reward"), "description") is { Length: > 0 } reward)
                yield return reward;
        }
    }

    /// <summary>
    /// Flattens a JSON value to the strings at any depth. Property names are left out, and numbers,
    /// booleans and nulls contribute nothing.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => [value.GetString()!],
        JsonValueKind.Array => value.EnumerateArray().SelectMany(Strings),
        JsonValueKind.Object => value.EnumerateObject().SelectMany(p => Strings(p.Value)),
        _ => [],
    };

    private static JsonElement ReadJson(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // The clone outlives doc, which is disposed on return.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// A PNG starts with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte type,
    /// so the width lies at offset 16 and the height at 20. Both are big-endian: the bytes 0, 0, 2,
    /// 0 mean 512.
    /// </summary>
    private static (int Width, int Height) PngSize(string path)
    {
        var head = File.ReadAllBytes(path).Take(24).ToArray();
        if (head.Length < 24 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G') throw new InvalidDataException(path + " is no PNG");
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)),
                System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    /// <summary>
    /// The field must be a $timestamp object. Placeholder dates are already resolved when the
    /// documents are loaded, so the text can be parsed directly.
    /// </summary>
    private static DateTimeOffset Time(JsonElement fields, string name) =>
        DateTimeOffset.Parse(fields.GetProperty(name).GetProperty("$timestamp").GetString()!, CultureInfo.InvariantCulture);
}
