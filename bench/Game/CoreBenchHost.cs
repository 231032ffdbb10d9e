/*
 * Boots a headless host for benchmarks that need the game core's services but no packages. The
 * constructor resets static state, boots with an empty module list and creates the services;
 * Dispose flushes the archives, resets again and deletes the data folder. As the state is static,
 * only one instance may be alive at a time.
 */
using Engine;
using Engine.Headless;
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Keystel.Initializer;
using Tubrio.Game.Levels;
using Tubrio.Game.Services;
using Velkit.Analysis;

namespace Tubrio.Bench.Game;

/// <summary>A headless host with no packages and the game core's services, on a throw-away data folder.</summary>
internal sealed class CoreBenchHost : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tubrio-bench-core", Guid.NewGuid().ToString("N"));

    public CoreBenchHost()
    {
        ResetAll();
        EngineLog.SetConsole(TextWriter.Null);
        StartHooks.Register(StartStage.AfterAssembliesLoaded, () => Manifest.Boost([]));
        StartHooks.Register(StartStage.BeforeSplashScreen, Launcher.StartApplication);
        Host = HeadlessHost.Boot(new HostOptions { DataPath = _data });
        CoreBootstrap.EnsureCreated();
        // The value is dropped; the access alone brings the archives up before a benchmark uses
        // them.
        _ = GameArchives.Instance;
    }

    public HeadlessHost Host { get; }

    public static GameAssets LoadShippedAssets()
    {
        // Climbs from the build output folder to the drive's root, so it works from any depth
        // inside the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "data", "GameAsset.json");
            if (File.Exists(path))
            {
                return EngineJson.FromJson<GameAssets>(File.ReadAllText(path))!;
            }
        }

        throw new FileNotFoundException("assets/data/GameAsset.json not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        // Pending writes are flushed while the archives still exist and the folder is still there.
        Archives.Flush(TimeSpan.FromSeconds(20));
        ResetAll();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetAll()
    {
        CoreBootstrap.Reset();
        // Qualified because plain Host means this class's own property.
        Engine.Host.Reset();
        KernelState.Reset();
        Archives.Reset();
        AnalysisState.Reset();
    }
}
