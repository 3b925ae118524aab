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

    // The repair's queue, taken level by level: the cells it starts from (any cost, packed as
    // cost << 32 | cell and sorted once), and a ring of 16 buckets for the cells reached from a level
    // (10 or 14 dearer, so never more than 15 ahead of the level being taken).
    private long[] _starts = new long[256];
    private int _startCount;
    private long[] _sorted = new long[256];
    private int[] _costCount = new int[256];
    private readonly int[][] _ring = Enumerable.Range(0, 16).Select(_ => new int[64]).ToArray();
    private readonly int[] _ringCount = new int[16];
    private int _ringPending;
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
        _startCount = 0;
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
                else if (old != Unreachable) AddStart(old, p);
            }
        }

        // Lose every cell no longer held up by a neighbour that keeps its cost, in order of cost.
        TakeLevels(dist, stamp, losing: true);

        // Fill the lost and freed cells, and improve any cell of the ring a new step shortens, from their neighbours.
        for (int n = 0; n < _lost.Count; n++) dist[_lost[n]] = Unreachable;
        for (int n = 0; n < _lost.Count; n++) Improve(dist, _lost[n]);
        for (int j = rj0; j <= rj1; j++)
        {
            int row = (j + 1) * _w + 1;
            for (int i = ri0; i <= ri1; i++)
                if (_blocked[row + i] == 0) Improve(dist, row + i);
        }
        TakeLevels(dist, stamp, losing: false);
    }

    /// <summary>
    /// Takes the queued cells in order of cost, each cost's starts and then its bucket (the order within
    /// one cost does not matter: a cell is held up, or reached, only by cheaper ones), losing them
    /// (<see cref="LoseIfUnheld"/>) or filling from them (<see cref="Relax"/>).
    /// </summary>
    private void TakeLevels(int[] dist, int stamp, bool losing)
    {
        SortStarts();
        int at = 0;
        for (int v = 0; at < _startCount || _ringPending > 0; v++)
        {
            if (_ringPending == 0) v = Math.Max(v, (int)(_starts[at] >> 32));
            for (; at < _startCount && (int)(_starts[at] >> 32) == v; at++)
            {
                if (losing) LoseIfUnheld(dist, (int)_starts[at], v, stamp);
                else Relax(dist, (int)_starts[at], v);
            }
            // What this level reaches lands 10 or 14 further on, never in its own bucket.
            int b = v & 15;
            int[] bucket = _ring[b];
            int count = _ringCount[b];
            for (int n = 0; n < count; n++)
            {
                if (losing) LoseIfUnheld(dist, bucket[n], v, stamp);
                else Relax(dist, bucket[n], v);
            }
            _ringPending -= count;
            _ringCount[b] = 0;
        }
        _startCount = 0;
    }

    private void LoseIfUnheld(int[] dist, int p, int v, int stamp)
    {
        int[] mark = _mark;
        if (mark[p] == stamp || dist[p] != v || v == 0) return;
        int m = _moves[p];
        var off = _offset;
        for (int k = 0; k < 8; k++)
        {
            if ((m & (1 << k)) == 0) continue;
            int q = p + off[k];
            int dq = dist[q];
            if (mark[q] != stamp && dq >= 0 && dq != Unreachable && dq + (k < 4 ? StraightCost : DiagonalCost) == v) return;
        }
        mark[p] = stamp;
        _lost.Add(p);
        PushDependants(dist, p, v, stamp);
    }

    private void Relax(int[] dist, int p, int v)
    {
        if (dist[p] != v) return;
        int m = _moves[p];
        var off = _offset;
        for (int k = 0; k < 8; k++)
        {
            if ((m & (1 << k)) == 0) continue;
            int q = p + off[k];
            int nv = v + (k < 4 ? StraightCost : DiagonalCost);
            if (nv < dist[q])
            {
                dist[q] = nv;
                RingPush(nv, q);
            }
        }
    }

    // The neighbours whose old cost may have come through cell p: one step (10 or 14) dearer than p's old cost v.
    private void PushDependants(int[] dist, int p, int v, int stamp)
    {
        var off = _offset;
        for (int k = 0; k < 8; k++)
        {
            int q = p + off[k];
            int dq = dist[q];
            if (dq > v && dq <= v + DiagonalCost && _mark[q] != stamp) RingPush(dq, q);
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
            AddStart(best, p);
        }
    }

    /// <summary>
    /// Orders the starts by cost: by counting when their costs lie close together (the ring round a
    /// change holds neighbouring costs), else by a general sort. The order within one cost is free.
    /// </summary>
    private void SortStarts()
    {
        int n = _startCount;
        if (n < 2) return;
        int lo = int.MaxValue, hi = int.MinValue;
        for (int k = 0; k < n; k++)
        {
            int c = (int)(_starts[k] >> 32);
            lo = Math.Min(lo, c);
            hi = Math.Max(hi, c);
        }
        int range = hi - lo + 1;
        if (range > 4 * n + 64)
        {
            Array.Sort(_starts, 0, n);
            return;
        }
        if (_costCount.Length < range + 1) _costCount = new int[Math.Max(range + 1, 2 * _costCount.Length)];
        if (_sorted.Length < _starts.Length) _sorted = new long[_starts.Length];
        Array.Clear(_costCount, 0, range + 1);
        for (int k = 0; k < n; k++) _costCount[(int)(_starts[k] >> 32) - lo + 1]++;
        for (int c = 1; c <= range; c++) _costCount[c] += _costCount[c - 1];
        for (int k = 0; k < n; k++) _sorted[_costCount[(int)(_starts[k] >> 32) - lo]++] = _starts[k];
        (_starts, _sorted) = (_sorted, _starts);
    }

    private void AddStart(int cost, int cell)
    {
        if (_startCount == _starts.Length) Array.Resize(ref _starts, _starts.Length * 2);
        _starts[_startCount++] = (long)cost << 32 | (uint)cell;
    }

    private void RingPush(int cost, int cell)
    {
        int b = cost & 15;
        if (_ringCount[b] == _ring[b].Length) Array.Resize(ref _ring[b], _ring[b].Length * 2);
        _ring[b][_ringCount[b]++] = cell;
        _ringPending++;
    }
}
