namespace Engine;

/// <summary>Which thread is the engine's main thread.</summary>
public static class MainThread
{
    private static int _id = -1;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == Volatile.Read(ref _id);

    public static int Id => Volatile.Read(ref _id);

    internal static void Capture() => Volatile.Write(ref _id, Environment.CurrentManagedThreadId);

    internal static void Release() => Volatile.Write(ref _id, -1);

    /// <summary>Throws when an engine object is touched from another thread (debug builds).</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    public static void Assert()
    {
        if (Volatile.Read(ref _id) != -1 && !IsCurrent)
        {
            throw new InvalidOperationException("This engine call is allowed on the main thread only.");
        }
    }
}
