using System.Security.Cryptography;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Threading;

namespace Kelvro.Platform.Database;

/// <summary>
/// The app's document database: references to collections and documents, queries, batches, transactions and
/// listeners over a provider. Every task it answers, and every listener callback, completes on the main thread;
/// a failed operation ends faulted with a <see cref="DatabaseException"/> or cancelled, never by throwing at the
/// caller. Writes run as <see cref="Caller"/>, asked for each operation (the signed-in user, or the backend).
/// </summary>
public sealed class DocumentDatabase
{
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private const double FirstBackoffSeconds = 0.02;
    private const double MaxBackoffSeconds = 1;

    private readonly Func<DatabaseCaller> _caller;

    public DocumentDatabase(IDocumentStoreProvider provider, IMainThread mainThread, Logger logger, Func<DatabaseCaller> caller)
    {
        Provider = provider;
        MainThread = mainThread;
        Logger = logger;
        _caller = caller;
    }

    /// <summary>A database that writes with the backend's unrestricted identity (seeding, server triggers).</summary>
    public static DocumentDatabase ForBackend(IDocumentStoreProvider provider, IMainThread mainThread, Logger logger) =>
        new(provider, mainThread, logger, () => DatabaseCaller.Backend);

    public IDocumentStoreProvider Provider { get; }

    public IMainThread MainThread { get; }

    public Logger Logger { get; }

    /// <summary>Test hook: makes chosen operations fail, cancel or wait.</summary>
    public FaultInjector Faults { get; } = new();

    public DatabaseCaller Caller => _caller();

    public CollectionReference Collection(string path) => new(this, path);

    public DocumentReference Document(string path) => new(this, path);

    public WriteBatch Batch() => new(this);

    /// <summary>
    /// Runs <paramref name="body"/> and commits its writes atomically. When a document it read changed before the
    /// commit, the attempt is dropped and, after a random wait that doubles with each attempt, the body runs again
    /// (at most <paramref name="maxAttempts"/> times); the last conflict ends aborted.
    /// </summary>
    public async Task<T> RunTransactionAsync<T>(Func<Transaction, Task<T>> body, int maxAttempts = 5, CancellationToken cancellationToken = default)
    {
        await Task.Yield();
        for (int attempt = 1; ; attempt++)
        {
            var transaction = new Transaction(this, cancellationToken);
            T result = await body(transaction);
            try
            {
                await transaction.CommitAsync();
                return result;
            }
            catch (DatabaseException ex) when (ex.ErrorCode == DatabaseErrorCode.Aborted && attempt < maxAttempts)
            {
                Logger.Info($"Transaction attempt {attempt} conflicted ({ex.Message}); running it again");
            }
            await BackoffAsync(attempt, cancellationToken);
        }
    }

    /// <summary>
    /// Waits, on the world's unscaled clock, a random time between half and all of 20 ms × 2^(attempt − 1) (at most 1 s), so that
    /// writers that conflicted do not meet again at once. Without a world on the main thread it does not wait.
    /// </summary>
    private Task BackoffAsync(int attempt, CancellationToken cancellationToken)
    {
        double ceiling = Math.Min(MaxBackoffSeconds, FirstBackoffSeconds * Math.Pow(2, attempt - 1));
        float seconds = (float)(ceiling * (0.5 + 0.5 * Random.Shared.NextDouble()));
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThread.Post(() =>
        {
            if (World.CurrentOrNull is null)
            {
                done.TrySetResult();
                return;
            }
            Awaitable.WaitForSecondsRealtimeAsync(seconds, cancellationToken).ContinueWith(wait =>
            {
                if (wait.IsCanceled) done.TrySetCanceled(cancellationToken);
                else done.TrySetResult();
            }, TaskContinuationOptions.ExecuteSynchronously);
        });
        return done.Task;
    }

    public Task RunTransactionAsync(Func<Transaction, Task> body, int maxAttempts = 5, CancellationToken cancellationToken = default) =>
        RunTransactionAsync(async t =>
        {
            await body(t);
            return true;
        }, maxAttempts, cancellationToken);

    /// <summary>
    /// Subscribes through the provider and hands each change, as a snapshot, to <paramref name="onNext"/> on the main thread
    /// while the registration is active. A provider error stops the registration and goes to <paramref name="onError"/>
    /// (or the log). <paramref name="error"/> is a reason the target is invalid: the listener then only fails.
    /// </summary>
    internal ListenerRegistration Listen<TStored, TSnapshot>(string what, string? error,
        Func<Action<TStored>, Action<DatabaseException>, IDisposable> subscribe, Func<TStored, TSnapshot> toSnapshot,
        Action<TSnapshot> onNext, Action<DatabaseException>? onError)
    {
        var registration = new ListenerRegistration();
        void Fail(DatabaseException ex) => MainThread.Post(() =>
        {
            if (!registration.IsActive) return;
            registration.Stop();
            if (onError is not null) onError(ex);
            else Logger.Warning($"Listener on {what} ended: {ex}");
        });
        if (error is not null)
        {
            Fail(DocumentValues.Invalid(error));
            return registration;
        }
        registration.Attach(subscribe(stored =>
        {
            var snapshot = toSnapshot(stored);
            MainThread.Post(() =>
            {
                if (registration.IsActive) onNext(snapshot);
            });
        }, Fail));
        return registration;
    }

    internal static string NewId() => RandomNumberGenerator.GetString(IdAlphabet, 20);

    /// <summary>Runs a provider operation after fault injection and answers its outcome on the main thread.</summary>
    internal Task<T> Answer<T>(string path, Func<CancellationToken, Task<T>> start, CancellationToken cancellationToken)
    {
        var done = new TaskCompletionSource<T>();
        _ = RunAsync();
        return done.Task;

        async Task RunAsync()
        {
            try
            {
                await Faults.BeforeAsync(path, cancellationToken).ConfigureAwait(false);
                var result = await start(cancellationToken).ConfigureAwait(false);
                MainThread.Post(() => done.TrySetResult(result));
            }
            catch (OperationCanceledException)
            {
                MainThread.Post(() => done.TrySetCanceled(cancellationToken.IsCancellationRequested ? cancellationToken : default));
            }
            catch (DatabaseException ex)
            {
                MainThread.Post(() => done.TrySetException(ex));
            }
            catch (Exception ex)
            {
                var fault = new DatabaseException(DatabaseErrorCode.Internal, ex.Message, ex);
                MainThread.Post(() => done.TrySetException(fault));
            }
        }
    }

    internal Task Commit(IReadOnlyList<Func<WriteOperation>> writes, CancellationToken cancellationToken)
    {
        string path = writes.Count == 0 ? string.Empty : SafePath(writes[0]);
        return Answer(path, async ct =>
        {
            var operations = writes.Select(w => w()).ToList();
            foreach (var op in operations.Skip(1)) await Faults.BeforeAsync(op.Path, ct).ConfigureAwait(false);
            if (operations.Count > 0) await Provider.CommitAsync(Caller, operations, ct).ConfigureAwait(false);
            return true;
        }, cancellationToken);
    }

    private static string SafePath(Func<WriteOperation> write)
    {
        try { return write().Path; }
        catch (DatabaseException) { return string.Empty; }
    }
}
