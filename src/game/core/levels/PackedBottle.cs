using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tubrio.Game.Levels;

/// <summary>
/// One bottle in 64 bits: four bits a cell, bottom cell in the lowest nibble, 0 for a free place and
/// colour codes 1 to 15 otherwise. Balls always sit on the bottom, so the filled cells are the low ones.
/// </summary>
internal static class PackedBottle
{
    public const int MaxCells = 16;
    public const int MaxColors = 15;

    private const ulong Nibbles = 0x1111_1111_1111_1111UL;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Count(ulong v) => (67 - BitOperations.LeadingZeroCount(v)) >> 2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(ulong v, int count) => (int)(v >> ((count - 1) * 4)) & 15;

    /// <summary>The cells below <paramref name="cells"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Low(int cells) => cells >= MaxCells ? ulong.MaxValue : (1UL << (cells * 4)) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Repeat(int color) => Nibbles * (ulong)color;

    /// <summary>Same-coloured balls on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TopRun(ulong v, int count, int top)
    {
        var differ = (v ^ Repeat(top)) & Low(count);
        return differ == 0 ? count : count - 1 - ((63 - BitOperations.LeadingZeroCount(differ)) >> 2);
    }

    /// <summary>Runs of one colour, bottom to top; 0 for an empty bottle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Runs(ulong v, int count)
    {
        if (count == 0)
        {
            return 0;
        }

        var d = (v ^ (v >> 4)) & Low(count - 1);
        d |= d >> 2;
        d |= d >> 1;
        return 1 + BitOperations.PopCount(d & Nibbles);
    }

    /// <summary>Balls of <paramref name="color"/> in the bottle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CountOf(ulong v, int count, int color)
    {
        var d = (v ^ Repeat(color)) & Low(count);
        d |= d >> 2;
        d |= d >> 1;
        return count - BitOperations.PopCount(d & Nibbles);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Push(ulong v, int count, int color, int balls) =>
        v | ((Repeat(color) << (count * 4)) & Low(count + balls));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Pop(ulong v, int count, int balls) => v & Low(count - balls);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Cell(ulong v, int index) => (int)(v >> (index * 4)) & 15;

    /// <summary>Full and of one colour: what the move rule's score counts as finished.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsSorted(ulong v, int capacity)
    {
        if (v == 0)
        {
            return true;
        }

        return Count(v) == capacity && Runs(v, capacity) == 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Mix(ulong x)
    {
        x ^= x >> 31;
        x *= 0x7FB5_D329_728E_A185UL;
        x ^= x >> 27;
        x *= 0x81DA_DEF4_BC2D_D44DUL;
        return x ^ (x >> 33);
    }
}
