using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tubrio.Game.Levels;

/// <summary>
/// A* over packed boards (one 64-bit word a bottle), guided by a lower bound on the moves left (runs
/// still to merge, and colours that sit on no bottom and so need a pour into an empty bottle); after a
/// budget of exact expansions it goes on, on the same frontier, with the guide weighted by 1.1, which
/// trades a move at most now and then for far fewer nodes on the hardest boards. Locks are part of the state and open as the board
/// opens them, and each closed lock adds to the guide, so the search plans for the release. Not
/// thread-safe: use one per thread; a solver keeps its buffers for the next search.
/// </summary>
public sealed class MoveSolver
{
    /// <summary>Exact (unweighted) expansions before the guide is weighted; fewer on locked boards.</summary>
    public const int ExactExpansions = 6_000;
    public const int LockedExactExpansions = 300;

    // Ranks are in tenths: 10 g + weight h.
    private const int Exact = 10;
    private const int Weighted = 11;
    private const int LockCost = 2;
    private const int TieBits = 5;
    private const ulong MaskSalt = 0xD6E8_FEB8_6659_FD93UL;

    private const byte Open = 0;
    private const byte Closed = 1;
    private const byte Dead = 2;

    private readonly SolverBoard _board = new();
    private readonly SearchFrontier _frontier = new();
    private int _n;
    private int _weight;

    // Nodes, by index; states are _n words each.
    private ulong[] _states = [];
    private ulong[] _hash = [];
    private ulong[] _mask = [];
    private int[] _parent = [];
    private int[] _g = [];
    private int[] _h = [];
    private ushort[] _move = [];
    private byte[] _flag = [];
    private int _nodeCount;

    // Seen states: a slot is live when its stamp is the search's.
    private Slot[] _table = new Slot[1 << 12];
    private uint _stamp;

    private ulong[] _here = [];
    private ulong[] _child = [];

    private static readonly SolverState WarmUpBoard = Tiny("abab", "baba", "****", "****", "****");

    /// <summary>How ties in rank are broken: the newest node first goes deeper sooner.</summary>
    public bool NewestFirstOnTies
    {
        get => _frontier.NewestFirst;
        set => _frontier.NewestFirst = value;
    }

    /// <summary>Solves a tiny board on a worker, so that the first real search does not pay for compiling it.</summary>
    public static Task WarmUpOnWorker() => Task.Run(() =>
    {
        // Both kinds of board, each solved, so that the path is built too.
        var solver = new MoveSolver();
        solver.Search(WarmUpBoard, int.MaxValue);
        var locks = new SolverLocks(
            [Model.BottleType.Normal, Model.BottleType.Normal, Model.BottleType.Normal, Model.BottleType.Normal, Model.BottleType.Cover],
            [Model.BallColor.Empty, Model.BallColor.Empty, Model.BallColor.Empty, Model.BallColor.Empty, Model.BallColor.Red]);
        solver.Search(WarmUpBoard, int.MaxValue, int.MaxValue, locks);
    });

    /// <summary>The classic answer: the path, an empty list when the limit was reached, null when unsolvable.</summary>
    public List<SolverTransition>? Solve(SolverState start, bool debug, int limit) => Search(start, limit).ToList();

    /// <summary>
    /// Searches from <paramref name="start"/>. Taking a node deeper than <paramref name="stepLimit"/>, or
    /// more than <paramref name="maxExpansions"/> expansions, ends it as <see cref="SolveOutcome.LimitExceeded"/>.
    /// </summary>
    public SolveResult Search(SolverState start, int stepLimit, int maxExpansions = int.MaxValue, SolverLocks? locks = null)
    {
        _board.Load(start, locks);
        Prepare();

        var root = NewNode();
        _board.Start.CopyTo(StateOf(root));
        ulong hash = 0;
        var runs = -_board.Colors;
        for (var p = 0; p < _n; p++)
        {
            var v = _board.Start[p];
            hash += PackedBottle.Mix(v + _board.Salt[p]);
            runs += PackedBottle.Runs(v, PackedBottle.Count(v));
        }

        runs += Homeless(_board.Start);
        var mask = _board.StartMask;
        _hash[root] = hash + PackedBottle.Mix(mask ^ MaskSalt);
        _mask[root] = mask;
        _parent[root] = -1;
        _g[root] = 0;
        _h[root] = runs;
        _move[root] = ushort.MaxValue;
        _flag[root] = Open;
        Insert(root);
        if (IsGoal(StateOf(root)))
        {
            return new SolveResult(SolveOutcome.Solved, BuildPath(root), 0, _nodeCount);
        }

        _frontier.Push(root, Rank(root));
        var exact = _board.Locked ? LockedExactExpansions : ExactExpansions;
        var expanded = 0;
        while (true)
        {
            if (expanded == exact && _weight == Exact)
            {
                _weight = Weighted;
                Rerank();
            }

            if (!_frontier.TryPop(out var node))
            {
                return new SolveResult(SolveOutcome.NoSolution, [], expanded, _nodeCount);
            }

            if (_flag[node] != Open)
            {
                continue;
            }

            if (_g[node] > stepLimit || expanded >= maxExpansions)
            {
                return new SolveResult(SolveOutcome.LimitExceeded, [], expanded, _nodeCount);
            }

            _flag[node] = Closed;
            var goal = Expand(node);
            expanded++;
            if (goal >= 0)
            {
                return _g[goal] > stepLimit ? new SolveResult(SolveOutcome.LimitExceeded, [], expanded, _nodeCount) : Solved(goal, expanded);
            }
        }
    }

