namespace Keystel.DaraDozuroru;

/// <summary>One back-end service of a package; its status may change on any thread.</summary>
public abstract class PackageService<TModule> : IService where TModule : AbstractPackage
{
    private readonly object _statusLock = new();

    protected PackageService(TModule mainModule)
    {
        MainModule = mainModule;
        CurrentStatus = Status.Idle;
    }

    public Status CurrentStatus { get; private set; }

    public TModule MainModule { get; }

    public abstract bool Enable { get; }

    protected virtual string ServiceTag => GetType().Name;

    protected bool InitSucceed => CurrentStatus == Status.Initialized;

    bool IService.Enable => Enable;

    void IService.Init()
    {
        if (!Enable || CurrentStatus is Status.Initializing or Status.Initialized)
        {
            return;
        }

        SetStatus(Status.Initializing);
        OnInitializing(MainModule);
    }

    protected abstract void OnInitializing(TModule module);

    protected virtual void SetStatus(Status status)
    {
        lock (_statusLock)
        {
            if (status == CurrentStatus)
            {
                return;
            }

            switch (status)
            {
                case Status.Idle:
                    Log("The Idle state is not allowed to be set externally.", LogLevel.Warn);
                    return;
                case Status.Initializing:
                    CurrentStatus = status;
                    Log("Initializing....", LogLevel.Info);
                    break;
                case Status.Initialized:
                    CurrentStatus = status;
                    Log("Initialize success.", LogLevel.Info);
                    break;
                case Status.InitializeFailed:
                    CurrentStatus = status;
                    Log("Initialize failed.", LogLevel.Error);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(status), status, null);
            }
        }
    }

    protected virtual void Log(object? message, LogLevel level) =>
        MainModule.Logger?.Log("|" + LogUtils.ServiceTagWrapper(ServiceTag) + ":" + message, level);
}
