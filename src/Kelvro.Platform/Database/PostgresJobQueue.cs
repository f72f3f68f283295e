using System.Diagnostics;
using Kelvro.Engine.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Kelvro.Platform.Database;

/// <summary>
/// Backend jobs shared by every server instance over the store's database. A job is a key ("event:e1"); a key waits
/// at most once (a second commit asking for it while it waits adds nothing). An instance claims the oldest waiting
/// job whose key no instance is running (<c>FOR UPDATE SKIP LOCKED</c>, so claimers never wait for one another),
/// holds it for a lease, and deletes it when done. A job asked for again while it runs waits, and runs after it: a
/// recount always starts after the commit that asked for it. A job whose instance died is claimed again when its
/// lease ends (a live runner renews its lease while the job runs, so the lease is short); one that fails is retried
/// later, up to <see cref="MaxAttempts"/> times.
/// </summary>
public sealed class PostgresJobQueue
{
    internal const string Channel = "kelvro_jobs";
    public const int MaxAttempts = 5;

    private readonly Logger _logger;

    /// <param name="worker">This instance's name in the claims (for the logs and the operators).</param>
    public PostgresJobQueue(PostgresDocumentStore store, string worker, Logger logger, TimeSpan? lease = null)
    {
        Store = store;
        Worker = worker;
        Lease = lease ?? TimeSpan.FromSeconds(15);
        _logger = logger;
    }

    public PostgresDocumentStore Store { get; }

    public string Worker { get; }

    public TimeSpan Lease { get; }

    internal static void Enqueue(NpgsqlConnection connection, NpgsqlTransaction tx, IReadOnlyList<string> keys)
    {
        using var insert = new NpgsqlCommand(
            "INSERT INTO jobs(key) SELECT unnest($1::text[]) ON CONFLICT (key) WHERE claimed_by IS NULL DO NOTHING", connection, tx);
        insert.Parameters.Add(new NpgsqlParameter { Value = keys.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        insert.ExecuteNonQuery();
        using var notify = new NpgsqlCommand($"NOTIFY {Channel}", connection, tx);
        notify.ExecuteNonQuery();
    }

    /// <summary>Queues <paramref name="keys"/> outside a commit.</summary>
    public async Task EnqueueAsync(IReadOnlyList<string> keys, CancellationToken cancellationToken = default)
    {
        await using var connection = await Store.Source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        Enqueue(connection, tx, keys);
        await tx.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>A job this instance holds until <see cref="CompleteAsync"/> or its lease ends.</summary>
    public sealed record Claim(long Id, string Key, int Attempt);

    /// <summary>The oldest job free to run, claimed for this instance; null when none is.</summary>
    public async Task<Claim?> ClaimAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await Store.Source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand("""
            UPDATE jobs SET claimed_by = $1, claimed_until = clock_timestamp() + $2, attempts = attempts + 1
            WHERE id = (
                SELECT id FROM jobs j
                WHERE (j.claimed_until IS NULL OR j.claimed_until < clock_timestamp()) AND j.attempts < $3
                  AND NOT EXISTS (SELECT 1 FROM jobs r WHERE r.key = j.key AND r.id <> j.id AND r.claimed_until >= clock_timestamp())
                ORDER BY id FOR UPDATE SKIP LOCKED LIMIT 1)
            RETURNING id, key, attempts
            """, connection);
        command.Parameters.Add(new NpgsqlParameter { Value = Worker, NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = Lease, NpgsqlDbType = NpgsqlDbType.Interval });
        command.Parameters.Add(new NpgsqlParameter { Value = MaxAttempts, NpgsqlDbType = NpgsqlDbType.Integer });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) return null;
        return new Claim(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2));
    }

