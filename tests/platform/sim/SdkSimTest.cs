/*
 * Gives each SDK test its own booted host, simulation environment and data folder, and collects
 * engine log messages for later checks. The constructor and Restart both reset the host, attach
 * the log handler and boot, and Dispose resets it again.
 */
using Engine;
using Engine.Headless;
using Engine.Sim;

namespace Platform.Sim.Tests;

/// <summary>A fresh headless host with the simulation ground per test; <see cref="Restart"/> keeps the data folder.</summary>
[Collection(HostCollection.Name)]
public abstract class SdkSimTest : IDisposable
{
    /// <summary>
    /// Named by a new GUID for each instance, so tests share no stored data, while Restart boots
    /// again on the same path.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tubrio-sim-tests", Guid.NewGuid().ToString("N"));

    protected SdkSimTest()
    {
        Host.Reset();
        EngineLog.SetConsole(TextWriter.Null);
        EngineLog.MessageReceivedThreaded += OnLog;
        Boot();
    }

    protected HeadlessHost Headless { get; private set; } = null!;

    protected SimEnvironment Sim { get; private set; } = null!;

    protected List<(LogType Type, string Message)> Logged { get; } = new();

    protected void Restart()
    {
        Host.Reset();
        // The handler is attached again after the reset, as in the constructor. Logged is not
        // cleared, so Warnings covers the runs before and after a restart.
        EngineLog.MessageReceivedThreaded += OnLog;
        Boot();
    }

    protected List<string> Warnings()
    {
        // Messages can arrive on other threads, so reading takes the same lock as OnLog and
        // returns a copied list. Everything except plain Log entries counts, errors included.
        lock (Logged)
        {
            return Logged.Where(l => l.Type != LogType.Log).Select(l => l.Message).ToList();
        }
    }

    private void Boot()
    {
        Headless = HeadlessHost.Boot(new HostOptions { DataPath = _data });
        Headless.ReleaseCallerContext();
        Sim = SimEnvironment.Install(Headless.Host);
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (Logged)
        {
            Logged.Add((type, message));
        }
    }

    public void Dispose()
    {
        Host.Reset();
        GC.SuppressFinalize(this);
    }
}
