using System.Numerics;

namespace GameLogic.Control;

/// <summary>The current battle's grid of monsters, as the rules reach it.</summary>
public static class BattleGrid
{
    public const float Origin = -16f;
    public const int Size = 32;

    public static int Count => Battle.Current.Grid.Count;

    public static void RebuildEnemies(List<Enemy> enemies) => Battle.Current.Grid.RebuildEnemies(enemies);

    public static void Clear() => Battle.Current.Grid.Clear();

    public static Enemy? NearestEnemy(Vector3 from, float range) => Battle.Current.Grid.NearestEnemy(from, range);

    public static Enemy? NearestWoundedEnemy(Enemy healer, float range) => Battle.Current.Grid.NearestWoundedEnemy(healer, range);

    public static void EnemiesWithin(Vector3 center, float radius, List<Enemy> result) =>
        Battle.Current.Grid.EnemiesWithin(center, radius, result);

    public static Tower? NearestTower(Vector3 from, float range) => Battle.Current.Grid.NearestTower(from, range);
}

/// <summary>
/// Buckets of the living monsters per unit tile of the ground, rebuilt by the battle tick once a tick as
/// the towers' turn begins, so "the nearest monster in reach" and "who is in the splash" visit only the
/// tiles around the question instead of every monster. The grid covers a margin around the map, where the
/// gates stand; anything beyond it falls into the border tiles. Allocates only when the monster count
/// outgrows every earlier count.
/// </summary>
public sealed class EnemyGrid
{
    public const float Origin = BattleGrid.Origin;
    public const int Size = BattleGrid.Size;

    private readonly List<Tower> _towers;
    private readonly int[] _head = new int[Size * Size];
    /// <summary>The bucketed monsters in enemy-list order, each with the next one of its tile.</summary>
    private Bucketed[] _items = new Bucketed[256];
    private int _count;

    /// <summary>A monster, where it stood when it was bucketed, and the next monster of its tile (−1: none).</summary>
    private struct Bucketed
    {
        public Enemy Enemy;
        public Vector3 At;
        public int Next;
    }

    /// <summary>Reusable result list of <see cref="EnemiesWithin"/> (callers must not keep it).</summary>
    private int[] _found = new int[256];

    /// <summary>A grid of a battle whose towers are <paramref name="towers"/>.</summary>
    public EnemyGrid(List<Tower> towers)
    {
        _towers = towers;
        Array.Fill(_head, -1);
    }

    public int Count => _count;

    /// <summary>Buckets the monsters of <paramref name="enemies"/> by their current position.</summary>
    public void RebuildEnemies(List<Enemy> enemies)
    {
        // Only the tiles that held monsters are emptied; the rows' masks say which.
        for (int z = 0; z < Size; z++)
        {
            for (uint m = _rowMask[z]; m != 0; m &= m - 1) _head[z * Size + System.Numerics.BitOperations.TrailingZeroCount(m)] = -1;
            _rowMask[z] = 0;
        }
        int n = enemies.Count;
        if (_items.Length < n)
        {
            int size = Math.Max(n, _items.Length * 2);
            _items = new Bucketed[size];
            _found = new int[size];
        }
        for (int i = 0; i < n; i++)
        {
            var e = enemies[i];
            var p = e.position;
            int cx = Cell(p.X), cz = Cell(p.Z);
            int cell = cz * Size + cx;
            ref var item = ref _items[i];
            item.Enemy = e;
            item.At = p;
            item.Next = _head[cell];
            _head[cell] = i;
            _rowMask[cz] |= 1u << cx;
        }
        for (int i = n; i < _count; i++) _items[i].Enemy = null!;
        _count = n;
        _towersChecked = false;
    }

    public void Clear()
    {
        Array.Fill(_head, -1);
        Array.Clear(_rowMask);
        Array.Clear(_items);
        _count = 0;
    }

    /// <summary>Per row of tiles, a bit for each tile holding a monster (a row is 32 tiles): the searches skip the empty ones.</summary>
    private readonly uint[] _rowMask = new uint[Size];

