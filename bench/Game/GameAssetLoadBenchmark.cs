/*
 * Times loading the game asset twice, once with the file read and once from text already in
 * memory, so the difference is the cost of reading. Setup finds the file by climbing from the
 * build output folder.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Tubrio.Game.Levels;

namespace Tubrio.Bench.Game;

/// <summary>Reading and parsing the shipped game asset (the level sets), as the data step's worker does.</summary>
[MemoryDiagnoser]
public class GameAssetLoadBenchmark
{
    private string _path = null!;
    private string _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        _path = FindAsset();
        // Kept in memory so that ParseOnly touches no disk.
        _text = File.ReadAllText(_path);
    }

    [Benchmark]
    public GameAssets? ReadAndParse() => EngineJson.FromJson<GameAssets>(File.ReadAllText(_path));

    [Benchmark]
    public GameAssets? ParseOnly() => EngineJson.FromJson<GameAssets>(_text);

    private static string FindAsset()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "data", "GameAsset.json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        // Throwing here stops the run in setup, before anything is measured.
        throw new FileNotFoundException("assets/data/GameAsset.json not found above " + AppContext.BaseDirectory);
    }
}
