using Tubrio.Game.Model;

namespace Tubrio.Game.Levels;

/// <summary>
/// The fixed facts of one search: capacities, colour codes, the lock rules as bit masks, and the start
/// packed one bottle a word. Without locks the bottles are kept sorted within groups of one capacity
/// (positions are then canonical, not board indices); with locks they stay in board order.
/// </summary>
internal sealed class SolverBoard
{
    public const int MaxBottles = 64;

    private readonly char[] _letters = new char[PackedBottle.MaxColors + 1];
    private readonly string?[] _texts = new string?[PackedBottle.MaxColors + 1];

    public int Count { get; private set; }

    public int Done { get; private set; }

    public bool Locked { get; private set; }

    /// <summary>Distinct colours on the board: the fewest runs a sorted board can have.</summary>
    public int Colors { get; private set; }

    /// <summary>Capacity of each position.</summary>
    public int[] Capacity { get; private set; } = [];

    /// <summary>First position of the capacity group each position belongs to.</summary>
    public int[] GroupStart { get; private set; } = [];

    /// <summary>Hash salt of each position: its capacity without locks, its board index with them.</summary>
    public ulong[] Salt { get; private set; } = [];

    /// <summary>The start, in search order.</summary>
    public ulong[] Start { get; private set; } = [];

    /// <summary>The start's capacities in board order.</summary>
    public int[] BoardCapacity { get; private set; } = [];

    /// <summary>The start in board order.</summary>
    public ulong[] BoardStart { get; private set; } = [];

    // Lock rules, one bit a bottle: closed at the start, closed to giving, closed to receiving, and what a
    // completion opens (the bottle itself when glued, plastered neighbours, covers by colour).
    public ulong StartMask { get; private set; }

    public ulong NoGive { get; private set; }

    public ulong NoTake { get; private set; }

    public ulong[] OpensOnCompletion { get; private set; } = [];

    public ulong[] OpensByColor { get; } = new ulong[PackedBottle.MaxColors + 1];

    public ulong GessoBits { get; private set; }

    public void Load(SolverState start, SolverLocks? locks)
    {
        ArgumentNullException.ThrowIfNull(start);
        var bottles = start.bottles;
        Count = bottles.Count;
        if (Count > MaxBottles)
        {
            throw new ArgumentException($"the solver takes boards of up to {MaxBottles} bottles, not {Count}", nameof(start));
        }

        Done = Count > 0 ? bottles[0].DoneCapacity : 0;
        Locked = locks is not null && locks.Any;
        if (Locked && locks!.Types.Count != Count)
        {
            throw new ArgumentException($"one bottle type per bottle is needed: {locks.Types.Count} for {Count} bottles", nameof(locks));
        }

        Array.Clear(_letters);
        Array.Clear(_texts);
        Colors = 0;
        BoardCapacity = new int[Count];
        BoardStart = new ulong[Count];
        for (var i = 0; i < Count; i++)
        {
            (BoardCapacity[i], BoardStart[i]) = Pack(bottles[i], i);
        }

        if (Locked)
        {
            LoadLocks(locks!);
        }
        else
        {
            StartMask = NoGive = NoTake = GessoBits = 0;
            OpensOnCompletion = new ulong[Count];
            Array.Clear(OpensByColor);
        }

        Order();
    }

    public char Letter(int code) => _letters[code];

    /// <summary>The cell text of a colour code, made once a colour.</summary>
    public string LetterText(int code) => _texts[code] ??= _letters[code].ToString();

    public int Code(BallColor color)
    {
        if (color == BallColor.Empty)
        {
            return 0;
        }

        var letter = BallColors.ToCodeChar(color);
        for (var c = 1; c <= Colors; c++)
        {
            if (_letters[c] == letter)
            {
                return c;
            }
        }

        return 0;
    }

