/*
 * Keeps delegate lists in caller-owned fields, changes them by compare-and-swap and calls them one
 * handler at a time. Add and Remove read the field, build a new immutable delegate and retry until
 * no other thread has changed the field in between. Raise works on the delegate it was passed, so
 * a handler added or removed during a raise counts from the next one.
 */
namespace Engine;

/// <summary>Lock-free subscriber lists of the SDK facades; each handler is called on its own, so one that throws is logged and the rest still run.</summary>
internal static class SdkEvents
{
    public static void Add<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler is null)
        {
            return;
        }

        T? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            next = (T)Delegate.Combine(seen, handler);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    public static void Remove<T>(ref T? field, T? handler) where T : Delegate
    {
        if (handler is null)
        {
            return;
        }

        // Removing the last handler leaves null, which is what lets callers test the field for
        // listeners.
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            next = (T?)Delegate.Remove(seen, handler);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    public static void Raise<TArg>(Action<TArg>? handlers, TArg arg, string what)
    {
        if (handlers is null)
        {
            return;
        }

        // Invoking the combined delegate as a whole would stop at the first handler that throws.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<TArg>)d)(arg);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, what);
            }
        }
    }

    public static void Raise<TArg1, TArg2>(Action<TArg1, TArg2>? handlers, TArg1 arg1, TArg2 arg2, string what)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<TArg1, TArg2>)d)(arg1, arg2);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, what);
            }
        }
    }
}
