using Engine;
using Keystel.Initializer;

namespace Keystel.DaraDozuroru;

/// <summary>Base of every package: a four-state status, its start work and its logger.</summary>
public abstract class AbstractPackage : IPackageAPI, IStatus
{
    private static readonly Task<InitResult> Succeeded = Task.FromResult(InitResult.Success);
    private static readonly Task<InitResult> Failed = Task.FromResult(InitResult.Failure);

    protected AbstractPackage()
    {
        CurrentStatus = Status.Idle;
    }

    public Status CurrentStatus { get; private set; }

    /// <summary>Completes at the first frame poll after the status became final; never while Idle or Initializing.</summary>
    public virtual Task<InitResult> InitTask => CurrentStatus switch
    {
        Status.Initialized => Succeeded,
        Status.InitializeFailed => Failed,
        _ => WaitForFinalStatus(),
    };

    public virtual bool AutoInit => true;

    public virtual bool Enable => true;

    public abstract ILogger? Logger { get; }

    public abstract string Id { get; }

    void IAPI.Init()
    {
        if (CurrentStatus is Status.Initializing or Status.Initialized)
        {
            return;
        }

        SetStatus(Status.Initializing);
        try
        {
            Init();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, GetType().Name + ".Init");
            SetStatus(Status.InitializeFailed);
        }

        PostInitialized();
    }

    protected virtual void PostInitialized()
    {
    }

    /// <summary>The package's own start work; it ends by setting Initialized or InitializeFailed, now or later.</summary>
    protected abstract void Init();

    protected virtual void OnStatusChanged(Status status)
    {
    }

    protected void SetStatus(Status status)
    {
        switch (status)
        {
            case Status.Idle:
                Logger?.Log("The Idle state is not allowed to be set externally.", LogLevel.Warn);
                return;
            case Status.Initializing:
                CurrentStatus = status;
                Logger?.Log("Initializing....", LogLevel.Info);
                break;
            case Status.Initialized:
                CurrentStatus = status;
                Logger?.Log("Initialize success.", LogLevel.Info);
                break;
            case Status.InitializeFailed:
                CurrentStatus = status;
                Logger?.Log("Initialize failed.", LogLevel.Error);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(status), status, null);
        }

        OnStatusChanged(status);
    }

    private bool IsFinal() => CurrentStatus is Status.Initialized or Status.InitializeFailed;

    private async Task<InitResult> WaitForFinalStatus()
    {
        await WaitUntilExtension.GetAwaiter(new WaitCondition(IsFinal));
        return CurrentStatus == Status.Initialized ? InitResult.Success : InitResult.Failure;
    }
}

/// <summary>A package that may have extensions, started once it is Initialized.</summary>
public abstract class PackageModule : AbstractPackage
{
    public bool InitSucceed => CurrentStatus == Status.Initialized;

    protected override void PostInitialized() => _ = InitExtensionsAsync();

    private async Task InitExtensionsAsync()
    {
        var extensions = GameContext.GetPackageExtensions(this);
        if (extensions.Length == 0)
        {
            return;
        }

        try
        {
            if (CurrentStatus == Status.Initializing)
            {
                await InitTask;
            }
        }
        catch (OperationCanceledException)
        {
            // The host object went away; the status below decides.
        }

        if (CurrentStatus == Status.Initialized)
        {
            foreach (var extension in extensions)
            {
                GameContext.InitAuto(extension);
            }

            return;
        }

        foreach (var extension in extensions)
        {
            Logger?.Log(
                "Extension [" + extension.GetType().Name + "] failed to initialize automatically .because the [" + GetType().Name + "] it depends on failed to initialize.",
                LogLevel.Error);
        }
    }
}

/// <summary>A package that extends another one, or stands alone when it names none.</summary>
public abstract class PackageExtension : AbstractPackage, IPackageExtension
{
    public abstract string? PackageId { get; }
}

/// <summary>A module configured by an asset-style settings object.</summary>
public abstract class PackageModuleBenchmark<TSettings> : PackageModule where TSettings : PackageModuleSettings<TSettings>, new()
{
    private readonly ILogger _logger;

    protected PackageModuleBenchmark()
    {
        PackageSettings = PackageModuleSettings<TSettings>.LoadSettings();
        _logger = LogUtils.ProvideLogger(this, PackageSettings.LogLevel);
    }

    public TSettings PackageSettings { get; }

    public override bool AutoInit => PackageSettings.AutoInit;

    public override bool Enable => PackageSettings.Enable;

    public override ILogger Logger => _logger;
}

/// <summary>A module configured by a plain settings object.</summary>
public abstract class PackageModuleBenchmark2<TSettings> : PackageModule where TSettings : PackageModuleSettings2<TSettings>, new()
{
    private readonly ILogger _logger;

    protected PackageModuleBenchmark2()
    {
        PackageSettings = PackageModuleSettings2<TSettings>.LoadSettings();
        _logger = LogUtils.ProvideLogger(this, PackageSettings.LogLevel);
    }

    public TSettings PackageSettings { get; }

    public override bool AutoInit => PackageSettings.AutoInit;

    public override bool Enable => PackageSettings.Enable;

    public override ILogger Logger => _logger;
}
