namespace Engine.Navigation;

/// <summary>
/// Points binned into square cells over the ground, refilled every step by a counting sort: no
/// allocation once the arrays have grown. Points off the ground fall into the border cells.
/// </summary>
internal sealed class SpatialHash
{
    private readonly float _minX, _minZ, _inv;
    private readonly int _nx, _nz;
    private readonly int[] _start;
    private int[] _cellOf = Array.Empty<int>();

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
        _start = new int[_nx * _nz + 1];
    }

    public void Fill(float[] xs, float[] zs, float[] radii, int count)
    {
        if (Items.Length < count)
        {
            Items = new int[Math.Max(count, Items.Length * 2)];
            _cellOf = new int[Items.Length];
        }
        Array.Clear(_start);
        float maxR = 0;
        for (int i = 0; i < count; i++)
        {
            int c = Cell(xs[i], zs[i]);
            _cellOf[i] = c;
            _start[c + 1]++;
            if (radii[i] > maxR) maxR = radii[i];
        }
        MaxRadiusHint = maxR;
        for (int c = 0; c < _nx * _nz; c++) _start[c + 1] += _start[c];
        // Place back to front so each bucket keeps the points in index order.
        for (int i = count - 1; i >= 0; i--)
        {
            int c = _cellOf[i];
            Items[--_start[c + 1]] = i;
        }
        RebuildStarts(count);
    }

    private void RebuildStarts(int count)
    {
        // After the back-to-front placement _start[c + 1] is the first index of bucket c; bucket c ends
        // where bucket c + 1 starts, and the last bucket ends at count.
        for (int c = 0; c < _nx * _nz; c++) _start[c] = _start[c + 1];
        _start[_nx * _nz] = count;
    }

    /// <summary>The index range of <see cref="Items"/> in cell (hx, hz).</summary>
    public void Bucket(int hx, int hz, out int from, out int to)
    {
        int c = hz * _nx + hx;
        from = _start[c];
        to = _start[c + 1];
    }

    /// <summary>The cells a disc of radius <paramref name="reach"/> around (x, z) touches.</summary>
    public void Range(float x, float z, float reach, out int hx0, out int hz0, out int hx1, out int hz1)
    {
        hx0 = Clamp((x - reach - _minX) * _inv, _nx);
        hx1 = Clamp((x + reach - _minX) * _inv, _nx);
        hz0 = Clamp((z - reach - _minZ) * _inv, _nz);
        hz1 = Clamp((z + reach - _minZ) * _inv, _nz);
    }

    private int Cell(float x, float z) => Clamp((z - _minZ) * _inv, _nz) * _nx + Clamp((x - _minX) * _inv, _nx);

    private static int Clamp(float f, int n) => float.IsNaN(f) ? 0 : (int)Math.Clamp(f, 0f, n - 1);
}
