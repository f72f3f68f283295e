using System.Text;
using Npgsql;
using NpgsqlTypes;

namespace Kelvro.Platform.Database;

/// <summary>
/// A <see cref="QueryShape"/> as SQL over the documents table. Each field value is read through three immutable
/// functions that together order values as <see cref="DocumentValues.Compare"/> does: its kind's rank
/// (<c>kelvro_rank</c>), its number (<c>kelvro_num</c>: booleans, integers, doubles) and its text (<c>kelvro_txt</c>:
/// texts, timestamps, references, bytes). Values come in as parameters only; field names are checked by
/// <see cref="FieldPaths.Validate"/> and written as quoted literals, so the same query text meets the expression
/// indexes. Where SQL cannot answer exactly (lists, maps, geo points as values; a field name beginning with '$'),
/// the filter only narrows, no limit is sent, and <see cref="QueryEngine"/> decides over the rows read.
/// </summary>
internal sealed class PostgresQuery
{
    // Ranks: kind × 2 (integers and doubles share the integer rank); NaN sorts just before every other number.
    internal const int NullRank = 0, BoolRank = 2, NaNRank = 3, NumberRank = 4, TimestampRank = 8, StringRank = 10,
        BytesRank = 12, ReferenceRank = 14;

    private PostgresQuery(string sql, List<NpgsqlParameter> parameters, bool exact)
    {
        Sql = sql;
        Parameters = parameters;
        Exact = exact;
    }

    public string Sql { get; }

    public List<NpgsqlParameter> Parameters { get; }

    /// <summary>True when the filters are exact in SQL and the order and limit were sent.</summary>
    public bool Exact { get; }

    /// <param name="pushLimit">False reads every row the filters let through (the limit is applied afterwards).</param>
    public static PostgresQuery Build(QueryShape query, bool pushLimit)
    {
        var parameters = new List<NpgsqlParameter> { new() { Value = query.CollectionPath, NpgsqlDbType = NpgsqlDbType.Text } };
        var where = new StringBuilder("collection = $1");
        bool exact = true;
        foreach (var filter in query.Filters)
        {
            var condition = Filter(filter, parameters, ref exact);
            if (condition is null) continue;
            // Every filter needs its field, which also lets the partial expression indexes answer.
            where.Append(" AND ").Append(Expression(filter.Field)).Append(" IS NOT NULL AND ").Append(condition);
        }
        var order = new StringBuilder();
        bool ordersExact = query.Orders.All(o => Expression(o.Field) is not null);
        foreach (var o in query.Orders)
        {
            var value = Expression(o.Field);
            if (value is null) continue;
            // A document without an ordered field is left out.
            where.Append(" AND ").Append(value).Append(" IS NOT NULL");
            if (!exact || !ordersExact || !pushLimit) continue;
            string dir = o.Descending ? " DESC" : string.Empty;
            order.Append(order.Length == 0 ? " ORDER BY " : ", ");
            order.Append($"kelvro_rank({value}){dir}, kelvro_num({value}){dir}, kelvro_txt({value}) COLLATE \"C\"{dir}");
        }
        bool pushed = exact && ordersExact && pushLimit;
        if (pushed)
        {
            order.Append(order.Length == 0 ? " ORDER BY " : ", ").Append("id COLLATE \"C\"");
            if (query.Limit is int limit)
            {
                parameters.Add(new NpgsqlParameter { Value = (long)limit, NpgsqlDbType = NpgsqlDbType.Bigint });
                order.Append(" LIMIT $").Append(parameters.Count);
            }
        }
        return new PostgresQuery($"SELECT path, fields, version FROM documents WHERE {where}{order}", parameters, pushed);
    }

    /// <summary>The JSONB expression of a dotted field path, or null when SQL cannot follow it.</summary>
    internal static string? Expression(string field)
    {
        var sb = new StringBuilder("fields");
        foreach (var part in field.Split('.'))
        {
            // A map with one '$' key is stored wrapped ({"$map": …}); such paths are followed in memory.
            if (part.Length == 0 || part[0] == '$' || part.Contains('\0')) return null;
            sb.Append("->'").Append(part.Replace("'", "''")).Append('\'');
        }
        return sb.ToString();
    }

    private static string? Filter(QueryFilter filter, List<NpgsqlParameter> parameters, ref bool exact)
    {
        var value = Expression(filter.Field);
        if (value is null)
        {
            exact = false;
            return null;
        }
        if (filter.Operator == FilterOperator.In)
        {
            var options = new List<string>();
            foreach (var option in (List<object?>)filter.Value!)
            {
                var one = Compare(value, FilterOperator.EqualTo, option, parameters, ref exact);
                if (one != "FALSE") options.Add(one);
            }
            return options.Count == 0 ? "FALSE" : "(" + string.Join(" OR ", options) + ")";
        }
        return Compare(value, filter.Operator, filter.Value, parameters, ref exact);
    }

