/*
 * Runs one bottle: its ball stack, busy state and animations. Setup fills the stack and hides the
 * balls, SetType then shows the cover, glue or gesso, and DoEnter plays the arrival. In play,
 * Activate lifts the top ball, Cancel puts it back, and Process pops balls, pushes them onto the
 * target bottle at once and lets the flight catch up, ending in MoveEnd. State feeds the
 * controller's busy count, so each path that sets Executing has to come back to Waiting. _use ties
 * delayed steps to one use of the bottle; Setup and ResetView raise it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Tubrio.Game.Model;
using Tubrio.Game.Services;

namespace Tubrio.Game.Board;

/// <summary>
/// Executing counts the bottle as busy in the controller, and Activate and Cancel refuse to start
/// while it holds.
/// </summary>
public enum BottleState
{
    Waiting = 0,
    Executing = 1,
}

/// <summary>
/// One bottle on the board: its ball stack, capacity, type pieces and busy state. It answers the rule questions of a
/// move, lifts and drops its top ball, flies balls to another bottle and plays the entry and unlock animations.
/// </summary>
public sealed class BottleEntity : Component, ISelectable<BottleEntity>, IMoveTarget<BottleEntity>
{
    public const string CoverSprite = "bg_curtain";
    public const string CoverOpenSprite = "bg_curtatin_animation";
    public const string GlueSprite = "bg_glue";
    public const string GessoSprite = "bg_gypsum";
    public const string GessoSpriteNew = "bg_gypsum_new";
    public const string CompleteSprite = "bottle_complete";
    /// <summary>
    /// ResetView puts the pieces back at these heights. DropIn and LiftAndReturn take a piece's
    /// current Y as its rest height, so a piece left elsewhere would drift from one use to the
    /// next.
    /// </summary>
    public const float CoverRestHeight = 2.87f;
    public const float GlueRestHeight = 0.43f;

    public int index;
    public BottleType bottleType;
    public BottleRenderer renderer = null!;
    public BottleTransformation transformation = null!;
    /// <summary>
    /// Its particles must be wired before MaxSize is first written, because SetSize reads the
    /// transform of BackCompleteParticle.
    /// </summary>
    public BottleEffect bottleEffect = new();
    public SceneNode cover = null!;
    public SpriteView coverColorImage = null!;
    public SceneNode glue = null!;
    public SpriteView gesso = null!;
    public SceneNode completeObj = null!;
    public float bottleUnlockAniTime = 0.8f;

    private BottleState _state;
    /// <summary>
    /// Bottom ball first, top ball last; the ball at position i hangs on slot i of the
    /// transformation's BallLocations.
    /// </summary>
    private List<BallEntity> _ballStack = [];
    private int _maxSize;

    // Each use of the bottle (a level, a pool round trip) gets a new number: a wait that outlives its use does nothing.
    private int _use;

    public BallColor CoverColor { get; private set; } = BallColor.Empty;

    public BottleEntity Target => this;

    public SpriteView CoverView => cover.GetComponent<SpriteView>()!;

    public SpriteView GlueView => glue.GetComponent<SpriteView>()!;

    public SpriteView CompleteView => completeObj.GetComponent<SpriteView>()!;

    public IReadOnlyList<BallEntity> Balls => _ballStack;

    /// <summary>
    /// Moves the controller's OperationCount by one on a real change only. Writing the value it
    /// already has returns early, so setting Executing twice still counts the bottle once and a
    /// single Waiting releases it.
    /// </summary>
    public BottleState State
    {
        get => _state;
        set
        {
            if (value == _state)
            {
                return;
            }

            _state = value;
            if (GameController.Instance is { } controller)
            {
                controller.OperationCount += value == BottleState.Executing ? 1 : -1;
            }
        }
    }

    /// <summary>
    /// A new capacity redraws the bottle; the same capacity returns early and keeps the pieces it
    /// has.
    /// </summary>
    public int MaxSize
    {
        get => _maxSize;
        set
        {
            if (value == _maxSize)
            {
                return;
            }

            _maxSize = value;
            // Rebuild has to come before CacheSize, which measures the pieces that Rebuild lays
            // out.
            renderer.Rebuild(value);
            transformation.CacheSize(value);
            bottleEffect.SetSize(value);
        }
    }

    public int Size => _ballStack.Count;

    public int FreeSize => MaxSize - Size;

    public bool IsEmpty => Size <= 0;

    public bool IsFull => Size == MaxSize;

    /// <summary>
    /// Needs at least one ball; the index throws on an empty stack, so callers check IsEmpty first.
    /// </summary>
    public BallColor TopColor => _ballStack[^1].Color;

    /// <summary>
    /// The point above the neck where a lifted ball hangs and flights begin and end. It reads slot
    /// MaxSize, one past the last ball's slot, so a bottle of capacity 4 needs five slots in its
    /// template.
    /// </summary>
    public Vector3 TopPos => Slot(MaxSize).Position + new Vector3(0, 0.7f * TubrioGrid.CurrentScale, 0);

    /// <summary>
    /// The slot of the top ball, or slot 0 when the bottle is empty.
    /// </summary>
    public NodeTransform StackTopPos => Slot(IsEmpty ? 0 : Size - 1);

    /// <summary>
    /// The slot the next pushed ball will take: with 2 balls it is slot 2. In a full bottle it is
    /// the extra slot above the stack.
    /// </summary>
    public NodeTransform StackFreeTop => Slot(IsEmpty ? 0 : Size);

    /// <summary>
    /// Read afresh at each use, so values follow the controller in play and fall back to the
    /// defaults when there is none.
    /// </summary>
    private static BoardTuning Tuning => GameController.Tuning;

    private float bottleStartHeight => Tuning.bottleStartHeight;

    private float bottleFadeDuration => Tuning.bottleFadeDuration;

    private float bottleMoveDuration => Tuning.bottleMoveDuration;

    private float interval => Tuning.interval;

    private float ballFadeDuration => Tuning.ballFadeDuration;

    private float ballMoveDuration => Tuning.ballMoveDuration;

    private float ballDelay => Tuning.ballDelay;

    /// <summary>
    /// Full, with as many balls of the top colour as the level's bottle height. The count is held
    /// against GameController.MaxSize, not this bottle's own capacity: three equal balls in a
    /// bottle of 3 do not complete it on a level of height 4.
    /// </summary>
    public bool IsCompleted()
    {
        if (IsEmpty || Size != MaxSize)
        {
            return false;
        }

        var top = TopColor;
        var same = 0;
        foreach (var ball in _ballStack)
        {
            if (ball.Color == top)
            {
                same++;
            }
        }

        return same == GameController.MaxSize;
    }

    /// <summary>
    /// Walks from the top down and stops at the first hidden ball, so the list is top first and
    /// leaves out whatever lies under a hidden one.
    /// </summary>
    public List<BallEntity> VisibleBalls()
    {
        var list = new List<BallEntity>();
        for (var i = _ballStack.Count - 1; i >= 0 && _ballStack[i].State != BallState.Hiding; i--)
        {
            list.Add(_ballStack[i]);
        }

        return list;
    }

    /// <summary>
    /// How many balls of one colour lie together at the top, 0 for an empty bottle. A hidden ball
    /// ends the run even if its colour matches: bottom to top red, hidden red, red, red gives 2.
    /// </summary>
    public int TopRunLength()
    {
        if (IsEmpty)
        {
            return 0;
        }

        var top = TopColor;
        var run = 0;
        for (var i = _ballStack.Count - 1; i >= 0; i--)
        {
            var ball = _ballStack[i];
            if (ball.State == BallState.Hiding || ball.Color != top)
            {
                break;
            }

            run++;
        }

        return run;
    }

    /// <summary>
    /// Bottom to top and as long as the capacity, with the free places as Empty: two balls in a
    /// bottle of 4 give two colours and two Empty.
    /// </summary>
    public List<BallColor> StackColors()
    {
        var list = new List<BallColor>(MaxSize);
        for (var i = 0; i < MaxSize; i++)
        {
            list.Add(i < Size ? _ballStack[i].Color : BallColor.Empty);
        }

        return list;
    }

    /// <summary>
    /// The same bottom-to-top layout as StackColors in one string, one character for a place and
    /// '0' for a free one.
    /// </summary>
    public string StackCode()
    {
        var text = new StringBuilder(MaxSize);
        for (var i = 0; i < MaxSize; i++)
        {
            text.Append(i < Size ? BallColors.ToCodeChar(_ballStack[i].Color) : '0');
        }

        return text.ToString();
    }

    /// <summary>
    /// Here a free place is "*", not the '0' of StackCode, so the two forms can't be swapped.
    /// </summary>
    public string[] SolverCells()
    {
        var cells = new string[MaxSize];
        for (var i = 0; i < MaxSize; i++)
        {
            cells[i] = i < Size ? BallColors.ToCode(_ballStack[i].Color) : "*";
        }

        return cells;
    }

    public void PushBall(BallEntity ball)
    {
        if (FreeSize <= 0)
        {
            throw new InvalidOperationException("超出管容纳范围！");
        }

        // The slot is looked up before the ball joins the list. After Add, Size would be one
        // higher and StackFreeTop would point one slot too far.
        ball.transformation.SetParent(StackFreeTop);
        _ballStack.Add(ball);
    }

    /// <summary>
    /// Takes the top ball off its slot and hands it to the caller with no parent; it belongs to no
    /// bottle until PushBall or Setup places it. Throws on an empty bottle, where PeekBall returns
    /// null.
    /// </summary>
    public BallEntity PopBall()
    {
        if (IsEmpty)
        {
            throw new InvalidOperationException("超出管已有球数！");
        }

        var ball = _ballStack[^1];
        ball.transformation.SetParent(null);
        ball.renderer.BringToFront();
        _ballStack.RemoveAt(_ballStack.Count - 1);
        return ball;
    }

    public BallEntity? PeekBall() => IsEmpty ? null : _ballStack[^1];

    /// <summary>
    /// Starts a new use with the given balls, bottom first. It leaves the balls and special pieces
    /// transparent for DoEnter to fade in. Call it before SetType, because it switches off the
    /// pieces and resets the sorting orders that SetType sets.
    /// </summary>
    public void Setup(List<BallEntity> balls, int maxSize)
    {
        _use++;
        MaxSize = maxSize;
        var clear = Color.White.WithAlpha(0);
        cover.SetActive(false);
        gesso.Node.SetActive(false);
        glue.SetActive(false);
        // A bottle back from the pool may still show the opening cover.
        CoverView.Sprite = SkinAssets.GetAtlasSprite(CoverSprite);
        GlueView.Sprite = SkinAssets.GetAtlasSprite(GlueSprite);
        CoverView.Color = clear;
        coverColorImage.Color = clear;
        gesso.Color = clear;
        GlueView.Color = clear;
        CoverView.SortingOrder = 10;
        gesso.SortingOrder = 10;
        gesso.Sprite = SkinAssets.GetAtlasSprite(CoreHooks.IsSpecialTubeGroupC() ? GessoSpriteNew : GessoSprite);
        GlueView.SortingOrder = 10;
        CompleteView.Sprite = SkinAssets.GetAtlasSprite(CompleteSprite);
        State = BottleState.Waiting;

        var slots = transformation.BallLocations;
        // The check runs before the stack is replaced, so too many balls stop here with a readable
        // message and not at slots[i] halfway through.
        if (balls.Count > slots.Count)
        {
            throw new InvalidOperationException($"bottle {index} ({Node.Name}): {balls.Count} balls given, the template has {slots.Count} slots");
        }

        _ballStack = new List<BallEntity>(balls.Count);
        for (var i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            ball.transformation.SetParent(slots[i]);
            // Each ball is moved to the origin of its slot at once, so it sits in place whatever
            // position it had before.
            ball.transformation.LocalMove(Vector3.Zero, false, 0, null);
            _ballStack.Add(ball);
        }

        // On a hide level only the top ball shows its colour: of four balls, 0 to 2 are hidden and
        // 3 stays visible. A single ball is never hidden.
        if (GameController.IsHideLevel && balls.Count > 1)
        {
            for (var i = 0; i < balls.Count - 1; i++)
            {
                balls[i].SetVisible(false, false, null);
            }
        }

        foreach (var ball in _ballStack)
        {
            ball.renderer.DoFade(false, 0, 0, null);
        }
    }

    /// <summary>
    /// Reads the level's type text. A whole number is taken as the BottleType value; any other text
    /// makes a cover whose first letter names the colour.
    /// </summary>
    public void SetType(int _index, string type)
    {
        index = _index;
        if (int.TryParse(type, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            bottleType = (BottleType)number;
        }
        else
        {
            bottleType = BottleType.Cover;
            var letter = type.Length > 0 ? type[0] : '\0';
            // 'a' has code 97, so it gives colour 1, and 'l' (108) gives 12. Letters outside that
            // range, and empty text, are logged below and show no colour.
            CoverColor = (BallColor)(letter - 96);
            if (letter is >= 'a' and <= 'l')
            {
                coverColorImage.Sprite = SkinAssets.GetCoverColorSprite(SkinAssets.BallSkin, CoverColor);
            }
            else
            {
                EngineLog.Error($"bottle {_index}: cover letter \"{type}\" is not a ball colour; the cover shows no colour");
                coverColorImage.Sprite = null;
            }
        }

        cover.SetActive(bottleType == BottleType.Cover);
        glue.SetActive(bottleType == BottleType.Glue);
        gesso.Node.SetActive(bottleType == BottleType.Gesso);
        // The order grows with the index, so the pieces of a later bottle draw over those of an
        // earlier one: bottle 3 gets 13.
        CoverView.SortingOrder = index + 10;
        gesso.SortingOrder = index + 10;
        GlueView.SortingOrder = index + 10;
    }

    /// <summary>
    /// Lifts the top ball to TopPos and returns false if the bottle is busy. The ball stays in the
    /// stack while it hangs there, so Size and TopColor don't change. The bottle must hold a ball.
    /// </summary>
    public bool Activate()
    {
        if (State == BottleState.Executing)
        {
            return false;
        }

        State = BottleState.Executing;
        var top = _ballStack[^1];
        top.renderer.BringToFront();
        AudioManager.Instance?.PlayBottleActive();
        top.transformation.Move(TopPos, true, Tuning.activeDuration, OnActivated);
        return true;
    }

    /// <summary>
    /// Lowers the lifted ball to its slot, then bounces it. Returns false while the bottle is busy,
    /// such as during the lift itself. The bottle must hold a ball.
    /// </summary>
    public bool Cancel()
    {
        if (State == BottleState.Executing)
        {
            return false;
        }

        State = BottleState.Executing;
        var top = _ballStack[^1];
        top.transformation.Move(StackTopPos.Position, true, Tuning.cancelDuration, () =>
        {
            // DoPunch below sets Executing again, so the busy count falls by one and rises again
            // before the bounce starts.
            State = BottleState.Waiting;
            top.renderer.ResetOrder();
            AudioManager.Instance?.PlayMoveBall();
            DoPunch(top, null);
        });
        return true;
    }

    /// <summary>
    /// Puts the top ball back at once, without sound, bounce or any change of State.
    /// </summary>
    public void CancelNoCourse()
    {
        var top = _ballStack[^1];
        top.transformation.Move(StackTopPos.Position, false, 0, null);
        top.renderer.ResetOrder();
    }

    /// <summary>
    /// Moves count balls to the target. The caller must have checked the rules: a count above Size
    /// throws in PopBall, and one above the target's free places throws in PushBall. Both stacks
    /// are final when this returns, while the balls may still be flying; lastComplete runs when the
    /// last one lands.
    /// </summary>
    public bool Process(IMoveTarget<BottleEntity> target, int count, bool haveCourse, Action? onStart, Action? lastComplete)
    {
        var destination = target.Target;
        State = BottleState.Executing;
        destination.State = BottleState.Executing;
        var moving = new List<BallEntity>(count);
        for (var i = 0; i < count; i++)
        {
            // All balls leave before the first is pushed, so onStart sees the source already
            // reduced and the target unchanged. The top ball comes first and so ends up lowest in
            // the target.
            moving.Add(PopBall());
        }

        onStart?.Invoke();
        var tuning = Tuning;
        var duration = tuning.moveDuration;
        if (tuning.useMoveIncrement)
        {
            // Flights between distant bottles take longer: a distance of 3 adds three times
            // moveIncrement. All balls of the move share this duration.
            duration += tuning.moveIncrement * Vector3.Distance(TopPos, destination.TopPos);
        }

        for (var i = 0; i < moving.Count; i++)
        {
            var ball = moving[i];
            // The path is built before PushBall because it ends at the target's free slot. With
            // one ball there, the first path ends at slot 1 and, after the push, the second at
            // slot 2.
            var path = BuildPath(destination, ball);
            var legs = LegDurations(path, duration);
            var first = i == 0;
            var last = i == moving.Count - 1;
            destination.PushBall(ball);
            ball.transformation.Path(path, haveCourse, legs, i * tuning.moveDelay, null, () =>
            {
                if (haveCourse)
                {
                    AudioManager.Instance?.PlayMoveBall();
                }

                // The knock plays for the first ball only, while each ball that lands with a
                // course plays the sound.
                if (first && haveCourse)
                {
                    destination.bottleEffect.PlayKnock(ball.transformation.BottomPos);
                }

                if (last)
                {
                    MoveEnd(destination, ball, haveCourse, lastComplete);
                }

                ball.renderer.ResetOrder();
            });
        }

        // With no balls there is no landing to call MoveEnd, and both bottles would stay busy.
        if (moving.Count == 0)
        {
            MoveEnd(destination, null, haveCourse, lastComplete);
        }

        return true;
    }

    /// <summary>
    /// The flight in points: a curve from this bottle's TopPos to the other's, then the drop into
    /// its free slot. Must be called before the ball is pushed.
    /// </summary>
    public Vector3[] BuildPath(BottleEntity endBottle, BallEntity ball)
    {
        var tuning = Tuning;
        var start = TopPos;
        var end = endBottle.TopPos;
        var points = new List<Vector3>(tuning.SegmentCount + 3);
        var current = ball.transformation.Pos;
        // A ball above the neck point first comes down to it; otherwise the path begins with the
        // curve.
        if (current.Y - start.Y > float.Epsilon)
        {
            points.Add(current);
            points.Add(start);
        }

        var vertical = tuning.verticalOffset;
        var control1 = tuning.control1VerOffset;
        var control2 = tuning.control2VerOffset;
        var horizontal = tuning.control2HorOffset;
        if (tuning.useOffsetIncrement)
        {
            // The further apart the bottles are, the higher and wider the arc gets.
            var d = Vector3.Distance(start, end);
            vertical += tuning.verOffsetIncrement * d;
            control1 += tuning.verOffsetIncrement * d;
            control2 += tuning.verOffsetIncrement * d;
            horizontal += tuning.horOffsetIncrement * d;
        }

        Vector3 c1;
        Vector3 c2;
        // float.Epsilon is the smallest positive float, so this branch is for exactly equal
        // heights: both control points stand straight above their bottles and the arc is even.
        if (MathF.Abs(start.Y - end.Y) < float.Epsilon)
        {
            c1 = new Vector3(start.X, start.Y + vertical, 0);
            c2 = new Vector3(end.X, end.Y + vertical, 0);
        }
        else
        {
            var dx = start.X - end.X;
            var hPrime = MathF.Abs(dx) < float.Epsilon ? 0 : horizontal;
            // Limits the sideways shift to the gap between the bottles, so the control point can't
            // pass the other one. From x 0 to x 3, a shift of 5 becomes 3. Negative shifts and
            // bottles in one column give 0.
            var h = hPrime < 0 ? 0 : MathF.Min(hPrime, MathF.Abs(dx));
            if (start.Y > end.Y)
            {
                c1 = new Vector3(start.X, start.Y + control1, 0);
                // The higher bottle's control point stands straight above it, and the lower one's
                // leans towards the higher. Going down from x 0 to x 3 with h = 1 puts c2 at x 2;
                // the branch below mirrors this.
                c2 = new Vector3(dx > 0 ? end.X + h : end.X - h, end.Y + control2, 0);
            }
            else
            {
                c1 = new Vector3(dx > 0 ? start.X - h : start.X + h, start.Y + control2, 0);
                c2 = new Vector3(end.X, end.Y + control1, 0);
            }
        }

        points.AddRange(BezierUtil.GetThreePowerBezierList(start, c1, c2, end, tuning.SegmentCount));

        points.Add(endBottle.StackFreeTop.Position);
        return [.. points];
    }

    /// <summary>
    /// Bounces a landed ball and keeps the bottle busy until the bounce ends. Entering while
    /// already Executing adds nothing to the busy count.
    /// </summary>
    public void DoPunch(BallEntity ball, Action? onComplete)
    {
        State = BottleState.Executing;
        var tuning = Tuning;
        ball.transformation.DoPunch(new Vector3(0, tuning.ballJumpHeight, 0), tuning.ballJumpDuration, tuning.ballJumpRate, tuning.ballJumpEase, () =>
        {
            State = BottleState.Waiting;
            onComplete?.Invoke();
        });
    }

    /// <summary>The entry: the body fades in and drops into place, then the balls fall in one by one.</summary>
    public async void DoEnter()
    {
        var use = _use;
        // An async void method has no caller to receive an exception, so everything is caught here
        // and the busy state is released.
        try
        {
            State = BottleState.Executing;
            renderer.DoFade(true, 1, bottleFadeDuration, null);
            var root = renderer.RenderLocationParent;
            root.LocalPosition = new Vector3(0, bottleStartHeight, 0);
            root.TweenLocalMove(Vector3.Zero, bottleMoveDuration);
            CoverView.TweenFade(1, bottleFadeDuration);
            coverColorImage.TweenFade(1, bottleFadeDuration);
            gesso.TweenFade(1, bottleFadeDuration);
            GlueView.TweenFade(1, bottleFadeDuration);
            DropIn(cover.Transform);
            DropIn(gesso.Transform);
            DropIn(glue.Transform);

            await Wait(interval);
            // The bottle was reset or set up again during the wait; State now belongs to the newer
            // use, so leave without touching it.
            if (use != _use)
            {
                return;
            }

            // Loops over a copy, because the stack may change during the waits and a changed list
            // would break the loop.
            foreach (var ball in _ballStack.ToArray())
            {
                ball.transformation.Pos = TopPos;
                ball.renderer.DoFade(true, 1, ballFadeDuration, null);
                ball.transformation.LocalMove(Vector3.Zero, true, ballMoveDuration, null);
                await Wait(ballDelay);
                if (use != _use)
                {
                    return;
                }
            }

            // Comes one ballDelay after the last ball starts to fall; the end of its fall is not
            // awaited.
            State = BottleState.Waiting;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"entry of bottle {index}");
            if (use == _use)
            {
                State = BottleState.Waiting;
            }
        }
    }

    /// <summary>
    /// Shows the completion mark at height y and shrinks it from 2.5 times its size to normal. The
    /// colour is reset to opaque white because the unlock steps fade the mark out.
    /// </summary>
    public void OnComplete(float y)
    {
        completeObj.SetActive(true);
        var mark = CompleteView;
        mark.Color = Color.White;
        completeObj.Transform.LocalScale = new Vector3(2.5f, 2.5f, 2.5f);
        completeObj.Transform.LocalPosition = new Vector3(0, y, 0);
        completeObj.Transform.TweenScale(1f, 0.4f);
    }

    public void PlayCoverUnlock()
    {
        OnComplete(2.8f);
        AfterUnlockDelay(UnlockCover);
    }

    public void PlayGlueUnlock()
    {
        OnComplete(0.2f);
        AfterUnlockDelay(UnlockGlue);
    }

    public void PlayGessoUnlock()
    {
        OnComplete(2.5f);
        AfterUnlockDelay(UnlockGesso);
    }

    /// <summary>
    /// Returns the bottle to its rest look and ends its waits and tweens. The stack keeps its balls
    /// until Setup replaces it.
    /// </summary>
    public void ResetView()
    {
        _use++;
        transformation.ScaleTo(Vector3.One, false, 0, null);
        completeObj.Transform.LocalScale = Vector3.One;
        completeObj.SetActive(false);
        cover.Transform.LocalPosition = new Vector3(0, CoverRestHeight, 0);
        gesso.Transform.LocalPosition = new Vector3(0, CoverRestHeight, 0);
        glue.Transform.LocalPosition = new Vector3(0, GlueRestHeight, 0);
        renderer.RenderLocationParent.LocalPosition = Vector3.Zero;
        KillTweens();
        // Killed tweens run no end actions: leave Executing here so the busy count falls.
        State = BottleState.Waiting;
    }

    /// <summary>
    /// Stops the tweens of the bottle, its pieces and the balls in its stack now. A ball in flight
    /// already belongs to the target's stack, so the target's call stops it.
    /// </summary>
    public void KillTweens()
    {
        transformation.KillTweens();
        renderer.KillTweens();
        foreach (var view in new[] { CoverView, coverColorImage, gesso, GlueView, CompleteView })
        {
            Tweens.Kill(view);
        }

        Tweens.Kill(cover.Transform);
        Tweens.Kill(gesso.Transform);
        Tweens.Kill(glue.Transform);
        Tweens.Kill(completeObj.Transform);
        foreach (var ball in _ballStack)
        {
            ball.transformation.KillTweens();
            ball.renderer.KillTweens();
        }
    }

    private void OnActivated() => State = BottleState.Waiting;

    /// <summary>
    /// Throws with the bottle's index when the template has too few slots; TopPos asks for slot
    /// MaxSize, the highest one needed.
    /// </summary>
    private NodeTransform Slot(int k)
    {
        var slots = transformation.BallLocations;
        if (k >= slots.Count)
        {
            throw new InvalidOperationException($"bottle {index}: slot {k} asked, the template has {slots.Count}");
        }

        return slots[k];
    }

    private void MoveEnd(BottleEntity destination, BallEntity? lastBall, bool haveCourse, Action? lastComplete)
    {
        // Runs while both bottles are still Executing and the stacks are already final.
        lastComplete?.Invoke();
        // Without a course the move ends here: no bounce, no completion effects and no ball
        // revealed.
        if (!haveCourse)
        {
            State = BottleState.Waiting;
            destination.State = BottleState.Waiting;
            return;
        }

        if (lastBall is not null)
        {
            // The target stays busy until the bounce ends, though the source is freed just below.
            destination.DoPunch(lastBall, null);
        }
        else
        {
            destination.State = BottleState.Waiting;
        }

        State = BottleState.Waiting;
        if (destination.IsCompleted())
        {
            AudioManager.Instance?.PlayComplete();
            destination.bottleEffect.PlayComplete(BallColors.ToColor(destination.TopColor));
            GameController.Instance?.PlayCompleteEffect();
            try
            {
                CoreHooks.VibrateOneShot();
            }
            catch (Exception e)
            {
                // A vibration that fails must not keep the completed bottle's balls hidden.
                EngineLog.Exception(e, "completion vibration");
            }

            foreach (var ball in destination._ballStack)
            {
                ball.SetVisible(true, true, null);
            }
        }

        // This is the source bottle: the ball that is now on top is revealed, if one is left.
        PeekBall()?.SetVisible(true, true, null);
    }

    /// <summary>
    /// Lifts the piece by bottleStartHeight and tweens it back to the height it had, so it must be
    /// at rest when this is called.
    /// </summary>
    private void DropIn(NodeTransform piece)
    {
        var rest = piece.LocalPosition;
        piece.LocalPosition = new Vector3(0, rest.Y + bottleStartHeight, 0);
        piece.TweenLocalMove(new Vector3(0, rest.Y, 0), bottleMoveDuration);
    }

    private void AfterUnlockDelay(Action unlock)
    {
        var use = _use;
        _ = DelayUtil.Delay(0.7f, () =>
        {
            // Skips the unlock if the bottle was reset, set up again or destroyed during the
            // delay; otherwise it would fade the pieces of the next use.
            if (use == _use && !IsDestroyed)
            {
                unlock();
            }
        });
    }

    private void UnlockCover()
    {
        AudioManager.Instance?.LoadAndPlayEffect("CoverUnlock", true, 128, false);
        CoverView.TweenFade(0, bottleUnlockAniTime);
        CoverView.Sprite = SkinAssets.GetAtlasSprite(CoverOpenSprite);
        coverColorImage.TweenFade(0, bottleUnlockAniTime);
        CompleteView.TweenFade(0, bottleUnlockAniTime);
        LiftAndReturn(cover.Transform);
        LiftAndReturn(completeObj.Transform);
    }

    private void UnlockGlue()
    {
        AudioManager.Instance?.LoadAndPlayEffect("GlueUnlock", true, 128, false);
        GlueView.TweenFade(0, bottleUnlockAniTime);
        CompleteView.TweenFade(0, bottleUnlockAniTime);
    }

    private void UnlockGesso()
    {
        AudioManager.Instance?.LoadAndPlayEffect("GessoUnclock", true, 128, false);
        gesso.TweenFade(0, bottleUnlockAniTime);
        CompleteView.TweenFade(0, bottleUnlockAniTime);
    }

    private void LiftAndReturn(NodeTransform piece)
    {
        var rest = piece.LocalPosition;
        // The piece goes back to its rest height once the lift ends. If the tween is killed first
        // this doesn't run, and ResetView restores the height.
        piece.TweenLocalMove(new Vector3(0, rest.Y + bottleStartHeight, 0), bottleUnlockAniTime)
            .OnComplete(() => piece.LocalPosition = new Vector3(0, rest.Y, 0));
    }

    /// <summary>
    /// Whole milliseconds, with the fraction cut off: 0.0015 seconds waits 1 ms.
    /// </summary>
    private static Task Wait(float seconds) => Clock.Delay(TimeSpan.FromMilliseconds((int)(seconds * 1000)));

    /// <summary>Each leg's share of the path's length, times the move's duration.</summary>
    private static float[] LegDurations(Vector3[] path, float duration)
    {
        var ratios = TransformUtil.CalculateRatio(path);
        var legs = new float[ratios.Count];
        for (var i = 0; i < legs.Length; i++)
        {
            legs[i] = ratios[i] * duration;
        }

        return legs;
    }
}
