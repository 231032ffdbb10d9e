using Adwyn.Core;
using Engine;
using Engine.Headless;
using Keystel.DaraDozuroru;

namespace Tubrio.Bench;

/// <summary>
/// The set-up and tear-down the ad benchmarks share: each boots a fresh headless host on clean static state,
/// so one class's run leaves nothing behind for the next.
/// </summary>
internal static class AdBenchHost
{
    /// <summary>A fresh data folder under the temp path, one per run.</summary>
    public static string NewDataPath(string name) => Path.Combine(Path.GetTempPath(), name, Guid.NewGuid().ToString("N"));

    /// <summary>Clears the host, kernel and ad state and sends the engine log nowhere.</summary>
    public static void ResetState()
    {
        Host.Reset();
        KernelState.Reset();
        AdsState.Reset();
        EngineLog.SetConsole(TextWriter.Null);
    }

    /// <summary>Boots a host on clean state with no start hooks, so only the ad package's own work is timed.</summary>
    public static HeadlessHost Boot(HostOptions options, Action<Host>? beforeStart = null)
    {
        ResetState();
        Manifest.RegisterStartHooks(Array.Empty<Func<IPackageAPI>>());
        return HeadlessHost.Boot(options, beforeStart);
    }

    public static void TearDown()
    {
        AdsState.Reset();
        Host.Reset();
        KernelState.Reset();
    }
}
