using System.Collections;

namespace Kelvro.Platform.Database;

/// <summary>
/// The stored form of field values and their order. Stored values are: null, bool, long, double, string,
/// <see cref="Timestamp"/>, <see cref="GeoPoint"/>, byte[], <see cref="ReferenceValue"/>, List&lt;object?&gt; and
/// Dictionary&lt;string, object?&gt;. Stored values are never changed after a write; copies are made instead.
/// </summary>
public static class DocumentValues
{
    /// <summary>
    /// Turns a caller's value (numbers of any width, dates, records, collections) into its stored form. Maps, lists
    /// and records nested deeper than <see cref="DocumentLimits.MaxDepth"/> (a value that holds itself, too) are refused.
    /// </summary>
    public static object? Normalize(object? value) => Normalize(value, 0);

    /// <summary><paramref name="level"/> counts the maps, lists and records around <paramref name="value"/>.</summary>
    internal static object? Normalize(object? value, int level) => value switch
    {
        null => null,
        bool or long or double or string or Timestamp or GeoPoint or ReferenceValue => value,
        int i => (long)i,
        short s => (long)s,
        sbyte sb => (long)sb,
        byte b => (long)b,
        ushort us => (long)us,
        uint ui => (long)ui,
        ulong ul => ul <= long.MaxValue ? (long)ul : throw Invalid("an unsigned value above the 64-bit integer range"),
        float f => (double)f,
        decimal m => (double)m,
        char c => c.ToString(),
        DateTime dt => Timestamp.FromDateTime(dt),
        DateTimeOffset dto => Timestamp.FromDateTimeOffset(dto),
        byte[] bytes => bytes.ToArray(),
        DocumentReference reference => new ReferenceValue(reference.Path),
        Enum e => Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture),
        IDictionary dictionary => NormalizeMap(dictionary, Deeper(level)),
        IEnumerable sequence => NormalizeList(sequence, Deeper(level)),
        _ => RecordMapper.ToFields(value, Deeper(level)),
    };

    private static int Deeper(int level) => level <= DocumentLimits.MaxDepth ? level + 1 : throw Invalid(DocumentLimits.TooDeep);

    internal static Dictionary<string, object?> NormalizeFields(object data)
    {
        var normalized = Normalize(data);
        return normalized as Dictionary<string, object?>
            ?? throw Invalid($"a document's data must be a map or a record, not {data.GetType().Name}");
    }

    private static Dictionary<string, object?> NormalizeMap(IDictionary dictionary, int level)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in dictionary)
        {
            if (entry.Key is not string key) throw Invalid("map keys must be text");
            map[key] = Normalize(entry.Value, level);
        }
        return map;
    }

    private static List<object?> NormalizeList(IEnumerable sequence, int level)
    {
        var list = new List<object?>();
        foreach (var item in sequence) list.Add(Normalize(item, level));
        return list;
    }

    public static DocumentValueKind KindOf(object? stored) => stored switch
    {
        null => DocumentValueKind.Null,
        bool => DocumentValueKind.Boolean,
        long => DocumentValueKind.Integer,
        double => DocumentValueKind.Double,
        Timestamp => DocumentValueKind.Timestamp,
        string => DocumentValueKind.String,
        byte[] => DocumentValueKind.Bytes,
        ReferenceValue => DocumentValueKind.Reference,
        GeoPoint => DocumentValueKind.GeoPoint,
        List<object?> => DocumentValueKind.List,
        Dictionary<string, object?> => DocumentValueKind.Map,
        _ => throw new InvalidOperationException($"Not a stored value: {stored.GetType().Name}"),
    };

    /// <summary>Values of different kinds sort by kind (integers and doubles share one, compared by value).</summary>
    internal static int KindRank(object? stored)
    {
        var kind = KindOf(stored);
        return kind == DocumentValueKind.Double ? (int)DocumentValueKind.Integer : (int)kind;
    }

    /// <summary>Total order of stored values: by kind, then by value; texts compare ordinally; NaN sorts before every number.</summary>
    public static int Compare(object? a, object? b)
    {
        int ra = KindRank(a), rb = KindRank(b);
        if (ra != rb) return ra.CompareTo(rb);
        switch (a)
        {
            case null: return 0;
            case bool ba: return ba.CompareTo((bool)b!);
            case long or double: return CompareNumbers(a, b!);
            case Timestamp ta: return ta.CompareTo((Timestamp)b!);
            case string sa: return string.CompareOrdinal(sa, (string)b!);
            case byte[] ya: return ya.AsSpan().SequenceCompareTo((byte[])b!);
            case ReferenceValue pa: return string.CompareOrdinal(pa.Path, ((ReferenceValue)b!).Path);
            case GeoPoint ga:
            {
                var gb = (GeoPoint)b!;
                int c = ga.Latitude.CompareTo(gb.Latitude);
                return c != 0 ? c : ga.Longitude.CompareTo(gb.Longitude);
            }
            case List<object?> la:
            {
                var lb = (List<object?>)b!;
                for (int i = 0; i < Math.Min(la.Count, lb.Count); i++)
                {
                    int c = Compare(la[i], lb[i]);
                    if (c != 0) return c;
                }
                return la.Count.CompareTo(lb.Count);
            }
            default:
            {
                var ma = (Dictionary<string, object?>)a;
                var mb = (Dictionary<string, object?>)b!;
                var ka = ma.Keys.Order(StringComparer.Ordinal).ToArray();
                var kb = mb.Keys.Order(StringComparer.Ordinal).ToArray();
                for (int i = 0; i < Math.Min(ka.Length, kb.Length); i++)
                {
                    int c = string.CompareOrdinal(ka[i], kb[i]);
                    if (c != 0) return c;
                    c = Compare(ma[ka[i]], mb[kb[i]]);
                    if (c != 0) return c;
                }
                return ka.Length.CompareTo(kb.Length);
            }
        }
    }

    /// <summary>Query equality: the same kind and value; 5 and 5.0 are equal; NaN equals nothing.</summary>
    public static bool ValueEquals(object? a, object? b)
    {
        if (a is double da && double.IsNaN(da) || b is double db && double.IsNaN(db)) return false;
        return KindRank(a) == KindRank(b) && Compare(a, b) == 0;
    }

    private static int CompareNumbers(object a, object b)
    {
        if (a is long la && b is long lb) return la.CompareTo(lb);
        double da = a is long l1 ? l1 : (double)a;
        double db = b is long l2 ? l2 : (double)b;
        if (double.IsNaN(da)) return double.IsNaN(db) ? 0 : -1;
        if (double.IsNaN(db)) return 1;
        int c = da.CompareTo(db);
        if (c != 0) return c;
        // Equal as doubles: compare exactly when one side is a long beyond double precision.
        if (a is long x && db >= -9.2233720368547758E18 && db < 9.2233720368547758E18) return x.CompareTo((long)db);
        if (b is long y && da >= -9.2233720368547758E18 && da < 9.2233720368547758E18) return ((long)da).CompareTo(y);
        return 0;
    }

    /// <summary>A hashable key equal for values that compare equal, or null for values equality indexes do not hold (lists, maps, NaN).</summary>
    internal static object? IndexKey(object? stored) => stored switch
    {
        null => NullKey.Instance,
        double d when double.IsNaN(d) => null,
        double d when d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18 => (long)d,
        double d => d,
        byte[] bytes => new BytesKey(Convert.ToBase64String(bytes)),
        List<object?> or Dictionary<string, object?> => null,
        _ => stored,
    };

    private sealed record BytesKey(string Base64);

    private sealed class NullKey
    {
        public static readonly NullKey Instance = new();
    }

    internal static DatabaseException Invalid(string message) => new(DatabaseErrorCode.InvalidArgument, message);
}
