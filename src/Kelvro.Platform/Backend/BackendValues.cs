/*
 * Reads and builds field values in the shapes the store holds. The readers check for null fields,
 * a missing name and the wrong type in one expression, so callers can chain them without guards.
 */
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Backend;

/// <summary>Tolerant reads of stored field values: a missing or mistyped field gives the fallback.</summary>
internal static class BackendValues
{
    public static string Text(IReadOnlyDictionary<string, object?>? fields, string name) =>
        fields is not null && fields.TryGetValue(name, out var v) && v is string s ? s : "";

    /// <summary>
    /// A double is cut toward zero, so 2.9 reads as 2; other types, an int among them, give the
    /// fallback.
    /// </summary>
    public static long Integer(IReadOnlyDictionary<string, object?>? fields, string name, long fallback = 0) =>
        fields is not null && fields.TryGetValue(name, out var v) ? v switch { long l => l, double d => (long)d, _ => fallback } : fallback;

    public static bool Flag(IReadOnlyDictionary<string, object?>? fields, string name) =>
        fields is not null && fields.TryGetValue(name, out var v) && v is true;

    public static IReadOnlyDictionary<string, object?>? Map(IReadOnlyDictionary<string, object?>? fields, string name) =>
        fields is not null && fields.TryGetValue(name, out var v) ? v as IReadOnlyDictionary<string, object?> : null;

    /// <summary>
    /// Hands out the stored list itself, not a copy.
    /// </summary>
    public static IReadOnlyList<object?> List(IReadOnlyDictionary<string, object?>? fields, string name) =>
        fields is not null && fields.TryGetValue(name, out var v) && v is List<object?> list ? list : [];

    public static DateTime? Time(IReadOnlyDictionary<string, object?>? fields, string name) =>
        fields is not null && fields.TryGetValue(name, out var v) && v is Timestamp t ? t.ToDateTime() : null;

    /// <summary>
    /// Reads the nested map that Coins builds; without that map, Integer gets null fields and
    /// answers 0.
    /// </summary>
    public static long ZebCount(IReadOnlyDictionary<string, object?>? fields, string name) => Integer(Map(fields, name), "zebCount");

    public static Dictionary<string, object?> Coins(long count) => new() { ["zebCount"] = count };
}
