using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Navigation;

/// <summary>
/// The walkable ground of one battle: a grid over a rectangle of the XZ plane, static blocked boxes
/// (towers, castle), distance fields per destination cached until the blocked ground changes, agents
/// and obstacles.
/// <para>
/// A cell is blocked when its centre lies inside a box grown by the agent radius, so an agent's centre
/// kept on free cells keeps its body off the box. Outside the rectangle counts as blocked (an agent that
/// starts out there, at a gate, walks onto the ground). A distance field holds, for every free cell, the
/// walking cost to the destination (8 neighbours, no cutting of blocked corners). It is begun the first
/// time an agent asks for that destination and filled outwards only as far as agents read it (a monster
/// near the tower it attacks needs the cells round that tower, not the whole ground; a field that has
/// filled a third of the ground is filled to the end). It is kept until a box is added, moved or
/// removed; then the grid is brought up to date round the changed box at once and the fields in use are
/// rebuilt a few per step. A destination inside blocked ground (a tower, the castle) makes the free cells around that box
/// the goal, so agents walk up to it and stop beside it.
/// </para>
/// <para>
/// Agents move only in <see cref="Step"/>, in the order they were switched on, so the same inputs give
/// the same positions. Switched-on obstacles are circles that agents are pushed out of and steer around;
/// they never change a field, so a monster that stops to attack costs no rebuild.
/// </para>
/// </summary>
public sealed partial class NavWorld
{
    static NavWorld() => StaticReset.Register(ResetForTests, ResetOrder.Engine);

    /// <summary>The battle's tick; longer steps are cut into ticks so the paths do not depend on the frame length.</summary>
    public const float Tick = 1f / 30f;

    private const int Unreachable = int.MaxValue;
    private const int StraightCost = 10;
    private const int DiagonalCost = 14;

    /// <summary>
    /// After the boxes change, a step rebuilds at most this many of the fields in use; the others guide
    /// their agents by the old ground a few ticks longer (the grid itself is always current, so nobody
    /// walks into a new tower). A field nobody had yet is always built at once.
    /// </summary>
    public const int FieldRebuildsPerStep = 6;

    // Cells are stored with a one-cell blocked border, so a neighbour step never leaves the arrays.
    // Padded index of cell (i, j) = (j + 1) × _w + i + 1.
    private readonly float _minX, _minZ, _cell, _invCell;
    private readonly int _nx, _nz, _w, _h;
    private readonly int[] _offset;

    private readonly Dictionary<int, Box> _boxes = new();
    private readonly byte[] _blocked;
    private readonly ulong[] _blockedBits;
    private readonly int _bitWords;
    // Per free cell, one bit per neighbour it may step to (order of _offset): free and no blocked corner cut.
    private readonly byte[] _moves;
    // What a field starts from: −1 on blocked cells (no step ever improves it), unreachable on free ones.
    private readonly int[] _distStart;
    private bool _gridDirty = true;
    private bool _gridWhole = true;
    // The cells whose blocking may have changed since the grid was last brought up to date (inclusive).
    private int _di0 = int.MaxValue, _dj0 = int.MaxValue, _di1 = int.MinValue, _dj1 = int.MinValue;
    private int _gridVersion;

    // The steps of the cells each of the latest grid versions changed, as they were before it (by version
    // modulo the history); no field begun before _rewindFloor can be filled on its own grid.
    private const int MovesHistory = 64;
    private readonly byte[][] _oldMoves = Enumerable.Range(0, MovesHistory).Select(_ => Array.Empty<byte>()).ToArray();
    private readonly (int I0, int J0, int I1, int J1)[] _oldMovesRange = new (int, int, int, int)[MovesHistory];
    private int _rewindFloor = int.MaxValue;
    private int _rebuildBudget = int.MaxValue;

    private readonly Dictionary<int, DistanceField> _fields = new();
    private readonly Stack<DistanceField> _fieldPool = new();
    private int _useClock;

    // Dial's bucket queue for the field build: edge costs are 10 and 14, so 16 buckets in a ring suffice.
    private readonly int[][] _buckets = new int[16][];
    private readonly int[] _bucketCount = new int[16];
    // The field whose open cells the buckets hold now, and its generation then (a field dropped since lost them).
    private DistanceField? _bucketsOf;
    private int _bucketsGeneration;
    // A field that has filled this many cells is filled to the end.
    private readonly int _fillToEnd;
    // Cost levels a field is filled beyond the cell asked for (two cells straight).
    private const int SettleSlack = 2 * StraightCost;
    private readonly int[] _scratch;
    private readonly int[] _mark;
    private int _markStamp;

    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();

