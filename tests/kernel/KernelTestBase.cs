/*
 * Gives each kernel test a reset host, a reset kernel and a console capture, along with package
 * and extension doubles whose behaviour a test can steer. The constructor and Dispose bracket a
 * test with the same two resets, so static state does not leak into the next one. Tests that need
 * a running engine call Boot, which registers the start hooks, boots the host and keeps it in H.
 */
using Engine;
using Engine.Headless;
using Keystel.DaraDozuroru;
using Tubrio.Testing;

namespace Keystel.Kernel.Tests;

/// <summary>
/// Host and KernelState are reached through static members, so two tests running at once would
/// reset each other's state; the shared collection makes them take turns.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "host";
}

/// <summary>A clean engine and kernel per test; console lines are captured instead of printed.</summary>
[Collection(HostCollection.Name)]
public abstract class KernelTestBase : IDisposable
{
    private readonly LogCapture _log = new();

    protected KernelTestBase()
    {
        Host.Reset();
        KernelState.Reset();
        _log.Listen();
    }

    /// <summary>
    /// Null until Boot assigns it, so a test that steps frames has to boot first.
    /// </summary>
    protected HeadlessHost H { get; set; } = null!;

    protected IReadOnlyList<(LogType Type, string Message)> Lines => _log.Lines;

    protected IEnumerable<string> Messages => Lines.Select(l => l.Message);

    /// <summary>Boots a headless host whose first hook registers <paramref name="packages"/> and whose second starts them.</summary>
    protected HeadlessHost Boot(Func<IPackageAPI>[]? packages = null, bool secondHook = true, string? identifier = null, string? assetRoot = null)
    {
        // Hooks have to be in place before HeadlessHost.Boot, which runs the start stages. The
        // lambda is evaluated at its stage, and null packages become an empty list.
        StartHooks.Register(StartStage.AfterAssembliesLoaded, () => Manifest.Boost(packages ?? []));
        if (secondHook)
        {
            StartHooks.Register(StartStage.BeforeSplashScreen, Launcher.StartApplication);
        }

        var options = new HostOptions { AssetRoot = assetRoot };
        // Left alone when null, so the options keep their own default identifier.
        if (identifier is not null)
        {
            options.Identifier = identifier;
        }

        H = HeadlessHost.Boot(options);
        return H;
    }

    protected void ClearLines() => _log.Clear();

    /// <summary>Runs work on a thread of its own and waits for it, without stepping frames.</summary>
    protected static T OnWorker<T>(Func<T> work) => Workers.Run(work);

    /// <summary>The result of a task that must already have completed.</summary>
    protected static T Done<T>(Task<T> task)
    {
        // Checked first so that GetResult below can't block on a pending task, and so that a
        // failure reports the task's status.
        Assert.True(task.IsCompletedSuccessfully, $"task is {task.Status}");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Returning 0 makes the lambda a Func&lt;int&gt;, which binds the inner call to the generic
    /// overload instead of back to this one.
    /// </summary>
    protected static void OnWorker(Action work) => OnWorker(() =>
    {
        work();
        return 0;
    });

    public void Dispose()
    {
        _log.Stop();
        Host.Reset();
        KernelState.Reset();
        GC.SuppressFinalize(this);
    }
}

public interface ITestApi
{
}

public interface IOtherApi
{
}

/// <summary>A package whose start work the test decides.</summary>
public class TestPackage : PackageModule, ITestApi, IOtherApi
{
    private readonly Logger _logger;

    public TestPackage(string id, Action<TestPackage>? init = null, bool autoInit = true, bool enable = true)
    {
        Id = id;
        // Without a callback the package is initialized as soon as Init runs; a test passes its
        // own to leave it pending or to set another status.
        OnInit = init ?? (p => p.Set(Status.Initialized));
        AutoInitValue = autoInit;
        EnableValue = enable;
        _logger = LogUtils.Provide(id, LogLevel.All);
    }

    public Action<TestPackage> OnInit { get; set; }

    public bool AutoInitValue { get; set; }

    public bool EnableValue { get; set; }

    public int InitCalls { get; private set; }

    public override string Id { get; }

    public override bool AutoInit => AutoInitValue;

    public override bool Enable => EnableValue;

    public override ILogger Logger => _logger;

    /// <summary>
    /// Makes the inherited SetStatus reachable from test code, so a callback or a later step can
    /// move the package on.
    /// </summary>
    public void Set(Status status) => SetStatus(status);

    protected override void Init()
    {
        // Counted before the callback, so an Init that throws is still recorded.
        InitCalls++;
        OnInit(this);
    }
}

public sealed class TestExtension : PackageExtension
{
    private readonly Logger _logger;

    public TestExtension(string id, string? packageId)
    {
        Id = id;
        PackageId = packageId;
        _logger = LogUtils.Provide(id, LogLevel.All);
    }

    public override string Id { get; }

    public override string? PackageId { get; }

    public override ILogger Logger => _logger;

    protected override void Init() => SetStatus(Status.Initialized);
}
