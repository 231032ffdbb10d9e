/*
 * Adds and removes callbacks on a delegate field shared between threads without a lock: each
 * method builds a new list from the one it read and tries again if another thread replaced the
 * field meanwhile.
 */
namespace Keystel.DaraDozuroru;

/// <summary>Lock-free subscription: the callback list is replaced by compare-and-exchange until it sticks.</summary>
public static class AtomicDelegate
{
    public static void Add<T>(ref T? field, T? value) where T : Delegate
    {
        if (value is null)
        {
            return;
        }

        T? seen;
        var current = Volatile.Read(ref field);
        do
        {
            seen = current;
            current = Interlocked.CompareExchange(ref field, (T)Delegate.Combine(seen, value), seen);
        }
        while (!ReferenceEquals(current, seen));
    }

    public static void Remove<T>(ref T? field, T? value) where T : Delegate
    {
        if (value is null)
        {
            return;
        }

        T? seen;
        var current = Volatile.Read(ref field);
        do
        {
            seen = current;
            // Delegate.Remove takes out only the last match and returns null once no callback is
            // left, which empties the field.
            current = Interlocked.CompareExchange(ref field, (T?)Delegate.Remove(seen, value), seen);
        }
        while (!ReferenceEquals(current, seen));
    }
}
