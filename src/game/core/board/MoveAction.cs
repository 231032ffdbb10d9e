namespace Tubrio.Game.Board;

/// <summary>What can be lifted and dropped back.</summary>
public interface ISelectable<out T>
{
    T Target { get; }

    bool Activate();

    bool Cancel();
}

/// <summary>What can give balls to another target and take them.</summary>
public interface IMoveTarget<T>
{
    T Target { get; }

    bool Process(IMoveTarget<T> target, int count, bool haveCourse, Action? onStart, Action? lastComplete);
}

/// <summary>A tap on a selectable: lifts or drops it and remembers whether it is lifted.</summary>
public sealed class SelectionHandle<T>
    where T : class
{
    private readonly ISelectable<T> _selectable;

    public SelectionHandle(ISelectable<T> selectable) => _selectable = selectable;

    public bool IsActive { get; set; }

    public T Target => _selectable.Target;

    public bool Activate()
    {
        IsActive = _selectable.Activate();
        return IsActive;
    }

    public bool Cancel()
    {
        var result = _selectable.Cancel();
        IsActive = !result;
        return result;
    }

    public bool IsSameTarget(SelectionHandle<T>? other) => other is not null && ReferenceEquals(_selectable.Target, other.Target);
}

/// <summary>A move of <see cref="Count"/> balls from one target to another, with its reverse for undo.</summary>
public sealed class MoveAction<T>
{
    private readonly IMoveTarget<T> _last;
    private readonly IMoveTarget<T> _cur;

    public MoveAction(IMoveTarget<T> last, IMoveTarget<T> cur, int count)
    {
        _last = last;
        _cur = cur;
        Count = count;
    }

    public int Count { get; set; }

    public IMoveTarget<T> Source => _last;

    public IMoveTarget<T> Destination => _cur;

    public void Apply(bool haveCourse, Action? onStart, Action? onComplete) =>
        _last.Process(_cur, Count, haveCourse, onStart, () => onComplete?.Invoke());

    public void Reverse(bool haveCourse, Action? onStart, Action? onComplete) =>
        _cur.Process(_last, Count, haveCourse, onStart, () => onComplete?.Invoke());
}