    /// <summary>Removes a job this instance ran; false when its lease had ended and another instance took it.</summary>
    public async Task<bool> CompleteAsync(Claim claim, CancellationToken cancellationToken = default)
    {
        await using var connection = await Store.Source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand("DELETE FROM jobs WHERE id = $1 AND claimed_by = $2", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = claim.Id, NpgsqlDbType = NpgsqlDbType.Bigint });
        command.Parameters.Add(new NpgsqlParameter { Value = Worker, NpgsqlDbType = NpgsqlDbType.Text });
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
    }

    /// <summary>Gives a failed job back, to be claimed again after <paramref name="delay"/>.</summary>
    public async Task ReleaseAsync(Claim claim, TimeSpan delay, CancellationToken cancellationToken = default)
    {
        await using var connection = await Store.Source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand(
            "UPDATE jobs SET claimed_until = clock_timestamp() + $3 WHERE id = $1 AND claimed_by = $2", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = claim.Id, NpgsqlDbType = NpgsqlDbType.Bigint });
        command.Parameters.Add(new NpgsqlParameter { Value = Worker, NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = delay, NpgsqlDbType = NpgsqlDbType.Interval });
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>How many jobs wait or run (for tests and the operators).</summary>
    public async Task<long> CountAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await Store.Source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand("SELECT count(*) FROM jobs WHERE attempts < $1", connection);
        command.Parameters.Add(new NpgsqlParameter { Value = MaxAttempts, NpgsqlDbType = NpgsqlDbType.Integer });
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false));
    }

    /// <summary>
    /// Claims and runs jobs one at a time until <paramref name="cancellationToken"/> ends, waking on each queued job's
    /// notification (and every second, for jobs whose lease or retry delay ended). The loop and the jobs run on the
    /// thread pool, never on the caller's synchronization context: a database answer that is already there completes
    /// an await at once, which would otherwise leave a job waiting on a context its caller may be blocking.
    /// </summary>
    public Task RunAsync(Func<string, Task> run, CancellationToken cancellationToken) =>
        Task.Run(() => RunLoopAsync(run, cancellationToken), CancellationToken.None);

    private async Task RunLoopAsync(Func<string, Task> run, CancellationToken cancellationToken)
    {
        using var wake = new SemaphoreSlim(0);
        var listening = ListenAsync(wake, cancellationToken);
        try
        {
            while (!cancellationToken.IsCancellationRequested)
            {
                Claim? claim;
                try { claim = await ClaimAsync(cancellationToken).ConfigureAwait(false); }
                catch (NpgsqlException ex)
                {
                    _logger.Warning($"Job queue {Worker}: claiming failed ({ex.Message}).");
                    claim = null;
                }
                if (claim is null)
                {
                    await wake.WaitAsync(TimeSpan.FromSeconds(1), cancellationToken).ConfigureAwait(false);
                    continue;
                }
                try { await RunHeldAsync(claim, run).ConfigureAwait(false); }
                // A job's own timeout is its failure; only this runner's stop ends the loop.
                catch (Exception ex) when (ex is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
                {
                    _logger.Error($"Server trigger {claim.Key} failed (attempt {claim.Attempt} of {MaxAttempts}): {ex.Message}");
                    await GiveBackAsync(claim, TimeSpan.FromSeconds(claim.Attempt * 2)).ConfigureAwait(false);
                    continue;
                }
                // The lease was renewed while the job ran: the removal may be tried for about a lease from here.
                await FinishAsync(claim, Stopwatch.StartNew(), cancellationToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested) { }
        finally
        {
            try { await listening.ConfigureAwait(false); } catch (OperationCanceledException) { }
        }
    }

    /// <summary>Runs a claimed job, renewing its lease every third of it until the job ends.</summary>
    private async Task RunHeldAsync(Claim claim, Func<string, Task> run)
    {
        using var done = new CancellationTokenSource();
        var renewing = RenewAsync(claim, done.Token);
        try { await run(claim.Key).ConfigureAwait(false); }
        finally
        {
            await done.CancelAsync().ConfigureAwait(false);
            await renewing.ConfigureAwait(false);
        }
    }

    private async Task RenewAsync(Claim claim, CancellationToken cancellationToken)
    {
        try
        {
            while (true)
            {
                await Task.Delay(Lease / 3, cancellationToken).ConfigureAwait(false);
                try { await ReleaseAsync(claim, Lease, cancellationToken).ConfigureAwait(false); }
                catch (NpgsqlException ex) { _logger.Warning($"Job queue {Worker}: renewing the lease of {claim.Key} failed ({ex.Message})."); }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>How long one removal or give-back of a job may wait for a connection and its answer.</summary>
    private static readonly TimeSpan AttemptTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Removes a job that ran. A crowded pool or server may refuse the removal for a moment: it is tried again, with a
    /// growing pause, while the claim's lease lasts and the runner runs (a job left behind runs again after its lease).
    /// The attempt under way when the runner stops still ends, within <see cref="AttemptTimeout"/>.
    /// </summary>
    private async Task FinishAsync(Claim claim, Stopwatch held, CancellationToken cancellationToken)
    {
        var pause = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            string failure;
            using (var attempt = new CancellationTokenSource(AttemptTimeout))
            {
                try
                {
                    if (!await CompleteAsync(claim, attempt.Token).ConfigureAwait(false))
                        _logger.Warning($"Job queue {Worker}: job {claim.Key} ran after its lease ended; another instance holds it now.");
                    return;
                }
                catch (NpgsqlException ex) { failure = ex.Message; }
                catch (OperationCanceledException) when (attempt.IsCancellationRequested) { failure = "no answer in time"; }
            }
            if (cancellationToken.IsCancellationRequested || held.Elapsed + pause >= Lease)
            {
                _logger.Warning($"Job queue {Worker}: job {claim.Key} ran but could not be removed ({failure}); it runs again after its lease.");
                return;
            }
            _logger.Warning($"Job queue {Worker}: removing job {claim.Key} failed ({failure}); trying again in {pause.TotalSeconds:0.#} s.");
            try { await Task.Delay(pause, cancellationToken).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                _logger.Warning($"Job queue {Worker}: job {claim.Key} ran but was not removed before the runner stopped; it runs again after its lease.");
                return;
            }
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
        }
    }

    /// <summary>Gives a failed job back for a later attempt; when that fails too, its lease ends on its own.</summary>
    private async Task GiveBackAsync(Claim claim, TimeSpan delay)
    {
        using var attempt = new CancellationTokenSource(AttemptTimeout);
        try { await ReleaseAsync(claim, delay, attempt.Token).ConfigureAwait(false); }
        catch (Exception ex) when (ex is NpgsqlException || (ex is OperationCanceledException && attempt.IsCancellationRequested))
        {
            _logger.Warning($"Job queue {Worker}: job {claim.Key} could not be given back ({ex.Message}); it is tried again after its lease.");
        }
    }

    private async Task ListenAsync(SemaphoreSlim wake, CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = await Store.Source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                connection.Notification += (_, _) => wake.Release();
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
                    await listen.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                wake.Release();
                while (!cancellationToken.IsCancellationRequested) await connection.WaitAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
            catch (NpgsqlException ex)
            {
                _logger.Warning($"Job queue {Worker}: the notification connection dropped ({ex.Message}); reconnecting.");
                try { await Task.Delay(500, cancellationToken).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
            }
        }
    }
}
