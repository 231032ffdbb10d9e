/*
 * Generates all level lists, checks them and writes them as a single JSON asset. The normal lists
 * come from SetBuilder, the special levels straight from Dealer, and a table of names, first
 * numbers and shifts drives the dynamic lists. SetCheck then examines every list, and a single
 * problem stops the write with exit code 1. All seeds are constants, so a rerun of the same code
 * deals the same levels.
 */
using System.Diagnostics;
using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Tools.LevelGen;

// Writes the shipped level sets as the engine data asset "Assets/GameAsset".
var output = args.Length > 0 ? args[0] : Path.Combine("assets", "data", "GameAsset.json");
var clock = Stopwatch.StartNew();

SimpleLevelTable.ResetInstance();
SimpleLevelTable.Instance!.Init();
// Hand-made levels keyed by level number. Every bottle gets type "0", because SetCheck requires
// one type per bottle. Only the levelAssets_B list below uses them.
var builtIn = SimpleLevelTable.Instance.SimpleLevels.ToDictionary(p => p.Key, p =>
{
    var level = p.Value.Copy();
    level.bottlesType = Enumerable.Repeat("0", level.bottles.Length).ToArray();
    return level;
});

var assets = new GameAssets { renderAssets = Tubrio.Game.Board.RenderAssets.Shipped() };
// Each list has its own seed, so lists that follow the same curve still get different layouts.
assets.levelAssets_B.NormalLevelResources = SetBuilder.Build(2000, 1, 0, seed: 11, Curve.CoverIntro, builtIn);
assets.levelAssets_Self.NormalLevelResources = SetBuilder.Build(300, 1, 0, seed: 23, Curve.CoverIntro);
assets.levelAssets_quillo.NormalLevelResources = SetBuilder.Build(300, 1, 3, seed: 37, Curve.CoverIntro);
assets.levelAssets_108New.NormalLevelResources = SetBuilder.Build(300, 1, 0, seed: 41, Curve.CoverIntroEarly);

var specials = new List<SpecialLevel>();
// Conditions run 15, 25 and so on up to 405 for the fortieth level.
for (var i = 0; i < 40; i++)
{
    var shape = Curve.SpecialMode(i, new Random(1000 + i));
    var candidate = Dealer.Deal(shape, i + 1, seed: 53, LevelMode.Special);
    specials.Add(new SpecialLevel { condition = 15 + (i * 10), levelData = candidate.Level });
}

assets.levelAssets_B.SpecialLevelResources = specials;

// Group lists replace levels 21 to 300 (group B reads position p, the stepped lists position p - 20).
(string Name, int First, int Shift)[] dynamic =
[
    ("LowLevelResources", 1, -15), ("LowSubLevelResources", 1, -25), ("MidLevelResources", 1, 0),
    ("MidSubLevelResources", 1, -8), ("MidRewardLevelResources", 1, 10), ("MidRewardSubLevelResources", 1, 5),
    ("HighLevelResources", 1, 15), ("HighSubLevelResources", 1, 8), ("SuperHighLevelResources", 1, 25),
    ("SuperHighSubLevelResources", 1, 15), ("KillAdsLevelResources", 1, -5),
    ("C1LevelResources", 21, -20), ("C2LevelResources", 21, -8), ("C3LevelResources", 21, 5), ("C4LevelResources", 21, 20),
];
// The loop below appends to the lists found here, so AllLists must hand out the asset's own lists
// and contain every name in the table.
var lists = assets.dynamicLevelAssets.AllLists().ToDictionary(l => l.Name, l => l.Levels);
for (var i = 0; i < dynamic.Length; i++)
{
    var (name, first, shift) = dynamic[i];
    // The seed comes from the row's position, so inserting or reordering rows above changes the
    // layouts of the lists that follow. A first number of 21 gives levels 21 to 320.
    lists[name].AddRange(SetBuilder.Build(300, first, shift, seed: 100 + i, Curve.CoverIntro));
}

var problems = new List<string>();
problems.AddRange(SetCheck.Check("levelAssets_B", assets.levelAssets_B.NormalLevelResources, tutorial: true));
problems.AddRange(SetCheck.Check("levelAssets_B.special", specials.Select(s => s.levelData).ToList(), tutorial: false, LevelMode.Special));
problems.AddRange(SetCheck.Check("levelAssets_Self", assets.levelAssets_Self.NormalLevelResources, tutorial: true));
problems.AddRange(SetCheck.Check("levelAssets_quillo", assets.levelAssets_quillo.NormalLevelResources, tutorial: true));
problems.AddRange(SetCheck.Check("levelAssets_108New", assets.levelAssets_108New.NormalLevelResources, tutorial: true));
foreach (var (name, levels) in assets.dynamicLevelAssets.AllLists())
{
    // Lists that start at level 1 open with the two tutorial levels; those starting at 21 do not,
    // and an empty list has no first level to read.
    problems.AddRange(SetCheck.Check(name, levels, tutorial: levels.Count > 0 && levels[0].levelIndex == 1));
}

// All problems are printed before giving up, and an existing output file stays untouched.
if (problems.Count > 0)
{
    foreach (var problem in problems)
    {
        Console.Error.WriteLine(problem);
    }

    Console.Error.WriteLine($"refusing to write {output}: {problems.Count} problem(s)");
    return 1;
}

// GetFullPath gives a bare file name a parent directory to create.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
// One level a line, so a regenerated set diffs by the levels that changed.
var json = EngineJson.ToJson(assets, pretty: false)
    .Replace("{\"levelIndex\":", "\n{\"levelIndex\":", StringComparison.Ordinal)
    .Replace("{\"condition\":", "\n{\"condition\":", StringComparison.Ordinal);
File.WriteAllText(output, json);
Console.WriteLine($"wrote {output}: {json.Length / 1024} KiB in {clock.Elapsed.TotalSeconds:F1} s");
return 0;
