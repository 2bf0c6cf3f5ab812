using System.Numerics;

namespace Delve.Visibility.Baked;

/// <summary>Portal sub-cell masks: bit column + s × row of an s × s grid.</summary>
public static class PrecomputedVisibilityMask
{
    /// <summary>The largest subdivision a 64-bit mask holds.</summary>
    public const int MaxSubdivision = 8;

    /// <summary>True exactly for 1, 2, 4 and 8.</summary>
    public static bool IsValidSubdivision(int s) => s is 1 or 2 or 4 or 8;

    /// <summary>Every sub-cell of an s × s grid; all 64 bits when s × s ≥ 64.</summary>
    public static ulong FullMask(int s)
    {
        if (s <= 0) return 0;
        var cells = (long)s * s;
        return cells >= 64 ? ulong.MaxValue : (1UL << (int)cells) - 1;
    }

    public static bool IsEmpty(ulong mask) => mask == 0;

    public static bool IsSet(ulong mask, int s, int column, int row)
    {
        var bit = GetBitIndex(s, column, row);
        return bit >= 0 && (mask & (1UL << bit)) != 0;
    }

    public static ulong WithBit(ulong mask, int s, int column, int row)
    {
        var bit = GetBitIndex(s, column, row);
        return bit < 0 ? mask : mask | (1UL << bit);
    }

    public static int CountBits(ulong mask) => BitOperations.PopCount(mask);

    // Accepts every s from 1 to 8, also those IsValidSubdivision rejects.
    private static int GetBitIndex(int s, int column, int row)
    {
        if (s < 1 || s > MaxSubdivision || column < 0 || column >= s || row < 0 || row >= s) return -1;
        return column + s * row;
    }
}
