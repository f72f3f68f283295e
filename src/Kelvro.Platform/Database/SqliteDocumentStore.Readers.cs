/*
 * Supplies the connections on which reads are answered on the caller's own thread. The store takes
 * a Reader from its pool or opens one, calls CatchUp before reading, and then returns it, or
 * disposes it when the store is closing. Each Reader has its own connection and commands but
 * shares the parsed documents and the index list with the worker.
 */
using Microsoft.Data.Sqlite;

namespace Kelvro.Platform.Database;

public sealed partial class SqliteDocumentStore
{
    /// <summary>A read connection with its own prepared commands and plans; used by one caller at a time, then pooled.</summary>
    private sealed class Reader : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteCommand _dataVersion;
        /// <summary>
        /// Only compared for equality with a later value from this same connection; data_version
        /// numbers of different connections are unrelated.
        /// </summary>
        private long _seenVersion;

        public Reader(string file, ParsedDocuments parsed, System.Collections.Concurrent.ConcurrentDictionary<string, bool> indexes)
        {
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = file,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
                DefaultTimeout = 30,
            }.ToString());
            _connection.Open();
            using (var setup = _connection.CreateCommand())
            {
                // The connection is opened for writing, but query_only makes SQLite refuse changes
                // to the data through it.
                setup.CommandText = "PRAGMA query_only=ON; PRAGMA busy_timeout=10000;";
                setup.ExecuteNonQuery();
            }
            _dataVersion = _connection.CreateCommand();
            _dataVersion.CommandText = "PRAGMA data_version";
            // Taken before the queries object exists, so a commit during the rest of the setup is
            // noticed by the next CatchUp.
            _seenVersion = Version();
            Commands = new StoreCommands(_connection, parsed);
            // Indexes are made by the worker's connection only; here the shared list is passed
            // along with makesIndexes off.
            Queries = new SqliteQueries(_connection, parsed, Commands.ReadCollection, indexes, makesIndexes: false);
        }

        public StoreCommands Commands { get; }

        public SqliteQueries Queries { get; }

        private long Version() => Convert.ToInt64(_dataVersion.ExecuteScalar());

        /// <summary>Forgets what the plans learnt of the rows when any connection, this process's writer included, committed since.</summary>
        public void CatchUp()
        {
            long version = Version();
            if (version == _seenVersion) return;
            _seenVersion = version;
            Queries.Changed();
        }

        public void Dispose()
        {
            // The commands are released before the connection they run on.
            Queries.Dispose();
            Commands.Dispose();
            _dataVersion.Dispose();
            _connection.Dispose();
        }
    }

    private Reader OpenReader() => new(FilePath, _parsed, _indexes);

    private void CloseReaders()
    {
        while (_readers.TryTake(out var reader)) reader.Dispose();
    }
}
