/*
 * Runs the work on the thread pool, then settles the returned task with its value, cancellation or
 * exception from a callback posted to the main thread.
 */
using Kelvro.Engine.Threading;

namespace Kelvro.Platform.Content;

/// <summary>Runs work off the main thread and completes the caller's task on the main thread.</summary>
internal static class MainThreadResults
{
    public static Task<T> Run<T>(IMainThread mainThread, Func<Task<T>> work)
    {
        // Created without RunContinuationsAsynchronously, so a caller's continuation can run
        // inline within the posted callback, on its thread.
        var result = new TaskCompletionSource<T>();
        System.Threading.Tasks.Task.Run(async () =>
        {
            try
            {
                var value = await work().ConfigureAwait(false);
                mainThread.Post(() => result.TrySetResult(value));
            }
            catch (OperationCanceledException)
            {
                mainThread.Post(() => result.TrySetCanceled());
            }
            catch (Exception ex)
            {
                mainThread.Post(() => result.TrySetException(ex));
            }
        });
        return result.Task;
    }
}
