/*
 * Holds one connection's commands for reading and writing documents and for a log of changed paths
 * numbered by seq. The commands are built once and reused, so each method sets parameter values by
 * position and then executes. Enlist has to hand them the current transaction before they run
 * inside it, and clear it with null afterwards. Rows read become documents through Parsed, which
 * gets the path, the JSON text and the version.
 */
using Microsoft.Data.Sqlite;

namespace Kelvro.Platform.Database;

/// <summary>The store's prepared SQL, made once per connection. Worker thread only.</summary>
internal sealed class StoreCommands : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _readDocument;
    private readonly SqliteCommand _readCollection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _insertChange;
    private readonly SqliteCommand _changesAfter;
    private readonly SqliteCommand _dataVersion;

    public StoreCommands(SqliteConnection connection, ParsedDocuments parsed)
    {
        _connection = connection;
        Parsed = parsed;
        _readDocument = Make("SELECT fields, version FROM documents WHERE path = $path", "$path");
        _readCollection = Make("SELECT path, fields, version FROM documents WHERE collection = $collection ORDER BY id", "$collection");
        // A conflict on path replaces only fields and version; collection and id keep the values
        // of the first insert.
        _upsert = Make("""
            INSERT INTO documents(path, collection, id, fields, version) VALUES($path, $collection, $id, $fields, $version)
            ON CONFLICT(path) DO UPDATE SET fields = excluded.fields, version = excluded.version
            """, "$path", "$collection", "$id", "$fields", "$version");
        _delete = Make("DELETE FROM documents WHERE path = $path", "$path");
        _insertChange = Make("INSERT INTO changes(path) VALUES($path) RETURNING seq", "$path");
        _changesAfter = Make("SELECT seq, path FROM changes WHERE seq > $seq ORDER BY seq", "$seq");
        // SQLite changes this number when another connection commits, not for commits made on this
        // one, so it is only useful compared with an earlier value from the same connection.
        _dataVersion = Make("PRAGMA data_version");
    }

    public ParsedDocuments Parsed { get; }

    /// <summary>
    /// The order of the names fixes the indexes the methods use in Parameters[i], so the two must
    /// change together.
    /// </summary>
    private SqliteCommand Make(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter(name, null));
        return command;
    }

    /// <summary>
    /// Enlist and Dispose both walk this list; a command left out would miss the transaction and
    /// fail to execute while one is open, and would not be disposed.
    /// </summary>
    private IEnumerable<SqliteCommand> All => [_readDocument, _readCollection, _upsert, _delete, _insertChange, _changesAfter, _dataVersion];

    public void Enlist(SqliteTransaction? transaction)
    {
        foreach (var command in All) command.Transaction = transaction;
    }

    public long DataVersion() => Convert.ToInt64(_dataVersion.ExecuteScalar());

    /// <summary>
    /// sqlite_sequence remembers the highest seq given out even after TrimChanges deletes rows,
    /// which MAX(seq) would not; 0 means no change was ever inserted.
    /// </summary>
    public long MaxSeq() => Scalar("SELECT IFNULL((SELECT seq FROM sqlite_sequence WHERE name = 'changes'), 0)");

    public void TrimChanges(long belowSeq)
    {
        using var command = _connection.CreateCommand();
        // One-off commands are not in All, so they borrow the transaction Enlist gave to _upsert.
        command.Transaction = _upsert.Transaction;
        // The bound itself is kept: with belowSeq 10, row 9 goes and row 10 stays.
        command.CommandText = "DELETE FROM changes WHERE seq < $seq";
        command.Parameters.AddWithValue("$seq", belowSeq);
        command.ExecuteNonQuery();
    }

    private long Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = _upsert.Transaction;
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }

    public StoredDocument? ReadDocument(string path)
    {
        _readDocument.Parameters[0].Value = path;
        using var reader = _readDocument.ExecuteReader();
        // No row means no such document, which is answered as null rather than as an error.
        if (!reader.Read()) return null;
        return Parsed.Get(path, reader.GetString(0), reader.GetInt64(1));
    }

    public List<StoredDocument> ReadCollection(string collection)
    {
        _readCollection.Parameters[0].Value = collection;
        // The list is filled before returning, so the reader is closed by the time the shared
        // command runs again.
        var documents = new List<StoredDocument>();
        using var reader = _readCollection.ExecuteReader();
        while (reader.Read())
        {
            var path = reader.GetString(0);
            documents.Add(Parsed.Get(path, reader.GetString(1), reader.GetInt64(2)));
        }
        return documents;
    }

    public void UpsertDocument(string path, string collection, string id, string fields, long version)
    {
        _upsert.Parameters[0].Value = path;
        _upsert.Parameters[1].Value = collection;
        _upsert.Parameters[2].Value = id;
        _upsert.Parameters[3].Value = fields;
        _upsert.Parameters[4].Value = version;
        _upsert.ExecuteNonQuery();
    }

    public void DeleteDocument(string path)
    {
        _delete.Parameters[0].Value = path;
        // The count of deleted rows is dropped, so deleting an absent path does nothing and goes
        // unreported.
        _delete.ExecuteNonQuery();
    }

    public long InsertChange(string path)
    {
        _insertChange.Parameters[0].Value = path;
        // RETURNING makes the insert yield its new seq as the scalar, with no second query.
        return Convert.ToInt64(_insertChange.ExecuteScalar());
    }

    /// <summary>
    /// The bound is exclusive: passing the last seq handled, say 5, gives 6 onwards in ascending
    /// order. A path logged twice appears twice.
    /// </summary>
    public List<(long Seq, string Path)> ChangesAfter(long seq)
    {
        _changesAfter.Parameters[0].Value = seq;
        var changes = new List<(long, string)>();
        using var reader = _changesAfter.ExecuteReader();
        while (reader.Read()) changes.Add((reader.GetInt64(0), reader.GetString(1)));
        return changes;
    }

    public void Dispose()
    {
        // Only the commands are released here; the connection stays open.
        foreach (var command in All) command.Dispose();
    }
}