    public NavWorld(float minX, float minZ, float sizeX, float sizeZ, float cellSize = 0.25f, float agentRadius = 0.3f)
    {
        if (!float.IsFinite(minX) || !float.IsFinite(minZ)) throw new ArgumentException("the ground's corner must be finite");
        if (!(sizeX > 0) || !(sizeZ > 0) || !float.IsFinite(sizeX) || !float.IsFinite(sizeZ))
            throw new ArgumentException($"the ground must have a positive size, not {sizeX} × {sizeZ}");
        if (!(cellSize > 0) || !float.IsFinite(cellSize)) throw new ArgumentException($"the cell size must be positive, not {cellSize}", nameof(cellSize));
        if (!(agentRadius >= 0) || !float.IsFinite(agentRadius)) throw new ArgumentException($"the agent radius must not be negative, not {agentRadius}", nameof(agentRadius));
        double cells = Math.Ceiling(sizeX / (double)cellSize) * Math.Ceiling(sizeZ / (double)cellSize);
        if (cells > 4_000_000) throw new ArgumentException($"a ground of {sizeX} × {sizeZ} in cells of {cellSize} has too many cells ({cells})");

        _minX = minX;
        _minZ = minZ;
        _cell = cellSize;
        _invCell = 1f / cellSize;
        _nx = Math.Max(1, (int)MathF.Ceiling(sizeX / cellSize - 1e-4f));
        _nz = Math.Max(1, (int)MathF.Ceiling(sizeZ / cellSize - 1e-4f));
        _w = _nx + 2;
        _h = _nz + 2;
        _offset = [-1, 1, -_w, _w, -_w - 1, -_w + 1, _w - 1, _w + 1];
        SizeX = sizeX;
        SizeZ = sizeZ;
        AgentRadius = agentRadius;
        _blocked = new byte[_w * _h];
        _bitWords = (_nx + 63) / 64;
        _blockedBits = new ulong[_bitWords * _nz];
        _moves = new byte[_w * _h];
        _distStart = new int[_w * _h];
        _scratch = new int[_w * _h];
        _mark = new int[_w * _h];
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] = new int[_w * _h];
        _fillToEnd = _nx * _nz / 3;
        float hashCell = MathF.Max(0.5f, 2f * agentRadius);
        _agentHash = new SpatialHash(minX, minZ, sizeX, sizeZ, hashCell);
        _obstacleHash = new SpatialHash(minX, minZ, sizeX, sizeZ, hashCell);
    }

    /// <summary>
    /// The navigation world of the current scene (<see cref="Scene.Current"/>): the battle sets it; agents and
    /// obstacles without their own world join their scene's when they are switched on.
    /// </summary>
    public static NavWorld? Default
    {
        get => Scene.Current.Navigation;
        set => Scene.Current.Navigation = value;
    }

    public float MinX => _minX;
    public float MinZ => _minZ;
    public float SizeX { get; }
    public float SizeZ { get; }
    public float CellSize => _cell;
    public int CellsX => _nx;
    public int CellsZ => _nz;

    /// <summary>The radius boxes are grown by; the largest agent body the grid keeps off the boxes.</summary>
    public float AgentRadius { get; }

    /// <summary>The switched-on agents, in the order they move.</summary>
    public IReadOnlyList<NavMeshAgent> Agents
    {
        get
        {
            SweepAgents();
            return _agents;
        }
    }

    /// <summary>The switched-on obstacles.</summary>
    public IReadOnlyList<NavMeshObstacle> Obstacles
    {
        get
        {
            SweepObstacles();
            return _obstacles;
        }
    }

    /// <summary>How many times the blocked grid was stamped again (once per change of the boxes, when next needed).</summary>
    public int GridBuilds { get; private set; }

    /// <summary>How many distance fields were built since the world was made.</summary>
    public int FieldBuilds { get; private set; }

    /// <summary>How many of <see cref="FieldBuilds"/> repaired a field round a change instead of filling it again.</summary>
    public int FieldRepairs { get; private set; }

    /// <summary>Distance fields in the cache now.</summary>
    public int CachedFields => _fields.Count;

    /// <summary>
    /// How many fields are kept (about 68 KB each on the battle's ground); past it the least recently
    /// used one is dropped. The castle and the towers monsters walk to (at most 40) are fewer; a long
    /// battle builds towers on hundreds of tiles, whose fields would otherwise be kept for good.
    /// </summary>
    internal int FieldCacheCapacity { get; set; } = 48;

    // ----- blocked ground -----

    /// <summary>
    /// Blocks the XZ footprint of a box of <paramref name="size"/> around <paramref name="center"/> (the
    /// height is ignored). Adding an id again moves that box; adding it unchanged changes nothing.
    /// </summary>
    public void AddBox(int id, Vector3 center, Vector3 size)
    {
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Z)) throw new ArgumentException($"box {id} has a centre that is not finite: {center}", nameof(center));
        if (!(size.X >= 0) || !(size.Z >= 0) || !float.IsFinite(size.X) || !float.IsFinite(size.Z))
            throw new ArgumentException($"box {id} needs a finite size that is not negative, not {size}", nameof(size));
        var box = new Box(center.X - size.X / 2f, center.Z - size.Z / 2f, center.X + size.X / 2f, center.Z + size.Z / 2f);
        if (_boxes.TryGetValue(id, out var old))
        {
            if (old == box) return;
            Touch(old);
        }
        _boxes[id] = box;
        Touch(box);
    }

    /// <summary>Unblocks the box of this id; an id that holds no box changes nothing.</summary>
    public void RemoveBox(int id)
    {
        if (_boxes.Remove(id, out var old)) Touch(old);
    }

    private void Touch(Box b)
    {
        CellRange(b, out int i0, out int j0, out int i1, out int j1);
        _di0 = Math.Min(_di0, i0);
        _dj0 = Math.Min(_dj0, j0);
        _di1 = Math.Max(_di1, i1);
        _dj1 = Math.Max(_dj1, j1);
        _gridDirty = true;
    }

    public bool HasBox(int id) => _boxes.ContainsKey(id);

    public int BoxCount => _boxes.Count;

    /// <summary>True where an agent's centre may not be: in a box grown by the agent radius, or off the ground.</summary>
    public bool IsBlocked(Vector3 worldPos)
    {
        EnsureGrid();
        return !FreeAt(worldPos.X, worldPos.Z);
    }

    /// <summary>
    /// Brings the blocked grid up to date now and builds the fields of the destinations the agents walk to,
    /// so the cost of a change of the boxes falls here instead of in the next <see cref="Step"/>.
    /// </summary>
    public void Rebuild()
    {
        EnsureGrid();
        _useClock++;
        _rebuildBudget = int.MaxValue;
        SweepAgents();
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (!a.HasDestination) continue;
            var f = FieldFor(a);
            var p = a.transform.position;
            int c = CellOf(p.X, p.Z);
            if (c >= 0) Settle(f, c);
        }
    }

    /// <summary>
    /// The walking distance from <paramref name="from"/> to <paramref name="to"/> over the grid (to beside
    /// the box when <paramref name="to"/> is blocked), or +∞ when no path joins them or
    /// <paramref name="from"/> is on blocked ground.
    /// </summary>
    public float PathDistance(Vector3 from, Vector3 to)
    {
        EnsureGrid();
        int start = CellOf(from.X, from.Z);
        if (start < 0 || _blocked[start] != 0) return float.PositiveInfinity;
        _useClock++;
        var field = Field(ClampedCell(to.X, to.Z));
        Settle(field, start);
        int d = field.Dist[start];
        return d == Unreachable ? float.PositiveInfinity : d * _cell / StraightCost;
    }

    /// <summary>Drops every box, agent, obstacle and field (battle end, tests).</summary>
    public void Clear()
    {
        _boxes.Clear();
        _gridDirty = true;
        _gridWhole = true;
        SweepAgents();
        for (int i = 0; i < _agents.Count; i++) _agents[i].Joined = null;
        _agents.Clear();
        SweepObstacles();
        for (int i = 0; i < _obstacles.Count; i++) _obstacles[i].Joined = null;
        _obstacles.Clear();
        DropFields();
    }

    internal static void ResetForTests() => Scene.Main.Navigation = null;

    private void EnsureGrid()
    {
        if (!_gridDirty) return;
        _gridDirty = false;
        int i0, j0, i1, j1;
        if (_gridWhole)
        {
            (i0, j0, i1, j1) = (0, 0, _nx - 1, _nz - 1);
            _gridWhole = false;
            Array.Fill(_blocked, (byte)1); // the border stays blocked for good
            Array.Fill(_distStart, -1);
        }
        else
        {
            // Only the cells of the boxes that changed, so placing a tower costs its own few cells.
            i0 = Math.Max(0, _di0);
            j0 = Math.Max(0, _dj0);
            i1 = Math.Min(_nx - 1, _di1);
            j1 = Math.Min(_nz - 1, _dj1);
        }
        bool whole = i0 == 0 && j0 == 0 && i1 == _nx - 1 && j1 == _nz - 1;
        _di0 = _dj0 = int.MaxValue;
        _di1 = _dj1 = int.MinValue;
        if (i0 > i1 || j0 > j1) return; // off the ground or too small to block a cell: nothing changed
        GridBuilds++;
        _gridVersion++;
        NoteChange(i0, j0, i1, j1, whole);

        for (int j = j0; j <= j1; j++) Array.Clear(_blocked, (j + 1) * _w + i0 + 1, i1 - i0 + 1);
        foreach (var kv in _boxes)
        {
            CellRange(kv.Value, out int bi0, out int bj0, out int bi1, out int bj1);
            bi0 = Math.Max(bi0, i0);
            bj0 = Math.Max(bj0, j0);
            bi1 = Math.Min(bi1, i1);
            bj1 = Math.Min(bj1, j1);
            for (int j = bj0; j <= bj1; j++)
            {
                int row = (j + 1) * _w + 1;
                for (int i = bi0; i <= bi1; i++) _blocked[row + i] = 1;
            }
        }

        StampBlockedBits(i0, j0, i1, j1);

        // A bit per neighbour one may step to, for the changed cells and the ring round them.
        int mi0 = Math.Max(0, i0 - 1), mj0 = Math.Max(0, j0 - 1), mi1 = Math.Min(_nx - 1, i1 + 1), mj1 = Math.Min(_nz - 1, j1 + 1);
        KeepMoves(mi0, mj0, mi1, mj1, whole);
        var f = _blocked;
        int w = _w;
        for (int j = mj0; j <= mj1; j++)
        {
            int row = (j + 1) * w + 1;
            for (int i = mi0; i <= mi1; i++)
            {
                int p = row + i;
                _distStart[p] = f[p] != 0 ? -1 : Unreachable;
                if (f[p] != 0) { _moves[p] = 0; continue; }
                int fw = f[p - 1] ^ 1, fe = f[p + 1] ^ 1, fs = f[p - w] ^ 1, fn = f[p + w] ^ 1;
                int m = fw | fe << 1 | fs << 2 | fn << 3
                    | (fs & fw & (f[p - w - 1] ^ 1)) << 4 | (fs & fe & (f[p - w + 1] ^ 1)) << 5
                    | (fn & fw & (f[p + w - 1] ^ 1)) << 6 | (fn & fe & (f[p + w + 1] ^ 1)) << 7;
                _moves[p] = (byte)m;
            }
        }
    }

    // The blocked ground cells as bits, a row of words per row of cells, for testing a block of cells at once.
    private void StampBlockedBits(int i0, int j0, int i1, int j1)
    {
        for (int j = j0; j <= j1; j++)
        {
            int row = (j + 1) * _w + 1, bitRow = j * _bitWords;
            for (int i = i0; i <= i1; i++)
            {
                ulong bit = 1UL << (i & 63);
                ref ulong word = ref _blockedBits[bitRow + (i >> 6)];
                word = _blocked[row + i] != 0 ? word | bit : word & ~bit;
            }
        }
    }

    /// <summary>Whether ground cells i0 … i1 (fewer than 64) × j0 … j1 are all free.</summary>
    private bool CellsFree(int i0, int j0, int i1, int j1)
    {
        for (int j = j0; j <= j1; j++)
            if (BitRows.Window(_blockedBits, j * _bitWords, _bitWords, i0, i1) != 0) return false;
        return true;
    }

    /// <summary>
    /// Keeps the steps of the cells about to change, so a field begun on an older grid can be filled
    /// further on that grid (<see cref="RewindMoves"/>).
    /// </summary>
    private void KeepMoves(int i0, int j0, int i1, int j1, bool whole)
    {
        if (whole)
        {
            _rewindFloor = _gridVersion;
            return;
        }
        int k = _gridVersion & (MovesHistory - 1);
        // The slot about to be written holds the steps of the oldest version that can still be rewound to:
        // a field begun on that grid and not yet filled is filled to the end now, while it still can be,
        // so it never has to start again on a newer grid (which would change where its agents walk).
        FinishFieldsBegunOn(_gridVersion - MovesHistory);
        int n = (i1 - i0 + 1) * (j1 - j0 + 1);
        if (_oldMoves[k].Length < n) _oldMoves[k] = new byte[Math.Max(n, 2 * _oldMoves[k].Length)];
        _oldMovesRange[k] = (i0, j0, i1, j1);
        SwapMoves(_gridVersion);
    }

    /// <summary>
    /// Fills to the end, on their own grid, the unfinished fields begun on grid version <paramref name="version"/>
    /// or before. Called before the newest version's steps are put in place, so the steps in place are those
    /// of the version before it.
    /// </summary>
    private void FinishFieldsBegunOn(int version)
    {
        foreach (var kv in _fields)
        {
            var field = kv.Value;
            if (field.Complete || field.GridVersion > version || field.GridVersion < _rewindFloor) continue;
            RewindMoves(field.GridVersion, newest: _gridVersion - 1);
            Fill(field, -1);
            ForwardMoves(field.GridVersion, newest: _gridVersion - 1);
        }
    }

    /// <summary>Whether the steps of grid version <paramref name="version"/> can be put back.</summary>
    private bool CanRewind(int version) => version >= _rewindFloor && _gridVersion - version <= MovesHistory;

    /// <summary>
    /// Puts the steps of grid version <paramref name="version"/> back in place (<see cref="ForwardMoves"/> undoes
    /// it), from those of <paramref name="newest"/> (by default the current version) in place now.
    /// </summary>
    private void RewindMoves(int version, int? newest = null)
    {
        for (int v = newest ?? _gridVersion; v > version; v--) SwapMoves(v);
    }

    private void ForwardMoves(int version, int? newest = null)
    {
        int last = newest ?? _gridVersion;
        for (int v = version + 1; v <= last; v++) SwapMoves(v);
    }

    // Exchanges the steps kept for version v (those before it) with the ones in place.
    private void SwapMoves(int v)
    {
        int k = v & (MovesHistory - 1);
        byte[] kept = _oldMoves[k];
        var (i0, j0, i1, j1) = _oldMovesRange[k];
        int n = 0;
        for (int j = j0; j <= j1; j++)
        {
            int row = (j + 1) * _w + 1;
            for (int i = i0; i <= i1; i++, n++) (kept[n], _moves[row + i]) = (_moves[row + i], kept[n]);
        }
    }

    /// <summary>The cells (unpadded, maybe off the ground) whose centre lies inside the box grown by the agent radius.</summary>
    private void CellRange(Box b, out int i0, out int j0, out int i1, out int j1)
    {
        // The centre of cell i is minX + (i + 0.5) × cell.
        float r = AgentRadius;
        i0 = (int)MathF.Ceiling((b.MinX - r - _minX) * _invCell - 0.5f);
        i1 = (int)MathF.Floor((b.MaxX + r - _minX) * _invCell - 0.5f);
        j0 = (int)MathF.Ceiling((b.MinZ - r - _minZ) * _invCell - 0.5f);
        j1 = (int)MathF.Floor((b.MaxZ + r - _minZ) * _invCell - 0.5f);
    }

    private void DropFields()
    {
        foreach (var kv in _fields)
        {
            kv.Value.Generation++;
            _fieldPool.Push(kv.Value);
        }
        _fields.Clear();
    }

    // ----- cells -----

    /// <summary>The padded index of the cell under a point, or −1 off the ground.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellOf(float x, float z)
    {
        float fx = (x - _minX) * _invCell, fz = (z - _minZ) * _invCell;
        if (!(fx >= 0) || !(fz >= 0)) return -1;
        int i = (int)fx, j = (int)fz;
        if (i >= _nx || j >= _nz) return -1;
        return (j + 1) * _w + i + 1;
    }

    /// <summary>The padded index of the ground cell nearest to a point.</summary>
    private int ClampedCell(float x, float z)
    {
        float fx = (x - _minX) * _invCell, fz = (z - _minZ) * _invCell;
        int i = float.IsNaN(fx) ? 0 : (int)Math.Clamp(fx, 0f, _nx - 1);
        int j = float.IsNaN(fz) ? 0 : (int)Math.Clamp(fz, 0f, _nz - 1);
        return (j + 1) * _w + i + 1;
    }

    private float CentreX(int p) => _minX + (p % _w - 0.5f) * _cell;
    private float CentreZ(int p) => _minZ + (p / _w - 0.5f) * _cell;

    /// <summary>Whether ground cell (i, j) is free; cells off the ground are not.</summary>
    private bool Free(int i, int j) => (uint)i < (uint)_nx && (uint)j < (uint)_nz && _blocked[(j + 1) * _w + i + 1] == 0;

    /// <summary>Whether the ground cell under a point is free, read from the bits (a few kilobytes, so they stay in the cache).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool FreeAt(float x, float z)
    {
        float fx = (x - _minX) * _invCell, fz = (z - _minZ) * _invCell;
        if (!(fx >= 0) || !(fz >= 0)) return false;
        int i = (int)fx, j = (int)fz;
        return i < _nx && j < _nz && (_blockedBits[j * _bitWords + (i >> 6)] & 1UL << (i & 63)) == 0;
    }

    // ----- distance fields -----

    internal DistanceField FieldFor(NavMeshAgent a)
    {
        var f = a.Field;
        if (f is null || f.Key != a.DestinationCell || f.Generation != a.FieldGeneration)
        {
            f = Field(a.DestinationCell, current: false);
            a.Field = f;
            a.FieldGeneration = f.Generation;
        }
        else if (f.GridVersion != _gridVersion && _rebuildBudget > 0)
        {
            _rebuildBudget--;
            Rebuild(f);
        }
        f.LastUse = _useClock;
        return f;
    }

    /// <summary>The field of a destination cell, built if missing; rebuilt if stale when <paramref name="current"/> or the step's budget allows.</summary>
    private DistanceField Field(int destCell, bool current = true)
    {
        if (_fields.TryGetValue(destCell, out var f))
        {
            if (f.GridVersion != _gridVersion && (current || _rebuildBudget > 0))
            {
                if (!current) _rebuildBudget--;
                Rebuild(f);
            }
            f.LastUse = _useClock;
            return f;
        }
        if (_fields.Count >= FieldCacheCapacity) EvictLeastRecentlyUsed();
        f = _fieldPool.Count > 0 ? _fieldPool.Pop() : new DistanceField(_w * _h);
        f.Key = destCell;
        f.LastUse = _useClock;
        Build(f);
        _fields[destCell] = f;
        return f;
    }

    private void EvictLeastRecentlyUsed()
    {
        int oldestKey = -1, oldest = int.MaxValue;
        foreach (var kv in _fields)
            if (kv.Value.LastUse < oldest || (kv.Value.LastUse == oldest && kv.Key < oldestKey))
            {
                oldest = kv.Value.LastUse;
                oldestKey = kv.Key;
            }
        var f = _fields[oldestKey];
        _fields.Remove(oldestKey);
        f.Generation++;
        _fieldPool.Push(f);
    }

    /// <summary>Brings a cached field up to date: repaired round the latest change when it missed only that one, else built afresh.</summary>
    private void Rebuild(DistanceField field)
    {
        if (!CanRepair(field))
        {
            Build(field);
            return;
        }
        FieldBuilds++;
        FieldRepairs++;
        field.GridVersion = _gridVersion;
        field.Builds++;
        Repair(field);
    }

    /// <summary>
    /// Starts the field afresh on the current grid: the goal cells are seeded and the filling waits for
    /// <see cref="Settle"/>, which takes it only as far out as the agents stand.
    /// </summary>
    private void Build(DistanceField field)
    {
        FieldBuilds++;
        field.GridVersion = _gridVersion;
        field.Builds++;
        TakeBuckets(field, fresh: true);
        int[] dist = field.Dist;
        int destCell = field.Key;
        Array.Copy(_distStart, dist, dist.Length);
        field.WalledIn = false;
        if (_blocked[destCell] == 0)
        {
            dist[destCell] = 0;
            Push(0, destCell);
            field.Pending = 1;
        }
        else field.Pending = SeedAroundBlocked(dist, destCell, field);
        field.Level = 0;
        field.Filled = 0;
        field.Complete = field.Pending == 0;
    }

    /// <summary>
    /// Fills the field until the cost of <paramref name="cell"/> is final (and a little beyond, so an
    /// agent walking outwards does not come back every step); a field that has filled a good part of the
    /// ground is filled to the end, so it can be repaired when the boxes change.
    /// </summary>
    private void Settle(DistanceField field, int cell)
    {
        if (field.Complete || field.Dist[cell] < field.Level) return;
        if (field.GridVersion == _gridVersion)
        {
            Fill(field, cell);
            return;
        }
        // A field kept a few steps past a change of the boxes is filled further on the grid it was begun
        // on, so it stays the field it was.
        if (!CanRewind(field.GridVersion))
        {
            Build(field);
            if (field.Complete) return;
            Fill(field, cell);
            return;
        }
        RewindMoves(field.GridVersion);
        Fill(field, cell);
        ForwardMoves(field.GridVersion);
    }

    // Fills until the cost of cell is final (and the slack beyond it); a cell of −1 fills to the end.
    private void Fill(DistanceField field, int cell)
    {
        int[] dist = field.Dist;
        TakeBuckets(field, fresh: false);
        var moves = _moves;
        int w = _w;
        int pending = field.Pending, filled = field.Filled;
        int cost = field.Level;
        int stopAfter = int.MaxValue;
        for (; pending > 0; cost++)
        {
            if (cost > stopAfter) break;
            if (cell >= 0 && stopAfter == int.MaxValue && dist[cell] < cost && filled < _fillToEnd) stopAfter = cost + SettleSlack;
            int bi = cost & 15;
            int[] bucket = _buckets[bi];
            int count = _bucketCount[bi];
            if (count == 0) continue;
            // Every step from this level costs 10 or 14, so it lands in one of two other buckets; a
            // bucket holds each cell at most once per level, so the buckets (one grid long) never overflow.
            int sc = cost + StraightCost, dc = cost + DiagonalCost;
            int[] straight = _buckets[sc & 15], diagonal = _buckets[dc & 15];
            int ns = _bucketCount[sc & 15], nd = _bucketCount[dc & 15];
            for (int k = 0; k < count; k++)
            {
                int c = bucket[k];
                if (dist[c] != cost) continue;
                filled++;
                // Blocked cells hold −1, so the straight steps need no test of the moves.
                if (sc < dist[c - 1]) { dist[c - 1] = sc; straight[ns++] = c - 1; }
                if (sc < dist[c + 1]) { dist[c + 1] = sc; straight[ns++] = c + 1; }
                if (sc < dist[c - w]) { dist[c - w] = sc; straight[ns++] = c - w; }
                if (sc < dist[c + w]) { dist[c + w] = sc; straight[ns++] = c + w; }
                int m = moves[c];
                if (m < 16) continue;
                if ((m & 16) != 0 && dc < dist[c - w - 1]) { dist[c - w - 1] = dc; diagonal[nd++] = c - w - 1; }
                if ((m & 32) != 0 && dc < dist[c - w + 1]) { dist[c - w + 1] = dc; diagonal[nd++] = c - w + 1; }
                if ((m & 64) != 0 && dc < dist[c + w - 1]) { dist[c + w - 1] = dc; diagonal[nd++] = c + w - 1; }
                if ((m & 128) != 0 && dc < dist[c + w + 1]) { dist[c + w + 1] = dc; diagonal[nd++] = c + w + 1; }
            }
            pending += ns - _bucketCount[sc & 15] + nd - _bucketCount[dc & 15] - count;
            _bucketCount[sc & 15] = ns;
            _bucketCount[dc & 15] = nd;
            _bucketCount[bi] = 0;
        }
        field.Level = cost;
        field.Pending = pending;
        field.Filled = filled;
        field.Complete = pending == 0;
    }

    /// <summary>
    /// Makes the shared buckets hold <paramref name="field"/>'s open cells. The field that held them keeps
    /// its own (they all cost less than 16 more than its next level, so each sits in the bucket of its cost).
    /// </summary>
    private void TakeBuckets(DistanceField field, bool fresh)
    {
        var held = _bucketsOf;
        if (ReferenceEquals(held, field) && _bucketsGeneration == field.Generation && !fresh) return;
        if (held is not null && !ReferenceEquals(held, field) && !held.Complete && held.Generation == _bucketsGeneration)
        {
            // Only entries that still hold their cell's cost are kept: each open cell once.
            int n = 0;
            int[] dist = held.Dist;
            for (int b = 0; b < 16; b++)
            {
                int[] bucket = _buckets[b];
                for (int k = 0, count = _bucketCount[b]; k < count; k++)
                {
                    int c = bucket[k];
                    int d = dist[c];
                    if ((d & 15) != b || d < held.Level) continue;
                    if (n == held.Open.Length) Array.Resize(ref held.Open, Math.Max(64, n * 2));
                    held.Open[n++] = c;
                }
            }
            held.Pending = n;
        }
        _bucketsOf = field;
        _bucketsGeneration = field.Generation;
        for (int b = 0; b < 16; b++) _bucketCount[b] = 0;
        if (fresh || field.Complete) return;
        int[] fd = field.Dist;
        for (int k = 0; k < field.Pending; k++)
        {
            int c = field.Open[k];
            Push(fd[c] & 15, c);
        }
    }

    private void Push(int bucket, int cell) => _buckets[bucket][_bucketCount[bucket]++] = cell;

    /// <summary>
    /// Seeds the free cells that touch the box(es) holding the destination; if those are all walled in
    /// by other boxes, the free cells around the whole blocked region instead. Returns the seeds pushed.
    /// </summary>
    private int SeedAroundBlocked(int[] dist, int destCell, DistanceField field)
    {
        int seeds = 0;
        int di0 = destCell % _w - 1, dj0 = destCell / _w - 1;
        foreach (var kv in _boxes)
        {
            CellRange(kv.Value, out int i0, out int j0, out int i1, out int j1);
            if (di0 < i0 || di0 > i1 || dj0 < j0 || dj0 > j1) continue;
            // The ring of cells just outside the box's cells.
            i0--; j0--; i1++; j1++;
            for (int i = i0; i <= i1; i++)
            {
                seeds += Seed(dist, i, j0);
                seeds += Seed(dist, i, j1);
            }
            for (int j = j0 + 1; j < j1; j++)
            {
                seeds += Seed(dist, i0, j);
                seeds += Seed(dist, i1, j);
            }
        }
        if (seeds > 0) return seeds;

        // Walled in: take the border of the whole connected blocked region (8-connected) instead.
        field.WalledIn = true;
        int stamp = ++_markStamp;
        int head = 0, tail = 0;
        _scratch[tail++] = destCell;
        _mark[destCell] = stamp;
        while (head < tail)
        {
            int c = _scratch[head++];
            int ci = c % _w - 1, cj = c / _w - 1;
            for (int dj = -1; dj <= 1; dj++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int i = ci + dx, j = cj + dj;
                    if ((uint)i >= (uint)_nx || (uint)j >= (uint)_nz) continue;
                    int nc = (j + 1) * _w + i + 1;
                    if (_blocked[nc] == 0) { seeds += Seed(dist, i, j); continue; }
                    if (_mark[nc] == stamp) continue;
                    _mark[nc] = stamp;
                    _scratch[tail++] = nc;
                }
        }
        return seeds;
    }

    private int Seed(int[] dist, int i, int j)
    {
        if (!Free(i, j)) return 0;
        int c = (j + 1) * _w + i + 1;
        if (dist[c] == 0) return 0;
        dist[c] = 0;
        Push(0, c);
        return 1;
    }

    // ----- agents and obstacles -----

    internal void Join(NavMeshAgent a)
    {
        if (a.Joined == this) return;
        a.Joined?.Leave(a);
        SweepAgents();
        a.Joined = this;
        a.DestinationCell = a.HasDestination ? ClampedCell(a.DestX, a.DestZ) : -1;
        a.Field = null;
        _agents.Add(a);
    }

    // Like obstacles, an agent that leaves goes in the next sweep (a monster stops to attack or dies every
    // few ticks, and removing it at once would shift the whole crowd's list each time).
    internal void Leave(NavMeshAgent a)
    {
        if (a.Joined != this) return;
        a.Joined = null;
        _agentsLeft++;
    }

    private int _agentsLeft;

    private void SweepAgents()
    {
        if (_agentsLeft == 0) return;
        int write = 0;
        for (int read = 0; read < _agents.Count; read++)
        {
            var a = _agents[read];
            if (a.Joined == this) _agents[write++] = a;
        }
        _agents.RemoveRange(write, _agents.Count - write);
        _agentsLeft = 0;
    }

    internal void Join(NavMeshObstacle o)
    {
        if (o.Joined == this) return;
        o.Joined?.Leave(o);
        SweepObstacles();
        o.Joined = this;
        _obstacles.Add(o);
    }

    // An obstacle that leaves stays in the list until the list is next read, and then all that left go in
    // one sweep that keeps the others in order: a crowd of dying monsters would otherwise shift the list
    // once for each of them.
    internal void Leave(NavMeshObstacle o)
    {
        if (o.Joined != this) return;
        o.Joined = null;
        _obstaclesLeft++;
    }

    private int _obstaclesLeft;

    private void SweepObstacles()
    {
        if (_obstaclesLeft == 0) return;
        int write = 0;
        for (int read = 0; read < _obstacles.Count; read++)
        {
            var o = _obstacles[read];
            if (o.Joined == this) _obstacles[write++] = o;
        }
        _obstacles.RemoveRange(write, _obstacles.Count - write);
        _obstaclesLeft = 0;
    }

    internal int CellForDestination(Vector3 p) => ClampedCell(p.X, p.Z);

    private readonly record struct Box(float MinX, float MinZ, float MaxX, float MaxZ);

    /// <summary>Walking costs to one destination cell, in tenths of a cell (diagonals 14).</summary>
    internal sealed class DistanceField(int cells)
    {
        public readonly int[] Dist = new int[cells];

        /// <summary>
        /// A field is filled outwards only as far as it is read: every cell costing less than
        /// <see cref="Level"/> holds its final cost; the open cells (<see cref="Pending"/> of them, kept
        /// in <see cref="Open"/> while another field fills) wait to be taken further.
        /// </summary>
        public int Level;
        public int Pending;
        public int[] Open = Array.Empty<int>();
        public int Filled;

        /// <summary>Every cell holds its final cost.</summary>
        public bool Complete;
        public int Key = -1;

        /// <summary>Raised each time the field is dropped, so agents holding it know to ask again.</summary>
        public int Generation;
        public int LastUse;

        /// <summary>The grid the field was built on; an older one means the boxes changed since.</summary>
        public int GridVersion = -1;

        /// <summary>Times this array was filled, so a cached aim knows whether the values under it changed.</summary>
        public int Builds;

        /// <summary>The destination lies in blocked ground walled in by other boxes: its goal cells follow a whole region, so it is always built afresh.</summary>
        public bool WalledIn;
    }
}
