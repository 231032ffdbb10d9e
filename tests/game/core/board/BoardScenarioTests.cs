using System.Numerics;
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Game.Core.Tests.Board;

[Collection(BoardCollection.Name)]
public class BoardScenarioTests(ShippedAssetsFixture shipped) : BoardTest, IClassFixture<ShippedAssetsFixture>
{
    private IEnumerable<(string Name, NormalLevel Level, LevelMode Mode)> ShippedLevels()
    {
        var a = shipped.Assets;
        foreach (var (name, set) in new[] { ("B", a.levelAssets_B), ("Self", a.levelAssets_Self), ("quillo", a.levelAssets_quillo), ("108New", a.levelAssets_108New) })
        {
            foreach (var level in set.NormalLevelResources)
            {
                yield return (name, level, LevelMode.Classic);
            }

            foreach (var special in set.SpecialLevelResources)
            {
                yield return (name + ".special", special.levelData, LevelMode.Special);
            }
        }

        foreach (var (name, levels) in a.dynamicLevelAssets.AllLists())
        {
            foreach (var level in levels)
            {
                yield return (name, level, LevelMode.Classic);
            }
        }
    }

    [Fact]
    public void EveryShippedLevelLaysOutWithAnExtraTubeInsideThePlaygroundWithoutOverlaps()
    {
        var halfW = Services.ScreenAdapter.PlaygroundWidth / 2;
        var halfH = Services.ScreenAdapter.PlaygroundHeight / 2;
        var seen = new HashSet<(int, int, LevelMode)>();
        var problems = new List<string>();
        foreach (var (name, level, mode) in ShippedLevels())
        {
            // Layout depends only on the bottle count, height and mode.
            if (!seen.Add((level.bottles.Length, level.bottleHeight, mode)))
            {
                continue;
            }

            var empty = new NormalLevel { levelIndex = level.levelIndex, bottleHeight = level.bottleHeight, bottles = level.bottles.Select(_ => new BottleData()).ToArray() };
            Build(empty, mode);
            AddExtraTube();
            var boxes = Controller.BottleList.Select(b =>
            {
                var p = b.transformation.Pos;
                var w = b.transformation.Width;
                return (X0: p.X - (w / 2), X1: p.X + (w / 2), Y0: p.Y, Y1: p.Y + b.transformation.Height);
            }).ToList();
            for (var i = 0; i < boxes.Count; i++)
            {
                var box = boxes[i];
                if (box.X0 < -halfW || box.X1 > halfW || box.Y0 < -halfH || box.Y1 > halfH)
                {
                    problems.Add($"{name} {level.levelIndex}: bottle {i} of {boxes.Count} outside the playground {box}");
                }

                for (var j = i + 1; j < boxes.Count; j++)
                {
                    var o = boxes[j];
                    if (box.X0 < o.X1 && o.X0 < box.X1 && box.Y0 < o.Y1 && o.Y0 < box.Y1)
                    {
                        problems.Add($"{name} {level.levelIndex}: bottles {i} and {j} of {boxes.Count} overlap");
                    }
                }
            }
        }

        Assert.Empty(problems);
        Assert.Contains(seen, s => s.Item1 == 15);
    }

    [Fact]
    public void AShippedLevelWithSpecialBottlesPlaysThroughOnTheDisplayList()
    {
        static int Kinds(NormalLevel l) => (l.bottlesType ?? []).Select(x => int.TryParse(x, out var n) ? n : 1).Where(n => n != 0).Distinct().Count();
        var level = ShippedLevels().Select(l => l.Level)
            .Where(l => (l.bottlesType ?? []).Any(x => !int.TryParse(x, out _)))
            .MaxBy(Kinds)!;
        Build(level.Copy());
        EnterAll();
        Assert.True(Settle());
        H.Step();
        var draws = H.LastFrame.Draws;
        Assert.Contains(draws, d => d.Sprite?.Name == "bg_curtain");
        Assert.Contains(draws, d => d.Sprite?.Name?.StartsWith("ball_Color2_", StringComparison.Ordinal) == true);
        foreach (var bottle in Controller.BottleList.Where(b => b.bottleType is BottleType.Glue or BottleType.Gesso))
        {
            var name = bottle.bottleType == BottleType.Glue ? "bg_glue" : "bg_gypsum";
            Assert.Contains(draws, d => d.Sprite?.Name == name);
        }
        Assert.Contains(draws, d => d.Sprite?.Name.StartsWith("GameBall2_", StringComparison.Ordinal) == true);

        var cover = Controller.BottleList.First(b => b.bottleType == BottleType.Cover);
        cover.bottleType = BottleType.Normal;
        cover.PlayCoverUnlock();
        H.AdvanceTime(800);
        Assert.True(Settle());
        H.Step();
        Assert.DoesNotContain(H.LastFrame.Draws, d => d.Node == cover.cover && d.Color.A > 0.01f);
        Assert.Equal(0, Controller.OperationCount);
    }

    [Fact]
    public void ASeededRandomScriptAlwaysEndsIdleWithEveryBallAccountedFor()
    {
        var random = new Random(1234);
        var level = Level(4, "abca", "bcab", "cabc", "", "");
        Build(level);
        EnterAll();
        var undo = new Stack<MoveAction<BottleEntity>>();
        var counts = CountColours();
        for (var step = 0; step < 150; step++)
        {
            var roll = random.Next(10);
            var bottles = Controller.BottleList;
            if (roll == 0)
            {
                Build(level);
                undo.Clear();
                Assert.Equal(0, Controller.OperationCount);
                EnterAll();
            }
            else if (roll <= 2 && undo.Count > 0 && Controller.OperationCount == 0)
            {
                undo.Pop().Reverse(false, null, null);
            }
            else if (roll == 3)
            {
                var b = bottles[random.Next(bottles.Count)];
                if (!b.IsEmpty && b.Activate())
                {
                    H.StepFrames(random.Next(1, 12));
                    if (b.State == BottleState.Waiting)
                    {
                        b.Cancel();
                    }
                }
            }
            else if (Controller.OperationCount == 0)
            {
                var from = bottles[random.Next(bottles.Count)];
                var to = bottles[random.Next(bottles.Count)];
                if (from != to && !from.IsEmpty && to.FreeSize > 0 && (to.IsEmpty || to.TopColor == from.TopColor) && from.TopRunLength() > 0)
                {
                    var move = new MoveAction<BottleEntity>(from, to, Math.Min(from.TopRunLength(), to.FreeSize));
                    undo.Push(move);
                    move.Apply(true, null, null);
                }
            }

            H.StepFrames(random.Next(0, 20));
            Assert.Equal(counts, CountColours());
        }

        Assert.True(Settle());
        Assert.Equal(0, Controller.OperationCount);
        Assert.Equal(GameState.Waiting, Controller.State);
        Assert.All(Controller.BottleList.SelectMany(b => b.Balls.Select((ball, i) => (b, ball, i))),
            x => Assert.Equal(x.b.transformation.BallLocations[x.i].Position, x.ball.transformation.Pos));
    }

    private Dictionary<BallColor, int> CountColours() =>
        Controller.BottleList.SelectMany(b => b.Balls).GroupBy(b => b.Color).ToDictionary(g => g.Key, g => g.Count());
}
