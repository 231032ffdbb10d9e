using Engine;

namespace Tubrio.Game.Board;

/// <summary>
/// Every tunable of the board in one place: the controller's move, lift, path, bounce and entry values and the
/// variant numbers of its sounds. <see cref="Defaults"/> holds the controller's code defaults (values nothing sets
/// are 0 or off); <see cref="Shipped"/> the values the game plays with.
/// </summary>
public sealed class BoardTuning
{
    public float activeDuration = 0.15f;
    public float cancelDuration = 0.15f;
    public float moveDelay = 0.15f;
    public float moveDuration = 0.3f;
    public bool useMoveIncrement;
    public float moveIncrement = 0.01f;
    public float ballShowDuration = 0.2f;
    public bool useOffsetIncrement;
    public float verOffsetIncrement;
    public float horOffsetIncrement;
    public float verticalOffset;
    public float control1VerOffset;
    public float control2VerOffset;
    public float control2HorOffset;
    public int segmentCount;
    public float ballJumpDuration = 0.13f;
    public float ballJumpHeight = 1.3f;
    public int ballJumpRate;
    public Ease ballJumpEase = Ease.Unset;
    public float bottleStartHeight;
    public float bottleFadeDuration;
    public float bottleMoveDuration;
    public float interval;
    public float ballFadeDuration;
    public float ballMoveDuration;
    public float ballDelay;

    /// <summary>Set by the debug view only: the move sound picks one of its six clips at random.</summary>
    public int moveSoundsIndex = 2;
    public int clickIndex = 1;

    /// <summary>0 by default, but no "Bottle_Active0" ships: <see cref="Shipped"/> picks a shipped variant.</summary>
    public int activeSoundsIndex;
    public int completeIndex = 1;
    public int victoryIndex = 1;

    /// <summary>The controller's code defaults.</summary>
    public static BoardTuning Defaults { get; } = new();

    /// <summary>The values the game ships with.</summary>
    public static BoardTuning Shipped() => new()
    {
        verticalOffset = 1.2f,
        control1VerOffset = 1.6f,
        control2VerOffset = 0.9f,
        control2HorOffset = 0.8f,
        segmentCount = 12,
        ballJumpHeight = 0.22f,
        ballJumpRate = 1,
        bottleStartHeight = 3f,
        bottleFadeDuration = 0.3f,
        bottleMoveDuration = 0.35f,
        interval = 0.05f,
        ballFadeDuration = 0.2f,
        ballMoveDuration = 0.15f,
        ballDelay = 0.02f,
        activeSoundsIndex = 1,
    };

    /// <summary>Bézier samples of a path; a table value below 1 would leave the curve out.</summary>
    public int SegmentCount => Math.Max(1, segmentCount);
}
