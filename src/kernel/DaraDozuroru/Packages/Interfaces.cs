namespace Keystel.DaraDozuroru;

public enum Status
{
    Idle = 0,
    Initializing = 1,
    Initialized = 2,
    InitializeFailed = 3,
}

public enum InitResult
{
    Success = 0,
    Failure = 1,
}

/// <summary>The root of every resolvable API.</summary>
public interface IAPI
{
    void Init();
}

public interface IPackageAPI : IAPI
{
    bool AutoInit { get; }

    bool Enable { get; }

    string Id { get; }
}

public interface IPackageExtension : IPackageAPI
{
    /// <summary>The Id of the package this one extends, or none.</summary>
    string? PackageId { get; }
}

public interface IStatus
{
    Status CurrentStatus { get; }
}

public interface IAwaitInit
{
    Task<InitResult> InitTask { get; }
}

public interface IService
{
    bool Enable { get; }

    void Init();
}

/// <summary>An application object that wants the application lifecycle.</summary>
public interface IAppContext
{
    void OnCreate(AppConfig config);

    void OnPaused();

    void OnFocusChanged(bool focused);

    void OnResumed();

    void OnDestroy();
}
