/*
 * Runs a callback on the engine's main thread once a task has finished, whether it succeeded,
 * failed or was cancelled. The queue is taken from the current host at registration, and the
 * returned task completes only after the callback has run.
 */
namespace Engine;

/// <summary>The SDKs' way back to the main thread: a task's continuation posted to the engine's main-thread queue.</summary>
public static class MainThreadTasks
{
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var queue = Host.Current.Queue;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(t => queue.Post(_ => Run(() => continuation(t), done), null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return ((Task)task).ContinueWithOnMainThread(_ => continuation(task));
    }

    private static void Run(Action action, TaskCompletionSource done)
    {
        try
        {
            action();
            done.TrySetResult();
        }
        catch (Exception e)
        {
            // Logged as well as stored in the returned task, so the failure shows even when the
            // caller drops that task.
            EngineLog.Exception(e, "main-thread continuation");
            done.TrySetException(e);
        }
    }
}
