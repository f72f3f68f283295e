namespace Kelvro.Platform.Database;

/// <summary>A document as read at one moment: its id, whether it exists, and its fields.</summary>
public sealed class DocumentSnapshot
{
    private static readonly IReadOnlyDictionary<string, object?> NoFields = new Dictionary<string, object?>();
    private readonly IReadOnlyDictionary<string, object?> _fields;

    internal DocumentSnapshot(DocumentReference reference, StoredDocument? stored)
    {
        Reference = reference;
        Exists = stored is not null;
        Version = stored?.Version ?? 0;
        _fields = stored?.Fields ?? NoFields;
    }

    public DocumentReference Reference { get; }

    public string Id => Reference.Id;

    public bool Exists { get; }

    internal long Version { get; }

    /// <summary>True when the (dotted) field is present, whatever its value, null included.</summary>
    public bool ContainsField(string field) => FieldPaths.TryGet(_fields, field, out _);

    /// <summary>The field converted to <typeparamref name="T"/>. Throws <see cref="DatabaseException"/> (not-found or invalid-argument) when absent or of another kind.</summary>
    public T GetValue<T>(string field)
    {
        if (!FieldPaths.TryGet(_fields, field, out var stored))
            throw new DatabaseException(DatabaseErrorCode.NotFound, $"{Reference.Path} has no field '{field}'");
        return (T)RecordMapper.ConvertValue(stored, typeof(T), Reference.Database)!;
    }

    public bool TryGetValue<T>(string field, out T value)
    {
        value = default!;
        if (!FieldPaths.TryGet(_fields, field, out var stored)) return false;
        try
        {
            value = (T)RecordMapper.ConvertValue(stored, typeof(T), Reference.Database)!;
            return true;
        }
        catch (DatabaseException) { return false; }
    }

    /// <summary>The kind of the field's value, or null when the field is absent.</summary>
    public DocumentValueKind? GetValueKind(string field) =>
        FieldPaths.TryGet(_fields, field, out var stored) ? DocumentValues.KindOf(stored) : null;

    /// <summary>Every field as plain values (long, double, string, bool, Timestamp, GeoPoint, byte[], DocumentReference, lists, maps); empty when absent.</summary>
    public Dictionary<string, object?> ToDictionary() =>
        (Dictionary<string, object?>)RecordMapper.ToPlain(new Dictionary<string, object?>(_fields), Reference.Database)!;

    /// <summary>The document as a record matched by field name; default (null) when the document does not exist.</summary>
    public T? ConvertTo<T>() => Exists ? RecordMapper.FromFields<T>(_fields, Reference.Database) : default;

    public override string ToString() => Exists ? $"{Reference.Path} {DocumentJson.Serialize(_fields)}" : $"{Reference.Path} (absent)";
}