    private SolveResult Solved(int goal, int expanded) => new(SolveOutcome.Solved, BuildPath(goal), expanded, _nodeCount);

    private void Prepare()
    {
        _n = _board.Count;
        _nodeCount = 0;
        _weight = Exact;
        _frontier.Clear();
        if (++_stamp == 0)
        {
            Array.Clear(_table);
            _stamp = 1;
        }

        if (_here.Length != _n)
        {
            _here = new ulong[_n];
            _child = new ulong[_n];
        }

        EnsureNodes(1024);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Rank(int node)
    {
        var h = _h[node] + (LockCost * BitOperations.PopCount(_mask[node]));
        return (((Exact * _g[node]) + (_weight * h)) << TieBits) + Math.Min(h, (1 << TieBits) - 1);
    }

    /// <summary>Expands a node; answers a child that is solved, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Expand(int node)
    {
        var here = _here.AsSpan();
        StateOf(node).CopyTo(here);
        var capacity = _board.Capacity;
        var groupStart = _board.GroupStart;
        var salt = _board.Salt;
        var locked = _board.Locked;
        var mask = _mask[node];
        var noGive = _board.NoGive & mask;
        var noTake = _board.NoTake & mask;

        // Where plaster is still closed, which bottle stands where matters; elsewhere bottles of one
        // capacity and the same lock state are interchangeable.
        var positionsMatter = locked && (mask & _board.GessoBits) != 0;
        var parentHash = _hash[node];
        var parentRuns = _h[node];
        var childG = _g[node] + 1;
        var parentHomeless = Homeless(here);

        // Who can take what: bottles with room by top colour, and empty ones (one per capacity group
        // where bottles of a group are interchangeable).
        Span<ulong> takers = stackalloc ulong[PackedBottle.MaxColors + 1];
        takers.Clear();
        for (var to = 0; to < _n; to++)
        {
            var t = here[to];
            if ((noTake & (1UL << to)) != 0)
            {
                continue;
            }

            if (t == 0)
            {
                if (locked || to == groupStart[to] || here[to - 1] != 0)
                {
                    takers[0] |= 1UL << to;
                }

                continue;
            }

            var m = PackedBottle.Count(t);
            if (m < capacity[to] && (locked || to == groupStart[to] || here[to - 1] != t))
            {
                takers[PackedBottle.Top(t, m)] |= 1UL << to;
            }
        }

        for (var from = 0; from < _n; from++)
        {
            var v = here[from];
            if (v == 0 || (noGive & (1UL << from)) != 0 || (!locked && from > groupStart[from] && here[from - 1] == v))
            {
                continue;
            }

            var n = PackedBottle.Count(v);
            var top = PackedBottle.Top(v, n);
            var run = PackedBottle.TopRun(v, n, top);
            var fromRuns = PackedBottle.Runs(v, n);
            var targets = (takers[top] | takers[0]) & ~(1UL << from);

            // A bottle just like this one, right after it, was left out as a target; it is the one to pour into.
            if (!locked && from + 1 < _n && groupStart[from + 1] == groupStart[from] && here[from + 1] == v && n < capacity[from])
            {
                targets |= 1UL << (from + 1);
            }

            for (; targets != 0; targets &= targets - 1)
            {
                var to = BitOperations.TrailingZeroCount(targets);
                var t = here[to];
                var m = PackedBottle.Count(t);
                var room = capacity[to] - m;

                var k = Math.Min(run, room);
                var nt = PackedBottle.Push(t, m, top, k);
                var childMask = mask;
                if (mask != 0 && m + k == capacity[to] && PackedBottle.CountOf(nt, m + k, top) == _board.Done)
                {
                    childMask &= ~(_board.OpensOnCompletion[to] | _board.OpensByColor[top]);
                }

                // A whole one-colour bottle poured into an empty one of its size changes nothing, unless
                // the pour completes the bottle and so opens a lock.
                if (t == 0 && run == n && capacity[to] == capacity[from] && !positionsMatter && (mask & (1UL << to)) == 0 && childMask == mask)
                {
                    continue;
                }

                var nv = PackedBottle.Pop(v, n, k);
                var runs = parentRuns - fromRuns - PackedBottle.Runs(t, m) + PackedBottle.Runs(nv, n - k) + PackedBottle.Runs(nt, m + k);
                var hash = parentHash
                    - PackedBottle.Mix(v + salt[from]) - PackedBottle.Mix(t + salt[to])
                    + PackedBottle.Mix(nv + salt[from]) + PackedBottle.Mix(nt + salt[to]);
                if (childMask != mask)
                {
                    hash += PackedBottle.Mix(childMask ^ MaskSalt) - PackedBottle.Mix(mask ^ MaskSalt);
                }

                var child = _child.AsSpan();
                here.CopyTo(child);
                if (locked)
                {
                    child[from] = nv;
                    child[to] = nt;
                }
                else
                {
                    // One bottle at a time, so the rest is always in order while it finds its place.
                    var moved = Settle(child, from, nv, to);
                    Settle(child, moved, nt, -1);
                }

                if (m == 0 || k == n)
                {
                    runs += Homeless(child) - parentHomeless;
                }

                var added = AddChild(node, child, hash, childMask, childG, runs, from, to);
                if (added >= 0 && runs == 0 && IsGoal(child))
                {
                    return added;
                }
            }
        }

        return -1;
    }

    /// <summary>
    /// Colours that sit on no bottle's bottom: each needs at least one pour into an empty bottle, a move
    /// that merges nothing, so the guide stays a lower bound.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Homeless(ReadOnlySpan<ulong> cells)
    {
        var bottoms = 1;
        foreach (var v in cells)
        {
            bottoms |= 1 << (int)(v & 15);
        }

        return _board.Colors + 1 - BitOperations.PopCount((uint)bottoms);
    }

    /// <summary>
    /// Writes <paramref name="value"/> at <paramref name="at"/> and shifts it to its place in its capacity
    /// group; answers where the bottle that stood at <paramref name="follow"/> is afterwards.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Settle(Span<ulong> cells, int at, ulong value, int follow)
    {
        var groupStart = _board.GroupStart;
        var j = at;
        while (j > groupStart[at] && cells[j - 1] > value)
        {
            cells[j] = cells[j - 1];
            j--;
        }

        while (j + 1 < cells.Length && groupStart[j + 1] == groupStart[at] && cells[j + 1] < value)
        {
            cells[j] = cells[j + 1];
            j++;
        }

        cells[j] = value;
        if (j < at && follow >= j && follow < at)
        {
            return follow + 1;
        }

        return j > at && follow > at && follow <= j ? follow - 1 : follow;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool IsGoal(ReadOnlySpan<ulong> cells)
    {
        var capacity = _board.Capacity;
        for (var p = 0; p < cells.Length; p++)
        {
            if (!PackedBottle.IsSorted(cells[p], capacity[p]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Adds the child unless its state is known at no greater depth; answers its node or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int AddChild(int parent, ReadOnlySpan<ulong> child, ulong hash, ulong mask, int g, int runs, int from, int to)
    {
        var tableMask = _table.Length - 1;
        var tag = (uint)(hash >> 32);
        var slot = (int)hash & tableMask;
        while (_table[slot].Stamp == _stamp)
        {
            ref var entry = ref _table[slot];
            if (entry.Tag == tag)
            {
                var known = entry.Node;
                if (_hash[known] == hash && _mask[known] == mask && StateOf(known).SequenceEqual(child))
                {
                    if (_g[known] <= g)
                    {
                        return -1;
                    }

                    // Reached by a shorter way: a fresh node takes its place, the old one is skipped.
                    _flag[known] = Dead;
                    var better = Place(parent, child, hash, mask, g, runs, from, to);
                    entry.Node = better;
                    return better;
                }
            }

            slot = (slot + 1) & tableMask;
        }

        var node = Place(parent, child, hash, mask, g, runs, from, to);
        _table[slot] = new Slot { Stamp = _stamp, Tag = tag, Node = node };
        if (_nodeCount * 2 > _table.Length)
        {
            Grow();
        }

        return node;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Place(int parent, ReadOnlySpan<ulong> child, ulong hash, ulong mask, int g, int runs, int from, int to)
    {
        var node = NewNode();
        child.CopyTo(StateOf(node));
        _hash[node] = hash;
        _mask[node] = mask;
        _parent[node] = parent;
        _g[node] = g;
        _h[node] = runs;
        _move[node] = (ushort)((from << 8) | to);
        _flag[node] = Open;
        _frontier.Push(node, Rank(node));
        return node;
    }

    private void Insert(int node)
    {
        var tableMask = _table.Length - 1;
        var slot = (int)_hash[node] & tableMask;
        while (_table[slot].Stamp == _stamp)
        {
            slot = (slot + 1) & tableMask;
        }

        _table[slot] = new Slot { Stamp = _stamp, Tag = (uint)(_hash[node] >> 32), Node = node };
    }

    private void Grow()
    {
        _table = new Slot[_table.Length * 2];
        _stamp = 1;
        for (var node = 0; node < _nodeCount; node++)
        {
            if (_flag[node] != Dead)
            {
                Insert(node);
            }
        }
    }

    /// <summary>Puts every open node back under the present weight.</summary>
    private void Rerank()
    {
        _frontier.Clear();
        for (var node = 0; node < _nodeCount; node++)
        {
            if (_flag[node] == Open)
            {
                _frontier.Push(node, Rank(node));
            }
        }
    }

    private int NewNode()
    {
        if (_nodeCount == _parent.Length)
        {
            EnsureNodes(_parent.Length * 2);
        }

        return _nodeCount++;
    }

    private void EnsureNodes(int capacity)
    {
        capacity = Math.Max(capacity, _parent.Length);
        if (_parent.Length >= capacity && _states.Length >= capacity * _n)
        {
            return;
        }

        Array.Resize(ref _states, capacity * _n);
        Array.Resize(ref _hash, capacity);
        Array.Resize(ref _mask, capacity);
        Array.Resize(ref _parent, capacity);
        Array.Resize(ref _g, capacity);
        Array.Resize(ref _h, capacity);
        Array.Resize(ref _move, capacity);
        Array.Resize(ref _flag, capacity);
    }

    private Span<ulong> StateOf(int node) => _states.AsSpan(node * _n, _n);

    private List<SolverTransition> BuildPath(int goal)
    {
        var chain = new List<int>();
        for (var node = goal; node >= 0; node = _parent[node])
        {
            chain.Add(node);
        }

        chain.Reverse();

        // Search positions are canonical; the moves are replayed on the board's own order.
        var board = (ulong[])_board.BoardStart.Clone();
        var boardCapacity = _board.BoardCapacity;
        var path = new List<SolverTransition>(chain.Count);
        SolverTransition? previous = null;
        for (var i = 0; i < chain.Count; i++)
        {
            var node = chain[i];
            int from = -1, to = -1;
            var moved = 0;
            if (i > 0)
            {
                var before = StateOf(chain[i - 1]);
                var (p, q) = (_move[node] >> 8, _move[node] & 0xFF);
                from = _board.Locked ? p : Find(board, boardCapacity, before[p], _board.Capacity[p], -1);
                to = _board.Locked ? q : Find(board, boardCapacity, before[q], _board.Capacity[q], from);
                var n = PackedBottle.Count(board[from]);
                var top = PackedBottle.Top(board[from], n);
                var m = PackedBottle.Count(board[to]);
                var k = Math.Min(PackedBottle.TopRun(board[from], n, top), boardCapacity[to] - m);
                board[from] = PackedBottle.Pop(board[from], n, k);
                board[to] = PackedBottle.Push(board[to], m, top, k);
                moved = top;
            }

            var state = ToState(board);
            var transition = new SolverTransition
            {
                parent = previous,
                fromBottleIndex = from,
                toBottleIndex = to,
                DoneSolverState = state,
                stateHash = KeyOf(board),
                step = _g[node],
                complexity = Score(board, moved),
                f = _g[node] + _h[node],
            };
            path.Add(transition);
            previous = transition;
        }

        return path;
    }

    private static int Find(ulong[] board, int[] capacity, ulong value, int size, int not)
    {
        for (var i = 0; i < board.Length; i++)
        {
            if (i != not && board[i] == value && capacity[i] == size)
            {
                return i;
            }
        }

        throw new InvalidOperationException("solver path does not replay on the board");
    }

    /// <summary><see cref="SolverState.StateHash"/> of a packed board, without building and sorting copies.</summary>
    private string KeyOf(ulong[] board)
    {
        Span<int> order = stackalloc int[board.Length];
        var length = 0;
        for (var i = 0; i < board.Length; i++)
        {
            order[i] = i;
            length += _board.BoardCapacity[i];
        }

        for (var i = 1; i < order.Length; i++)
        {
            var current = order[i];
            var j = i - 1;
            while (j >= 0 && CompareBottles(board, order[j], current) > 0)
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = current;
        }

        Span<char> key = length <= 512 ? stackalloc char[length] : new char[length];
        var at = 0;
        foreach (var i in order)
        {
            for (var k = 0; k < _board.BoardCapacity[i]; k++)
            {
                key[at++] = CellChar(board[i], k);
            }
        }

        return new string(key);
    }

    /// <summary>The order of <see cref="SolverBottleData.CompareTo"/>: more free places first, then the first differing cell, greater first.</summary>
    private int CompareBottles(ulong[] board, int a, int b)
    {
        var capacity = _board.BoardCapacity;
        var freeA = capacity[a] - PackedBottle.Count(board[a]);
        var freeB = capacity[b] - PackedBottle.Count(board[b]);
        if (freeA != freeB)
        {
            return freeB.CompareTo(freeA);
        }

        var n = Math.Min(capacity[a], capacity[b]);
        for (var k = 0; k < n; k++)
        {
            var ca = CellChar(board[a], k);
            var cb = CellChar(board[b], k);
            if (ca != cb)
            {
                return cb.CompareTo(ca);
            }
        }

        return capacity[a].CompareTo(capacity[b]);
    }

    private char CellChar(ulong bottle, int index)
    {
        var code = PackedBottle.Cell(bottle, index);
        return code == 0 ? '*' : _board.Letter(code);
    }

    /// <summary><see cref="SolverState.Score"/> after a move of <paramref name="moved"/> (0 for none).</summary>
    private int Score(ulong[] board, int moved)
    {
        var fromUp = moved == 0 ? (byte)0 : (byte)_board.Letter(moved);
        var sum = 0;
        for (var i = 0; i < board.Length; i++)
        {
            sum += Complexity(board[i], _board.BoardCapacity[i]);
            if (sum != 0 && _board.BoardCapacity[i] > 1)
            {
                sum += SolverScoring.FromUpAdjustment(CellByte(board[i], 0), CellByte(board[i], 1), fromUp);
            }
        }

        return sum;
    }

    private int Complexity(ulong bottle, int capacity)
    {
        Span<byte> cells = stackalloc byte[capacity];
        for (var k = 0; k < capacity; k++)
        {
            cells[k] = CellByte(bottle, k);
        }

        return SolverScoring.Complexity(cells);
    }

    private byte CellByte(ulong bottle, int index) => (byte)CellChar(bottle, index);

    private SolverState ToState(ulong[] board)
    {
        var state = new SolverState();
        for (var i = 0; i < board.Length; i++)
        {
            var size = _board.BoardCapacity[i];
            var bottle = new SolverBottleData(size, _board.Done);
            for (var k = 0; k < size; k++)
            {
                var code = PackedBottle.Cell(board[i], k);
                bottle.data[k] = code == 0 ? SolverBottleData.EmptyCell : _board.LetterText(code);
            }

            bottle.Complexity = Complexity(board[i], size);
            state.bottles.Add(bottle);
        }

        return state;
    }

    private static SolverState Tiny(params string[] bottles)
    {
        var state = new SolverState();
        foreach (var cells in bottles)
        {
            var bottle = new SolverBottleData(cells.Length, cells.Length);
            for (var k = 0; k < cells.Length; k++)
            {
                bottle.data[k] = cells[k].ToString();
            }

            state.bottles.Add(bottle);
        }

        return state;
    }

    private struct Slot
    {
        public uint Stamp;
        public uint Tag;
        public int Node;
    }
}
