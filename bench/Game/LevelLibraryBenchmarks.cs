/*
 * Measures LevelLibrary.GetNormalLevel at one fixed index. Setup creates the host first, loads
 * four level sets into the static library and then looks for a 14-bottle level in the Self set;
 * the benchmark only reads the index found there.
 */
using BenchmarkDotNet.Attributes;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Bench.Game;

/// <summary>Fetching the level to play: a copy of a 14-bottle level, numbered and recoloured.</summary>
[MemoryDiagnoser]
public class LevelLibraryBenchmarks
{
    private CoreBenchHost _host = null!;
    private int _index;

    [GlobalSetup]
    public void Setup()
    {
        _host = new CoreBenchHost();
        var assets = CoreBenchHost.LoadShippedAssets();
        LevelLibrary.LoadLevelSets(assets.levelAssets_B);
        LevelLibrary.LoadQuilloLevels(assets.levelAssets_quillo);
        LevelLibrary.LoadSelfLevels(assets.levelAssets_Self);
        LevelLibrary.LoadSelf108Levels(assets.levelAssets_108New);
        // FindIndex returns the first match or -1, so the check below stops the run before -1
        // could reach the benchmark.
        _index = assets.levelAssets_Self.NormalLevelResources.FindIndex(l => l.bottles.Length == 14);
        if (_index < 0)
        {
            throw new InvalidOperationException("no 14-bottle level in the Self set");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public NormalLevel GetNormalLevel() => LevelLibrary.GetNormalLevel(_index);
}
