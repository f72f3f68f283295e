/*
 * Builds a collection query step by step and runs it once or as a listener. Each builder method
 * copies the immutable shape with one filter, order or limit changed and passes it to With, so a
 * query can be shared and branched freely. Bad input that the builders detect is carried along as
 * an error message, which reading and listening hand to the database layer. Both turn stored
 * documents into snapshots through ToSnapshot.
 */
namespace Kelvro.Platform.Database;

/// <summary>
/// An immutable query over one collection; each method answers a new query. Values are checked when the query runs:
/// one that cannot be stored makes the query's operations end with invalid-argument.
/// </summary>
public class Query
{
    private readonly QueryShape _shape;
    /// <summary>
    /// Null while no problem has been found; otherwise the message of the first one.
    /// </summary>
    private readonly string? _error;

    internal Query(DocumentDatabase database, QueryShape shape, string? error)
    {
        Database = database;
        _shape = shape;
        // The path is validated only when no earlier error exists, so that error is kept.
        _error = error ?? DocumentPath.Validate(shape.CollectionPath, document: false);
    }

    public DocumentDatabase Database { get; }

    internal QueryShape Shape => _shape;

    public Query WhereEqualTo(string field, object? value) => Where(field, FilterOperator.EqualTo, value);

    public Query WhereLessThan(string field, object? value) => Where(field, FilterOperator.LessThan, value);

    public Query WhereLessThanOrEqualTo(string field, object? value) => Where(field, FilterOperator.LessThanOrEqualTo, value);

    public Query WhereGreaterThan(string field, object? value) => Where(field, FilterOperator.GreaterThan, value);

    public Query WhereGreaterThanOrEqualTo(string field, object? value) => Where(field, FilterOperator.GreaterThanOrEqualTo, value);

    /// <summary>Documents whose field equals any of <paramref name="values"/>.</summary>
    public Query WhereIn(string field, IEnumerable<object?> values) => Where(field, FilterOperator.In, values.ToList());

    /// <summary>
    /// Orders are appended, so call order is sort priority:
    /// OrderByDescending("score").OrderBy("name") compares names only among equal scores.
    /// </summary>
    public Query OrderBy(string field) => With(_shape with { Orders = [.. _shape.Orders, new QueryOrder(field, false)] }, null);

    public Query OrderByDescending(string field) => With(_shape with { Orders = [.. _shape.Orders, new QueryOrder(field, true)] }, null);

    /// <summary>
    /// Zero is accepted; a later call replaces the earlier limit.
    /// </summary>
    public Query Limit(int count) =>
        With(_shape with { Limit = count }, count < 0 ? "a limit cannot be negative" : null);

    public Task<QuerySnapshot> GetSnapshotAsync(CancellationToken cancellationToken = default) =>
        Database.Answer(_shape.CollectionPath, async ct =>
        {
            // Runs inside the delegate, ahead of the provider, so a query with an error never
            // reaches it.
            Check();
            var documents = await Database.Provider.QueryAsync(Database.Caller, _shape, ct).ConfigureAwait(false);
            return ToSnapshot(documents);
        }, cancellationToken);

    /// <summary>Calls <paramref name="onNext"/> on the main thread with the current results, then after every committed change to them, in commit order.</summary>
    public ListenerRegistration Listen(Action<QuerySnapshot> onNext, Action<DatabaseException>? onError = null) =>
        Database.Listen<IReadOnlyList<StoredDocument>, QuerySnapshot>(_shape.ToString(), _error,
            (next, fail) => Database.Provider.ListenQuery(Database.Caller, _shape, next, fail), ToSnapshot, onNext, onError);

    public override string ToString() => _shape.ToString();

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
            // Only DatabaseException becomes a carried error; any other exception leaves the
            // builder call at once.
            try { stored = DocumentValues.Normalize(value); }
            catch (DatabaseException ex) { error = ex.Message; }
        }
        // After a failure the filter is still added, with a null value, so this shape is
        // meaningful only together with its error.
        return With(_shape with { Filters = [.. _shape.Filters, new QueryFilter(field, op, stored)] }, error);
    }

    /// <summary>
    /// The older error wins: Limit(-1) followed by a filter on a bad field still reports the limit.
    /// </summary>
    private Query With(QueryShape shape, string? error) => new(Database, shape, _error ?? error);
}
