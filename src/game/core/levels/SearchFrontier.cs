/*
 * Hands out node numbers lowest rank first, with one bucket a rank. Push links a node into its
 * rank's list, and TryPop walks _min upward to the first rank that still holds one. A node has a
 * single next link, so it must not be queued twice at once.
 */
using System.Runtime.CompilerServices;

namespace Tubrio.Game.Levels;

/// <summary>
/// Open nodes by integer rank, one linked list a rank: pushing and taking the best are O(1), and the
/// ranks of a search are small. Ties go newest first (deeper sooner) or oldest first.
/// </summary>
internal sealed class SearchFrontier
{
    private int[] _head = new int[256];
    /// <summary>
    /// Valid only while the rank's head is not -1; TryPop leaves it stale and Push rewrites it.
    /// </summary>
    private int[] _tail = new int[256];
    private int[] _next = new int[1024];
    private int _min;
    private int _top = -1;

    public SearchFrontier()
    {
        Array.Fill(_head, -1);
    }

    public bool NewestFirst { get; set; } = true;

    public void Clear()
    {
        if (_top >= 0)
        {
            // Ranks above _top were not pushed since the last clear, so their heads are still -1.
            Array.Fill(_head, -1, 0, _top + 1);
        }

        _min = 0;
        _top = -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Push(int node, int rank)
    {
        if (node >= _next.Length)
        {
            Array.Resize(ref _next, Math.Max(node + 1, _next.Length * 2));
        }

        if (rank >= _head.Length)
        {
            var old = _head.Length;
            var size = Math.Max(rank + 1, old * 2);
            Array.Resize(ref _head, size);
            Array.Resize(ref _tail, size);
            Array.Fill(_head, -1, old, size - old);
        }

        // Taken after the resize, as a ref into the old array would miss the new one.
        ref var head = ref _head[rank];
        if (head < 0)
        {
            head = node;
            _tail[rank] = node;
            _next[node] = -1;
        }
        else if (NewestFirst)
        {
            _next[node] = head;
            head = node;
        }
        else
        {
            _next[_tail[rank]] = node;
            _tail[rank] = node;
            _next[node] = -1;
        }

        if (rank < _min)
        {
            // Pops may have moved _min past this rank: from 5, pushing rank 3 brings it back to 3.
            _min = rank;
        }

        if (rank > _top)
        {
            _top = rank;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryPop(out int node)
    {
        var head = _head;
        while (_min <= _top)
        {
            node = head[_min];
            if (node >= 0)
            {
                head[_min] = _next[node];
                return true;
            }

            _min++;
        }

        node = -1;
        return false;
    }
}
