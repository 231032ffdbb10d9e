/*
 * Checks where the grid puts bottles, which points hit them, how balls follow a path and how skins
 * resolve to sprites. Layout cases hand GridTables to Grid.Apply, call Grid.Init and then build a
 * level, because the build is what lays out the rows; cases that skip the first two steps use the
 * tables already in place. The results are read from bottle transforms, Grid and the static
 * TubrioGrid.CurrentScale. Skin cases work on the static SkinAssets, whose registrations persist
 * until Reset.
 */
using System.Numerics;
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Game.Core.Tests.Board;

[Collection(BoardCollection.Name)]
public class GridAndSkinTests : BoardTest
{
    /// <summary>
    /// With edge set, the free space is also shared with both ends: 10 less three items of 2 leaves
    /// 4, split into four gaps of 1, so the first centre is 0 + 1 + 1 = 2. Without it there are
    /// only two gaps of 2 and the centres are 1, 5 and 9. A single item without edge gaps has no
    /// gap to divide by and sits at the start.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 2, 3, true, new[] { 2f, 5f, 8f })]
    [InlineData(0, 10, 2, 3, false, new[] { 1f, 5f, 9f })]
    [InlineData(0, 10, 2, 2, false, new[] { 1f, 9f })]
    [InlineData(0, 10, 2, 1, false, new[] { 1f })]
    [InlineData(0, 10, 2, 0, true, new float[0])]
    public void DistributeSpreadsItemsWithEqualGaps(float start, float end, float line, int count, bool edge, float[] expected)
    {
        var got = TubrioGrid.Distribute(start, end, line, count, edge);
        Assert.Equal(expected.Length, got.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], got[i], 4);
        }
    }

    [Fact]
    public void SevenBottlesMakeRowsOfFourAndThreeAtTheRowScale()
    {
        // A limits row applies from its bottle count upwards. Seven bottles reach the second row,
        // which allows four in a row at scale 0.8, hence rows of 4 and 3.
        Grid.Apply(new GridTables { Limits = [new(1, 5, 1f), new(7, 4, 0.8f)], SpecialLimits = [new(1, 5, 1f)], HeightLimits = [new(1, 1f)] });
        Grid.Init(null);
        Build(Level(4, "aaaa", "bbbb", "cccc", "dddd", "", "", ""));

        Assert.Equal([4, 3], Grid.RowCounts);
        Assert.Equal(0.8f, TubrioGrid.CurrentScale);
        Assert.All(Controller.BottleList, b => Assert.Equal(new Vector3(0.8f, 0.8f, 1), b.Transform.LocalScale));
        // Single throws unless the four bottles share one exact height, so this line also checks
        // that the row is level.
        var top = Controller.BottleList.Take(4).Select(b => b.Transform.LocalPosition.Y).Distinct().Single();
        var bottom = Controller.BottleList.Skip(4).Select(b => b.Transform.LocalPosition.Y).Distinct().Single();
        Assert.True(top > bottom);
    }

    [Fact]
    public void ALayoutWithoutResizingDoesNotShrinkTheNextOne()
    {
        Grid.reSize = false;
        Grid.realHeight = 12.56f;
        Build(Level(4, "aaaa", "bbbb", "cccc", "dddd", "", "", ""));
        var first = Controller.BottleList.Select(b => b.Transform.LocalPosition).ToList();
        // Laying out the same board again must give identical positions and leave realHeight
        // alone. A layout that wrote its result back would shrink a little on each pass.
        Grid.Relocation();
        Assert.Equal(first, Controller.BottleList.Select(b => b.Transform.LocalPosition).ToList());
        Assert.Equal(12.56f, Grid.realHeight);
    }

    [Fact]
    public void ATableWithoutAFirstRowOrWithRowMaxZeroIsRefusedAtLoad()
    {
        // The first table starts at three bottles and so has no entry for one or two. The second
        // allows zero bottles in a row. Apply rejects both itself, before a layout can use them.
        Assert.Throws<InvalidOperationException>(() => Grid.Apply(new GridTables { Limits = [new(3, 4, 1f)], SpecialLimits = [new(1, 4, 1f)], HeightLimits = [new(1, 1f)] }));
        Assert.Throws<InvalidOperationException>(() => Grid.Apply(new GridTables { Limits = [new(1, 0, 1f)], SpecialLimits = [new(1, 4, 1f)], HeightLimits = [new(1, 1f)] }));
    }

    [Fact]
    public void SpecialLevelsNarrowTheWidthFromNineBottles()
    {
        Grid.Apply(new GridTables { Limits = [new(1, 5, 1f)], SpecialLimits = [new(1, 5, 1f), new(9, 5, 0.9f)], HeightLimits = [new(1, 0.6f)] });
        Grid.Init(null);
        Build(Level(4, "aaaa", "bbbb", "cccc", "dddd", "", "", "", "", "", ""), LevelMode.Special);
        // Ten bottles reach the special row with scale 0.9, but the height limit is 0.6. The
        // smaller value is used, not the product 0.54.
        Assert.Equal(0.6f, TubrioGrid.CurrentScale);
        var xs = Controller.BottleList.Select(b => b.Transform.LocalPosition.X).ToList();
        var w = BottleRenderer.BodyRawWidth * 0.6f;
        // At 0.6 the layout narrows to the 65 width: the outer bottles stand within it.
        Assert.True(xs.Max() + (w / 2) <= (Services.ScreenAdapter.Special65Width / 2) - Grid.realHorPadding + 1e-4);
    }

    [Fact]
    public void PathWithTooFewDurationsArrivesAtOnceAndCompletes()
    {
        var ball = Pool.SpawnBall();
        var done = 0;
        Vector3[] points = [Vector3.Zero, new(1, 1, 0), new(2, 0, 0)];
        // Three points make two legs and need two durations. With only one, the ball jumps to the
        // last point, logs the error and completes before Path returns, so a caller waiting for
        // the callback is not left hanging.
        ball.transformation.Path(points, true, [0.1f], 0, null, () => done++);
        Assert.Equal(1, done);
        Assert.Equal(points[^1], ball.transformation.Pos);
        Assert.Contains(Logged, l => l.Message == "参数错误");

        var legs = new List<Vector3>();
        ball.transformation.Pos = Vector3.Zero;
        ball.transformation.Path(points, true, [0.1f, 0.1f], 0, null, () => done++);
        // Seven frames are about 0.117 s, just past the middle point at height 1. A ball going
        // straight from start to end would still be at height 0.
        H.StepFrames(7);
        legs.Add(ball.transformation.Pos);
        H.StepFrames(10);
        Assert.Equal(2, done);
        Assert.True(legs[0].Y > 0.6f, "the first leg rises to the middle point");
        Assert.Equal(points[2], ball.transformation.Pos);
    }

    /// <summary>
    /// In bottle units the box runs from -1 to 1 across and from 0 to 4 upwards, so the origin is
    /// at the middle of the bottom edge. The right and top edges are excluded, which keeps a point
    /// on a shared edge from hitting two neighbours.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, true)]
    [InlineData(0.999f, 3.99f, true)]
    [InlineData(1f, 1f, false)]
    [InlineData(0f, 4f, false)]
    [InlineData(-1.01f, 1f, false)]
    [InlineData(0f, -0.01f, false)]
    public void BottleHitBoxesIncludeLeftAndBottomEdgesOnly(float x, float y, bool inside)
    {
        Build(Level(4, "aa"));
        var bottle = Controller.BottleList[0];
        bottle.Transform.Position = Vector3.Zero;
        bottle.Transform.LocalScale = Vector3.One;
        var w = bottle.transformation.Width;
        var h = bottle.transformation.Height;
        // Scale the probe to a 2 × 4 bottle.
        Assert.Equal(inside, bottle.transformation.ContainsPoint(new Vector2(x * w / 2, y * h / 4)));
    }

    /// <summary>
    /// Supplies only a size, so the hit test that runs is the one inherited from GridItem. Its box
    /// is centred on the node and spans -2 to 2 in height, where a bottle spans 0 to 4.
    /// </summary>
    private sealed class Box : GridItem
    {
        public override float Width => 2;

        public override float Height => 4;
    }

    [Theory]
    [InlineData(-1f, -2f, true)]
    [InlineData(0.99f, 1.99f, true)]
    [InlineData(1f, 0f, false)]
    [InlineData(0f, 2f, false)]
    public void ItemHitBoxesAreCentredAndHalfOpen(float x, float y, bool inside)
    {
        var box = Nodes.Create("Box").AddComponent<Box>();
        Assert.Equal(inside, box.ContainsPoint(new Vector2(x, y)));
        // A ball reports the point (0, 0) as outside, so taps have to be resolved through bottles.
        Assert.False(Pool.SpawnBall().transformation.ContainsPoint(Vector2.Zero));
    }

    [Fact]
    public void SkinSpriteNamesAndLookups()
    {
        Assert.Equal("GameBall2_02", SkinAssets.BallSpriteName(2, 2));
        Assert.Equal("GameBall2_12", SkinAssets.BallSpriteName(2, 12));
        // The number in a part name is not the index plus one throughout: part 4 maps to 05, part
        // 0 to 04 and part 1 to 03.
        Assert.Equal("Ui_Game_Tube01_05", SkinAssets.BottlePartName(1, 4));
        Assert.Equal("Ui_Game_Tube01_04", SkinAssets.BottlePartName(1, 0));
        Assert.Equal("GameBall2_02", SkinAssets.GetBallSprite(2, BallColor.Blue)!.Name);
        Assert.Equal("GameBall2_13", SkinAssets.GetBallSprite(2, BallColor.Gray)!.Name);
        Assert.Equal("Ui_Game_Tube01_03", SkinAssets.GetBottleSprite(1, 1)!.Name);
        // Part 4 has a name but no sprite in this set, and the lookup answers null instead of
        // throwing.
        Assert.Null(SkinAssets.GetBottleSprite(1, 4));
        Assert.Equal("ball_Color2_3", SkinAssets.GetCoverColorSprite(2, BallColor.Yellow)!.Name);
        Assert.Equal("BallAtlas_2", SkinAssets.BallAtlasName);

        SkinAssets.Reset();
        Assert.Equal("", SkinAssets.BallAtlasName);
        Assert.Null(SkinAssets.GetBallSprite(2, BallColor.Red));
    }

    [Fact]
    public void SkinRegistrationLogsBadAssetsAndKeepsTheFirstOfADuplicate()
    {
        SkinAssets.Reset();
        // A null set and an empty set are both logged and refused without an exception, each with
        // its own message.
        SkinAssets.RegisterAssets(null);
        SkinAssets.RegisterAssets(new RenderAssets());
        Assert.Contains(Logged, l => l.Message == "资源为空");
        Assert.Contains(Logged, l => l.Message == "资源配置错误");

        var first = new BallAsset { index = 2 };
        first.AddKey(BallColor.Red);
        var second = new BallAsset { index = 2 };
        SkinAssets.RegisterAssets(new RenderAssets { ballAssets = [first, second], bottleAssets = [new()], backAssets = [new()] });
        // When two assets claim index 2, the one listed first stays in the cache and the clash is
        // logged.
        Assert.Same(first, SkinAssets.BallCache[2]);
        Assert.Contains(Logged, l => l.Message.Contains("listed twice", StringComparison.Ordinal));
        // Only Red was added, so asking for Blue throws and does not fall back to another sprite.
        var error = Assert.Throws<InvalidOperationException>(() => first.GetSpriteIndex(BallColor.Blue));
        Assert.Equal("Wrong ball render in index 0, color Blue", error.Message);
    }

    [Theory]
    [InlineData(6, LevelMode.Classic)]
    [InlineData(7, LevelMode.Classic)]
    [InlineData(12, LevelMode.Classic)]
    [InlineData(16, LevelMode.Classic)]
    [InlineData(10, LevelMode.Special)]
    [InlineData(14, LevelMode.Special)]
    public void TheTablesRowsAreTheRowsTheGridLaysOut(int count, LevelMode mode)
    {
        Build(Level(4, [.. Enumerable.Repeat("", count)]), mode);
        var rows = GridTables.Shipped().RowsFor(count, mode);
        // RowsFor works from the tables alone while RowOf reports the finished layout. The two
        // must agree for each bottle, since rows decide more than where bottles are drawn.
        Assert.Equal(rows, Enumerable.Range(0, count).Select(Grid.RowOf));
        // Bottles of one row stand at one height; a later row stands lower.
        for (var i = 1; i < count; i++)
        {
            var same = Controller.BottleList[i].Transform.Position.Y == Controller.BottleList[i - 1].Transform.Position.Y;
            Assert.Equal(rows[i] == rows[i - 1], same);
        }
    }

    [Fact]
    public void TheBoardSolversLocksTakeTheGridRows()
    {
        var level = Level(4, "aaaa", "bbbb", "cccc", "dddd", "", "", "");
        level.bottlesType = ["0", "0", "0", "3", "3", "0", "0"];
        Build(level);
        var locks = new BoardSolver(Controller, Grid).CurrentLocks()!;
        // Bottles 3 and 4 are neighbours by index, but seven bottles break into rows of 4 and 3,
        // so they fall in different rows and SameRow has to say no.
        Assert.Equal([0, 0, 0, 0, 1, 1, 1], locks.Rows);
        Assert.False(locks.SameRow(3, 4));
        Assert.True(locks.SameRow(2, 3));
    }
}
