using System.Runtime.CompilerServices;

namespace Engine.Navigation;

/// <summary>Grids of flags kept as bits, a row of 64-bit words per row of cells.</summary>
internal static class BitRows
{
    /// <summary>
    /// Cells <paramref name="i0"/> … <paramref name="i1"/> (at most 64) of the row whose words start at
    /// <paramref name="rowStart"/> (<paramref name="rowWords"/> words a row), as bits from <paramref name="i0"/> up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Window(ulong[] words, int rowStart, int rowWords, int i0, int i1)
    {
        int w = i0 >> 6, shift = i0 & 63;
        ulong bits = words[rowStart + w] >> shift;
        if (shift != 0 && w + 1 < rowWords) bits |= words[rowStart + w + 1] << (64 - shift);
        int span = i1 - i0 + 1;
        return span >= 64 ? bits : bits & ((1UL << span) - 1);
    }
}
