using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Navigation;

/// <summary>
/// Points binned into square cells over the ground, refilled every step by a counting sort over the
/// occupied cells only: no allocation once the arrays have grown. Points off the ground fall into the
/// border cells. A bit per cell, in words along each row, tells the occupied cells, so a query skips the
/// empty ones (nearly all of them) a word at a time.
/// </summary>
internal sealed class SpatialHash
{
    private readonly float _minX, _minZ, _inv;
    private readonly int _nx, _nz, _words;
    private readonly int[] _count, _first, _next;
    private readonly ulong[] _occupied;
    private int[] _cellOf = Array.Empty<int>();
    // The words of occupied bits the last fill set, to clear them in the next.
    private int[] _touched = Array.Empty<int>();
    private int _touchedCount;

    public int[] Items = Array.Empty<int>();

    /// <summary>The positions and radii of <see cref="Items"/>, in the same order, so a query reads them one after another.</summary>
    public float[] X = Array.Empty<float>(), Z = Array.Empty<float>(), R = Array.Empty<float>();

    /// <summary>The largest radius among the points of the last fill, for the reach of queries.</summary>
    public float MaxRadiusHint;

    public SpatialHash(float minX, float minZ, float sizeX, float sizeZ, float cell)
    {
        _minX = minX;
        _minZ = minZ;
        _inv = 1f / cell;
        _nx = Math.Max(1, (int)MathF.Ceiling(sizeX * _inv));
        _nz = Math.Max(1, (int)MathF.Ceiling(sizeZ * _inv));
        _words = (_nx + 63) / 64;
        _count = new int[_nx * _nz];
        _first = new int[_nx * _nz];
        _next = new int[_nx * _nz];
        _occupied = new ulong[_words * _nz];
        RunFrom = new int[_words * _nz];
        RunTo = new int[_words * _nz];
    }

    public void Fill(float[] xs, float[] zs, float[] radii, int count)
    {
        // Only the cells that held points are cleared: nothing is visited of the thousands of empty cells.
        for (int k = 0; k < _touchedCount; k++) _occupied[_touched[k]] = 0;
        _touchedCount = 0;
        if (Items.Length < count)
        {
            Items = new int[Math.Max(count, Items.Length * 2)];
            X = new float[Items.Length];
            Z = new float[Items.Length];
            R = new float[Items.Length];
            _cellOf = new int[Items.Length];
            _touched = new int[Items.Length];
        }
        int touched = 0;
        float maxR = 0;
        for (int i = 0; i < count; i++)
        {
            int hx = Clamp((xs[i] - _minX) * _inv, _nx), hz = Clamp((zs[i] - _minZ) * _inv, _nz);
            int c = hz * _nx + hx;
            _cellOf[i] = c;
            ulong bit = 1UL << (hx & 63);
            int wi = hz * _words + (hx >> 6);
            ref ulong word = ref _occupied[wi];
            if ((word & bit) == 0)
            {
                word |= bit;
                _count[c] = 0;
                _touched[touched++] = wi;
            }
            _count[c]++;
            if (radii[i] > maxR) maxR = radii[i];
        }
        _touchedCount = touched;
        MaxRadiusHint = maxR;
        // The occupied cells take their places in cell order, found a word of bits at a time, so the
        // points of the occupied cells along a row lie side by side. A few points sort their words;
        // a crowd walks the words from its first to its last.
        int at = 0;
        if (touched <= 24)
        {
            for (int k = 1; k < touched; k++)
            {
                int wi = _touched[k], m = k - 1;
                for (; m >= 0 && _touched[m] > wi; m--) _touched[m + 1] = _touched[m];
                _touched[m + 1] = wi;
            }
            for (int k = 0; k < touched; k++)
                if (k == 0 || _touched[k] != _touched[k - 1]) PlaceWord(_touched[k], ref at); // a word may hold several cells
        }
        else
        {
            int lo = int.MaxValue, hi = -1;
            for (int k = 0; k < touched; k++)
            {
                lo = Math.Min(lo, _touched[k]);
                hi = Math.Max(hi, _touched[k]);
            }
            for (int wi = lo; wi <= hi; wi++) PlaceWord(wi, ref at);
        }
        // Front to back, so each bucket keeps its points in index order.
        for (int i = 0; i < count; i++)
        {
            int k = _next[_cellOf[i]]++;
            Items[k] = i;
            X[k] = xs[i];
            Z[k] = zs[i];
            R[k] = radii[i];
        }
    }

    // Gives the occupied cells of word wi their places from at on, in cell order.
    private void PlaceWord(int wi, ref int at)
    {
        int hz = _words == 1 ? wi : wi / _words;
        int rowCell = hz * _nx + ((wi - hz * _words) << 6);
        for (ulong bits = _occupied[wi]; bits != 0; bits &= bits - 1)
        {
            int c = rowCell + BitOperations.TrailingZeroCount(bits);
            _first[c] = at;
            _next[c] = at;
            at += _count[c];
        }
    }

    /// <summary>The occupied cells hx0 … hx1 of row hz (at most 64 of them), as bits from hx0 up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong Occupied(int hz, int hx0, int hx1) => BitRows.Window(_occupied, hz * _words, _words, hx0, hx1);

    /// <summary>
    /// The points in the cells a disc of radius <paramref name="reach"/> around (x, z) touches, as runs of
    /// <see cref="Items"/> (<see cref="RunFrom"/> to <see cref="RunTo"/>, one run per row of cells): row
    /// by row, cell by cell, each cell's points in the order they were filled. Returns how many runs.
    /// </summary>
    public int Runs(float x, float z, float reach)
    {
        Range(x, z, reach, out int hx0, out int hz0, out int hx1, out int hz1);
        int runs = 0;
        for (int hz = hz0; hz <= hz1; hz++)
            for (int hx = hx0; hx <= hx1; hx += 64)
            {
                RowItems(hz, hx, Math.Min(hx1, hx + 63), out int from, out int to);
                if (from == to) continue;
                RunFrom[runs] = from;
                RunTo[runs++] = to;
            }
        return runs;
    }

    /// <summary>The runs of the last <see cref="Runs"/>.</summary>
    public readonly int[] RunFrom, RunTo;

    /// <summary>
    /// The index range of <see cref="Items"/> in cells hx0 … hx1 of row hz (at most 64 of them): the points
    /// of those cells one cell after another, each cell's in the order they were filled.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RowItems(int hz, int hx0, int hx1, out int from, out int to)
    {
        ulong bits = Occupied(hz, hx0, hx1);
        if (bits == 0)
        {
            from = to = 0;
            return;
        }
        int row = hz * _nx + hx0;
        from = _first[row + BitOperations.TrailingZeroCount(bits)];
        int last = row + 63 - BitOperations.LeadingZeroCount(bits);
        to = _first[last] + _count[last];
    }

    /// <summary>The cells a disc of radius <paramref name="reach"/> around (x, z) touches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Range(float x, float z, float reach, out int hx0, out int hz0, out int hx1, out int hz1)
    {
        hx0 = Clamp((x - reach - _minX) * _inv, _nx);
        hx1 = Clamp((x + reach - _minX) * _inv, _nx);
        hz0 = Clamp((z - reach - _minZ) * _inv, _nz);
        hz1 = Clamp((z + reach - _minZ) * _inv, _nz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Clamp(float f, int n) => float.IsNaN(f) ? 0 : (int)Math.Clamp(f, 0f, n - 1);
}
