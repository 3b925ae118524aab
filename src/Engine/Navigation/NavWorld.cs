using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The walkable ground of one battle: a grid over a rectangle of the XZ plane, static blocked boxes
/// (towers, castle), distance fields per destination cached until the blocked ground changes, agents
/// and obstacles.
/// <para>
/// A cell is blocked when its centre lies inside a box grown by the agent radius, so an agent's centre
/// kept on free cells keeps its body off the box. Outside the rectangle counts as blocked. A distance
/// field holds, for every free cell, the walking cost to the destination (8 neighbours, no cutting of
/// blocked corners). It is built the first time an agent asks for that destination and kept until a box
/// is added, moved or removed. A destination inside blocked ground (a tower, the castle) makes the free
/// cells around that box the goal, so agents walk up to it and stop beside it.
/// </para>
/// <para>
/// Agents move only in <see cref="Step"/>, in the order they were switched on, so the same inputs give
/// the same positions. Switched-on obstacles are circles that agents are pushed out of and steer around;
/// they never change a field, so a monster that stops to attack costs no rebuild.
/// </para>
/// </summary>
public sealed class NavWorld
{
    static NavWorld() => StaticReset.Register(ResetForTests, ResetOrder.Engine);

    /// <summary>The battle's tick; longer steps are cut into ticks so the paths do not depend on the frame length.</summary>
    public const float Tick = 1f / 30f;

    private const int Unreachable = int.MaxValue;
    private const int StraightCost = 10;
    private const int DiagonalCost = 14;
    private const int MaxCachedFields = 64;
    private const float ObstacleMargin = 0.02f;

    private readonly float _minX, _minZ, _cell, _invCell;
    private readonly int _nx, _nz;

    private readonly Dictionary<int, Box> _boxes = new();
    private readonly byte[] _blocked;
    private bool _gridDirty = true;

    private readonly Dictionary<int, int[]> _fields = new();
    private readonly Stack<int[]> _fieldPool = new();
    private int _fieldVersion;

    // Dial's bucket queue for the field build: edge costs are 10 and 14, so 16 buckets in a ring suffice.
    private readonly int[][] _buckets = new int[16][];
    private readonly int[] _bucketCount = new int[16];
    private int[] _scratch;
    private int[] _mark;
    private int _markStamp;

    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();

    // Per-step working arrays; they only grow.
    private float[] _ax = Array.Empty<float>(), _az = Array.Empty<float>(), _ay = Array.Empty<float>(), _ar = Array.Empty<float>();
    private float[] _ox = Array.Empty<float>(), _oz = Array.Empty<float>(), _or = Array.Empty<float>();
    private GameObject?[] _oGo = Array.Empty<GameObject?>();
    private int _obstacleCount;
    private readonly SpatialHash _agentHash, _obstacleHash;

    public NavWorld(float minX, float minZ, float sizeX, float sizeZ, float cellSize = 0.25f, float agentRadius = 0.3f)
    {
        if (!float.IsFinite(minX) || !float.IsFinite(minZ)) throw new ArgumentException("the ground's corner must be finite");
        if (!(sizeX > 0) || !(sizeZ > 0) || !float.IsFinite(sizeX) || !float.IsFinite(sizeZ))
            throw new ArgumentException($"the ground must have a positive size, not {sizeX} × {sizeZ}");
        if (!(cellSize > 0) || !float.IsFinite(cellSize)) throw new ArgumentException($"the cell size must be positive, not {cellSize}", nameof(cellSize));
        if (!(agentRadius >= 0) || !float.IsFinite(agentRadius)) throw new ArgumentException($"the agent radius must not be negative, not {agentRadius}", nameof(agentRadius));
        long cells = (long)MathF.Ceiling(sizeX / cellSize) * (long)MathF.Ceiling(sizeZ / cellSize);
        if (cells > 4_000_000) throw new ArgumentException($"a ground of {sizeX} × {sizeZ} in cells of {cellSize} has too many cells ({cells})");

        _minX = minX;
        _minZ = minZ;
        _cell = cellSize;
        _invCell = 1f / cellSize;
        _nx = Math.Max(1, (int)MathF.Ceiling(sizeX / cellSize - 1e-4f));
        _nz = Math.Max(1, (int)MathF.Ceiling(sizeZ / cellSize - 1e-4f));
        SizeX = sizeX;
        SizeZ = sizeZ;
        AgentRadius = agentRadius;
        _blocked = new byte[_nx * _nz];
        _scratch = new int[_nx * _nz];
        _mark = new int[_nx * _nz];
        for (int i = 0; i < _buckets.Length; i++) _buckets[i] = new int[64];
        float hashCell = MathF.Max(0.5f, 2f * agentRadius);
        _agentHash = new SpatialHash(minX, minZ, sizeX, sizeZ, hashCell);
        _obstacleHash = new SpatialHash(minX, minZ, sizeX, sizeZ, hashCell);
    }

