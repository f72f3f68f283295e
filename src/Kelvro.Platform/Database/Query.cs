namespace Kelvro.Platform.Database;

/// <summary>
/// An immutable query over one collection; each method answers a new query. Values are checked when the query runs:
/// one that cannot be stored makes the query's operations end with invalid-argument.
/// </summary>
public class Query
{
    private readonly QuerySpec _spec;
    private readonly string? _error;

    internal Query(DocumentDatabase database, QuerySpec spec, string? error)
    {
        Database = database;
        _spec = spec;
        _error = error ?? DocumentPath.Validate(spec.CollectionPath, document: false);
    }

    public DocumentDatabase Database { get; }

    internal QuerySpec Spec => _spec;

    public Query WhereEqualTo(string field, object? value) => Where(field, FilterOperator.EqualTo, value);

    public Query WhereLessThan(string field, object? value) => Where(field, FilterOperator.LessThan, value);

    public Query WhereLessThanOrEqualTo(string field, object? value) => Where(field, FilterOperator.LessThanOrEqualTo, value);

    public Query WhereGreaterThan(string field, object? value) => Where(field, FilterOperator.GreaterThan, value);

    public Query WhereGreaterThanOrEqualTo(string field, object? value) => Where(field, FilterOperator.GreaterThanOrEqualTo, value);

    /// <summary>Documents whose field equals any of <paramref name="values"/>.</summary>
    public Query WhereIn(string field, IEnumerable<object?> values) => Where(field, FilterOperator.In, values.ToList());

    public Query OrderBy(string field) => With(_spec with { Orders = [.. _spec.Orders, new QueryOrder(field, false)] }, null);

    public Query OrderByDescending(string field) => With(_spec with { Orders = [.. _spec.Orders, new QueryOrder(field, true)] }, null);

    public Query Limit(int count) =>
        With(_spec with { Limit = count }, count < 0 ? "a limit cannot be negative" : null);

    public Task<QuerySnapshot> GetSnapshotAsync(CancellationToken cancellationToken = default) =>
        Database.Answer(_spec.CollectionPath, async ct =>
        {
            Check();
            var documents = await Database.Provider.QueryAsync(Database.Caller, _spec, ct).ConfigureAwait(false);
            return ToSnapshot(documents);
        }, cancellationToken);

    /// <summary>Calls <paramref name="onNext"/> on the main thread with the current results, then after every committed change to them, in commit order.</summary>
    public ListenerRegistration Listen(Action<QuerySnapshot> onNext, Action<DatabaseException>? onError = null) =>
        Database.Listen<IReadOnlyList<StoredDocument>, QuerySnapshot>(_spec.ToString(), _error,
            (next, fail) => Database.Provider.ListenQuery(Database.Caller, _spec, next, fail), ToSnapshot, onNext, onError);

    public override string ToString() => _spec.ToString();

    private QuerySnapshot ToSnapshot(IReadOnlyList<StoredDocument> documents) =>
        new(this, documents.Select(d => new DocumentSnapshot(Database.Document(d.Path), d)).ToList());

    private void Check()
    {
        if (_error is not null) throw DocumentValues.Invalid(_error);
    }

    private Query Where(string field, FilterOperator op, object? value)
    {
        string? error = FieldPaths.Validate(field);
        object? stored = null;
        if (error is null)
        {
            try { stored = DocumentValues.Normalize(value); }
            catch (DatabaseException ex) { error = ex.Message; }
        }
        return With(_spec with { Filters = [.. _spec.Filters, new QueryFilter(field, op, stored)] }, error);
    }

    private Query With(QuerySpec spec, string? error) => new(Database, spec, _error ?? error);
}
