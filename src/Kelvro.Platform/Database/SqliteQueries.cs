using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Kelvro.Platform.Database;

/// <summary>
/// Runs queries in SQLite. Equality filters on plain values (null, booleans, numbers, texts) and one numeric order
/// are served by partial expression indexes made on the first query of their shape: (collection, each equality
/// field, the order field, id) over the documents naming the first of those fields. An ordered, limited query reads the index in order and stops at the limit; other queries read
/// the rows the equality index finds, or the whole collection, and <see cref="QueryEngine"/> finishes them. Every
/// row read is checked against every filter again, so the SQL only has to find a superset. One instance per
/// connection, used by one thread at a time: the worker's makes the indexes and records them in
/// <paramref name="indexes"/>; a reader's only uses the indexes recorded there.
/// </summary>
internal sealed partial class SqliteQueries(SqliteConnection connection, ParsedDocuments parsed, Func<string, List<StoredDocument>> readCollection,
    ConcurrentDictionary<string, bool> indexes, bool makesIndexes) : IDisposable
{
    /// <summary>The largest limit a reader answers on its caller's thread; larger pages are the worker's.</summary>
    public const int ReaderLimit = 200;

    private readonly Dictionary<string, Plan?> _plans = new(StringComparer.Ordinal);

    // Whether a shape's equality values have rows the order index cannot place, known until the next change.
    private readonly Dictionary<(Plan, string, string), bool> _unplaced = new();

    /// <summary>A prepared query of one shape: its rows, and for an ordered one a probe for rows the order index cannot place.</summary>
    private sealed class Plan(SqliteCommand rows, SqliteCommand? unplaced, int[] filters, string? order)
    {
        public SqliteCommand Rows { get; } = rows;
        public SqliteCommand? Unplaced { get; } = unplaced;
        public int[] Filters { get; } = filters;
        /// <summary>The field an ordered plan's index orders by; null for an equality plan.</summary>
        public string? Order { get; } = order;

        public bool Ordered => Order is not null;
    }

    public SqliteTransaction? Transaction { get; set; }

    public List<StoredDocument> Run(QueryShape query)
    {
        var plan = PlanFor(query);
        if (plan is not null)
        {
            try
            {
                var answer = plan.Ordered ? RunOrdered(plan, query) : QueryEngine.Run(Rows(plan, plan.Rows, query), query);
                if (answer is not null) return answer;
            }
            catch (SqliteException ex) when (ex.Message.Contains("JSON", StringComparison.OrdinalIgnoreCase))
            {
                // Text another program stored that is not JSON: the plain read below names the document.
            }
        }
        return QueryEngine.Run(readCollection(query.CollectionPath), query);
    }

    /// <summary>
    /// The answer of an ordered, limited query whose every filter its index serves, read from that index; null when
    /// the index is not made yet, the page is larger than <see cref="ReaderLimit"/>, or the rows need the exact path.
    /// </summary>
    public List<StoredDocument>? TryRunNarrow(QueryShape query)
    {
        if (query.Limit is not (>= 0 and <= ReaderLimit) || query.Orders.Count != 1) return null;
        try
        {
            var plan = PlanFor(query);
            if (plan is null || !plan.Ordered || plan.Filters.Length != query.Filters.Count) return null;
            return RunOrdered(plan, query);
        }
        // Text that is not JSON, a busy file: the worker's exact path answers, or names the fault.
        catch (SqliteException) { return null; }
    }

    /// <summary>The rows in the order index's order, up to the limit; null when a row's ordered value is one SQLite does not order as the store does.</summary>
    private List<StoredDocument>? RunOrdered(Plan plan, QueryShape query)
    {
        int limit = query.Limit!.Value;
        var result = new List<StoredDocument>(limit);
        if (limit == 0) return result;
        if (Unplaced(plan, query)) return null;
        var order = query.Orders[0].Field;
        foreach (var document in Rows(plan, plan.Rows, query))
        {
            // Rows without the field (first or last in the index) are left out, as the order leaves them out.
            if (!FieldPaths.TryGet(document.Fields, order, out var key)) continue;
            if (key is not (long or double)) return null;
            if (!QueryEngine.MatchesAll(document, query.Filters)) continue;
            result.Add(document);
            if (result.Count == limit) break;
        }
        return result;
    }

    private IEnumerable<StoredDocument> Rows(Plan plan, SqliteCommand command, QueryShape query)
    {
        Bind(plan, command, query);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var path = reader.GetString(0);
            yield return parsed.Get(path, reader.GetString(1), reader.GetInt64(2));
        }
    }

    private bool Unplaced(Plan plan, QueryShape query)
    {
        var values = string.Join('\u0001', plan.Filters.Select(i => DocumentJson.Serialize(new Dictionary<string, object?> { [""] = query.Filters[i].Value })));
        var key = (plan, query.CollectionPath, values);
        if (_unplaced.TryGetValue(key, out var known)) return known;
        Bind(plan, plan.Unplaced!, query);
        bool unplaced = plan.Unplaced!.ExecuteScalar() is not null;
        if (_unplaced.Count >= ParsedDocuments.Capacity) _unplaced.Clear();
        _unplaced[key] = unplaced;
        return unplaced;
    }

    /// <summary>Forgets what was learnt of the rows: another process changed documents.</summary>
    public void Changed() => _unplaced.Clear();

    /// <summary>
    /// This store wrote <paramref name="fields"/>: only a value an order index cannot place (not a number) makes what
    /// was learnt wrong; a row taken out only leaves a probe that sends the query to the slower exact path.
    /// </summary>
    public void Written(IReadOnlyDictionary<string, object?> fields)
    {
        if (_unplaced.Count == 0) return;
        foreach (var plan in _plans.Values)
            if (plan?.Order is { } order && FieldPaths.TryGet(fields, order, out var value) && value is not (long or double))
            {
                _unplaced.Clear();
                return;
            }
    }

    private void Bind(Plan plan, SqliteCommand command, QueryShape query)
    {
        command.Transaction = Transaction;
        command.Parameters[0].Value = query.CollectionPath;
        for (int i = 0; i < plan.Filters.Length; i++)
            command.Parameters[i + 1].Value = query.Filters[plan.Filters[i]].Value switch
            {
                null => DBNull.Value,
                bool b => b ? 1L : 0L,
                var value => value,
            };
    }

    /// <summary>
    /// The plan of the query's shape, made (with its index) on first use; null when no index serves it, or on a
    /// reader's connection when the worker has not made the index yet.
    /// </summary>
    private Plan? PlanFor(QueryShape query)
    {
        var filters = new List<int>();
        for (int i = 0; i < query.Filters.Count; i++)
        {
            var filter = query.Filters[i];
            if (filter.Operator == FilterOperator.EqualTo && filter.Value is null or bool or long or string or double
                && !(filter.Value is double d && double.IsNaN(d)) && JsonPath(filter.Field) is not null)
                filters.Add(i);
        }
        bool ordered = query.Orders.Count == 1 && query.Limit is not null && JsonPath(query.Orders[0].Field) is not null;
        if (filters.Count == 0 && !ordered) return null;
        var equalities = filters.Select(i => Equality(JsonPath(query.Filters[i].Field)!)).ToList();
        var key = string.Join('\n', equalities) + (ordered ? $"\n{query.Orders[0].Field}\n{query.Orders[0].Descending}" : string.Empty);
        if (_plans.TryGetValue(key, out var plan)) return plan;

        // Only documents whose text holds the first equality field's (or the ordered field's) name are in the index:
        // writes of others leave it alone. A text search costs far less than reading the JSON for each row.
        var heldField = filters.Count > 0 ? query.Filters[filters[0]].Field : query.Orders[0].Field;
        var held = $"instr(fields, '\"{heldField[(heldField.LastIndexOf('.') + 1)..]}\"') > 0";
        var where = new StringBuilder($"collection = $p0 AND {held}");
        for (int i = 0; i < equalities.Count; i++) where.Append($" AND {equalities[i]} IS $p{i + 1}");
        var columns = new List<string> { "collection" };
        columns.AddRange(equalities);
        string? orderKey = ordered ? OrderKey(JsonPath(query.Orders[0].Field)!) : null;
        bool descending = ordered && query.Orders[0].Descending;
        if (orderKey is not null)
        {
            columns.Add(orderKey);
            columns.Add(descending ? "id DESC" : "id");
        }
        var definition = $"({string.Join(", ", columns)}) WHERE {held}";
        var name = "documents_by_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(definition)))[..16];
        if (!makesIndexes)
        {
            if (!indexes.TryGetValue(name, out bool made)) return null;
            if (!made)
            {
                _plans[key] = null;
                return null;
            }
        }
        else
        {
            try
            {
                Execute($"CREATE INDEX IF NOT EXISTS {name} ON documents{definition}");
            }
            catch (SqliteException)
            {
                indexes[name] = false;
                _plans[key] = null;
                return null;
            }
            // An index made inside a commit is published once it is surely kept.
            if (Transaction is null) indexes[name] = true;
        }
        var rowsSql = $"SELECT path, fields, version FROM documents INDEXED BY {name} WHERE {where}";
        SqliteCommand? unplaced = null;
        if (orderKey is not null)
        {
            rowsSql += $" ORDER BY {orderKey} {(descending ? "DESC" : "ASC")}, id ASC";
            unplaced = Make($"SELECT 1 FROM documents INDEXED BY {name} WHERE {where} AND {orderKey} = X'' LIMIT 1", filters.Count);
        }
        plan = new Plan(Make(rowsSql, filters.Count), unplaced, filters.ToArray(), orderKey is null ? null : query.Orders[0].Field);
        _plans[key] = plan;
        return plan;
    }

    /// <summary>
    /// The SQL value of a field for equality: numbers, texts and booleans (as 1 and 0) as SQLite holds them, a double
    /// the store writes as {"$double": n} as its number; other values as their JSON text, which no plain value equals.
    /// </summary>
    private static string Equality(string path) =>
        $"CASE WHEN {Tagged(path)} THEN json_extract(fields, '{path}.\"$double\"') ELSE json_extract(fields, '{path}') END";

    /// <summary>
    /// The SQL value of a field for order: a number as itself (SQLite orders integers and reals among each other as
    /// the store does), null when the field is absent, and an empty blob for any other kind, whose order the probe
    /// refuses.
    /// </summary>
    private static string OrderKey(string path) =>
        $"CASE WHEN json_type(fields, '{path}') IN ('integer', 'real') THEN json_extract(fields, '{path}') " +
        $"WHEN {Tagged(path)} THEN json_extract(fields, '{path}.\"$double\"') " +
        $"WHEN json_type(fields, '{path}') IS NULL THEN NULL ELSE X'' END";

    private static string Tagged(string path) =>
        $"json_type(fields, '{path}.\"$double\"') IN ('integer', 'real') AND json_remove(json_extract(fields, '{path}'), '$.\"$double\"') = '{{}}'";

    /// <summary>The field's JSON path ($."a"."b"), or null for a field whose names are not plain words: those are read in memory.</summary>
    private static string? JsonPath(string field)
    {
        var parts = field.Split('.');
        if (parts.Any(p => !PlainName().IsMatch(p))) return null;
        return "$" + string.Concat(parts.Select(p => $".\"{p}\""));
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex PlainName();

    private SqliteCommand Make(string sql, int filterCount)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        for (int i = 0; i <= filterCount; i++) command.Parameters.Add(new SqliteParameter($"$p{i}", null));
        command.Prepare();
        return command;
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = Transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        foreach (var plan in _plans.Values)
        {
            plan?.Rows.Dispose();
            plan?.Unplaced?.Dispose();
        }
    }
}