    private static string Compare(string value, FilterOperator op, object? operand, List<NpgsqlParameter> parameters, ref bool exact)
    {
        string Param(object v, NpgsqlDbType type)
        {
            parameters.Add(new NpgsqlParameter { Value = v, NpgsqlDbType = type });
            return "$" + parameters.Count;
        }
        string sqlOp = op switch
        {
            FilterOperator.EqualTo => "=",
            FilterOperator.LessThan => "<",
            FilterOperator.LessThanOrEqualTo => "<=",
            FilterOperator.GreaterThan => ">",
            _ => ">=",
        };
        switch (operand)
        {
            case null:
                return op is FilterOperator.LessThan or FilterOperator.GreaterThan ? "FALSE" : $"kelvro_rank({value}) = {NullRank}";
            case double d when double.IsNaN(d):
                return "FALSE";
            case bool b:
                return $"kelvro_rank({value}) = {BoolRank} AND kelvro_num({value}) {sqlOp} {Param(b ? "1" : "0", NpgsqlDbType.Text)}::numeric";
            case long or double:
                return $"kelvro_rank({value}) = {NumberRank} AND kelvro_num({value}) {sqlOp} {Param(Numeric(operand), NpgsqlDbType.Text)}::numeric";
            case string s:
                return $"kelvro_rank({value}) = {StringRank} AND kelvro_txt({value}) COLLATE \"C\" {sqlOp} {Param(s, NpgsqlDbType.Text)}";
            case Timestamp t:
                return $"kelvro_rank({value}) = {TimestampRank} AND kelvro_txt({value}) COLLATE \"C\" {sqlOp} {Param(TimestampKey(t), NpgsqlDbType.Text)}";
            case ReferenceValue r:
                return $"kelvro_rank({value}) = {ReferenceRank} AND kelvro_txt({value}) COLLATE \"C\" {sqlOp} {Param(r.Path, NpgsqlDbType.Text)}";
            case byte[] bytes when op == FilterOperator.EqualTo:
                return $"kelvro_rank({value}) = {BytesRank} AND kelvro_txt({value}) = {Param(Convert.ToBase64String(bytes), NpgsqlDbType.Text)}";
            default:
                // Bytes ranges, geo points, lists and maps: narrowed to the kind, decided in memory.
                exact = false;
                return $"kelvro_rank({value}) = {Param(Rank(operand), NpgsqlDbType.Integer)}";
        }
    }