    private (int Capacity, ulong Value) Pack(SolverBottleData bottle, int index)
    {
        var cells = bottle.data;
        if (cells.Length > PackedBottle.MaxCells)
        {
            throw new ArgumentException($"bottle {index} holds {cells.Length} cells; the solver takes up to {PackedBottle.MaxCells}", nameof(bottle));
        }

        ulong value = 0;
        var filled = 0;
        for (var k = 0; k < cells.Length; k++)
        {
            var cell = cells[k];
            if (string.IsNullOrEmpty(cell) || cell[0] == '*')
            {
                continue;
            }

            if (filled != k)
            {
                throw new ArgumentException($"bottle {index} has a ball above a free place: {string.Concat(cells)}", nameof(bottle));
            }

            value |= (ulong)CodeOf(cell[0], index) << (4 * k);
            filled++;
        }

        return (cells.Length, value);
    }

    private int CodeOf(char letter, int index)
    {
        if (letter > 255)
        {
            throw new ArgumentException($"bottle {index} has a cell '{letter}' that is not a one-byte letter");
        }

        for (var c = 1; c <= Colors; c++)
        {
            if (_letters[c] == letter)
            {
                return c;
            }
        }

        if (Colors == PackedBottle.MaxColors)
        {
            throw new ArgumentException($"bottle {index} brings a colour past the solver's {PackedBottle.MaxColors}: '{letter}'");
        }

        _letters[++Colors] = letter;
        return Colors;
    }

    private void LoadLocks(SolverLocks locks)
    {
        ulong start = 0, noGive = 0, noTake = 0, gesso = 0;
        Array.Clear(OpensByColor);
        OpensOnCompletion = new ulong[Count];
        for (var i = 0; i < Count; i++)
        {
            var bit = 1UL << i;
            switch (locks.Types[i])
            {
                case BottleType.Cover:
                    start |= bit;
                    noGive |= bit;
                    noTake |= bit;
                    OpensByColor[Code(locks.CoverColors[i])] |= bit;
                    break;
                case BottleType.Glue:
                    start |= bit;
                    noGive |= bit;
                    OpensOnCompletion[i] |= bit;
                    break;
                case BottleType.Gesso:
                    start |= bit;
                    noGive |= bit;
                    noTake |= bit;
                    gesso |= bit;
                    break;
            }
        }

        // A cover of a colour no ball has never opens.
        OpensByColor[0] = 0;

        // The bottle before and after on the same row; the first bottle opens the second on any row.
        for (var i = 0; i < Count; i++)
        {
            if (i == 0)
            {
                OpensOnCompletion[0] |= Count > 1 ? gesso & 2UL : 0;
                continue;
            }

            foreach (var n in (ReadOnlySpan<int>)[i - 1, i + 1])
            {
                if (n < Count && (gesso & (1UL << n)) != 0 && locks.SameRow(i, n))
                {
                    OpensOnCompletion[i] |= 1UL << n;
                }
            }
        }

        StartMask = start;
        NoGive = noGive;
        NoTake = noTake;
        GessoBits = gesso;
    }

    private void Order()
    {
        Capacity = new int[Count];
        GroupStart = new int[Count];
        Salt = new ulong[Count];
        Start = new ulong[Count];
        if (Locked)
        {
            for (var i = 0; i < Count; i++)
            {
                Capacity[i] = BoardCapacity[i];
                GroupStart[i] = i;
                Start[i] = BoardStart[i];
                Salt[i] = 0x9E37_79B9_7F4A_7C15UL * (ulong)(i + 1);
            }

            return;
        }

        var order = Enumerable.Range(0, Count).ToArray();
        Array.Sort(order, (a, b) => BoardCapacity[a] != BoardCapacity[b]
            ? BoardCapacity[a].CompareTo(BoardCapacity[b])
            : BoardStart[a].CompareTo(BoardStart[b]));
        for (var p = 0; p < Count; p++)
        {
            Capacity[p] = BoardCapacity[order[p]];
            Start[p] = BoardStart[order[p]];
            GroupStart[p] = p > 0 && Capacity[p - 1] == Capacity[p] ? GroupStart[p - 1] : p;
            Salt[p] = 0x9E37_79B9_7F4A_7C15UL * (ulong)Capacity[p];
        }
    }
}
