using System.Runtime.CompilerServices;

namespace Engine.Navigation;

/// <summary>
/// Points binned into square cells over the ground, refilled every step by a counting sort over the
/// occupied cells only: no allocation once the arrays have grown. Points off the ground fall into the
/// border cells.
/// </summary>
internal sealed class SpatialHash
{
    private readonly float _minX, _minZ, _inv;
    private readonly int _nx, _nz;
    private readonly int[] _stamp, _count, _first, _next;
    private int _fill;
    private int[] _cellOf = Array.Empty<int>();
    private int[] _touched = Array.Empty<int>();

    public int[] Items = Array.Empty<int>();

    /// <summary>The largest radius among the points of the last fill, for the reach of queries.</summary>
    public float MaxRadiusHint;

    public SpatialHash(float minX, float minZ, float sizeX, float sizeZ, float cell)
    {
        _minX = minX;
        _minZ = minZ;
        _inv = 1f / cell;
        _nx = Math.Max(1, (int)MathF.Ceiling(sizeX * _inv));
        _nz = Math.Max(1, (int)MathF.Ceiling(sizeZ * _inv));
        _stamp = new int[_nx * _nz];
        _count = new int[_nx * _nz];
        _first = new int[_nx * _nz];
        _next = new int[_nx * _nz];
    }

    public void Fill(float[] xs, float[] zs, float[] radii, int count)
    {
        if (Items.Length < count)
        {
            Items = new int[Math.Max(count, Items.Length * 2)];
            _cellOf = new int[Items.Length];
            _touched = new int[Items.Length];
        }
        // Only the cells holding points are visited: a cell whose stamp is not this fill's is empty, so
        // nothing is cleared or summed over the thousands of empty cells of the ground.
        if (_fill == int.MaxValue)
        {
            Array.Clear(_stamp);
            _fill = 0;
        }
        int fill = ++_fill;
        int touched = 0;
        float maxR = 0;
        for (int i = 0; i < count; i++)
        {
            int c = Cell(xs[i], zs[i]);
            _cellOf[i] = c;
            if (_stamp[c] != fill)
            {
                _stamp[c] = fill;
                _count[c] = 0;
                _touched[touched++] = c;
            }
            _count[c]++;
            if (radii[i] > maxR) maxR = radii[i];
        }
        MaxRadiusHint = maxR;
        int at = 0;
        for (int k = 0; k < touched; k++)
        {
            int c = _touched[k];
            _first[c] = at;
            _next[c] = at;
            at += _count[c];
        }
        // Front to back, so each bucket keeps its points in index order.
        for (int i = 0; i < count; i++) Items[_next[_cellOf[i]]++] = i;
    }

    /// <summary>The index range of <see cref="Items"/> in cell (hx, hz).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Bucket(int hx, int hz, out int from, out int to)
    {
        int c = hz * _nx + hx;
        if (_stamp[c] != _fill)
        {
            from = to = 0;
            return;
        }
        from = _first[c];
        to = from + _count[c];
    }

    /// <summary>The cells a disc of radius <paramref name="reach"/> around (x, z) touches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Range(float x, float z, float reach, out int hx0, out int hz0, out int hx1, out int hz1)
    {
        hx0 = Clamp((x - reach - _minX) * _inv, _nx);
        hx1 = Clamp((x + reach - _minX) * _inv, _nx);
        hz0 = Clamp((z - reach - _minZ) * _inv, _nz);
        hz1 = Clamp((z + reach - _minZ) * _inv, _nz);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Cell(float x, float z) => Clamp((z - _minZ) * _inv, _nz) * _nx + Clamp((x - _minX) * _inv, _nx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Clamp(float f, int n) => float.IsNaN(f) ? 0 : (int)Math.Clamp(f, 0f, n - 1);
}
