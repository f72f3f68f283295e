namespace Kelvro.Platform.Database;

/// <summary>
/// A query as providers receive it: every filter must hold; results sort by the orders and then by document id;
/// a document without an ordered field is left out. With no order, results are in ascending document id.
/// </summary>
public sealed record QueryShape(string CollectionPath, IReadOnlyList<QueryFilter> Filters, IReadOnlyList<QueryOrder> Orders, int? Limit)
{
    public static QueryShape All(string collectionPath) => new(collectionPath, [], [], null);

    public override string ToString()
    {
        var parts = new List<string> { CollectionPath };
        parts.AddRange(Filters.Select(f => $"where {f.Field} {f.Operator} {Format(f.Value)}"));
        parts.AddRange(Orders.Select(o => $"order by {o.Field}{(o.Descending ? " desc" : string.Empty)}"));
        if (Limit is int limit) parts.Add($"limit {limit}");
        return string.Join(' ', parts);
    }

    private static string Format(object? value) => value switch
    {
        null => "null",
        List<object?> list => "[" + string.Join(", ", list.Select(Format)) + "]",
        _ => value.ToString() ?? string.Empty,
    };
}
