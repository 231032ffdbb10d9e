/*
 * Decides from the synchronization context, and in the editor also from the thread, whether the
 * caller counts as being on the main thread.
 */
namespace Keystel.Archive;

public static class RuntimeChecker
{
    /// <summary>
    /// Evaluated once, when this type is initialized; a host created later does not change it.
    /// </summary>
    public static readonly bool IsEditor = Engine.Host.HasCurrent && Engine.App.IsEditor;

    public static bool IsMainThread()
    {
        if (SynchronizationContext.Current is null)
        {
            return false;
        }

        // Outside the editor, having any synchronization context is enough.
        if (!IsEditor)
        {
            return true;
        }

        var thread = Thread.CurrentThread;
        if (thread.ManagedThreadId == 1)
        {
            return true;
        }

        return !thread.IsThreadPoolThread && !thread.IsBackground;
    }

    public static void CheckMainThread()
    {
        if (!IsMainThread())
        {
            throw new InvalidOperationException("Method Called required on main thread.");
        }
    }
}