    /// <summary>A number's exact text, as PostgreSQL's numeric reads it ("Infinity" included).</summary>
    private static string Numeric(object number) => number switch
    {
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture),
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new InvalidOperationException(),
    };

    private static int Rank(object? value)
    {
        var kind = DocumentValues.KindOf(value);
        return kind == DocumentValueKind.Double ? NumberRank : (int)kind * 2;
    }

    /// <summary>The timestamp's text as <c>kelvro_txt</c> answers it: seven fraction digits always.</summary>
    internal static string TimestampKey(Timestamp t) =>
        t.ToDateTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// True when the order keys of <paramref name="value"/> sort it exactly among values of its kind: not for bytes,
    /// geo points, lists, maps, or doubles too large for their text to hold their exact value.
    /// </summary>
    internal static bool SortsExactly(object? value) => value switch
    {
        byte[] or GeoPoint or List<object?> or Dictionary<string, object?> => false,
        double d => !double.IsFinite(d) || Math.Abs(d) < 9007199254740992d,
        _ => true,
    };

    /// <summary>The functions and table of the store; safe to run again.</summary>
    public const string Schema = """
        CREATE OR REPLACE FUNCTION kelvro_tagged(v jsonb, tag text) RETURNS boolean LANGUAGE sql IMMUTABLE PARALLEL SAFE AS
        $f$ SELECT jsonb_typeof(v) = 'object' AND v ? tag AND (v - tag) = '{}'::jsonb $f$;

        CREATE OR REPLACE FUNCTION kelvro_rank(v jsonb) RETURNS integer LANGUAGE sql IMMUTABLE PARALLEL SAFE AS
        $f$ SELECT CASE jsonb_typeof(v)
            WHEN 'null' THEN 0 WHEN 'boolean' THEN 2 WHEN 'number' THEN 4 WHEN 'string' THEN 10 WHEN 'array' THEN 18
            WHEN 'object' THEN CASE
                WHEN kelvro_tagged(v, '$double') THEN CASE WHEN v->>'$double' = 'NaN' THEN 3 ELSE 4 END
                WHEN kelvro_tagged(v, '$timestamp') THEN 8
                WHEN kelvro_tagged(v, '$bytes') THEN 12
                WHEN kelvro_tagged(v, '$ref') THEN 14
                WHEN kelvro_tagged(v, '$geo') THEN 16
                ELSE 20 END
            END $f$;

        CREATE OR REPLACE FUNCTION kelvro_num(v jsonb) RETURNS numeric LANGUAGE sql IMMUTABLE PARALLEL SAFE AS
        $f$ SELECT CASE jsonb_typeof(v)
            WHEN 'number' THEN v::numeric
            WHEN 'boolean' THEN CASE WHEN v = 'true'::jsonb THEN 1 ELSE 0 END
            WHEN 'object' THEN CASE WHEN kelvro_tagged(v, '$double') AND v->>'$double' <> 'NaN' THEN (v->>'$double')::numeric END
            END $f$;

        CREATE OR REPLACE FUNCTION kelvro_txt(v jsonb) RETURNS text LANGUAGE sql IMMUTABLE PARALLEL SAFE AS
        $f$ SELECT CASE jsonb_typeof(v)
            WHEN 'string' THEN v #>> '{}'
            WHEN 'object' THEN CASE
                WHEN kelvro_tagged(v, '$timestamp') THEN CASE
                    WHEN position('.' in v->>'$timestamp') = 0 THEN left(v->>'$timestamp', -1) || '.0000000Z'
                    ELSE rpad(left(v->>'$timestamp', -1), 27, '0') || 'Z' END
                WHEN kelvro_tagged(v, '$ref') THEN v->>'$ref'
                WHEN kelvro_tagged(v, '$bytes') THEN v->>'$bytes'
                END
            END $f$;

        CREATE TABLE IF NOT EXISTS documents(
            path text COLLATE "C" PRIMARY KEY, collection text COLLATE "C" NOT NULL, id text COLLATE "C" NOT NULL,
            fields jsonb NOT NULL, version bigint NOT NULL);
        CREATE INDEX IF NOT EXISTS documents_by_collection ON documents(collection, id);
        CREATE TABLE IF NOT EXISTS changes(seq bigint PRIMARY KEY, path text COLLATE "C" NOT NULL);
        CREATE SEQUENCE IF NOT EXISTS change_seq;
        CREATE TABLE IF NOT EXISTS jobs(
            id bigserial PRIMARY KEY, key text COLLATE "C" NOT NULL,
            claimed_by text, claimed_until timestamptz, attempts integer NOT NULL DEFAULT 0);
        CREATE UNIQUE INDEX IF NOT EXISTS jobs_waiting ON jobs(key) WHERE claimed_by IS NULL;
        """;

    /// <summary>
    /// An expression index that answers, as a range scan, queries of one collection filtered by equality on
    /// <paramref name="equalField"/> (a value of <paramref name="equalKind"/>) and, when given, ordered by
    /// <paramref name="orderField"/>.
    /// </summary>
    public static string IndexFor(string name, string equalField, DocumentValueKind equalKind, string? orderField, bool descending)
    {
        var eq = Expression(equalField) ?? throw new ArgumentException($"'{equalField}' cannot be indexed", nameof(equalField));
        if (!name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) throw new ArgumentException("an index name is letters, digits and '_'", nameof(name));
        string eqKey = equalKind is DocumentValueKind.Boolean or DocumentValueKind.Integer or DocumentValueKind.Double
            ? $"kelvro_num({eq})" : $"(kelvro_txt({eq}) COLLATE \"C\")";
        if (orderField is null)
            return $"CREATE INDEX IF NOT EXISTS {name} ON documents(collection, kelvro_rank({eq}), {eqKey}, id) WHERE {eq} IS NOT NULL";
        var ord = Expression(orderField) ?? throw new ArgumentException($"'{orderField}' cannot be indexed", nameof(orderField));
        string dir = descending ? " DESC" : string.Empty;
        return $"CREATE INDEX IF NOT EXISTS {name} ON documents(collection, kelvro_rank({eq}), {eqKey}, " +
               $"kelvro_rank({ord}){dir}, kelvro_num({ord}){dir}, (kelvro_txt({ord}) COLLATE \"C\"){dir}, id) " +
               $"WHERE {eq} IS NOT NULL AND {ord} IS NOT NULL";
    }

    /// <summary>
    /// The indexes of the queries the app and the backend run on large collections: equality on a field (users by
    /// name and e-mail, participants by user and device, tokens by type, records by status), and the leaderboard's
    /// shape: one collection's entries of one event, by score, highest first.
    /// </summary>
    public static readonly (string Name, string EqualField, DocumentValueKind Kind, string? OrderField, bool Descending)[] AppIndexes =
    [
        ("documents_by_status", "status", DocumentValueKind.Boolean, null, false),
        ("documents_by_username", "username", DocumentValueKind.String, null, false),
        ("documents_by_email", "email", DocumentValueKind.String, null, false),
        ("documents_by_avatar_name", "avatarName", DocumentValueKind.String, null, false),
        ("documents_by_referral", "referral.referralId", DocumentValueKind.String, null, false),
        ("documents_by_referral_code", "referralCode", DocumentValueKind.String, null, false),
        ("documents_by_user", "userId", DocumentValueKind.String, null, false),
        ("documents_by_device", "deviceId", DocumentValueKind.String, null, false),
        ("documents_by_type", "type", DocumentValueKind.String, null, false),
        ("documents_by_item_type", "itemType", DocumentValueKind.String, null, false),
        ("documents_by_tree_position", "treePosition", DocumentValueKind.Integer, null, false),
        ("documents_leaderboard", "eventId", DocumentValueKind.String, "score", true),
    ];
}