    /// <summary>The bits of tiles <paramref name="x0"/> to <paramref name="x1"/> of a row.</summary>
    private static uint Span(int x0, int x1) => (x1 >= 31 ? uint.MaxValue : (1u << (x1 + 1)) - 1) & ~((1u << x0) - 1);

    private static int Cell(float v) => Math.Clamp((int)MathF.Floor(v - Origin), 0, Size - 1);

    private static int CellOf(Vector3 p) => Cell(p.Z) * Size + Cell(p.X);

    /// <summary>
    /// The nearest living, started monster whose ground distance from <paramref name="from"/> is at most
    /// <paramref name="range"/>; on equal distance the one later in the enemy list. Measured where the
    /// monsters were bucketed: the towers ask right after the tick buckets them, and monsters move only
    /// in their own turn and in the navigation step after the towers'.
    /// </summary>
    public Enemy? NearestEnemy(Vector3 from, float range)
    {
        int x0 = Cell(from.X - range), x1 = Cell(from.X + range);
        int z0 = Cell(from.Z - range), z1 = Cell(from.Z + range);
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int z = z0; z <= z1; z++)
        {
            for (uint m = _rowMask[z] & Span(x0, x1); m != 0; m &= m - 1)
            {
                int x = System.Numerics.BitOperations.TrailingZeroCount(m);
                for (int i = _head[z * Size + x]; i >= 0; i = _items[i].Next)
                {
                    ref var item = ref _items[i];
                    var e = item.Enemy;
                    if (e.isDead || !e.isStarted) continue;
                    float d = Tower.GroundDistance(from, item.At);
                    if (d > range) continue;
                    if (d < bestD || (d == bestD && i > best))
                    {
                        bestD = d;
                        best = i;
                    }
                }
            }
        }
        return best < 0 ? null : _items[best].Enemy;
    }

    /// <summary>
    /// The nearest other living monster within <paramref name="range"/> (straight-line distance) that has lost
    /// at least 1 health; on equal distance the one earlier in the enemy list. Looks a little beyond the
    /// range, because flyers may have moved since the buckets were filled, then measures exactly.
    /// </summary>
    public Enemy? NearestWoundedEnemy(Enemy healer, float range)
    {
        Vector3 from = healer.position;
        float look = range + 0.5f;
        int x0 = Cell(from.X - look), x1 = Cell(from.X + look);
        int z0 = Cell(from.Z - look), z1 = Cell(from.Z + look);
        int best = int.MaxValue;
        float bestD = float.PositiveInfinity;
        for (int z = z0; z <= z1; z++)
        {
            for (uint m = _rowMask[z] & Span(x0, x1); m != 0; m &= m - 1)
            {
                int x = System.Numerics.BitOperations.TrailingZeroCount(m);
                for (int i = _head[z * Size + x]; i >= 0; i = _items[i].Next)
                {
                    var e = _items[i].Enemy;
                    if (e == healer || e.isDead || !e.isStarted || e.maxHp - e.hp < 1) continue;
                    float d = Vector3.Distance(from, e.position);
                    if (d > range) continue;
                    if (d < bestD || (d == bestD && i < best))
                    {
                        bestD = d;
                        best = i;
                    }
                }
            }
        }
        return best == int.MaxValue ? null : _items[best].Enemy;
    }

    /// <summary>
    /// The living monsters whose straight-line distance from <paramref name="center"/> is at most
    /// <paramref name="radius"/>, appended to <paramref name="result"/> in enemy-list order.
    /// </summary>
    public void EnemiesWithin(Vector3 center, float radius, List<Enemy> result)
    {
        int x0 = Cell(center.X - radius), x1 = Cell(center.X + radius);
        int z0 = Cell(center.Z - radius), z1 = Cell(center.Z + radius);
        int n = 0;
        for (int z = z0; z <= z1; z++)
            for (uint m = _rowMask[z] & Span(x0, x1); m != 0; m &= m - 1)
                for (int i = _head[z * Size + System.Numerics.BitOperations.TrailingZeroCount(m)]; i >= 0; i = _items[i].Next)
                {
                    var e = _items[i].Enemy;
                    if (e.isDead || Vector3.Distance(center, e.position) > radius) continue;
                    _found[n++] = i;
                }
        Array.Sort(_found, 0, n);
        for (int k = 0; k < n; k++) result.Add(_items[_found[k]].Enemy);
    }

    /// <summary>
    /// The nearest living tower within <paramref name="range"/> (straight-line distance); on equal distance
    /// the one added earlier. Each monster asks this every tick it walks, so the towers are kept in unit
    /// tiles like the monsters (listed again only when the set of towers changed) and only the tiles of the
    /// square round the question are visited; an unbounded reach walks the whole list.
    /// </summary>
    public Tower? NearestTower(Vector3 from, float range)
    {
        var towers = _towers;
        Tower? best = null;
        float bestD = float.PositiveInfinity;
        if (!(range <= Size))
        {
            for (int i = 0; i < towers.Count; i++)
            {
                var t = towers[i];
                if (t.isDead) continue;
                float d = Vector3.Distance(from, t.position);
                if (d <= range && d < bestD)
                {
                    bestD = d;
                    best = t;
                }
            }
            return best;
        }
        if (!TowersListed()) ListTowers();
        int bestI = int.MaxValue;
        float gx = from.X - Origin, gz = from.Z - Origin;
        int slot = gx >= 0 && gx < Size && gz >= 0 && gz < Size ? ReachSlot(range) : -1;
        if (slot >= 0)
        {
            // Inside the grid the towers that can be in reach from anywhere on the question's tile are
            // listed once per reach and tile; the exact measure below picks the same one the tiles would.
            int cell = (int)gz * Size + (int)gx;
            int at = slot * Size * Size + cell;
            if (_nearStamp[at] != _towerStamp) ListNearTowers(at, cell, range);
            int start = _nearStart[at], end = start + _nearCount[at];
            for (int k = start; k < end; k++)
            {
                // Nearest the tile first: once a tower cannot be nearer than the best one, none after it can.
                if (_nearBound[k] > bestD) break;
                MeasureTower(_nearPool[k], from, range, ref bestD, ref bestI, ref best);
            }
            return best;
        }
        int x0 = Cell(from.X - range), x1 = Cell(from.X + range);
        int z0 = Cell(from.Z - range), z1 = Cell(from.Z + range);
        for (int z = z0; z <= z1; z++)
        {
            for (uint m = _towerRowMask[z] & Span(x0, x1); m != 0; m &= m - 1)
            {
                int x = System.Numerics.BitOperations.TrailingZeroCount(m);
                for (int i = _towerHead[z * Size + x]; i >= 0; i = _towerNext[i])
                    MeasureTower(i, from, range, ref bestD, ref bestI, ref best);
            }
        }
        return best;
    }

    /// <summary>Listed tower <paramref name="i"/> becomes the best when it stands, is in reach and is nearer (on a tie: listed earlier).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void MeasureTower(int i, Vector3 from, float range, ref float bestD, ref int bestI, ref Tower? best)
    {
        var t = _towerList[i];
        if (t.isDead) return;
        float d = Vector3.Distance(from, _towerAt[i]);
        if (d <= range && (d < bestD || (d == bestD && i < bestI)))
        {
            bestD = d;
            bestI = i;
            best = t;
        }
    }

    // Per reach the monsters use (a handful of kinds) and per tile, the listed towers whose ground distance
    // from some point of the tile is within the reach: a run of _nearPool, valid while its stamp is the
    // listing's, ordered by that distance (less the margin, in _nearBound), then by list order. A point's
    // straight-line distance is never below its ground distance, so the towers in reach of any point of the
    // tile are among them, and none is nearer than its bound. The margin covers the rounding of the tile's
    // edges and of the measures.
    private const int ReachSlots = 8;
    private const float NearMargin = 0.01f;
    private readonly float[] _reaches = new float[ReachSlots];
    private int _reachCount;
    private readonly int[] _nearStamp = new int[ReachSlots * Size * Size];
    private readonly int[] _nearStart = new int[ReachSlots * Size * Size];
    private readonly int[] _nearCount = new int[ReachSlots * Size * Size];
    private int[] _nearPool = new int[256];
    private float[] _nearBound = new float[256];
    private int _nearUsed;
    private int _towerStamp = 1;

    /// <summary>The slot of a reach, given one on its first use; −1 when all slots are taken.</summary>
    private int ReachSlot(float range)
    {
        for (int i = 0; i < _reachCount; i++)
            if (_reaches[i] == range) return i;
        if (_reachCount == ReachSlots) return -1;
        _reaches[_reachCount] = range;
        return _reachCount++;
    }

    private void ListNearTowers(int at, int cell, float range)
    {
        float x0 = Origin + cell % Size, z0 = Origin + cell / Size;
        float reach = range + NearMargin;
        int start = _nearUsed;
        for (int i = 0; i < _towerCount; i++)
        {
            var p = _towerAt[i];
            float dx = MathF.Max(0, MathF.Max(x0 - p.X, p.X - (x0 + 1)));
            float dz = MathF.Max(0, MathF.Max(z0 - p.Z, p.Z - (z0 + 1)));
            if (dx * dx + dz * dz > reach * reach) continue;
            if (_nearUsed == _nearPool.Length)
            {
                Array.Resize(ref _nearPool, _nearPool.Length * 2);
                Array.Resize(ref _nearBound, _nearPool.Length);
            }
            float bound = MathF.Sqrt(dx * dx + dz * dz) - NearMargin;
            // Insertion by bound; a later tower goes after an equal one, so equal bounds keep the list order.
            int k = _nearUsed++;
            while (k > start && _nearBound[k - 1] > bound)
            {
                _nearPool[k] = _nearPool[k - 1];
                _nearBound[k] = _nearBound[k - 1];
                k--;
            }
            _nearPool[k] = i;
            _nearBound[k] = bound;
        }
        _nearStart[at] = start;
        _nearCount[at] = _nearUsed - start;
        _nearStamp[at] = _towerStamp;
    }

    // The towers as last listed (towers stand still where they were built) and bucketed per tile in the
    // same way as the monsters.
    private Tower[] _towerList = Array.Empty<Tower>();
    private Vector3[] _towerAt = Array.Empty<Vector3>();
    private int[] _towerNext = Array.Empty<int>();
    private readonly int[] _towerHead = new int[Size * Size];
    private readonly uint[] _towerRowMask = new uint[Size];
    private int _towerCount = -1;
    // The listing was compared with the towers since the monsters were last bucketed: the towers change
    // only between the battle's steps, and then their count or their last one changes too.
    private bool _towersChecked;

    private bool TowersListed()
    {
        var towers = _towers;
        if (towers.Count != _towerCount) return false;
        if (_towersChecked) return towers.Count == 0 || ReferenceEquals(towers[^1], _towerList[towers.Count - 1]);
        for (int i = 0; i < towers.Count; i++)
            if (!ReferenceEquals(towers[i], _towerList[i]) || towers[i].position != _towerAt[i]) return false;
        _towersChecked = true;
        return true;
    }

    private void ListTowers()
    {
        var towers = _towers;
        if (_towerList.Length < towers.Count)
        {
            _towerList = new Tower[Math.Max(towers.Count, 2 * _towerList.Length)];
            _towerAt = new Vector3[_towerList.Length];
            _towerNext = new int[_towerList.Length];
        }
        Array.Clear(_towerList);
        Array.Fill(_towerHead, -1);
        Array.Clear(_towerRowMask);
        // Backwards, so each tile's chain runs in list order.
        for (int i = towers.Count - 1; i >= 0; i--)
        {
            var p = towers[i].position;
            _towerList[i] = towers[i];
            _towerAt[i] = p;
            int cx = Cell(p.X), cz = Cell(p.Z);
            int cell = cz * Size + cx;
            _towerNext[i] = _towerHead[cell];
            _towerHead[cell] = i;
            _towerRowMask[cz] |= 1u << cx;
        }
        _towerCount = towers.Count;
        _towersChecked = true;
        // Every tile's list of towers near it is out of date.
        _towerStamp++;
        _nearUsed = 0;
    }
}
