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
