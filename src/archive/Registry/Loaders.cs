/*
 * Wraps an archive together with the state of its load, so the registry can cache it before the
 * load is done. SyncLoader runs both load steps in its constructor, while AsyncLoader starts the
 * read on the pool and runs the second step at the first use of Value or WhenCompleted.
 * CompletedLoader holds an archive that needs no further step. IArchiveHolder gives the bare
 * archive without setting off that second step.
 */
namespace Keystel.Archive;

public interface ILoader
{
    string FilePath { get; }
}

public interface IAsyncLoader : ILoader
{
    Task<object?> LoadingTask { get; }

    object? Value { get; }

    ICompletedLoader WhenCompleted();
}

public interface ICompletedLoader : ILoader
{
    object? Value { get; }
}

public interface ISyncLoader : ICompletedLoader;

internal interface IArchiveHolder
{
    IArchive Archive { get; }
}

/// <summary>Reads the file on a pool task; the second load step runs once, on the main thread.</summary>
public sealed class AsyncLoader : IAsyncLoader, IArchiveHolder
{
    private readonly IArchive _value;
    private readonly Task<object?> _loadingTask;
    private bool _postResult;

    public AsyncLoader(IArchive archive)
    {
        _postResult = false;
        _value = archive;
        // An archive with nothing to load gets a finished task, so callers can await every loader
        // alike.
        _loadingTask = archive is ILoadable loadable
            ? Task.Run(loadable.LoadingOnBackground)
            : Task.FromResult<object?>(null);
    }

    public Task<object?> LoadingTask => _loadingTask;

    public object? Value
    {
        get
        {
            TriggerPost();
            return _value;
        }
    }

    public string FilePath => _value.FilePath;

    IArchive IArchiveHolder.Archive => _value;

    public ICompletedLoader WhenCompleted()
    {
        TriggerPost();
        return new CompletedLoader(_value);
    }

    /// <summary>
    /// Blocks if the read is still running, so the registry waits for LoadingTask first. There is
    /// no lock around the flag: callers must stay on one thread.
    /// </summary>
    private void TriggerPost()
    {
        if (_postResult)
        {
            return;
        }

        // Set before the step runs, so that PostLoading cannot be entered again through Value.
        _postResult = true;
        if (_value is ILoadable loadable)
        {
            loadable.PostLoading(_loadingTask.GetAwaiter().GetResult());
        }
    }
}

public class CompletedLoader : ICompletedLoader, IArchiveHolder
{
    private readonly IArchive _value;

    public CompletedLoader(IArchive archive)
    {
        _value = archive;
    }

    public object? Value => _value;

    public string FilePath => _value.FilePath;

    IArchive IArchiveHolder.Archive => _value;
}

/// <summary>Loads at once, on the calling thread.</summary>
public sealed class SyncLoader : CompletedLoader
{
    public SyncLoader(IArchive archive)
        : base(archive)
    {
        if (archive is ILoadable loadable)
        {
            loadable.PostLoading(loadable.LoadingOnBackground());
        }
    }
}
