using Adwyn.Core;
using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.DaraDozuroru;

namespace Adwyn.Mediation.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "ads-host";
}

/// <summary>A clean engine, kernel, simulations and ad package per test, on the fake clock.</summary>
[Collection(HostCollection.Name)]
public abstract class AdsTestBase : IDisposable
{
    public const string DebugPackage = "com.tubrio.ballsort.inner";
    public const string ReleasePackage = "com.tubrio.ballsort";

    private readonly object _gate = new();
    private readonly List<(LogType Type, string Message)> _lines = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tubrio-ads-tests", Guid.NewGuid().ToString("N"));

    protected AdsTestBase()
    {
        ResetAll();
        EngineLog.SetConsole(TextWriter.Null);
        EngineLog.MessageReceivedThreaded += OnLog;
    }

    protected HeadlessHost H { get; private set; } = null!;

    protected SimEnvironment Env { get; private set; } = null!;

    protected AdPluginSim Plugin => AdPluginSim.Install(Env);

    protected string DataPath => _data;

    protected IReadOnlyList<string> Messages
    {
        get
        {
            lock (_gate)
            {
                return _lines.Select(l => l.Message).ToArray();
            }
        }
    }

    /// <summary>Boots with the kernel's hooks (which capture the main thread) and the desktop simulations.</summary>
    protected HeadlessHost Boot(
        string identifier = DebugPackage,
        RuntimePlatform platform = RuntimePlatform.Android,
        bool editor = false,
        string? launchUrl = null,
        Action<SimEnvironment>? configure = null)
    {
        Manifest.RegisterStartHooks(Array.Empty<Func<IPackageAPI>>());
        var options = new HostOptions { DataPath = _data, Identifier = identifier, Platform = platform, IsEditor = editor, LaunchUrl = launchUrl };
        H = HeadlessHost.Boot(options, host =>
        {
            Env = DesktopSimulations.InstallAll(host);
            configure?.Invoke(Env);
        });
        return H;
    }

    /// <summary>Boots and makes the orchestrator (its class start-up), as the package's first use does.</summary>
    protected Adwyn.Core.Mediation BootMediation(string identifier = DebugPackage, RuntimePlatform platform = RuntimePlatform.Android, Action<SimEnvironment>? configure = null)
    {
        Boot(identifier, platform, configure: configure);
        return Adwyn.Core.Mediation.Instance;
    }

    /// <summary>Runs work on a thread of its own and waits for it, without stepping frames.</summary>
    protected static T OnWorker<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { Name = "test-worker" };
        thread.Start();
        thread.Join();
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }

        return result;
    }

    protected static void OnWorker(Action work) => OnWorker(() =>
    {
        work();
        return 0;
    });

    /// <summary>The JSON lines of a simulation file under sim/.</summary>
    protected IReadOnlyList<System.Text.Json.JsonElement> SimLines(string file)
    {
        var path = Path.Combine(Env.Folder, file);
        if (!File.Exists(path))
        {
            return [];
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    protected IEnumerable<System.Text.Json.JsonElement> AdCalls(string method) =>
        SimLines("ads.jsonl").Where(l => l.GetProperty("method").GetString() == method);

    protected void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds * 60);
        H.StepFrames(frames);
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (_gate)
        {
            _lines.Add((type, message));
        }
    }

    private static void ResetAll()
    {
        Host.Reset();
        KernelState.Reset();
        AdsState.Reset();
        StartHooks.Reset();
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        ResetAll();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
