using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Navigation;

// The agents' step: steering along the fields, separation, obstacles and sliding along blocked cells.
public sealed partial class NavWorld
{
    private const float ObstacleMargin = 0.02f;
    private const int LookAhead = 4;

    // Per-step working arrays; they only grow.
    private float[] _ax = Array.Empty<float>(), _az = Array.Empty<float>(), _ay = Array.Empty<float>(), _ar = Array.Empty<float>();
    private float[] _ox = Array.Empty<float>(), _oz = Array.Empty<float>(), _or = Array.Empty<float>();
    private GameObject?[] _oGo = Array.Empty<GameObject?>();
    private int _obstacleCount;
    // Whether the obstacle hash was filled from what _ox, _oz and _or hold now.
    private bool _obstacleHashValid;
    // The obstacles gathered for the agent moving now (indices into the obstacle arrays, in hash order).
    private int[] _near = Array.Empty<int>();
    private int _nearCount;
    // How much farther than the move can reach obstacles are gathered, so rounding never leaves one out.
    private const float GatherSlack = 1e-3f;
    private readonly SpatialHash _agentHash, _obstacleHash;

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
        _useClock++;
        _rebuildBudget = FieldRebuildsPerStep;
        SweepAgents();
        int na = _agents.Count;
        if (na == 0) return;
        SweepObstacles();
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

