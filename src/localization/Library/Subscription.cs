namespace Languages.Library;

/// <summary>Lock-free subscribe and unsubscribe: the handler list is swapped by compare-and-exchange until it sticks.</summary>
internal static class Subscription
{
    internal static void Add<T>(ref T? field, T? handler)
        where T : Delegate
    {
        T? current = field;
        while (true)
        {
            var updated = (T?)Delegate.Combine(current, handler);
            var seen = Interlocked.CompareExchange(ref field, updated, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }

    internal static void Remove<T>(ref T? field, T? handler)
        where T : Delegate
    {
        T? current = field;
        while (true)
        {
            var updated = (T?)Delegate.Remove(current, handler);
            var seen = Interlocked.CompareExchange(ref field, updated, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }
}
