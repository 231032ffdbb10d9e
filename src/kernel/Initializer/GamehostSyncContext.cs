using System.Runtime.CompilerServices;

namespace Keystel.Initializer;

/// <summary>The engine's main thread, captured once at the first start hook, and the way back to it.</summary>
public static class GamehostSyncContext
{
    private static readonly object Gate = new();
    private static int _threadId = -1;
    private static SynchronizationContext? _context;

    public static SynchronizationContext? Context => Volatile.Read(ref _context);

    public static bool IsGamehostThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _threadId);

    /// <summary>Captures the calling thread's context and identifier; later calls change nothing.</summary>
    internal static void Install()
    {
        lock (Gate)
        {
            if (_threadId != -1)
            {
                return;
            }

            Volatile.Write(ref _context, SynchronizationContext.Current);
            Volatile.Write(ref _threadId, Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>Runs the action at once when already on the main context, else posts it there.</summary>
    public static void Post(Action? action)
    {
        var context = RequireContext();
        if (ReferenceEquals(SynchronizationContext.Current, context))
        {
            action?.Invoke();
            return;
        }

        if (action is not null)
        {
            context.Post(GamehostContextAwaiter.PostCallback, action);
        }
    }

    public static GamehostContextAwaiter WaitForGamehostThread() => new(RequireContext());

    public static void CheckGamehostContext()
    {
        if (!ReferenceEquals(SynchronizationContext.Current, Context))
        {
            throw new InvalidOperationException("Current Execute Not On Gamehost Thread!");
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Volatile.Write(ref _threadId, -1);
            Volatile.Write(ref _context, null);
        }
    }

    // The start hooks install before anything else; getting here earlier is a wiring mistake.
    private static SynchronizationContext RequireContext() =>
        Context ?? throw new InvalidOperationException("The main-thread context is not installed yet: the first start hook has not run.");
}

/// <summary>Awaiting it resumes the code on the target context (the main thread).</summary>
public readonly struct GamehostContextAwaiter : INotifyCompletion
{
    internal static readonly SendOrPostCallback PostCallback = static state => ((Action)state!)();

    private readonly SynchronizationContext _context;

    public GamehostContextAwaiter(SynchronizationContext context) => _context = context;

    public bool IsCompleted => ReferenceEquals(_context, SynchronizationContext.Current);

    public GamehostContextAwaiter GetAwaiter() => this;

    public void OnCompleted(Action continuation) => _context.Post(PostCallback, continuation);

    public void GetResult()
    {
    }
}
