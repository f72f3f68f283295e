using Microsoft.Data.Sqlite;

namespace Kelvro.Platform.Database;

public sealed partial class SqliteDocumentStore
{
    /// <summary>Documents written between background checkpoints: a few pages of the log each.</summary>
    private const int CheckpointAfterWrites = 200;

    private readonly Lock _checkpointGate = new();
    private int _writesSinceCheckpoint;
    private Task _checkpoint = Task.CompletedTask;
    private SqliteConnection? _checkpointConnection;

    /// <summary>
    /// The log's length (in pages) at which the writer checkpoints inside a commit, as SQLite does by itself: only
    /// when the background checkpoints fell behind, and then mostly over pages they already moved.
    /// </summary>
    private const int WriterCheckpointPages = 4000;

    /// <summary>Passive checkpoints in a row while commits keep adding pages behind them.</summary>
    private const int CheckpointRounds = 8;

    /// <summary>
    /// Counts a commit's writes and, every <see cref="CheckpointAfterWrites"/>, starts passive checkpoints on a
    /// connection of their own: the log's pages move into the file, and its syncs happen, beside the commits instead
    /// of inside one. Once every page is moved, the next commit starts the log over. Worker thread only.
    /// </summary>
    private void CountWrites(int writes)
    {
        _writesSinceCheckpoint += writes;
        if (_writesSinceCheckpoint < CheckpointAfterWrites || !_checkpoint.IsCompleted) return;
        _writesSinceCheckpoint = 0;
        _checkpoint = Task.Run(Checkpoint);
    }

    private void Checkpoint()
    {
        lock (_checkpointGate)
        {
            if (_disposed) return;
            try
            {
                if (_checkpointConnection is null)
                {
                    _checkpointConnection = new SqliteConnection(new SqliteConnectionStringBuilder
                    {
                        DataSource = FilePath,
                        Mode = SqliteOpenMode.ReadWrite,
                        Pooling = false,
                    }.ToString());
                    _checkpointConnection.Open();
                }
                using var command = _checkpointConnection.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                // Each round moves what the commits added during the last; stop once all is moved, or another process checkpoints.
                for (int round = 0; round < CheckpointRounds && !_disposed; round++)
                {
                    using var result = command.ExecuteReader();
                    if (!result.Read() || result.GetInt64(0) != 0 || result.GetInt64(1) == result.GetInt64(2)) break;
                }
            }
            catch (SqliteException ex) { _logger.Warning($"Document store {FilePath}: a checkpoint of the log failed: {ex.Message}"); }
        }
    }

    /// <summary>Waits for a running checkpoint (one that truncates the log must not meet it) and, when closing, ends them.</summary>
    private void StopCheckpoints(bool closing)
    {
        try { _checkpoint.Wait(); }
        catch (AggregateException) { /* logged where it failed */ }
        if (!closing) return;
        lock (_checkpointGate)
        {
            _checkpointConnection?.Dispose();
            _checkpointConnection = null;
        }
    }
}
