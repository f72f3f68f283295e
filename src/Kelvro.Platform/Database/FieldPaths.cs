/*
 * Reads, writes and merges values in nested field maps, where each dot in a path steps one map
 * deeper. The other methods do not call Validate; they look up an empty part as an empty key.
 * TryGet copies nothing, while Set changes the top map it is given and copies the maps below it.
 */
namespace Kelvro.Platform.Database;

/// <summary>Reads and writes dotted field paths ("referral.referralId") inside a document's field maps.</summary>
internal static class FieldPaths
{
    /// <summary>
    /// Returns the complaint, or null when the path is usable. "a..b" splits into "a", "" and "b"
    /// and is refused, as are ".a" and "a.".
    /// </summary>
    public static string? Validate(string? field)
    {
        if (string.IsNullOrEmpty(field)) return "the field path is empty";
        foreach (var part in field.Split('.'))
            if (part.Length == 0) return $"'{field}' has an empty part";
        return null;
    }

    public static bool TryGet(IReadOnlyDictionary<string, object?> fields, string path, out object? value)
    {
        if (!path.Contains('.')) return fields.TryGetValue(path, out value);
        value = null;
        IReadOnlyDictionary<string, object?> current = fields;
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            var key = dot < 0 ? path[start..] : path[start..dot];
            if (!current.TryGetValue(key, out var next)) return false;
            if (dot < 0)
            {
                value = next;
                return true;
            }
            // A path that goes on through a null, a list or a number counts as absent.
            if (next is not Dictionary<string, object?> map) return false;
            current = map;
            start = dot + 1;
        }
    }

    /// <summary>Sets <paramref name="path"/> in <paramref name="fields"/>, copying every map on the way so shared maps are never changed.</summary>
    public static void Set(Dictionary<string, object?> fields, string path, object? value)
    {
        var parts = path.Split('.');
        var current = fields;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            // A missing step, or one that holds no map, becomes an empty map: setting "a.b" on {a:
            // 5} drops the 5 and leaves {a: {b: value}}.
            var copy = current.TryGetValue(parts[i], out var next) && next is Dictionary<string, object?> map
                ? new Dictionary<string, object?>(map, StringComparer.Ordinal)
                : new Dictionary<string, object?>(StringComparer.Ordinal);
            current[parts[i]] = copy;
            current = copy;
        }
        current[parts[^1]] = value;
    }

    /// <summary>Merge of a set with merge: maps merge field by field, every other value replaces.</summary>
    public static Dictionary<string, object?> Merge(IReadOnlyDictionary<string, object?> target, IReadOnlyDictionary<string, object?> source)
    {
        var result = new Dictionary<string, object?>(target, StringComparer.Ordinal);
        foreach (var (key, value) in source)
        {
            // {a: {x: 1}} merged with {a: {y: 2}} gives {a: {x: 1, y: 2}}; a null in the source
            // replaces the whole map.
            if (value is Dictionary<string, object?> sourceMap && result.TryGetValue(key, out var existing) &&
                existing is Dictionary<string, object?> targetMap)
                result[key] = Merge(targetMap, sourceMap);
            else
                result[key] = value;
        }
        return result;
    }
}
