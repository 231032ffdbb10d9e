namespace Engine;

/// <summary>Resume after this many seconds of scaled time (zero or less: next frame).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of this frame, after rendering.</summary>
public sealed class WaitFrameEnd
{
    public static readonly WaitFrameEnd Instance = new();
}

/// <summary>Resume once the condition holds; first polled on the next frame.</summary>
public sealed class WaitCondition(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resume once the condition stops holding; first polled on the next frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>A custom wait: the routine waits while <see cref="KeepWaiting"/> is true, polled once per frame.</summary>
public abstract class KeepWaitingInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>An operation a routine can wait on until it is done.</summary>
public abstract class AsyncOp
{
    public abstract bool IsDone { get; }

    public virtual float Progress => IsDone ? 1f : 0f;
}