        // Standing monsters stand still: while none comes, goes or moves, the hash holds as it was.
        bool same = _obstacleHashValid && _obstacles.Count == _obstacleCount;
        _obstacleCount = 0;
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            var t = o.transform;
            var p = t.parent is null ? t.localPosition : t.position;
            int k = _obstacleCount++;
            same = same && _ox[k] == p.X && _oz[k] == p.Z && _or[k] == o.radius;
            _ox[k] = p.X;
            _oz[k] = p.Z;
            _or[k] = o.radius;
            _oGo[k] = o.gameObject;
        }
        if (!same) _obstacleHash.Fill(_ox, _oz, _or, _obstacleCount);
        _obstacleHashValid = true;

        for (int i = 0; i < na; i++) MoveAgent(i, h);
        // Hold no scene object past the step: a removed monster must not stay alive through this array.
        Array.Clear(_oGo, 0, _obstacleCount);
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
            _near = new int[n];
            _obstacleHashValid = false;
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

        float speed = a.speed;
        bool walks = !a.isStopped && a.HasDestination && speed > 0 && float.IsFinite(speed);
        float step = walks ? speed * h : 0f;

        // A position that is not a number at all is put back on the ground where it can be.
        if (!float.IsFinite(x) || !float.IsFinite(z)) EjectFromBlocked(ref x, ref z);
        int cell = CellOf(x, z);
        if (cell < 0)
        {
            if (walks) WalkOntoGround(ref x, ref z, step);
            Commit(a, i, h, x, z, ox, oz);
            return;
        }
        // Ground that became blocked under the agent (a tower built on it): out at once.
        if (_blocked[cell] != 0) EjectFromBlocked(ref x, ref z);
        // Most of the crowd is nowhere near a standing monster: one look saves every obstacle test below,
        // and the obstacles it finds are the only ones the rest of this step can touch.
        float reach = ra + _obstacleHash.MaxRadiusHint + step + ObstacleMargin;
        bool near = Neighbours(i, x, z, ra, reach, go, walks, out float sepX, out float sepZ);
        if (near)
        {
            float px = x, pz = z;
            PushOutOfObstacles(ref x, ref z, ra, go);
            if (x != px || z != pz) Neighbours(i, x, z, ra, reach, go, walks, out sepX, out sepZ);
        }

        if (walks)
        {
            Desired(a, x, z, step, out float dx, out float dz);
            Separate(sepX, sepZ, ref dx, ref dz);
            float len = MathF.Sqrt(dx * dx + dz * dz);
            if (len > step)
            {
                dx *= step / len;
                dz *= step / len;
            }
            float sx = x, sz = z;
            bool touched = near && SteerAroundObstacles(x, z, ra, a.DestX - x, a.DestZ - z, ref a.AvoidSide, ref dx, ref dz);
            Slide(ref x, ref z, dx, dz, ra, near);
            // Held up on the side it chose (a wall, another obstacle): try the other side next time.
            if (!touched) a.AvoidSide = 0;
            else if ((x - sx) * (x - sx) + (z - sz) * (z - sz) < 0.01f * step * step) a.AvoidSide = -a.AvoidSide;
            // Land exactly on a free destination rather than a rounding error short of it.
            float rx = a.DestX - x, rz = a.DestZ - z;
            if (rx * rx + rz * rz < 1e-8f && FreeAt(a.DestX, a.DestZ) && (!near || NearDepth(a.DestX, a.DestZ, ra) <= NearDepth(x, z, ra)))
            {
                x = a.DestX;
                z = a.DestZ;
            }
        }

        Commit(a, i, h, x, z, ox, oz);
    }

    private void Commit(NavMeshAgent a, int i, float h, float x, float z, float ox, float oz)
    {
        if (x != ox || z != oz)
        {
            var t = a.transform;
            var p = new Vector3(x, _ay[i], z);
            if (t.parent is null) t.localPosition = p;
            else t.position = p;
        }
        a.SetVelocity(float.IsFinite(ox) && float.IsFinite(oz) ? new Vector3((x - ox) / h, 0, (z - oz) / h) : Vector3.Zero);
    }

    /// <summary>The wanted move of this step (length at most <paramref name="step"/>), along the field.</summary>
    private void Desired(NavMeshAgent a, float x, float z, float step, out float dx, out float dz)
    {
        int c = CellOf(x, z);
        var f = FieldFor(a);
        // The aim holds while the agent stays in its cell and the field stays as it was, which is most
        // steps: then the cell's cost is the one the aim was taken from, and the field is not read at all.
        if (c < 0 || a.AimCell != c || !ReferenceEquals(a.AimField, f) || a.AimBuild != f.Builds)
        {
            if (c >= 0) Settle(f, c);
            var field = f.Dist;
            int d = c >= 0 && field[c] >= 0 ? field[c] : Unreachable; // −1: a blocked cell
            // In the goal cell (or cut off from it): straight at the destination. A blocked destination
            // stops the agent at the edge of the box, where the sliding holds it.
            a.AimStraight = d == 0 || d == Unreachable;
            if (!a.AimStraight)
            {
                // Follow the field a few cells ahead and aim at the farthest one in plain sight: smooth
                // lines instead of steps between the eight grid directions.
                int target = BestNeighbour(field, c);
                for (int k = 1; k < LookAhead; k++)
                {
                    int next = BestNeighbour(field, target);
                    if (next == target || !LineFree(x, z, CentreX(next), CentreZ(next))) break;
                    target = next;
                }
                a.AimX = CentreX(target);
                a.AimZ = CentreZ(target);
            }
            a.AimCell = c;
            a.AimField = f;
            a.AimBuild = f.Builds;
        }
        float tx = a.AimStraight ? a.DestX : a.AimX, tz = a.AimStraight ? a.DestZ : a.AimZ;
        dx = tx - x;
        dz = tz - z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len <= step || len < 1e-6f) return; // arrives (or is there): the exact rest of the way
        dx *= step / len;
        dz *= step / len;
    }

    /// <summary>Whether the straight line between two points stays on free cells (checked every half cell).</summary>
    internal bool LineFree(float x0, float z0, float x1, float z1)
    {
        // Every point checked lies in the cells between the ends' cells: when those are all free, so is the line.
        float fx0 = (x0 - _minX) * _invCell, fz0 = (z0 - _minZ) * _invCell;
        float fx1 = (x1 - _minX) * _invCell, fz1 = (z1 - _minZ) * _invCell;
        if (fx0 >= 0 && fz0 >= 0 && fx1 >= 0 && fz1 >= 0)
        {
            int i0 = (int)fx0, j0 = (int)fz0, i1 = (int)fx1, j1 = (int)fz1;
            if (i0 > i1) (i0, i1) = (i1, i0);
            if (j0 > j1) (j0, j1) = (j1, j0);
            if (i1 < _nx && j1 < _nz && i1 - i0 < 64 && CellsFree(i0, j0, i1, j1)) return true;
        }
        float dx = x1 - x0, dz = z1 - z0;
        int n = (int)MathF.Ceiling(MathF.Sqrt(dx * dx + dz * dz) * 2f * _invCell);
        for (int k = 1; k <= n; k++)
        {
            float t = (float)k / n;
            if (!FreeAt(x0 + dx * t, z0 + dz * t)) return false;
        }
        return true;
    }

    /// <summary>The neighbour one may step to with the lowest cost (the first in step order on a tie), or the cell itself.</summary>
    private int BestNeighbour(int[] field, int c)
    {
        int best = c, bestD = field[c];
        int m = _moves[c], w = _w;
        // In step order: west, east, south, north, then the diagonals south-west, south-east, north-west, north-east.
        if ((m & 1) != 0 && field[c - 1] < bestD) { bestD = field[c - 1]; best = c - 1; }
        if ((m & 2) != 0 && field[c + 1] < bestD) { bestD = field[c + 1]; best = c + 1; }
        if ((m & 4) != 0 && field[c - w] < bestD) { bestD = field[c - w]; best = c - w; }
        if ((m & 8) != 0 && field[c + w] < bestD) { bestD = field[c + w]; best = c + w; }
        if ((m & 16) != 0 && field[c - w - 1] < bestD) { bestD = field[c - w - 1]; best = c - w - 1; }
        if ((m & 32) != 0 && field[c - w + 1] < bestD) { bestD = field[c - w + 1]; best = c - w + 1; }
        if ((m & 64) != 0 && field[c + w - 1] < bestD) { bestD = field[c + w - 1]; best = c + w - 1; }
        if ((m & 128) != 0 && field[c + w + 1] < bestD) best = c + w + 1;
        return best;
    }

    /// <summary>
    /// Adds the push away from the agents closer than the sum of the radii (<see cref="Neighbours"/>):
    /// at most one step long, so a crowd spreads without outrunning the walk.
    /// </summary>
    private static void Separate(float sx, float sz, ref float dx, ref float dz)
    {
        if (sx == 0 && sz == 0) return;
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
    private bool SteerAroundObstacles(float x, float z, float ra, float gx, float gz, ref int side, ref float dx, ref float dz)
    {
        bool touched = false;
        float step = MathF.Sqrt(dx * dx + dz * dz);
        float margin = step + ObstacleMargin;
        for (int n = 0; n < _nearCount; n++)
        {
            int o = _near[n];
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
        return touched;
    }

    /// <summary>
    /// Moves by (dx, dz) in pieces of at most half a cell, sliding along blocked cells axis by axis; when
    /// an obstacle is <paramref name="near"/>, never deeper into a switched-on obstacle.
    /// </summary>
    private void Slide(ref float x, ref float z, float dx, float dz, float ra, bool near)
    {
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len < 1e-9f) return;
        // A step of half a cell or less (nearly every one) is one piece.
        int pieces = len <= _cell * 0.5f ? 1 : Math.Max(1, (int)MathF.Ceiling(len / (_cell * 0.5f)));
        float px = pieces == 1 ? dx : dx / pieces, pz = pieces == 1 ? dz : dz / pieces;
        if (!near)
        {
            for (int k = 0; k < pieces; k++)
            {
                if (FreeAt(x + px, z + pz)) { x += px; z += pz; }
                else if (px != 0 && FreeAt(x + px, z)) x += px;
                else if (pz != 0 && FreeAt(x, z + pz)) z += pz;
                else return;
            }
            return;
        }
        for (int k = 0; k < pieces; k++)
        {
            float depth = NearDepth(x, z, ra);
            if (Allowed(x + px, z + pz, ra, depth)) { x += px; z += pz; }
            else if (px != 0 && Allowed(x + px, z, ra, depth)) x += px;
            else if (pz != 0 && Allowed(x, z + pz, ra, depth)) z += pz;
            else return;
        }
    }

    private bool Allowed(float x, float z, float ra, float depthNow) =>
        FreeAt(x, z) && NearDepth(x, z, ra) <= MathF.Max(depthNow, 0f) + 1e-6f;

    /// <summary>
    /// How deep the agent's body at (x, z) reaches into the obstacles gathered for this move (0 when
    /// clear): the deepest one, as <see cref="Deepest"/> finds it.
    /// </summary>
    private float NearDepth(float x, float z, float ra)
    {
        NearDeepest(x, z, ra, out float depth);
        return depth;
    }

    /// <summary>The gathered obstacle the body at (x, z) reaches deepest into (the first of equals), or −1 when it is clear of all.</summary>
    private int NearDeepest(float x, float z, float ra, out float depth)
    {
        int deepest = -1;
        depth = 0;
        for (int n = 0; n < _nearCount; n++) Deeper(_near[n], x, z, ra, ref depth, ref deepest);
        return deepest;
    }

    /// <summary>Takes obstacle o as the deepest when the body at (x, z) reaches deeper into it than <paramref name="depth"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Deeper(int o, float x, float z, float ra, ref float depth, ref int deepest)
    {
        float ex = x - _ox[o], ez = z - _oz[o];
        float s = _or[o] + ra;
        float d2 = ex * ex + ez * ez;
        if (d2 >= s * s) return;
        float dep = s - MathF.Sqrt(d2);
        if (dep > depth)
        {
            depth = dep;
            deepest = o;
        }
    }

    /// <summary>
    /// An agent that an obstacle was switched on around is put just outside it, on free ground clear of
    /// every obstacle: first round that obstacle's edge (nearest the way out first), else on widening
    /// circles round where it stands. The obstacles near where it stands are those gathered.
    /// </summary>
    private void PushOutOfObstacles(ref float x, ref float z, float ra, GameObject go)
    {
        int deepest = NearDeepest(x, z, ra, out _);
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

    /// <summary>
    /// One look round agent <paramref name="i"/> at (x, z), at the occupied cells only. It gathers,
    /// in the order the obstacle hash holds them, every obstacle (not on <paramref name="go"/>) a little
    /// farther than <paramref name="reach"/>: all that the agent can touch while it moves at most its step
    /// from here; and when <paramref name="separate"/>, it sums the push (<paramref name="sx"/>,
    /// <paramref name="sz"/>) away from the agents closer than the sum of the radii (start-of-step
    /// positions). Returns whether an obstacle has its centre within <paramref name="reach"/>.
    /// </summary>
    private bool Neighbours(int i, float x, float z, float ra, float reach, GameObject go, bool separate, out float sx, out float sz)
    {
        sx = sz = 0;
        bool obstacles = _obstacleCount > 0;
        _nearCount = 0;
        if (!obstacles && !separate) return false;
        float wide = reach + GatherSlack, agentReach = ra + _agentHash.MaxRadiusHint;
        if (separate)
        {
            int[] agentItems = _agentHash.Items;
            float[] agentX = _agentHash.X, agentZ = _agentHash.Z, agentR = _agentHash.R;
            for (int r = 0, runs = _agentHash.Runs(x, z, agentReach); r < runs; r++)
                for (int k = _agentHash.RunFrom[r], to = _agentHash.RunTo[r]; k < to; k++)
                {
                    float ex = x - agentX[k], ez = z - agentZ[k];
                    float s = ra + agentR[k];
                    float d2 = ex * ex + ez * ez;
                    if (d2 >= s * s) continue;
                    int j = agentItems[k];
                    if (j == i) continue;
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
        bool within = false;
        int n = 0;
        if (obstacles)
        {
            float r2 = reach * reach, w2 = wide * wide;
            int[] obstacleItems = _obstacleHash.Items;
            float[] obstacleX = _obstacleHash.X, obstacleZ = _obstacleHash.Z;
            for (int r = 0, runs = _obstacleHash.Runs(x, z, wide); r < runs; r++)
                for (int k = _obstacleHash.RunFrom[r], to = _obstacleHash.RunTo[r]; k < to; k++)
                {
                    float ex = x - obstacleX[k], ez = z - obstacleZ[k];
                    float d2 = ex * ex + ez * ez;
                    if (d2 >= w2) continue;
                    int o = obstacleItems[k];
                    if (ReferenceEquals(_oGo[o], go)) continue;
                    within |= d2 < r2;
                    _near[n++] = o;
                }
        }
        _nearCount = n;
        return within;
    }

    /// <summary>The obstacle (not on <paramref name="go"/>) the body at (x, z) reaches deepest into (the first of equals), or −1 when it is clear of all.</summary>
    private int Deepest(float x, float z, float ra, GameObject go)
    {
        int deepest = -1;
        float depth = 0;
        for (int r = 0, runs = _obstacleHash.Runs(x, z, ra + _obstacleHash.MaxRadiusHint); r < runs; r++)
            for (int k = _obstacleHash.RunFrom[r], to = _obstacleHash.RunTo[r]; k < to; k++)
            {
                int o = _obstacleHash.Items[k];
                if (!ReferenceEquals(_oGo[o], go)) Deeper(o, x, z, ra, ref depth, ref deepest);
            }
        return deepest;
    }

    /// <summary>Puts a point on blocked ground at the nearest free cell's nearest point.</summary>
    private void EjectFromBlocked(ref float x, ref float z)
    {
        NearestFree(x, z, out float bx, out float bz);
        x = bx;
        z = bz;
    }

    /// <summary>
    /// A monster that enters from beyond the ground's edge (gates stand just outside it) walks onto it at
    /// its speed, straight for the nearest free point of the ground, instead of jumping there.
    /// </summary>
    private void WalkOntoGround(ref float x, ref float z, float step)
    {
        float inset = 1e-3f * _cell;
        float cx = Math.Clamp(x, _minX + inset, _minX + _nx * _cell - inset);
        float cz = Math.Clamp(z, _minZ + inset, _minZ + _nz * _cell - inset);
        NearestFree(cx, cz, out float tx, out float tz);
        float dx = tx - x, dz = tz - z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len <= step)
        {
            x = tx;
            z = tz;
            return;
        }
        dx *= step / len;
        dz *= step / len;
        // Off the ground or on free ground, never onto a box that reaches the edge.
        if (OffOrFree(x + dx, z + dz)) { x += dx; z += dz; }
        else if (OffOrFree(x + dx, z)) x += dx;
        else if (OffOrFree(x, z + dz)) z += dz;
    }

    private bool OffOrFree(float x, float z)
    {
        int c = CellOf(x, z);
        return c < 0 || _blocked[c] == 0;
    }

    /// <summary>The nearest point, kept a hair inside its cell, of the free cell nearest to (x, z).</summary>
    private void NearestFree(float x, float z, out float nearX, out float nearZ)
    {
        float fx = (x - _minX) * _invCell, fz = (z - _minZ) * _invCell;
        int ci = float.IsNaN(fx) ? 0 : (int)Math.Clamp(fx, 0f, _nx - 1), cj = float.IsNaN(fz) ? 0 : (int)Math.Clamp(fz, 0f, _nz - 1);
        if (!float.IsFinite(x)) x = _minX + (ci + 0.5f) * _cell;
        if (!float.IsFinite(z)) z = _minZ + (cj + 0.5f) * _cell;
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
        nearX = bx;
        nearZ = bz;
    }
}
