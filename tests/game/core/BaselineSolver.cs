/*
 * Finds a sequence of pours that sorts a board of bottles, by best-first search over packed byte
 * boards. Search sizes the buffers in Prepare, writes the start as node 0, then keeps taking the
 * lowest-ranked node from the queue and expanding it until a node scores 0, a limit is hit or the
 * queue runs dry. A node is an index into parallel arrays, and a hash table of node indexes keeps
 * a board from being added twice. Parent links turn the goal node back into a path. Everything
 * lives in instance fields that the next Search overwrites, so one instance can serve one search
 * at a time.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Game.Core.Tests;

/// <summary>
/// The earlier best-first search, kept as it shipped: the length of its answers on lock-free levels is
/// the bound the present search must not exceed.
/// </summary>
internal sealed class BaselineSolver
{
    /// <summary>
    /// Added to the rank of a seeded move; lower ranks leave the queue first, so such a child
    /// normally overtakes ordinary ones.
    /// </summary>
    public const int SeedBonus = -100;
    /// <summary>
    /// Subtracted again at each further step below a seeded move: -100, then -105, then -110.
    /// </summary>
    public const int SeedDecay = 5;

    private const byte Empty = (byte)'*';
    /// <summary>
    /// Keep this a power of two: the seen table starts at twice this size and finds slots by
    /// masking with its length minus one.
    /// </summary>
    private const int InitialNodes = 1024;

    /// <summary>
    /// Holds node indexes; the priority packs the rank into the high 32 bits and the tie-breaker
    /// into the low 32.
    /// </summary>
    private readonly PriorityQueue<int, long> _open = new();

    // Layout of the search in progress.
    private int _bottleCount;
    private int[] _capacity = [];
    /// <summary>
    /// Start of each bottle within a node's cells: capacities 4, 4 and 5 give offsets 0, 4 and 8,
    /// and a cell count of 13.
    /// </summary>
    private int[] _offset = [];
    private int _cellCount;
    private int _doneCapacity;
    private int _keyLength;
    private bool _locked;
    private BottleType[] _type = [];
    private byte[] _coverCell = [];
    private Func<int, int, bool> _sameRow = SolverLocks.FirstPairOnly;

    // Nodes, by index.
    private byte[] _cells = [];
    /// <summary>
    /// Each node's canonical key, stored so that a hash match can be confirmed byte by byte.
    /// </summary>
    private byte[] _keys = [];
    private ulong[] _hash = [];
    private int[] _parent = [];
    private short[] _from = [];
    private short[] _to = [];
    private int[] _step = [];
    private int[] _complexity = [];
    /// <summary>
    /// Rank bonus a node hands down to its children: 0 or negative.
    /// </summary>
    private int[] _recheck = [];
    private int[] _f = [];
    /// <summary>
    /// Bit i is set while special bottle i is still locked; bits are cleared by releases and not
    /// set again after the root.
    /// </summary>
    private uint[] _lockMask = [];
    private int _nodeCount;

    // Seen states: node index + 1, 0 for a free slot.
    private int[] _table = [];

    /// <summary>
    /// Child boards and keys are built in these buffers first, so a duplicate costs no node.
    /// </summary>
    private byte[] _scratch = [];
    private byte[] _scratchKey = [];
    private int[] _order = [];
    private int _sequence;

    /// <summary>How ties in rank are broken: the newest node first goes deeper sooner.</summary>
    public bool NewestFirstOnTies { get; set; } = true;

    /// <summary>The classic answer: the path, an empty list when the limit was reached, null when unsolvable.</summary>
    public List<SolverTransition>? Solve(SolverState start, bool debug, int limit) => Search(start, limit).ToList();

    /// <summary>Searches from <paramref name="start"/>; nodes deeper than <paramref name="stepLimit"/> end the search.</summary>
    public SolveResult Search(SolverState start, int stepLimit, int maxExpansions = int.MaxValue, SolverLocks? locks = null)
    {
        ArgumentNullException.ThrowIfNull(start);
        Prepare(start, locks);

        var root = NewNode();
        WriteStart(start, root);
        // -1 ends the parent chain in BuildPath and marks the start as reached by no move.
        _parent[root] = -1;
        _from[root] = -1;
        _to[root] = -1;
        _step[root] = 0;
        _recheck[root] = 0;
        _lockMask[root] = InitialMask();
        // Colour 0 means no ball has moved yet, which switches the colour adjustment off.
        _complexity[root] = Score(CellsOf(root), 0);
        _f[root] = _complexity[root];
        BuildKey(CellsOf(root), _lockMask[root], KeyOf(root));
        _hash[root] = Hash(KeyOf(root));
        Insert(root);
        Enqueue(root);

        // Counted once on the start board; Expand uses it as the depth down to which seeding is
        // tried.
        var haveZero = CountEmpty(CellsOf(root));
        var expanded = 0;
        while (_open.TryDequeue(out var node, out _))
        {
            // Tested before the goal, so a solved node beyond the limit still ends as
            // LimitExceeded.
            if (_step[node] > stepLimit)
            {
                return new SolveResult(SolveOutcome.LimitExceeded, [], expanded, _nodeCount);
            }

            // Empty bottles and bottles full of one colour each score 0. The goal is tested when a
            // node leaves the queue, not when it is created.
            if (_complexity[node] == 0)
            {
                return new SolveResult(SolveOutcome.Solved, BuildPath(node), expanded, _nodeCount);
            }

            // Comes after the goal test, so with a budget of 0 an already solved start is still
            // reported as solved.
            if (expanded >= maxExpansions)
            {
                return new SolveResult(SolveOutcome.LimitExceeded, [], expanded, _nodeCount);
            }

            Expand(node, haveZero);
            expanded++;
        }

        return new SolveResult(SolveOutcome.NoSolution, [], expanded, _nodeCount);
    }

    /// <summary>
    /// Resets the search and derives the layout that every later slice depends on. Node arrays from
    /// an earlier search are reused, but their contents are stale until a node is written.
    /// </summary>
    private void Prepare(SolverState start, SolverLocks? locks)
    {
        _open.Clear();
        _nodeCount = 0;
        _sequence = 0;
        _bottleCount = start.bottles.Count;
        // Move indexes are stored per node as short.
        if (_bottleCount > short.MaxValue)
        {
            throw new ArgumentException("too many bottles", nameof(start));
        }

        _capacity = new int[_bottleCount];
        _offset = new int[_bottleCount];
        _cellCount = 0;
        // Taken from the first bottle and applied to the whole board; a board without bottles gets
        // 0.
        _doneCapacity = _bottleCount > 0 ? start.bottles[0].DoneCapacity : 0;
        for (var i = 0; i < _bottleCount; i++)
        {
            _capacity[i] = start.bottles[i].data.Length;
            _offset[i] = _cellCount;
            _cellCount += _capacity[i];
        }

        _locked = locks is not null && locks.Any;
        if (_locked)
        {
            if (locks!.Types.Count != _bottleCount)
            {
                throw new ArgumentException("one bottle type per bottle is needed", nameof(locks));
            }

            // The lock mask is a uint with one bit per bottle.
            if (_bottleCount > 32)
            {
                throw new ArgumentException("special bottles are supported on boards of up to 32 bottles", nameof(locks));
            }

            _type = [.. locks.Types];
            _coverCell = locks.CoverColors.Select(c => c == BallColor.Empty ? (byte)0 : (byte)BallColors.ToCodeChar(c)).ToArray();
            _sameRow = locks.SameRow;
        }

        // Cells, one separator per bottle, and the lock mask when types matter.
        _keyLength = _cellCount + _bottleCount + (_locked ? 4 : 0);
        // These three are sized exactly to the layout, because TryAddChild copies whole buffers
        // into node slices.
        _scratch = new byte[_cellCount];
        _scratchKey = new byte[_keyLength];
        _order = new int[_bottleCount];
        EnsureNodes(InitialNodes);
        // A fresh table forgets the states of any earlier search.
        _table = new int[InitialNodes * 2];
    }

    private uint InitialMask()
    {
        if (!_locked)
        {
            return 0;
        }

        uint mask = 0;
        for (var i = 0; i < _bottleCount; i++)
        {
            if (_type[i] != BottleType.Normal)
            {
                mask |= 1u << i;
            }
        }

        return mask;
    }

    /// <summary>
    /// Cell 0 of a bottle is its bottom, so balls fill upwards and the empty cells lie at the end.
    /// </summary>
    private void WriteStart(SolverState start, int node)
    {
        var cells = CellsOf(node);
        for (var i = 0; i < _bottleCount; i++)
        {
            var data = start.bottles[i].data;
            for (var k = 0; k < data.Length; k++)
            {
                cells[_offset[i] + k] = Scoring.ToByte(data[k]);
            }
        }
    }

    private void Expand(int node, int haveZero)
    {
        var cells = CellsOf(node);
        var mask = _lockMask[node];
        var childStep = _step[node] + 1;

        // With two empty bottles at the start, nodes at steps 0, 1 and 2 try a seeded move. It
        // goes before the general loop because the first child to reach a board keeps it: the same
        // move made below is then dropped as a duplicate and the bonus survives.
        if (haveZero > 0 && haveZero >= _step[node])
        {
            var focus = PickFocusColor(cells);
            if (focus != 0)
            {
                // Both finders fall back to bottle 0 when nothing matches, so the pair is still
                // checked like any other move.
                var from = FindWithTop(cells, focus);
                var to = FindEmpty(cells);
                if (from != to && CanMove(cells, mask, from, to, out var count, out var fromUp))
                {
                    TryAddChild(node, from, to, count, fromUp, SeedBonus, childStep, seed: true);
                }
            }
        }

        // A seeded line grows cheaper with depth, while a node at 0 passes on 0.
        var recheck = _recheck[node] < 0 ? _recheck[node] - SeedDecay : 0;
        for (var from = 0; from < _bottleCount; from++)
        {
            for (var to = 0; to < _bottleCount; to++)
            {
                // The cells are sliced anew for each pair because adding a child may replace the
                // node arrays. Pairs run in ascending order, so with newest first on ties the last
                // pair added is taken first.
                if (from != to && CanMove(CellsOf(node), mask, from, to, out var count, out var fromUp))
                {
                    TryAddChild(node, from, to, count, fromUp, recheck, childStep, seed: false);
                }
            }
        }
    }

    private void TryAddChild(int parent, int from, int to, int count, byte fromUp, int recheck, int childStep, bool seed)
    {
        var scratch = _scratch.AsSpan();
        CellsOf(parent).CopyTo(scratch);
        var mask = _lockMask[parent];
        // Moves the run one ball at a time; CanMove has already capped the count at the target's
        // free cells.
        for (var i = 0; i < count; i++)
        {
            RemoveTop(scratch, from);
            AddTop(scratch, to, fromUp);
        }

        if (_locked)
        {
            // Runs after the whole run has landed, since a release depends on the target being
            // complete.
            mask = Release(scratch, mask, to);
        }

        BuildKey(scratch, mask, _scratchKey);
        var hash = Hash(_scratchKey);
        // The first route to a board stands, even if a later one is shorter; nodes are not
        // re-ranked.
        if (Contains(hash, _scratchKey))
        {
            return;
        }

        var complexity = Score(scratch, fromUp);
        // May reallocate the node arrays, so slices of them must be taken after this call. The
        // scratch buffers are separate and stay valid.
        var child = NewNode();
        scratch.CopyTo(CellsOf(child));
        _scratchKey.CopyTo(KeyOf(child));
        _hash[child] = hash;
        _parent[child] = parent;
        _from[child] = (short)from;
        _to[child] = (short)to;
        _step[child] = childStep;
        _complexity[child] = complexity;
        _recheck[child] = recheck;
        // Rank is steps so far plus score plus bonus: a seeded child at step 1 with score 40 gets
        // 1 + 40 - 100 = -59.
        _f[child] = seed ? childStep + complexity + SeedBonus : recheck + complexity + childStep;
        _lockMask[child] = mask;
        Insert(child);
        Enqueue(child);
    }

    private void Enqueue(int node)
    {
        // Newest first turns sequences 0 and 1 into 4294967295 and 4294967294, so the later node
        // sorts ahead at equal rank.
        var tie = NewestFirstOnTies ? uint.MaxValue - (uint)_sequence : (uint)_sequence;
        _sequence++;
        // The tie is never negative as a long, so it fills the low half without disturbing the
        // rank, even a negative one.
        _open.Enqueue(node, ((long)_f[node] << 32) | tie);
    }

    /// <summary>
    /// Tells whether a pour is allowed and how many balls it moves; count and fromUp are meaningful
    /// to the caller when it returns true.
    /// </summary>
    private bool CanMove(ReadOnlySpan<byte> cells, uint mask, int from, int to, out int count, out byte fromUp)
    {
        count = 0;
        fromUp = Empty;
        if (_locked)
        {
            // A special bottle whose bit has been cleared behaves as a normal one.
            var fromType = (mask & (1u << from)) != 0 ? _type[from] : BottleType.Normal;
            var toType = (mask & (1u << to)) != 0 ? _type[to] : BottleType.Normal;
            // A locked bottle cannot be poured from; of the locked types, Glue alone can still
            // receive.
            if (fromType != BottleType.Normal || (toType != BottleType.Normal && toType != BottleType.Glue))
            {
                return false;
            }
        }

        var source = Bottle(cells, from);
        var target = Bottle(cells, to);
        var sourceTop = TopIndex(source);
        if (sourceTop < 0)
        {
            return false;
        }

        fromUp = source[sourceTop];
        var targetTop = TopIndex(target);
        // A target of 4 cells with its top ball at index 1 has 4 - 1 - 1 = 2 free. An empty target
        // has index -1, so all its cells count.
        var free = target.Length - 1 - targetTop;
        if (free == 0)
        {
            return false;
        }

        if (targetTop >= 0 && target[targetTop] != fromUp)
        {
            return false;
        }

        var run = 0;
        for (var k = sourceTop; k >= 0 && source[k] == fromUp; k--)
        {
            run++;
        }

        // A run of 3 poured into 2 free cells moves 2 balls and leaves one behind.
        count = Math.Min(free, run);
        return count > 0;
    }

    /// <summary>Applies the releases a completed target triggers; returns the remaining lock mask.</summary>
    private uint Release(ReadOnlySpan<byte> cells, uint mask, int target)
    {
        if (mask == 0 || !IsCompleted(Bottle(cells, target), out var top))
        {
            return mask;
        }

        if (_type[target] == BottleType.Glue)
        {
            mask &= ~(1u << target);
        }

        // From bottle 0 the right neighbour is released without asking about rows; elsewhere both
        // neighbours must share the target's row.
        if (target > 0)
        {
            mask = ReleaseGesso(mask, target, target + 1, rowTest: true);
            mask = ReleaseGesso(mask, target, target - 1, rowTest: true);
        }
        else
        {
            mask = ReleaseGesso(mask, target, 1, rowTest: false);
        }

        for (var i = 0; i < _bottleCount; i++)
        {
            // Covers open by colour wherever they stand, when the completed bottle's top colour
            // matches theirs.
            if (_type[i] == BottleType.Cover && (mask & (1u << i)) != 0 && _coverCell[i] == top)
            {
                mask &= ~(1u << i);
            }
        }

        return mask;
    }

    private uint ReleaseGesso(uint mask, int target, int neighbour, bool rowTest)
    {
        // Bounds are tested first, so callers may pass an index just past either end.
        if (neighbour < 0 || neighbour >= _bottleCount || _type[neighbour] != BottleType.Gesso || (mask & (1u << neighbour)) == 0)
        {
            return mask;
        }

        return !rowTest || _sameRow(target, neighbour) ? mask & ~(1u << neighbour) : mask;
    }

    /// <summary>The board's completion test: full, and as many balls of the top colour as the level height.</summary>
    private bool IsCompleted(ReadOnlySpan<byte> bottle, out byte top)
    {
        top = 0;
        if (bottle.Length == 0 || bottle[^1] == Empty)
        {
            return false;
        }

        top = bottle[^1];
        var same = 0;
        foreach (var c in bottle)
        {
            if (c == top)
            {
                same++;
            }
        }

        // With a level height of 4, a five-cell bottle holding b a a a a passes: it is full and
        // has four of its top colour.
        return same == _doneCapacity;
    }

    /// <summary>
    /// Sums the bottle scores from left to right; lower is nearer to solved.
    /// </summary>
    private int Score(ReadOnlySpan<byte> cells, byte fromUp)
    {
        var sum = 0;
        for (var i = 0; i < _bottleCount; i++)
        {
            var bottle = Bottle(cells, i);
            sum += Scoring.Complexity(bottle);
            // Tests the running sum, so the colour adjustment starts at the first bottle that
            // makes it non-zero. Bottle order therefore affects the score.
            if (sum != 0 && bottle.Length > 1)
            {
                sum += Scoring.FromUpAdjustment(bottle[0], bottle[1], fromUp);
            }
        }

        return sum;
    }

    /// <summary>
    /// Picks the colour worth gathering in an empty bottle, or 0 for none. Candidates are the tops
    /// of mixed bottles; a colour that already has a single-colour bottle is ruled out.
    /// </summary>
    private byte PickFocusColor(ReadOnlySpan<byte> cells)
    {
        Span<byte> colors = stackalloc byte[_bottleCount];
        Span<int> counts = stackalloc int[_bottleCount];
        Span<byte> finished = stackalloc byte[_bottleCount];
        var colorCount = 0;
        var finishedCount = 0;
        for (var i = 0; i < _bottleCount; i++)
        {
            var bottle = Bottle(cells, i);
            var topIndex = TopIndex(bottle);
            var top = topIndex < 0 ? Empty : bottle[topIndex];
            // An empty bottle counts as uniform too and enters the empty marker as finished. A
            // colour already collected from an earlier bottle is removed again, by closing the gap
            // in both lists.
            if (IsUniform(bottle))
            {
                finished[finishedCount++] = top;
                var at = colors[..colorCount].IndexOf(top);
                if (at >= 0)
                {
                    colors[(at + 1)..colorCount].CopyTo(colors[at..]);
                    counts[(at + 1)..colorCount].CopyTo(counts[at..]);
                    colorCount--;
                }

                continue;
            }

            if (finished[..finishedCount].Contains(top))
            {
                continue;
            }

            var index = colors[..colorCount].IndexOf(top);
            if (index < 0)
            {
                colors[colorCount] = top;
                // The first bottle showing a colour counts 1 whatever its run; later ones add
                // their run length. Runs of 3 and then 2 give 1 + 2 = 3.
                counts[colorCount] = 1;
                colorCount++;
            }
            else
            {
                var run = 0;
                for (var k = topIndex; k >= 0 && bottle[k] == top; k--)
                {
                    run++;
                }

                counts[index] += run;
            }
        }

        byte best = 0;
        var bestCount = int.MinValue;
        for (var i = 0; i < colorCount; i++)
        {
            // A strict comparison, so on equal counts the colour met first wins.
            if (counts[i] > bestCount)
            {
                bestCount = counts[i];
                best = colors[i];
            }
        }

        // A count of 1 means a single bottle shows the colour, so there is nothing to gather. No
        // candidates at all also ends here.
        return bestCount < 2 ? (byte)0 : best;
    }

    private static bool IsUniform(ReadOnlySpan<byte> bottle)
    {
        for (var k = 1; k < bottle.Length; k++)
        {
            // Empty cells are ignored, so a partly filled bottle of one colour is uniform.
            if (bottle[k] != bottle[0] && bottle[k] != Empty)
            {
                return false;
            }
        }

        return true;
    }

    private int FindWithTop(ReadOnlySpan<byte> cells, byte color)
    {
        for (var i = 0; i < _bottleCount; i++)
        {
            var bottle = Bottle(cells, i);
            var top = TopIndex(bottle);
            // An empty bottle is treated as having the empty marker on top.
            if ((top < 0 ? Empty : bottle[top]) == color)
            {
                return i;
            }
        }

        return 0;
    }

    private int FindEmpty(ReadOnlySpan<byte> cells)
    {
        for (var i = 0; i < _bottleCount; i++)
        {
            if (TopIndex(Bottle(cells, i)) < 0)
            {
                return i;
            }
        }

        return 0;
    }

    private int CountEmpty(ReadOnlySpan<byte> cells)
    {
        var n = 0;
        for (var i = 0; i < _bottleCount; i++)
        {
            if (TopIndex(Bottle(cells, i)) < 0)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Scans down from the last cell; -1 means the bottle is empty or has no cells.
    /// </summary>
    private static int TopIndex(ReadOnlySpan<byte> bottle)
    {
        for (var k = bottle.Length - 1; k >= 0; k--)
        {
            if (bottle[k] != Empty)
            {
                return k;
            }
        }

        return -1;
    }

    private void RemoveTop(Span<byte> cells, int bottle)
    {
        var b = cells.Slice(_offset[bottle], _capacity[bottle]);
        var top = TopIndex(b);
        if (top >= 0)
        {
            b[top] = Empty;
        }
    }

    private void AddTop(Span<byte> cells, int bottle, byte color)
    {
        var b = cells.Slice(_offset[bottle], _capacity[bottle]);
        // The lowest empty cell is the one above the top ball, as long as balls lie without gaps.
        // A full bottle is left unchanged.
        var free = b.IndexOf(Empty);
        if (free >= 0)
        {
            b[free] = color;
        }
    }

    /// <summary>
    /// Writes the bytes that identify a state. Without locks the bottles are sorted, so boards that
    /// differ just in bottle order count as one state and are searched once.
    /// </summary>
    private void BuildKey(ReadOnlySpan<byte> cells, uint mask, Span<byte> key)
    {
        var pos = 0;
        if (_locked)
        {
            // Neighbours matter for plaster, so the board order is kept.
            for (var i = 0; i < _bottleCount; i++)
            {
                Bottle(cells, i).CopyTo(key[pos..]);
                pos += _capacity[i];
                key[pos++] = 0;
            }

            // The same cells under different locks allow different moves, so the mask is part of
            // the identity.
            MemoryMarshal.Write(key[pos..], in mask);
            return;
        }

        for (var i = 0; i < _bottleCount; i++)
        {
            _order[i] = i;
        }

        // Insertion sort: boards are small and mostly in order already.
        for (var i = 1; i < _bottleCount; i++)
        {
            var current = _order[i];
            var j = i - 1;
            // Moving past strictly greater bottles keeps equal ones in place and ends the scan
            // early on sorted input.
            while (j >= 0 && CompareBottles(Bottle(cells, _order[j]), Bottle(cells, current)) > 0)
            {
                _order[j + 1] = _order[j];
                j--;
            }

            _order[j + 1] = current;
        }

        for (var i = 0; i < _bottleCount; i++)
        {
            var bottle = Bottle(cells, _order[i]);
            bottle.CopyTo(key[pos..]);
            pos += bottle.Length;
            // The separator marks where a bottle ends, since capacities may differ.
            key[pos++] = 0;
        }
    }

    /// <summary>The order of <see cref="SolverBottleData.CompareTo"/> over packed cells.</summary>
    internal static int CompareBottles(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var emptyA = a.Count(Empty);
        var emptyB = b.Count(Empty);
        if (emptyA != emptyB)
        {
            // More empty cells sort first: a*** comes before ab**. Then the larger byte at the
            // first difference, then the shorter bottle. A result of 0 means identical bottles,
            // which keeps the sorted key unique.
            return emptyB.CompareTo(emptyA);
        }

        var n = Math.Min(a.Length, b.Length);
        for (var i = 0; i < n; i++)
        {
            if (a[i] != b[i])
            {
                return b[i].CompareTo(a[i]);
            }
        }

        return a.Length.CompareTo(b.Length);
    }

    /// <summary>
    /// Mixes eight bytes at a time, then the rest; a 21-byte key takes two words and a tail of 5.
    /// Collisions do no harm beyond extra probing, because Contains compares the full keys.
    /// </summary>
    private static ulong Hash(ReadOnlySpan<byte> key)
    {
        var h = 0x9E3779B97F4A7C15UL ^ (ulong)key.Length;
        while (key.Length >= 8)
        {
            h = BitOperations.RotateLeft(h ^ (MemoryMarshal.Read<ulong>(key) * 0xC2B2AE3D27D4EB4FUL), 31) * 0x9E3779B97F4A7C15UL;
            key = key[8..];
        }

        ulong tail = 0;
        for (var i = 0; i < key.Length; i++)
        {
            tail |= (ulong)key[i] << (8 * i);
        }

        h = BitOperations.RotateLeft(h ^ (tail * 0xC2B2AE3D27D4EB4FUL), 31) * 0x9E3779B97F4A7C15UL;
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9UL;
        return h ^ (h >> 32);
    }

    private bool Contains(ulong hash, ReadOnlySpan<byte> key)
    {
        var mask = _table.Length - 1;
        // Linear probing ends at a free slot, and there is one because Insert keeps the table at
        // most half full. Masking also makes a negative cast hash a valid index.
        for (var slot = (int)hash & mask; ; slot = (slot + 1) & mask)
        {
            var entry = _table[slot];
            if (entry == 0)
            {
                return false;
            }

            var node = entry - 1;
            if (_hash[node] == hash && KeyOf(node).SequenceEqual(key))
            {
                return true;
            }
        }
    }

    private void Insert(int node)
    {
        // The new node is already counted, so node 1025 gives 2050 > 2048 and doubles the table to
        // 4096.
        if (_nodeCount * 2 > _table.Length)
        {
            // Every earlier node is already in the table; this one is placed below.
            var table = new int[_table.Length * 2];
            for (var other = 0; other < node; other++)
            {
                Place(table, other);
            }

            _table = table;
        }

        Place(_table, node);
    }

    /// <summary>
    /// Does not look for duplicates; callers check Contains first, except for the root, which meets
    /// an empty table.
    /// </summary>
    private void Place(int[] table, int node)
    {
        var mask = table.Length - 1;
        var slot = (int)_hash[node] & mask;
        while (table[slot] != 0)
        {
            slot = (slot + 1) & mask;
        }

        table[slot] = node + 1;
    }

    /// <summary>
    /// Reserves an index and nothing more. The caller must write every per-node array and insert
    /// the node before asking for the next, since Insert's rebuild counts on all earlier nodes
    /// being complete.
    /// </summary>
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
        // A reused solver keeps its node count but may now need more bytes per node.
        capacity = Math.Max(capacity, _parent.Length);
        // The byte arrays are checked separately because their need also grows with the board, not
        // just with the node count.
        if (_parent.Length >= capacity && _cells.Length >= capacity * _cellCount && _keys.Length >= capacity * _keyLength)
        {
            return;
        }

        // Resizing keeps the contents, and the layout is fixed during a search, so existing nodes
        // keep their positions.
        Array.Resize(ref _cells, capacity * _cellCount);
        Array.Resize(ref _keys, capacity * _keyLength);
        Array.Resize(ref _hash, capacity);
        Array.Resize(ref _parent, capacity);
        Array.Resize(ref _from, capacity);
        Array.Resize(ref _to, capacity);
        Array.Resize(ref _step, capacity);
        Array.Resize(ref _complexity, capacity);
        Array.Resize(ref _recheck, capacity);
        Array.Resize(ref _f, capacity);
        Array.Resize(ref _lockMask, capacity);
    }

    /// <summary>
    /// A view into the live array: writes go to the node, and a growth of the arrays leaves older
    /// views behind.
    /// </summary>
    private Span<byte> CellsOf(int node) => _cells.AsSpan(node * _cellCount, _cellCount);

    private Span<byte> KeyOf(int node) => _keys.AsSpan(node * _keyLength, _keyLength);

    private ReadOnlySpan<byte> Bottle(ReadOnlySpan<byte> cells, int bottle) => cells.Slice(_offset[bottle], _capacity[bottle]);

    /// <summary>
    /// Walks from the goal to the root and reverses. The start is the first entry, so a path of n
    /// moves has n + 1 transitions, and a start that is already solved gives one.
    /// </summary>
    private List<SolverTransition> BuildPath(int goal)
    {
        var chain = new List<int>();
        for (var node = goal; node >= 0; node = _parent[node])
        {
            chain.Add(node);
        }

        chain.Reverse();
        var path = new List<SolverTransition>(chain.Count);
        SolverTransition? previous = null;
        foreach (var node in chain)
        {
            var state = ToState(CellsOf(node));
            var transition = new SolverTransition
            {
                parent = previous,
                fromBottleIndex = _from[node],
                toBottleIndex = _to[node],
                DoneSolverState = state,
                stateHash = state.StateHash(),
                step = _step[node],
                complexity = _complexity[node],
                recheckComplexity = _recheck[node],
                f = _f[node],
            };
            path.Add(transition);
            previous = transition;
        }

        return path;
    }

    /// <summary>
    /// Unpacks cells into one-character strings; empty cells come out as "*". Lock state is not
    /// carried over.
    /// </summary>
    private SolverState ToState(ReadOnlySpan<byte> cells)
    {
        var state = new SolverState();
        for (var i = 0; i < _bottleCount; i++)
        {
            var bottle = new SolverBottleData(_capacity[i], _doneCapacity);
            var source = Bottle(cells, i);
            for (var k = 0; k < source.Length; k++)
            {
                bottle.data[k] = ((char)source[k]).ToString();
            }

            bottle.ComputeComplexity();
            state.bottles.Add(bottle);
        }

        return state;
    }

    private static class Scoring
    {
        /// <summary>
        /// Scores one bottle from the bottom up, stopping at the first empty cell. For a a b *: 3
        /// for the first ball, 0 ^ 2 = 2 for the second and 1 ^ 2 = 3 for the third make 8, times 2
        /// runs is 16.
        /// </summary>
        public static int Complexity(ReadOnlySpan<byte> cells)
        {
            Span<byte> runs = stackalloc byte[cells.Length];
            var runCount = 0;
            var sum = 0;
            byte previous = 0;
            var walked = 0;
            for (var i = 0; i < cells.Length; i++)
            {
                var c = cells[i];
                if (c == (byte)'*')
                {
                    break;
                }

                walked++;
                if (i == 0)
                {
                    sum = 3;
                }
                else
                {
                    var matched = false;
                    for (var j = 0; j < runCount; j++)
                    {
                        // Runs are not merged by colour, so each earlier run of this colour adds
                        // its own term.
                        if (runs[j] == c)
                        {
                            sum += (runCount - 1 - j) ^ 2;
                            matched = true;
                        }
                    }

                    if (!matched)
                    {
                        sum += runCount ^ 2;
                    }
                }

                if (c != previous)
                {
                    runs[runCount++] = c;
                }

                previous = c;
            }

            // A full bottle of one colour is done. An empty one also gets 0, through a run count
            // of 0 below.
            if (runCount == 1 && walked == cells.Length)
            {
                return 0;
            }

            return sum * runCount;
        }

        /// <summary>Adjustment of one bottle to the running score for the colour just moved (0: none).</summary>
        public static int FromUpAdjustment(byte cell0, byte cell1, byte fromUp)
        {
            if (fromUp == 0)
            {
                return 0;
            }

            // Looks at the two bottom cells alone. With r just moved, r r gives -1, r over
            // anything else above it gives 3, and another colour with r above it gives 2.
            if (cell0 == fromUp && cell1 == fromUp)
            {
                return -1;
            }

            if (cell0 == fromUp)
            {
                return 3;
            }

            return cell1 == fromUp ? 2 : 0;
        }

        public static byte ToByte(string cell)
        {
            if (cell.Length == 0)
            {
                return (byte)'*';
            }

            // The first character stands for the whole cell; one beyond a byte is rejected,
            // because narrowing it could make two colours alike.
            var c = cell[0];
            if (c > 255)
            {
                throw new ArgumentException($"solver cell '{cell}' is not a one-byte letter", nameof(cell));
            }

            return (byte)c;
        }
    }
}
