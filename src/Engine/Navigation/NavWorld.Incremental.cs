namespace Engine.Navigation;

/// <summary>
/// Bringing a field up to date after one change of the boxes by repairing it round the change instead of
/// filling it again: a tower built or taken away changes the walking costs of the cells behind it, not of
/// the whole ground. The result is the field a full build gives, cell for cell.
/// </summary>
public sealed partial class NavWorld
{
    // The cells (unpadded, inclusive) whose blocking changed in the grid's latest version, or none.
    private int _ci0, _cj0, _ci1, _cj1;
    private int _changeVersion = -1;

    // A binary min-heap of (cost, cell) packed as cost << 32 | cell.
    private long[] _heap = new long[256];
    private int _heapCount;
    private readonly List<int> _lost = new();

    private void NoteChange(int i0, int j0, int i1, int j1, bool whole)
    {
        (_ci0, _cj0, _ci1, _cj1) = (i0, j0, i1, j1);
        _changeVersion = whole ? -1 : _gridVersion;
    }

    /// <summary>Whether <paramref name="field"/>, built on the grid just before its latest change, can be repaired.</summary>
    private bool CanRepair(DistanceField field)
    {
        if (!field.Complete || field.WalledIn || _changeVersion != _gridVersion || field.GridVersion != _gridVersion - 1) return false;
        // A change at the destination moves the goal cells themselves: build afresh.
        int di = field.Key % _w - 1, dj = field.Key / _w - 1;
        if (di >= _ci0 - 2 && di <= _ci1 + 2 && dj >= _cj0 - 2 && dj <= _cj1 + 2) return false;
        int[] dist = field.Dist;
        for (int j = Math.Max(0, _cj0 - 1); j <= Math.Min(_nz - 1, _cj1 + 1); j++)
        {
            int row = (j + 1) * _w + 1;
            for (int i = Math.Max(0, _ci0 - 1); i <= Math.Min(_nx - 1, _ci1 + 1); i++)
                if (dist[row + i] == 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Repairs a field after the latest change (<see cref="CanRepair"/>): the cells whose shortest way ran
    /// through blocked ground or a lost step are found in order of their old cost and cleared, then every
    /// cleared, freed or newly joined cell is filled again from its neighbours as in a build.
    /// </summary>
    private void Repair(DistanceField field)
    {
        int[] dist = field.Dist;
        int stamp = ++_markStamp;
        int[] mark = _mark;
        var moves = _moves;
        var off = _offset;
        _heapCount = 0;
        _lost.Clear();
        int ri0 = Math.Max(0, _ci0 - 1), rj0 = Math.Max(0, _cj0 - 1);
        int ri1 = Math.Min(_nx - 1, _ci1 + 1), rj1 = Math.Min(_nz - 1, _cj1 + 1);

        // The changed cells and the ring round them (whose steps may have changed).
        for (int j = rj0; j <= rj1; j++)
        {
            int row = (j + 1) * _w + 1;
            for (int i = ri0; i <= ri1; i++)
            {
                int p = row + i;
                int old = dist[p];
                if (_blocked[p] != 0)
                {
                    // Blocked now: it holds nobody up (its neighbours are all in this ring, checked below).
                    if (old >= 0) mark[p] = stamp;
                    dist[p] = -1;
                }
                else if (old < 0)
                {
                    mark[p] = stamp; // freed: filled below
                    _lost.Add(p);
                }
                else if (old != Unreachable) HeapPush(old, p);
            }
        }

        // Lose every cell no longer held up by a neighbour that keeps its cost, in order of cost.
        while (_heapCount > 0)
        {
            long top = HeapPop();
            int p = (int)top, v = (int)(top >> 32);
            if (mark[p] == stamp || dist[p] != v || v == 0) continue;
            int m = moves[p];
            bool held = false;
            for (int k = 0; k < 8 && !held; k++)
            {
                if ((m & (1 << k)) == 0) continue;
                int q = p + off[k];
                int dq = dist[q];
                held = mark[q] != stamp && dq >= 0 && dq != Unreachable && dq + (k < 4 ? StraightCost : DiagonalCost) == v;
            }
            if (held) continue;
            mark[p] = stamp;
            _lost.Add(p);
            PushDependants(dist, p, v, stamp);
        }

        // Fill the lost and freed cells, and improve any cell of the ring a new step shortens, from their neighbours.
        for (int n = 0; n < _lost.Count; n++) dist[_lost[n]] = Unreachable;
        for (int n = 0; n < _lost.Count; n++) Improve(dist, _lost[n]);
        for (int j = rj0; j <= rj1; j++)
        {
            int row = (j + 1) * _w + 1;
            for (int i = ri0; i <= ri1; i++)
                if (_blocked[row + i] == 0) Improve(dist, row + i);
        }
        while (_heapCount > 0)
        {
            long top = HeapPop();
            int p = (int)top, v = (int)(top >> 32);
            if (dist[p] != v) continue;
            int m = moves[p];
            for (int k = 0; k < 8; k++)
            {
                if ((m & (1 << k)) == 0) continue;
                int q = p + off[k];
                int nv = v + (k < 4 ? StraightCost : DiagonalCost);
                if (nv < dist[q])
                {
                    dist[q] = nv;
                    HeapPush(nv, q);
                }
            }
        }
    }

    // The neighbours whose old cost may have come through cell p (costlier than p's old cost v).
    private void PushDependants(int[] dist, int p, int v, int stamp)
    {
        var off = _offset;
        for (int k = 0; k < 8; k++)
        {
            int q = p + off[k];
            int dq = dist[q];
            if (dq > v && dq != Unreachable && _mark[q] != stamp) HeapPush(dq, q);
        }
    }

    private void Improve(int[] dist, int p)
    {
        int m = _moves[p];
        int best = dist[p];
        for (int k = 0; k < 8; k++)
        {
            if ((m & (1 << k)) == 0) continue;
            int dq = dist[p + _offset[k]];
            if (dq < 0 || dq == Unreachable) continue;
            int nv = dq + (k < 4 ? StraightCost : DiagonalCost);
            if (nv < best) best = nv;
        }
        if (best < dist[p])
        {
            dist[p] = best;
            HeapPush(best, p);
        }
    }

    private void HeapPush(int cost, int cell)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        long item = (long)cost << 32 | (uint)cell;
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heap[parent] <= item) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = item;
    }

    private long HeapPop()
    {
        long top = _heap[0];
        long last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heap[child + 1] < _heap[child]) child++;
            if (last <= _heap[child]) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }
}
