namespace Keystel.Archive;

/// <summary>
/// The ordered write queue. A new action replaces a queued one over the same span, in O(1).
/// Not thread-safe on its own: the archive holds <see cref="Gate"/> around every call.
/// </summary>
internal sealed class WriteQueue
{
    private readonly List<DataAction?> _items = new(64);
    private readonly Dictionary<long, int> _bySpan = new();
    private int _head;
    private int _live;

    public object Gate { get; } = new();

    public int Count => _live;

    public void Enqueue(DataAction action)
    {
        var span = SpanKey(action);
        if (_bySpan.TryGetValue(span, out var index))
        {
            _items[index] = null;
            _live--;
        }

        _bySpan[span] = _items.Count;
        _items.Add(action);
        _live++;
    }

    public DataAction? TryDequeue()
    {
        while (_head < _items.Count)
        {
            var action = _items[_head];
            _items[_head] = null;
            _head++;
            if (action is null)
            {
                continue;
            }

            _bySpan.Remove(SpanKey(action));
            _live--;
            if (_live == 0)
            {
                Reset();
            }

            return action;
        }

        Reset();
        return null;
    }

    /// <summary>Takes every queued action in order and empties the queue.</summary>
    public List<DataAction> TakeAll()
    {
        var all = new List<DataAction>(_live);
        for (var i = _head; i < _items.Count; i++)
        {
            if (_items[i] is { } action)
            {
                all.Add(action);
            }
        }

        Clear();
        return all;
    }

    public void Clear()
    {
        _items.Clear();
        _bySpan.Clear();
        _head = 0;
        _live = 0;
    }

    private void Reset()
    {
        _items.Clear();
        _bySpan.Clear();
        _head = 0;
        _live = 0;
    }

    private static long SpanKey(DataAction action) => ((long)action.Offset << 32) | (uint)(action.Data?.Length ?? 0);
}
