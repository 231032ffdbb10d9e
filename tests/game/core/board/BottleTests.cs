/*
 * Drives bottle entities on a small test board and checks their stacks, drawn pieces, animations
 * and reuse. A level is built from one string per bottle, bottom ball first, and
 * Controller.BottleList then gives the bottles in that order. Frames are stepped through H, so an
 * animated case must step or call Settle before it reads a final position.
 * Controller.OperationCount shows whether animated work is still running, and the reset cases
 * depend on it returning to zero. Bottles pass through Pool between levels, so state left on one
 * can reach the next board.
 */
using System.Numerics;
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Game.Core.Tests.Board;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These cases write statics such as
/// GameController.MaxSize, so running beside another board test could change the results of both.
/// </summary>
[Collection(BoardCollection.Name)]
public class BottleTests : BoardTest
{
    [Fact]
    public void SetTypeShowsThePieceOfTheTypeAndOrdersIt()
    {
        Build(Level(4, "aa", "bb", "cc", "dd"));
        var bottle = Controller.BottleList[3];
        // The code string selects both type and colour: the letter "c" makes a cover whose colour
        // is Yellow, while the digit "2" below makes glue, which leaves the cover node inactive.
        bottle.SetType(3, "c");
        Assert.Equal(BottleType.Cover, bottle.bottleType);
        Assert.Equal(BallColor.Yellow, bottle.CoverColor);
        Assert.True(bottle.cover.ActiveSelf);
        Assert.Equal(13, bottle.CoverView.SortingOrder);
        Assert.Equal("ball_Color2_3", bottle.coverColorImage.Sprite!.Name);

        var glue = Controller.BottleList[0];
        glue.SetType(0, "2");
        Assert.Equal(BottleType.Glue, glue.bottleType);
        Assert.True(glue.glue.ActiveSelf);
        Assert.False(glue.cover.ActiveSelf);

        // A code with no matching colour does not throw. The colour sprite is cleared and a log
        // entry names the bottle by its index.
        glue.SetType(0, "z");
        Assert.Null(glue.coverColorImage.Sprite);
        Assert.Contains(Logged, l => l.Message.Contains("bottle 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// Capitals are hidden balls. "AAaa" is complete because the hidden pair has the same colour
    /// and fills all four slots, yet the run is 2 because counting down from the top stops at the
    /// first hidden ball. "aaa" has a run of 3 but leaves a slot empty, and "baA" has a run of 0
    /// because its top ball is hidden.
    /// </summary>
    [Theory]
    [InlineData("AAaa", 4, true, 2)]
    [InlineData("aaa", 4, false, 3)]
    [InlineData("", 4, false, 0)]
    [InlineData("bAa", 4, false, 1)]
    [InlineData("baA", 4, false, 0)]
    public void CompletionCountsHiddenBallsButTheRunStopsAtThem(string balls, int height, bool completed, int run)
    {
        Build(Level(height, balls));
        var bottle = Controller.BottleList[0];
        Assert.Equal(completed, bottle.IsCompleted());
        Assert.Equal(run, bottle.TopRunLength());
    }

    [Fact]
    public void TextFormsOfTheStack()
    {
        Build(Level(4, "ac"));
        var bottle = Controller.BottleList[0];
        // Both text forms are padded to the capacity, not cut at the ball count: two balls in a
        // bottle of four give two fillers, "0" in the stack code and "*" in the solver cells.
        Assert.Equal("ac00", bottle.StackCode());
        Assert.Equal(["a", "c", "*", "*"], bottle.SolverCells());
    }

    [Fact]
    public void SetupRefusesMoreBallsThanSlots()
    {
        var bottle = Pool.SpawnBottle();
        // Asks for one ball more than the template has slots. Setup must throw here, not drop the
        // surplus ball.
        var balls = Enumerable.Range(0, BoardTemplates.SlotCount + 1).Select(_ => Pool.SpawnBall()).ToList();
        var error = Assert.Throws<InvalidOperationException>(() => bottle.Setup(balls, 4));
        Assert.Contains("bottle", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A bottle of one uses a single piece. Larger ones use a bottom piece, a top piece and one
    /// middle piece for each slot between, so capacity 4 gives 1 + 2 + 1 pieces. The top offset is
    /// 0.3 at capacity 2 but 0.27 at 4 and 8.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 }, new[] { 0.22f })]
    [InlineData(2, new[] { 0, 1 }, new[] { -0.05f, 0.3f })]
    [InlineData(4, new[] { 0, 1, 2, 3 }, new[] { -0.05f, 0.005f, 0.005f, 0.27f })]
    [InlineData(8, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, new[] { -0.05f, 0.005f, 0.005f, 0.005f, 0.005f, 0.005f, 0.005f, 0.27f })]
    public void RendererPiecesByCapacity(int size, int[] anchors, float[] offsets)
    {
        GameController.MaxSize = size;
        var bottle = Pool.SpawnBottle();
        bottle.Setup([], size);
        var pieces = bottle.renderer.renderList;
        Assert.Equal(anchors.Length, pieces.Count);
        for (var i = 0; i < pieces.Count; i++)
        {
            // The offset is local to the anchor, so the parent has to be checked too: the right
            // number under the wrong anchor would draw the piece at another height.
            Assert.Same(bottle.renderer.RenderLocations[anchors[i]], pieces[i].Transform.Parent);
            Assert.Equal(offsets[i], pieces[i].Transform.LocalPosition.Y, 4);
        }

        if (size == 4)
        {
            // The pieces meet without a seam: the drawn height is the raw height.
            Assert.Equal(BottleRenderer.BodyRawHeight, bottle.renderer.BodyHeight, 3);
        }
    }

    [Fact]
    public void GrowingTheCapacityRecyclesPiecesAndWritingTheSameSizeKeepsThem()
    {
        var bottle = Pool.SpawnBottle();
        bottle.Setup([], 2);
        var before = bottle.renderer.renderList.ToList();
        bottle.MaxSize = 2;
        // Writing the capacity the bottle already has must keep the same pieces in the same order,
        // without a trip through the pool.
        Assert.Equal(before, bottle.renderer.renderList);
        bottle.MaxSize = 3;
        Assert.Equal(3, bottle.renderer.renderList.Count);
        Assert.Equal(0, bottle.renderer.renderPool.IdleCount);
        bottle.MaxSize = 1;
        // Going from three pieces to one leaves two idle. The next line takes both out again and
        // expects them active, so a piece hidden while idle has to be shown on Get.
        Assert.Equal(2, bottle.renderer.renderPool.IdleCount);
        Assert.All(Enumerable.Range(0, 2).Select(_ => bottle.renderer.renderPool.Get()), p => Assert.True(p.Node.ActiveSelf));
    }

    [Fact]
    public void APieceTurnedAwayByAFullPoolIsDestroyed()
    {
        var bottle = Pool.SpawnBottle();
        bottle.Setup([], 12);
        bottle.MaxSize = 1;
        // The counts fit a pool that holds ten: twelve pieces come back, ten are kept and two
        // destroyed, then one is taken out for the new size, which leaves nine idle.
        Assert.Equal(9, bottle.renderer.renderPool.IdleCount);
        Assert.Equal(2, bottle.renderer.DestroyedPieces);
    }

    [Fact]
    public void NonAnimatedApplyThenReverseRestoresBothStacksSilently()
    {
        var effects = 0;
        // The audio manager exists so that silence can be observed: a sound played by the move
        // would raise CreatedSources above zero.
        var audio = Nodes.Create("Audio").AddComponent<Services.AudioManager>();
        Build(Level(4, "abcc", "dc"));
        H.StepFrames(2);
        var source = Controller.BottleList[0];
        var destination = Controller.BottleList[1];
        var move = new MoveAction<BottleEntity>(source, destination, 2);
        move.Apply(false, null, () => effects++);
        // Without animation the last callback has already run when Apply returns, so the stacks,
        // the operation count and the tween count can be checked before any frame is stepped.
        Assert.Equal(1, effects);
        Assert.Equal("ab00", source.StackCode());
        Assert.Equal("dccc", destination.StackCode());
        Assert.Equal(0, Controller.OperationCount);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, Controller.CompleteEffects);
        // A few frames pass before sound and particles are checked, so that an effect queued for a
        // later frame would show up.
        H.StepFrames(3);
        Assert.Equal(0, audio.CreatedSources);
        Assert.False(destination.bottleEffect.KnockParticle.IsPlaying);

        move.Reverse(false, null, null);
        Assert.Equal("abcc", source.StackCode());
        Assert.Equal("dc00", destination.StackCode());
        Assert.Equal(0, Controller.OperationCount);
        // Restoring the stack codes is not enough. The balls must also stand at their slot
        // positions, or the board would draw something other than what it holds.
        for (var i = 0; i < destination.Size; i++)
        {
            Assert.Equal(destination.transformation.BallLocations[i].Position, destination.Balls[i].transformation.Pos);
        }
    }

    [Fact]
    public void ATwoBallMoveKnocksAtTheFirstLandingAndCompletesAfterTheLast()
    {
        Build(Level(4, "aacc", "cc", "aa"));
        EnterAll();
        Assert.True(Settle());
        var source = Controller.BottleList[0];
        var destination = Controller.BottleList[1];
        var events = new List<string>();
        // Index 3 is the top of the stack and moves first; index 2 lies under it and follows.
        var first = source.Balls[3];
        var second = source.Balls[2];
        var move = new MoveAction<BottleEntity>(source, destination, 2);
        // The completion entry records CompleteEffects at the moment of the callback. "complete 0"
        // in the expected list therefore proves that the callback runs before the completion
        // effect is counted.
        move.Apply(true, () => events.Add("start"), () => events.Add("complete " + Controller.CompleteEffects));
        Assert.Equal(GameState.Executing, Controller.State);

        var firstStart = first.transformation.Pos;
        var secondStart = second.transformation.Pos;
        var frames = 0;
        // Counts the steps until the second ball moves. The bound of 120 ends the loop if it does
        // not move at all, and the range check below then fails.
        while (second.transformation.Pos == secondStart && frames++ < 120)
        {
            H.Step();
            if (first.transformation.Pos != firstStart && !events.Contains("first moved"))
            {
                events.Add("first moved");
            }
        }

        // The second ball leaves moveDelay (0.15 s, 9 frames) after the first.
        Assert.InRange(frames, 8, 11);
        Assert.False(destination.bottleEffect.KnockParticle.IsPlaying);
        // The knock has to begin while the completion callback is still outstanding, which ties it
        // to the first landing and not to the end of the move.
        Assert.True(H.RunUntil(() => destination.bottleEffect.KnockParticle.IsPlaying, 120));
        Assert.DoesNotContain(events, e => e.StartsWith("complete", StringComparison.Ordinal));
        Assert.True(Settle());
        Assert.Equal(["start", "first moved", "complete 0"], events);
        Assert.Equal(1, Controller.CompleteEffects);
        Assert.True(destination.IsCompleted());
        Assert.True(destination.bottleEffect.BackCompleteParticle.IsPlaying);
        Assert.True(destination.bottleEffect.ForeCompleteParticle_4.IsPlaying);
        Assert.Equal(0, Controller.OperationCount);
        Assert.Equal(GameState.Waiting, Controller.State);
    }

    [Fact]
    public void LiftAndDropBackAndBusyBottlesRefuse()
    {
        Build(Level(4, "ab", "c"));
        var bottle = Controller.BottleList[0];
        var handle = new SelectionHandle<BottleEntity>(bottle);
        Assert.True(handle.Activate());
        // While the lift is running, the bottle refuses a second activation and the handle refuses
        // to cancel and stays active. Both are accepted only from a settled bottle.
        Assert.False(bottle.Activate());
        Assert.False(handle.Cancel());
        Assert.True(handle.IsActive);
        Assert.True(Settle());
        Assert.Equal(bottle.TopPos, bottle.PeekBall()!.transformation.Pos);
        Assert.True(handle.Cancel());
        // The handle becomes inactive as soon as the cancel is accepted, before the ball has
        // dropped back to its slot.
        Assert.False(handle.IsActive);
        Assert.True(Settle());
        Assert.Equal(bottle.StackTopPos.Position, bottle.PeekBall()!.transformation.Pos);
        // Handles are compared by the bottle they point to, so a second handle on the same bottle
        // counts as the same target.
        Assert.True(handle.IsSameTarget(new SelectionHandle<BottleEntity>(bottle)));
        Assert.False(handle.IsSameTarget(new SelectionHandle<BottleEntity>(Controller.BottleList[1])));
    }

    [Fact]
    public void ResetsInMidFlightMidEntryAndMidUnlockLeaveTheCountAtZero()
    {
        var level = Level(4, "aacc", "cc", "aa", "b");
        level.bottlesType = ["0", "0", "0", "1"];
        Build(level);
        EnterAll();
        H.StepFrames(3);
        Assert.True(Controller.OperationCount > 0);
        // Rebuilding while bottles are still entering must cancel that work and bring the count
        // back to zero at once. A leftover count would keep the board from accepting moves.
        Build(level);
        Assert.Equal(0, Controller.OperationCount);
        EnterAll();
        Assert.True(Settle());

        new MoveAction<BottleEntity>(Controller.BottleList[0], Controller.BottleList[1], 2).Apply(true, null, null);
        H.StepFrames(5);
        // Starts the unlock while the move is in flight, so the next rebuild interrupts two
        // different kinds of operation together.
        Controller.BottleList[3].PlayCoverUnlock();
        H.StepFrames(5);
        Assert.True(Controller.OperationCount > 0);
        Build(Level(4, "ab", "ba", ""));
        Assert.Equal(0, Controller.OperationCount);
        // Jumps far ahead after the rebuild. A delayed callback surviving from the old level would
        // fire in this span and push the count off zero.
        H.AdvanceTime(1000);
        H.StepFrames(60);
        Assert.Equal(0, Controller.OperationCount);
        Assert.All(Controller.BottleList, b => Assert.False(b.cover.ActiveSelf));

        // A reused bottle made a cover again keeps its closed cover: the old unlock did not reach it.
        var reused = Controller.BottleList[0];
        reused.SetType(0, "1");
        H.AdvanceTime(1000);
        H.StepFrames(5);
        Assert.Equal(BottleEntity.CoverSprite, reused.CoverView.Sprite!.Name);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Exception or LogType.Error);

        // The next level plays.
        EnterAll();
        Assert.True(Settle());
        new MoveAction<BottleEntity>(Controller.BottleList[0], Controller.BottleList[2], 1).Apply(true, null, null);
        Assert.True(Settle());
        Assert.Equal("a000", Controller.BottleList[0].StackCode());
        Assert.Equal(0, Controller.OperationCount);
    }

    [Fact]
    public void TheCompletionMarkGrowsInAndAnUnlockFadesItAndLiftsTheCover()
    {
        var level = Level(4, "aaaa", "b");
        level.bottlesType = ["0", "a"];
        Build(level);
        EnterAll();
        Assert.True(Settle());
        var cover = Controller.BottleList[1];
        var rest = cover.cover.Transform.LocalPosition;
        cover.bottleType = BottleType.Normal;
        cover.PlayCoverUnlock();
        // The mark appears at 2.5 times its size and 2.8 up, then shrinks to normal scale within
        // the 30 frames that follow.
        Assert.Equal(new Vector3(2.5f, 2.5f, 2.5f), cover.completeObj.Transform.LocalScale);
        Assert.Equal(2.8f, cover.completeObj.Transform.LocalPosition.Y);
        H.StepFrames(30);
        Assert.Equal(Vector3.One, cover.completeObj.Transform.LocalScale);
        Assert.Contains(H.LastFrame.Draws, d => d.Sprite?.Name == BottleEntity.CompleteSprite && d.Color.A > 0.99f);
        H.AdvanceTime(400);
        H.StepFrames(10);
        Assert.Equal(BottleEntity.CoverOpenSprite, cover.CoverView.Sprite!.Name);
        Assert.True(cover.cover.Transform.LocalPosition.Y > rest.Y);
        Assert.True(Settle());
        // When the unlock ends, the cover is back at its resting place and hidden by zero alpha,
        // so its position is right if the bottle is used again.
        Assert.Equal(rest, cover.cover.Transform.LocalPosition);
        Assert.Equal(0f, cover.CompleteView.Color.A);
        Assert.Equal(0f, cover.CoverView.Color.A);
    }

    [Fact]
    public void PoolReusesEightAndMakesFourThenKeepsTenOfTwelve()
    {
        Build(Level(4, "a", "a", "a", "a", "b", "b", "b", "b"));
        Clear();
        // BottlesMade is a running total, so only the difference counts: twelve bottles wanted
        // less eight idle ones makes four new.
        var made = Pool.BottlesMade;
        Build(Level(4, "a", "a", "a", "a", "b", "b", "b", "b", "c", "c", "c", "c"));
        Assert.Equal(4, Pool.BottlesMade - made);
        var bottles = Controller.BottleList.ToList();
        // Spoils the scale of a bottle that is about to be returned. Spawned bottles must come out
        // at scale one with cover and glue at their rest heights.
        bottles[0].Transform.LocalScale = new Vector3(3, 3, 3);
        Clear();
        Assert.Equal(10, Pool.bottlePool.IdleCount);
        // Destruction shows only after a step, so the two bottles beyond the ten kept are counted
        // on the next frame.
        H.Step();
        Assert.Equal(2, bottles.Count(b => b.IsDestroyed));
        var back = Pool.SpawnBottle();
        Assert.Equal(Vector3.One, back.Transform.LocalScale);
        Assert.Equal(BottleEntity.CoverRestHeight, back.cover.Transform.LocalPosition.Y);
        Assert.Equal(BottleEntity.GlueRestHeight, back.glue.Transform.LocalPosition.Y);
    }

    [Fact]
    public void InitializingThePoolAgainReleasesItsIdleObjects()
    {
        Build(Level(4, "ab", "c"));
        var bottles = Controller.BottleList.ToList();
        Clear();
        // A second Initialize must let go of the bottles the first pool still holds, otherwise
        // their nodes would remain with no owner.
        Pool.Initialize();
        H.Step();
        Assert.All(bottles, b => Assert.True(b.IsDestroyed));
    }
}