    /// <summary>The battle sets this; agents and obstacles without their own world join it when they are switched on.</summary>
    public static NavWorld? Default { get; set; }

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
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>The switched-on obstacles.</summary>
    public IReadOnlyList<NavMeshObstacle> Obstacles => _obstacles;

    /// <summary>How many times the blocked grid was stamped again (once per change of the boxes, when next needed).</summary>
    public int GridBuilds { get; private set; }

    /// <summary>How many distance fields were built since the world was made.</summary>
    public int FieldBuilds { get; private set; }

    /// <summary>Distance fields in the cache now.</summary>
    public int CachedFields => _fields.Count;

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
        if (_boxes.TryGetValue(id, out var old) && old.SameFootprint(box)) return;
        _boxes[id] = box;
        _gridDirty = true;
    }

    /// <summary>Unblocks the box of this id; an id that holds no box changes nothing.</summary>
    public void RemoveBox(int id)
    {
        if (_boxes.Remove(id)) _gridDirty = true;
    }

    public bool HasBox(int id) => _boxes.ContainsKey(id);

    public int BoxCount => _boxes.Count;

    /// <summary>True where an agent's centre may not be: in a box grown by the agent radius, or off the ground.</summary>
    public bool IsBlocked(Vector3 worldPos)
    {
        EnsureGrid();
        int c = CellOf(worldPos.X, worldPos.Z);
        return c < 0 || _blocked[c] != 0;
    }

    /// <summary>
    /// Brings the blocked grid up to date now and builds the fields of the destinations the agents walk to,
    /// so the cost of a change of the boxes falls here instead of in the next <see cref="Step"/>.
    /// </summary>
    public void Rebuild()
    {
        EnsureGrid();
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (a.HasDestination) FieldFor(a);
        }
    }

    /// <summary>
    /// The walking distance from <paramref name="from"/> to <paramref name="to"/> over the grid (to beside
    /// the box when <paramref name="to"/> is blocked), or +∞ when no path joins them.
    /// </summary>
    public float PathDistance(Vector3 from, Vector3 to)
    {
        EnsureGrid();
        int start = CellOf(from.X, from.Z);
        if (start < 0 || _blocked[start] != 0) return float.PositiveInfinity;
        var field = Field(ClampedCell(to.X, to.Z));
        int d = field[start];
        return d == Unreachable ? float.PositiveInfinity : d * _cell / StraightCost;
    }

    /// <summary>Drops every box, agent, obstacle and field (battle end, tests).</summary>
    public void Clear()
    {
        _boxes.Clear();
        _gridDirty = true;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Joined = null;
        _agents.Clear();
        for (int i = 0; i < _obstacles.Count; i++) _obstacles[i].Joined = null;
        _obstacles.Clear();
        DropFields();
    }

    internal static void ResetForTests() => Default = null;

    private void EnsureGrid()
    {
        if (!_gridDirty) return;
        _gridDirty = false;
        GridBuilds++;
        Array.Clear(_blocked);
        float r = AgentRadius;
        foreach (var kv in _boxes)
        {
            // Cells whose centre lies inside the grown box: centre of cell i is minX + (i + 0.5) × cell.
            var b = kv.Value;
            int i0 = Math.Max(0, (int)MathF.Ceiling((b.MinX - r - _minX) * _invCell - 0.5f));
            int i1 = Math.Min(_nx - 1, (int)MathF.Floor((b.MaxX + r - _minX) * _invCell - 0.5f));
            int j0 = Math.Max(0, (int)MathF.Ceiling((b.MinZ - r - _minZ) * _invCell - 0.5f));
            int j1 = Math.Min(_nz - 1, (int)MathF.Floor((b.MaxZ + r - _minZ) * _invCell - 0.5f));
            for (int j = j0; j <= j1; j++)
            {
                int row = j * _nx;
                for (int i = i0; i <= i1; i++) _blocked[row + i] = 1;
            }
        }
        DropFields();
    }

    private void DropFields()
    {
        foreach (var kv in _fields) _fieldPool.Push(kv.Value);
        _fields.Clear();
        _fieldVersion++;
    }

    // ----- cells -----

    /// <summary>The cell under a point, or −1 off the ground.</summary>
    private int CellOf(float x, float z)
    {
        float fx = (x - _minX) * _invCell, fz = (z - _minZ) * _invCell;
        if (!(fx >= 0) || !(fz >= 0)) return -1;
        int i = (int)fx, j = (int)fz;
        if (i >= _nx || j >= _nz) return -1;
        return j * _nx + i;
    }

    private int ClampedCell(float x, float z)
    {
        float fx = (x - _minX) * _invCell, fz = (z - _minZ) * _invCell;
        int i = float.IsNaN(fx) ? 0 : (int)Math.Clamp(fx, 0f, _nx - 1);
        int j = float.IsNaN(fz) ? 0 : (int)Math.Clamp(fz, 0f, _nz - 1);
        return j * _nx + i;
    }

    private float CentreX(int cell) => _minX + (cell % _nx + 0.5f) * _cell;
    private float CentreZ(int cell) => _minZ + (cell / _nx + 0.5f) * _cell;

    private bool Free(int i, int j) => (uint)i < (uint)_nx && (uint)j < (uint)_nz && _blocked[j * _nx + i] == 0;

    private bool FreeAt(float x, float z)
    {
        int c = CellOf(x, z);
        return c >= 0 && _blocked[c] == 0;
    }

    // ----- distance fields -----

    internal int[] FieldFor(NavMeshAgent a)
    {
        if (a.FieldVersion != _fieldVersion || a.Field is null || a.FieldKey != a.DestinationCell)
        {
            a.Field = Field(a.DestinationCell);
            a.FieldKey = a.DestinationCell;
            a.FieldVersion = _fieldVersion;
        }
        return a.Field;
    }

    private int[] Field(int destCell)
    {
        if (_fields.TryGetValue(destCell, out var f)) return f;
        if (_fields.Count >= MaxCachedFields) DropFields();
        f = _fieldPool.Count > 0 ? _fieldPool.Pop() : new int[_nx * _nz];
        Build(f, destCell);
        _fields[destCell] = f;
        return f;
    }

    private void Build(int[] dist, int destCell)
    {
        FieldBuilds++;
        Array.Fill(dist, Unreachable);
        for (int b = 0; b < 16; b++) _bucketCount[b] = 0;
        int pending = 0;

        if (_blocked[destCell] == 0)
        {
            dist[destCell] = 0;
            Push(0, destCell);
            pending = 1;
        }
        else
        {
            pending = SeedAroundBlocked(dist, destCell);
        }

        for (int cost = 0; pending > 0; cost++)
        {
            int bi = cost & 15;
            int[] bucket = _buckets[bi];
            // Costs of 10 and 14 never land in the bucket being walked, so its count is fixed here.
            int count = _bucketCount[bi];
            for (int k = 0; k < count; k++)
            {
                int c = bucket[k];
                if (dist[c] != cost) continue;
                int i = c % _nx, j = c / _nx;
                bool w = Free(i - 1, j), e = Free(i + 1, j), s = Free(i, j - 1), n = Free(i, j + 1);
                int straight = cost + StraightCost, diag = cost + DiagonalCost;
                if (w) pending += Relax(dist, c - 1, straight);
                if (e) pending += Relax(dist, c + 1, straight);
                if (s) pending += Relax(dist, c - _nx, straight);
                if (n) pending += Relax(dist, c + _nx, straight);
                if (s && w && Free(i - 1, j - 1)) pending += Relax(dist, c - _nx - 1, diag);
                if (s && e && Free(i + 1, j - 1)) pending += Relax(dist, c - _nx + 1, diag);
                if (n && w && Free(i - 1, j + 1)) pending += Relax(dist, c + _nx - 1, diag);
                if (n && e && Free(i + 1, j + 1)) pending += Relax(dist, c + _nx + 1, diag);
            }
            pending -= count;
            _bucketCount[bi] = 0;
        }
    }

    private int Relax(int[] dist, int c, int cost)
    {
        if (cost >= dist[c]) return 0;
        dist[c] = cost;
        Push(cost & 15, c);
        return 1;
    }

    private void Push(int bucket, int cell)
    {
        ref int[] b = ref _buckets[bucket];
        int n = _bucketCount[bucket];
        if (n == b.Length) Array.Resize(ref b, n * 2);
        b[n] = cell;
        _bucketCount[bucket] = n + 1;
    }

    /// <summary>
    /// Seeds the free cells that touch the box(es) holding the destination; if those are all walled in
    /// by other boxes, the free cells around the whole blocked region instead. Returns the seeds pushed.
    /// </summary>
    private int SeedAroundBlocked(int[] dist, int destCell)
    {
        int seeds = 0;
        float r = AgentRadius;
        float cx = CentreX(destCell), cz = CentreZ(destCell);
        foreach (var kv in _boxes)
        {
            var b = kv.Value;
            if (cx < b.MinX - r || cx > b.MaxX + r || cz < b.MinZ - r || cz > b.MaxZ + r) continue;
            int i0 = (int)MathF.Ceiling((b.MinX - r - _minX) * _invCell - 0.5f) - 1;
            int i1 = (int)MathF.Floor((b.MaxX + r - _minX) * _invCell - 0.5f) + 1;
            int j0 = (int)MathF.Ceiling((b.MinZ - r - _minZ) * _invCell - 0.5f) - 1;
            int j1 = (int)MathF.Floor((b.MaxZ + r - _minZ) * _invCell - 0.5f) + 1;
            for (int j = j0; j <= j1; j++)
            {
                bool edgeRow = j == j0 || j == j1;
                for (int i = i0; i <= i1; i += edgeRow || i == i1 ? 1 : i1 - i0)
                    seeds += Seed(dist, i, j);
            }
        }
        if (seeds > 0) return seeds;

        // Walled in: take the border of the whole connected blocked region (8-connected) instead.
        int stamp = ++_markStamp;
        int head = 0, tail = 0;
        _scratch[tail++] = destCell;
        _mark[destCell] = stamp;
        while (head < tail)
        {
            int c = _scratch[head++];
            int ci = c % _nx, cj = c / _nx;
            for (int dj = -1; dj <= 1; dj++)
                for (int di = -1; di <= 1; di++)
                {
                    int i = ci + di, j = cj + dj;
                    if ((uint)i >= (uint)_nx || (uint)j >= (uint)_nz) continue;
                    int nc = j * _nx + i;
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
        int c = j * _nx + i;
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
        a.Joined = this;
        a.DestinationCell = a.HasDestination ? ClampedCell(a.DestX, a.DestZ) : -1;
        a.Field = null;
        _agents.Add(a);
    }

    internal void Leave(NavMeshAgent a)
    {
        if (a.Joined != this) return;
        a.Joined = null;
        _agents.Remove(a);
    }

    internal void Join(NavMeshObstacle o)
    {
        if (o.Joined == this) return;
        o.Joined?.Leave(o);
        o.Joined = this;
        _obstacles.Add(o);
    }

    internal void Leave(NavMeshObstacle o)
    {
        if (o.Joined != this) return;
        o.Joined = null;
        _obstacles.Remove(o);
    }

    internal int CellForDestination(Vector3 p) => ClampedCell(p.X, p.Z);

    // ----- stepping -----

    /// <summary>
    /// Moves every switched-on agent by <paramref name="dt"/> seconds. A step longer than a tick is walked
    /// as whole ticks (a step of k ticks moves exactly as k steps of one tick), so the paths do not depend
    /// on how the time was cut.
    /// </summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        EnsureGrid();
        float ticks = dt / Tick;
        int n = (int)MathF.Round(ticks);
        if (n >= 1 && MathF.Abs(ticks - n) < 1e-3f)
        {
            for (int k = 0; k < n; k++) StepOnce(Tick);
            return;
        }
        n = Math.Max(1, (int)MathF.Ceiling(ticks));
        float h = dt / n;
        for (int k = 0; k < n; k++) StepOnce(h);
    }

    private void StepOnce(float h)
    {
        int na = _agents.Count;
        if (na == 0) return;
        EnsureCapacity(na, _obstacles.Count);

        // Read every position first: all agents steer from the same picture of the crowd.
        for (int i = 0; i < na; i++)
        {
            var t = _agents[i].transform;
            var p = t.parent is null ? t.localPosition : t.position;
            _ax[i] = p.X;
            _ay[i] = p.Y;
            _az[i] = p.Z;
            _ar[i] = _agents[i].radius;
        }
        _agentHash.Fill(_ax, _az, _ar, na);

        _obstacleCount = 0;
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            var t = o.transform;
            var p = t.parent is null ? t.localPosition : t.position;
            int k = _obstacleCount++;
            _ox[k] = p.X;
            _oz[k] = p.Z;
            _or[k] = o.radius;
            _oGo[k] = o.gameObject;
        }
        _obstacleHash.Fill(_ox, _oz, _or, _obstacleCount);

        for (int i = 0; i < na; i++) MoveAgent(i, h);
    }

    private void EnsureCapacity(int agents, int obstacles)
    {
        if (_ax.Length < agents)
        {
            int n = Math.Max(agents, _ax.Length * 2);
            _ax = new float[n];
            _ay = new float[n];
            _az = new float[n];
            _ar = new float[n];
        }
        if (_ox.Length < obstacles)
        {
            int n = Math.Max(obstacles, _ox.Length * 2);
            _ox = new float[n];
            _oz = new float[n];
            _or = new float[n];
            Array.Resize(ref _oGo, n);
        }
    }

    private void MoveAgent(int i, float h)
    {
        var a = _agents[i];
        float x = _ax[i], z = _az[i];
        float ox = x, oz = z;
        var go = a.gameObject;
        float ra = a.radius;

        // Ground that became blocked under the agent (a tower built on it, a spawn off the ground): out at once.
        if (!FreeAt(x, z)) EjectFromBlocked(ref x, ref z);
        PushOutOfObstacles(ref x, ref z, ra, go);

        float speed = a.speed;
        if (!a.isStopped && a.HasDestination && speed > 0 && float.IsFinite(speed))
        {
            float step = speed * h;
            Desired(a, x, z, step, out float dx, out float dz);
            Separate(i, x, z, ra, ref dx, ref dz);
            float len = MathF.Sqrt(dx * dx + dz * dz);
            if (len > step)
            {
                dx *= step / len;
                dz *= step / len;
            }
            float sx = x, sz = z;
            bool touched = SteerAroundObstacles(x, z, ra, go, a.DestX - x, a.DestZ - z, ref a.AvoidSide, ref dx, ref dz);
            Slide(ref x, ref z, dx, dz, ra, go);
            // Held up on the side it chose (a wall, another obstacle): try the other side next time.
            if (!touched) a.AvoidSide = 0;
            else if ((x - sx) * (x - sx) + (z - sz) * (z - sz) < 0.01f * step * step) a.AvoidSide = -a.AvoidSide;
            // Land exactly on a free destination rather than a rounding error short of it.
            float rx = a.DestX - x, rz = a.DestZ - z;
            if (rx * rx + rz * rz < 1e-8f && FreeAt(a.DestX, a.DestZ) && ObstacleDepth(a.DestX, a.DestZ, ra, go) <= ObstacleDepth(x, z, ra, go))
            {
                x = a.DestX;
                z = a.DestZ;
            }
        }

        if (x != ox || z != oz)
        {
            var t = a.transform;
            var p = new Vector3(x, _ay[i], z);
            if (t.parent is null) t.localPosition = p;
            else t.position = p;
        }
        a.SetVelocity(new Vector3((x - ox) / h, 0, (z - oz) / h));
    }

    /// <summary>The wanted move of this step (length at most <paramref name="step"/>), along the field.</summary>
    private void Desired(NavMeshAgent a, float x, float z, float step, out float dx, out float dz)
    {
        int c = CellOf(x, z);
        var field = FieldFor(a);
        int d = c >= 0 ? field[c] : Unreachable;
        float tx, tz;
        if (d == 0 || d == Unreachable)
        {
            // In the goal cell (or cut off from it): straight at the destination. A blocked destination
            // stops the agent at the edge of the box, where the sliding holds it.
            tx = a.DestX;
            tz = a.DestZ;
        }
        else
        {
            int best = BestNeighbour(field, c);
            tx = CentreX(best);
            tz = CentreZ(best);
        }
        dx = tx - x;
        dz = tz - z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len <= step || len < 1e-6f) return; // arrives (or is there): the exact rest of the way
        dx *= step / len;
        dz *= step / len;
    }

    private int BestNeighbour(int[] field, int c)
    {
        int i = c % _nx, j = c / _nx;
        int best = c, bestD = field[c];
        bool w = Free(i - 1, j), e = Free(i + 1, j), s = Free(i, j - 1), n = Free(i, j + 1);
        if (w && field[c - 1] < bestD) { best = c - 1; bestD = field[best]; }
        if (e && field[c + 1] < bestD) { best = c + 1; bestD = field[best]; }
        if (s && field[c - _nx] < bestD) { best = c - _nx; bestD = field[best]; }
        if (n && field[c + _nx] < bestD) { best = c + _nx; bestD = field[best]; }
        if (s && w && Free(i - 1, j - 1) && field[c - _nx - 1] < bestD) { best = c - _nx - 1; bestD = field[best]; }
        if (s && e && Free(i + 1, j - 1) && field[c - _nx + 1] < bestD) { best = c - _nx + 1; bestD = field[best]; }
        if (n && w && Free(i - 1, j + 1) && field[c + _nx - 1] < bestD) { best = c + _nx - 1; bestD = field[best]; }
        if (n && e && Free(i + 1, j + 1) && field[c + _nx + 1] < bestD) { best = c + _nx + 1; }
        return best;
    }

    /// <summary>Adds a push away from agents closer than the sum of the radii (start-of-step positions).</summary>
    private void Separate(int i, float x, float z, float ra, ref float dx, ref float dz)
    {
        float sx = 0, sz = 0;
        float reach = ra + _agentHash.MaxRadiusHint;
        _agentHash.Range(x, z, reach, out int hx0, out int hz0, out int hx1, out int hz1);
        for (int hz = hz0; hz <= hz1; hz++)
            for (int hx = hx0; hx <= hx1; hx++)
            {
                _agentHash.Bucket(hx, hz, out int from, out int to);
                for (int k = from; k < to; k++)
                {
                    int j = _agentHash.Items[k];
                    if (j == i) continue;
                    float ex = x - _ax[j], ez = z - _az[j];
                    float s = ra + _ar[j];
                    float d2 = ex * ex + ez * ez;
                    if (d2 >= s * s) continue;
                    if (d2 < 1e-10f)
                    {
                        // Standing on one another: the earlier one goes left, the later right.
                        sx += i < j ? -0.5f : 0.5f;
                        continue;
                    }
                    float d = MathF.Sqrt(d2);
                    float w = (s - d) / (s * d);
                    sx += ex * w;
                    sz += ez * w;
                }
            }
        if (sx == 0 && sz == 0) return;
        // The push is at most one step long, so a crowd spreads without outrunning the walk.
        float step = MathF.Sqrt(dx * dx + dz * dz);
        float len = MathF.Sqrt(sx * sx + sz * sz);
        float scale = step / MathF.Max(len, 1f);
        dx += sx * scale;
        dz += sz * scale;
    }

    /// <summary>
    /// Turns a move that runs into a switched-on obstacle the agent touches along that obstacle's edge.
    /// The agent keeps to one side while it stays in touch (the side the move leaned to, else the side of
    /// the destination), so it walks round instead of rocking on the spot; <paramref name="side"/> is that
    /// memory. Returns whether the agent touched an obstacle it was walking into.
    /// </summary>
    private bool SteerAroundObstacles(float x, float z, float ra, GameObject go, float gx, float gz, ref int side, ref float dx, ref float dz)
    {
        if (_obstacleCount == 0) return false;
        bool touched = false;
        float step = MathF.Sqrt(dx * dx + dz * dz);
        float margin = step + ObstacleMargin;
        _obstacleHash.Range(x, z, ra + _obstacleHash.MaxRadiusHint + margin, out int hx0, out int hz0, out int hx1, out int hz1);
        for (int hz = hz0; hz <= hz1; hz++)
            for (int hx = hx0; hx <= hx1; hx++)
            {
                _obstacleHash.Bucket(hx, hz, out int from, out int to);
                for (int k = from; k < to; k++)
                {
                    int o = _obstacleHash.Items[k];
                    if (ReferenceEquals(_oGo[o], go)) continue;
                    float nx = x - _ox[o], nz = z - _oz[o];
                    float s = _or[o] + ra + margin;
                    float d2 = nx * nx + nz * nz;
                    if (d2 >= s * s || d2 < 1e-12f) continue;
                    float d = MathF.Sqrt(d2);
                    nx /= d;
                    nz /= d;
                    if (dx * nx + dz * nz >= 0) continue;
                    touched = true;
                    float tx = -nz, tz = nx;
                    if (side == 0)
                    {
                        float lean = dx * tx + dz * tz;
                        side = MathF.Abs(lean) > 0.1f * step ? MathF.Sign(lean) : (tx * gx + tz * gz < 0 ? -1 : 1);
                    }
                    dx = tx * side * step;
                    dz = tz * side * step;
                }
            }
        return touched;
    }

    /// <summary>Moves by (dx, dz) in pieces of at most half a cell, sliding along blocked cells axis by axis.</summary>
    private void Slide(ref float x, ref float z, float dx, float dz, float ra, GameObject go)
    {
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len < 1e-9f) return;
        int pieces = Math.Max(1, (int)MathF.Ceiling(len / (_cell * 0.5f)));
        float px = dx / pieces, pz = dz / pieces;
        for (int k = 0; k < pieces; k++)
        {
            float depth = ObstacleDepth(x, z, ra, go);
            if (Allowed(x + px, z + pz, ra, go, depth)) { x += px; z += pz; }
            else if (px != 0 && Allowed(x + px, z, ra, go, depth)) x += px;
            else if (pz != 0 && Allowed(x, z + pz, ra, go, depth)) z += pz;
            else return;
        }
    }

    private bool Allowed(float x, float z, float ra, GameObject go, float depthNow) =>
        FreeAt(x, z) && ObstacleDepth(x, z, ra, go) <= MathF.Max(depthNow, 0f) + 1e-6f;

    /// <summary>How deep the agent's body reaches into the switched-on obstacles here (0 when clear).</summary>
    private float ObstacleDepth(float x, float z, float ra, GameObject go)
    {
        if (_obstacleCount == 0) return 0;
        float depth = 0;
        _obstacleHash.Range(x, z, ra + _obstacleHash.MaxRadiusHint, out int hx0, out int hz0, out int hx1, out int hz1);
        for (int hz = hz0; hz <= hz1; hz++)
            for (int hx = hx0; hx <= hx1; hx++)
            {
                _obstacleHash.Bucket(hx, hz, out int from, out int to);
                for (int k = from; k < to; k++)
                {
                    int o = _obstacleHash.Items[k];
                    if (ReferenceEquals(_oGo[o], go)) continue;
                    float ex = x - _ox[o], ez = z - _oz[o];
                    float s = _or[o] + ra;
                    float d2 = ex * ex + ez * ez;
                    if (d2 >= s * s) continue;
                    float dep = s - MathF.Sqrt(d2);
                    if (dep > depth) depth = dep;
                }
            }
        return depth;
    }

    /// <summary>
    /// An agent that an obstacle was switched on around is put just outside it, on free ground clear of
    /// every obstacle: first round that obstacle's edge (nearest the way out first), else on widening
    /// circles round where it stands.
    /// </summary>
    private void PushOutOfObstacles(ref float x, ref float z, float ra, GameObject go)
    {
        if (_obstacleCount == 0) return;
        int deepest = Deepest(x, z, ra, go);
        if (deepest < 0) return;
        float cx = _ox[deepest], cz = _oz[deepest];
        float nx = x - cx, nz = z - cz;
        float d = MathF.Sqrt(nx * nx + nz * nz);
        if (d < 1e-6f) { nx = 1; nz = 0; d = 1; }
        nx /= d;
        nz /= d;
        float reach = _or[deepest] + ra + 1e-4f;
        for (int k = 0; k <= 16; k++)
        {
            float ang = (k + 1) / 2 * (MathF.PI / 8f) * ((k & 1) == 0 ? 1 : -1);
            float c = MathF.Cos(ang), sn = MathF.Sin(ang);
            float px = cx + (nx * c - nz * sn) * reach, pz = cz + (nx * sn + nz * c) * reach;
            if (FreeAt(px, pz) && Deepest(px, pz, ra, go) < 0) { x = px; z = pz; return; }
        }
        for (int ring = 1; ring <= 40; ring++)
        {
            float r = ring * 0.1f;
            for (int k = 0; k < 16; k++)
            {
                float ang = k * (MathF.PI / 8f);
                float px = x + MathF.Cos(ang) * r, pz = z + MathF.Sin(ang) * r;
                if (FreeAt(px, pz) && Deepest(px, pz, ra, go) < 0) { x = px; z = pz; return; }
            }
        }
    }

    /// <summary>The obstacle the body at (x, z) reaches deepest into, or −1 when it is clear of all.</summary>
    private int Deepest(float x, float z, float ra, GameObject go)
    {
        int deepest = -1;
        float depth = 0;
        _obstacleHash.Range(x, z, ra + _obstacleHash.MaxRadiusHint, out int hx0, out int hz0, out int hx1, out int hz1);
        for (int hz = hz0; hz <= hz1; hz++)
            for (int hx = hx0; hx <= hx1; hx++)
            {
                _obstacleHash.Bucket(hx, hz, out int from, out int to);
                for (int k = from; k < to; k++)
                {
                    int o = _obstacleHash.Items[k];
                    if (ReferenceEquals(_oGo[o], go)) continue;
                    float ex = x - _ox[o], ez = z - _oz[o];
                    float s = _or[o] + ra;
                    float d2 = ex * ex + ez * ez;
                    if (d2 >= s * s) continue;
                    float dep = s - MathF.Sqrt(d2);
                    if (dep > depth) { depth = dep; deepest = o; }
                }
            }
        return deepest;
    }

    /// <summary>Puts a point on blocked ground at the nearest free cell's nearest point.</summary>
    private void EjectFromBlocked(ref float x, ref float z)
    {
        float fx = (x - _minX) * _invCell, fz = (z - _minZ) * _invCell;
        int ci = float.IsNaN(fx) ? 0 : (int)Math.Clamp(fx, 0f, _nx - 1), cj = float.IsNaN(fz) ? 0 : (int)Math.Clamp(fz, 0f, _nz - 1);
        if (float.IsNaN(x)) x = CentreX(ci);
        if (float.IsNaN(z)) z = _minZ + (cj + 0.5f) * _cell;
        int max = Math.Max(_nx, _nz);
        float bestD = float.MaxValue, bx = x, bz = z;
        for (int ring = 0; ring <= max; ring++)
        {
            for (int j = cj - ring; j <= cj + ring; j++)
            {
                bool edge = j == cj - ring || j == cj + ring;
                for (int i = ci - ring; i <= ci + ring; i += edge || i == ci + ring ? 1 : 2 * ring)
                {
                    if (!Free(i, j)) continue;
                    // Nearest point of this cell to (x, z), kept a hair inside it.
                    float lo = _minX + i * _cell;
                    float qx = Math.Clamp(x, lo + 1e-3f * _cell, lo + _cell - 1e-3f * _cell);
                    lo = _minZ + j * _cell;
                    float qz = Math.Clamp(z, lo + 1e-3f * _cell, lo + _cell - 1e-3f * _cell);
                    float d = (qx - x) * (qx - x) + (qz - z) * (qz - z);
                    if (d < bestD) { bestD = d; bx = qx; bz = qz; }
                }
            }
            // Every cell of the next ring is at least this many cells away: nothing there beats a nearer find.
            if (bestD <= ring * _cell * (ring * _cell)) break;
        }
        x = bx;
        z = bz;
    }

    private readonly record struct Box(float MinX, float MinZ, float MaxX, float MaxZ)
    {
        public bool SameFootprint(Box o) => MinX == o.MinX && MinZ == o.MinZ && MaxX == o.MaxX && MaxZ == o.MaxZ;
    }
}
