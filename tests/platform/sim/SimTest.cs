using Engine;
using Engine.Headless;
using Engine.Sim;

namespace Platform.Sim.Tests;

/// <summary>A headless host with the simulation ground per test; the data folder can be kept for a second run.</summary>
[Collection(HostCollection.Name)]
public abstract class SimTest : IDisposable
{
    private readonly List<(LogType Type, string Message)> _logged = new();

    protected SimTest()
    {
        Host.Reset();
        DataPath = Path.Combine(Path.GetTempPath(), "tubrio-sim-tests", Guid.NewGuid().ToString("N"));
    }

    protected string DataPath { get; }

    /// <summary>Changes the host options of the next boot (version, identifier).</summary>
    protected Action<HostOptions>? Configure { get; set; }

    protected HeadlessHost Headless { get; private set; } = null!;

    protected SimEnvironment Env { get; private set; } = null!;

    protected static DateTimeOffset Start { get; } = new(2026, 6, 3, 9, 0, 0, TimeSpan.Zero); // a Wednesday

    /// <summary>Boots (or re-boots, keeping the data folder) with extra command-line arguments.</summary>
    protected SimEnvironment Boot(DateTimeOffset? start = null, TimeZoneInfo? zone = null, Action<SimEnvironment>? configure = null, params string[] extra)
    {
        if (Headless is not null)
        {
            Host.Reset();
        }

        EngineLog.SetConsole(TextWriter.Null);
        EngineLog.MessageReceivedThreaded += (message, _, type) =>
        {
            lock (_logged)
            {
                _logged.Add((type, message));
            }
        };
        var options = new HostOptions { DataPath = DataPath, FakeStart = start ?? Start, FakeTimeZone = zone };
        options.Extra.AddRange(extra);
        Configure?.Invoke(options);
        Headless = HeadlessHost.Boot(options);
        Env = SimEnvironment.Install(Headless.Host);
        configure?.Invoke(Env);
        return Env;
    }

    protected IReadOnlyList<string> Logged(LogType type)
    {
        lock (_logged)
        {
            return _logged.Where(l => l.Type == type).Select(l => l.Message).ToList();
        }
    }

    protected string SimFile(string name) => Path.Combine(DataPath, "sim", name);

    /// <summary>Runs an action on a thread other than the main one, as a plug-in or the console would.</summary>
    protected static void OnOtherThread(Action action)
    {
        var t = new Thread(() => action()) { Name = "test-other" };
        t.Start();
        t.Join();
    }

    public virtual void Dispose()
    {
        Host.Reset();
        try
        {
            Directory.Delete(DataPath, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
