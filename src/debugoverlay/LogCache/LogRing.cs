/*
 * Keeps log entries in a circular array: _start marks the oldest, and an index counts from there
 * and wraps at the array's end. Add doubles the array when it is full, so nothing is dropped until
 * a caller asks for it through RemoveFront or Clear.
 */
namespace Vexa.Box;

/// <summary>The cache's entries, oldest first: appends at the back and drops from the front in O(1).</summary>
internal sealed class LogRing
{
    private LogEntry[] _items = new LogEntry[256];
    private int _start;

    public int Count { get; private set; }

    public LogEntry this[int index] => _items[(_start + index) % _items.Length];

    public void Add(LogEntry entry)
    {
        if (Count == _items.Length)
        {
            Grow();
        }

        // With 256 slots, _start at 250 and Count at 10, the new entry lands in slot (250 + 10) %
        // 256 = 4.
        _items[(_start + Count) % _items.Length] = entry;
        Count++;
    }

    public void RemoveFront(int count)
    {
        count = Math.Min(count, Count);
        for (var i = 0; i < count; i++)
        {
            // Emptied slots are nulled so the array no longer keeps the dropped entries alive.
            _items[(_start + i) % _items.Length] = null!;
        }

        _start = (_start + count) % _items.Length;
        Count -= count;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _start = 0;
        Count = 0;
    }

    public LogEntry[] ToArray()
    {
        var copy = new LogEntry[Count];
        for (var i = 0; i < Count; i++)
        {
            copy[i] = this[i];
        }

        return copy;
    }

    private void Grow()
    {
        var bigger = new LogEntry[_items.Length * 2];
        for (var i = 0; i < Count; i++)
        {
            bigger[i] = this[i];
        }

        _items = bigger;
        _start = 0;
    }
}
