namespace Keystel.Initializer;

/// <summary>The host object's first frame as a task.</summary>
public static class InitializerUtils
{
    private static bool _isMonoStarted;
    private static TaskCompletionSource<bool>? _startedSource;

    /// <summary>One shared task for every early caller; a completed one after the first frame.</summary>
    public static Task WaitForMonoFirstStarted()
    {
        if (_isMonoStarted)
        {
            return Task.CompletedTask;
        }

        if (_startedSource is { } pending)
        {
            return pending.Task;
        }

        var source = new TaskCompletionSource<bool>();
        _startedSource = source;
        IContext.GamehostContext.Instance.OnFirstFrameEvent += OnStarted;
        return source.Task;
    }

    internal static void Reset()
    {
        _isMonoStarted = false;
        _startedSource = null;
    }

    private static void OnStarted()
    {
        IContext.GamehostContext.Instance.OnFirstFrameEvent -= OnStarted;
        var source = _startedSource;
        _isMonoStarted = true;
        _startedSource = null;
        source?.TrySetResult(true);
    }
}
