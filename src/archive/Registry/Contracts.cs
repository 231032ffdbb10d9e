namespace Keystel.Archive;

public interface IArchive : IDisposable
{
    string FilePath { get; }
}

/// <summary>Two-step load: read the file anywhere, take the result in on the main thread.</summary>
public interface ILoadable
{
    object? LoadingOnBackground();

    void PostLoading(object? result);
}

public interface IArchiveCreator
{
    T CreateInstance<T>(string archive);
}

public interface IObjectArchiveCreator : IArchiveCreator
{
    IObjectArchive<T> CreateObjectInstance<T>(string archive);
}

/// <summary>Files beside the archive's own that recovery may leave behind; removed with the archive.</summary>
internal interface IRecoveryFiles
{
    IEnumerable<string> RecoveryPaths { get; }
}

/// <summary>Background write state, so the registry can wait for it before the app quits.</summary>
internal interface IPendingWrites
{
    /// <summary>A write is queued, running on the pool or waiting for its main-thread step.</summary>
    bool HasPendingWrites { get; }

    /// <summary>The pool step started last; complete once it has run.</summary>
    Task? RunningStep { get; }

    /// <summary>The last write failed: the values are in memory only until the next change writes them.</summary>
    bool WriteFailed { get; }

    /// <summary>After a failed write, writes the file anew from the values in memory; main thread.</summary>
    void RetryWrite();
}
