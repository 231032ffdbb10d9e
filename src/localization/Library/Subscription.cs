/*
 * Backs the event accessors of GlobalState; Add and Remove differ only in the delegate operation
 * they hand to Swap.
 */
namespace Languages.Library;

/// <summary>Lock-free subscribe and unsubscribe: the handler list is swapped by compare-and-exchange until it sticks.</summary>
internal static class Subscription
{
    internal static void Add<T>(ref T? field, T? handler)
        where T : Delegate => Swap(ref field, handler, Delegate.Combine);

    internal static void Remove<T>(ref T? field, T? handler)
        where T : Delegate => Swap(ref field, handler, Delegate.Remove);

    private static void Swap<T>(ref T? field, T? handler, Func<Delegate?, Delegate?, Delegate?> change)
        where T : Delegate
    {
        T? current = field;
        while (true)
        {
            // Delegates are immutable, so each retry builds a new list; removing the last handler
            // gives null.
            var updated = (T?)change(current, handler);
            var seen = Interlocked.CompareExchange(ref field, updated, current);
            // Getting back the reference we started from proves the write landed; otherwise retry
            // from the newer list.
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }
}
