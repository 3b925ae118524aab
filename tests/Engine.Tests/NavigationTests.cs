using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Engine.Tests;

/// <summary>The battle's ground: 20 × 20 tiles from −10 to 10, the castle on the four centre tiles, towers on tiles.</summary>
public class NavigationTests : EngineTest
{
    private const float Dt = 1f / 30f;
    private const int CastleId = 1000;

    private readonly NavWorld _world = new(-10, -10, 20, 20);
    private readonly List<(Vector3 Min, Vector3 Max)> _rawBoxes = new();

    public NavigationTests() => NavWorld.Default = _world;

    private void Tower(int tileX, int tileY)
    {
        var c = new Vector3(tileX - 9.5f, 0, tileY - 9.5f);
        _world.AddBox(tileY * 20 + tileX, c, new Vector3(1, 1, 1));
        _rawBoxes.Add((c - new Vector3(0.5f), c + new Vector3(0.5f)));
    }

    private void Castle()
    {
        _world.AddBox(CastleId, Vector3.Zero, new Vector3(2, 1, 2));
        _rawBoxes.Add((new Vector3(-1), new Vector3(1)));
    }

    private static NavMeshAgent Agent(float x, float z, float speed = 1.2f, string name = "monster")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0, z);
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        return a;
    }

    private static Vector3 Pos(NavMeshAgent a) => a.transform.position;

    /// <summary>True when the segment from a to b touches the open inside of the XZ rectangle (slab test).</summary>
    private static bool SegmentEntersBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0, t1 = 1;
        return Slab(a.X, b.X - a.X, min.X, max.X, ref t0, ref t1) && Slab(a.Z, b.Z - a.Z, min.Z, max.Z, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o > lo && o < hi;
        float u = (lo - o) / d, v = (hi - o) / d;
        if (u > v) (u, v) = (v, u);
        t0 = MathF.Max(t0, u);
        t1 = MathF.Min(t1, v);
        return t0 < t1;
    }

    // Checks that a move stayed off blocked ground, out of every raw box and out of every switched-on
    // obstacle (messages are built only on failure: the long run checks millions of moves).
    private void AssertMoveIsClear(NavMeshAgent a, Vector3 from, Vector3 to, int step)
    {
        if (_world.IsBlocked(to)) Assert.Fail($"step {step}: {a.name} ended on blocked ground at {to}");
        foreach (var (min, max) in _rawBoxes)
            if (SegmentEntersBox(from, to, min, max)) Assert.Fail($"step {step}: {a.name} went through the box {min}..{max} from {from} to {to}");
        foreach (var o in _world.Obstacles)
        {
            if (o.gameObject == a.gameObject) continue;
            var p = o.transform.position;
            float d = MathF.Sqrt((to.X - p.X) * (to.X - p.X) + (to.Z - p.Z) * (to.Z - p.Z));
            if (d < o.radius) Assert.Fail($"step {step}: {a.name} ended {d} from the obstacle {o.name}, inside its radius {o.radius}");
        }
    }

    /// <summary>The distance between a point and the XZ rectangle (0 inside).</summary>
    private static float DistanceToRect(Vector3 p, Vector3 min, Vector3 max)
    {
        float dx = MathF.Max(0, MathF.Max(min.X - p.X, p.X - max.X));
        float dz = MathF.Max(0, MathF.Max(min.Z - p.Z, p.Z - max.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // A wall of towers on tile row 5 (z from −5 to −4), tiles 2 to 17: the agent starts south of it, in line with the castle.
    private void WallSouthOfCastle()
    {
        Castle();
        for (int x = 2; x <= 17; x++) Tower(x, 5);
    }

    public static TheoryData<string, float, float, float, float, float, float> Destinations => new()
    {
        // name, destination x/z, footprint min x/z, max x/z (the box the agent must end beside)
        { "castle", 0f, 0f, -1f, -1f, 1f, 1f },
        { "tower of the wall", 0.5f, -4.5f, 0f, -5f, 1f, -4f },
    };

    [Theory]
    [MemberData(nameof(Destinations))]
    public void AnAgentWalksRoundAWallOfTowersAndStopsBesideItsTarget(string name, float dx, float dz, float x0, float z0, float x1, float z1)
    {
        WallSouthOfCastle();
        var a = Agent(0.3f, -8.7f);
        a.SetDestination(new Vector3(dx, 0, dz));
        var min = new Vector3(x0, 0, z0);
        var max = new Vector3(x1, 0, z1);
        bool wentRound = false;
        var prev = Pos(a);
        for (int step = 0; step < 1200; step++)
        {
            _world.Step(Dt);
            var now = Pos(a);
            AssertMoveIsClear(a, prev, now, step);
            Assert.True(Vector3.Distance(prev, now) <= a.speed * Dt + 1e-4f, $"step {step}: moved faster than its speed");
            if (MathF.Abs(now.X) > 8f) wentRound = true;
            prev = now;
        }
        Assert.True(name == "castle" ? wentRound : !wentRound, $"{name}: the wall must be walked round only on the way to the castle");
        // Beside the box: within the grown margin of the grid plus a cell.
        float gap = DistanceToRect(Pos(a), min, max);
        Assert.InRange(gap, 0.05f, _world.AgentRadius + _world.CellSize + 0.01f);
        Assert.True(a.velocity.Length() < 0.05f, $"{name}: still moving at {a.velocity} after arriving");
    }

    [Fact]
    public void AFreeDestinationIsReachedExactlyAndAnUnreachableOneLeavesTheAgentOutside()
    {
        Castle();
        var a = Agent(-6, -6);
        a.SetDestination(new Vector3(5.1f, 0, 4.3f));
        _world.Step(30f); // 900 ticks
        Assert.Equal(new Vector3(5.1f, 0, 4.3f), Pos(a));
        Assert.Equal(Vector3.Zero, a.velocity);

        // A pen of towers round tile (2, 2): the agent outside walks to its wall and stays outside.
        for (int x = 1; x <= 3; x++)
            for (int y = 1; y <= 3; y++)
                if (x != 2 || y != 2) Tower(x, y);
        a.SetDestination(new Vector3(-7.5f, 0, -7.5f));
        var prev = Pos(a);
        for (int step = 0; step < 900; step++)
        {
            _world.Step(Dt);
            AssertMoveIsClear(a, prev, Pos(a), step);
            prev = Pos(a);
        }
        Assert.InRange(DistanceToRect(Pos(a), new Vector3(-9, 0, -9), new Vector3(-6, 0, -6)), 0.05f, 0.6f);
        Assert.Equal(float.PositiveInfinity, _world.PathDistance(Pos(a), new Vector3(-7.5f, 0, -7.5f)));
    }

    /// <summary>
    /// The heavy battle: 200 monsters from the four gates to the castle past 40 towers. Monsters that come
    /// within reach of the castle stand and become obstacles, as attacking monsters do. Every move of every
    /// step is checked.
    /// </summary>
    [Fact]
    public void TwoHundredAgentsOverALongRunNeverEnterBlockedGroundOrObstacles()
    {
        Castle();
        int placed = 0;
        for (int y = 2; y <= 17 && placed < 40; y += 3)
            for (int x = 2; x <= 17 && placed < 40; x += 2)
            {
                if (x is >= 8 and <= 11 && y is >= 8 and <= 11) continue;
                Tower(x, y);
                placed++;
            }
        Assert.Equal(40, placed);

        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 200; i++)
        {
            float along = -9.5f + (i * 7 % 19) + (i % 3) * 0.3f;
            float inset = 0.2f + (i % 5) * 0.15f;
            var (x, z) = (i % 4) switch { 0 => (along, -10 + inset), 1 => (10 - inset, along), 2 => (along, 10 - inset), _ => (-10 + inset, along) };
            var a = Agent(x, z, 0.9f + (i % 7) * 0.09f, "monster " + i);
            a.gameObject.AddComponent<NavMeshObstacle>().enabled = false;
            a.SetDestination(Vector3.Zero);
            agents.Add(a);
        }

        var prev = new Vector3[agents.Count];
        for (int step = 0; step < 1500; step++)
        {
            for (int i = 0; i < agents.Count; i++) prev[i] = Pos(agents[i]);
            _world.Step(Dt);
            for (int i = 0; i < agents.Count; i++)
                if (agents[i].enabled) AssertMoveIsClear(agents[i], prev[i], Pos(agents[i]), step);
            foreach (var a in agents)
            {
                var p = Pos(a);
                if (a.enabled && p.X * p.X + p.Z * p.Z <= 2.5f * 2.5f)
                {
                    a.enabled = false;
                    a.GetComponent<NavMeshObstacle>()!.enabled = true;
                }
            }
        }
        int arrived = agents.Count(a => !a.enabled);
        Assert.True(arrived >= 12, $"only {arrived} of 200 came within reach of the castle");
        Assert.Equal(agents.Count - arrived, _world.Agents.Count);
    }

    /// <summary>
    /// Gates stand just beyond the ground's edge: a monster placed there walks onto the ground at its
    /// speed, round a tower that stands at the edge, and on to the castle; one whose position is not a
    /// number is put back on the ground.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 11.2f)]
    [InlineData(-11.4f, 0.5f)]
    [InlineData(10.3f, -10.6f)]
    [InlineData(float.NaN, 3f)]
    public void AnAgentOffTheGroundWalksOntoItAndOnToItsDestination(float x, float z)
    {
        Castle();
        Tower(10, 19); // the edge tile in front of the top gate
        var a = Agent(x, z);
        a.SetDestination(Vector3.Zero);
        var prev = Pos(a);
        bool wasOff = float.IsFinite(x);
        for (int step = 0; step < 600; step++)
        {
            _world.Step(Dt);
            var now = Pos(a);
            if (float.IsFinite(prev.X))
            {
                Assert.True(Vector3.Distance(prev, now) <= a.speed * Dt + 1e-4f, $"step {step}: jumped from {prev} to {now}");
                bool off = MathF.Abs(now.X) > 10 || MathF.Abs(now.Z) > 10;
                if (!off) AssertMoveIsClear(a, prev, now, step);
                Assert.True(wasOff || !off, $"step {step}: left the ground again at {now}");
                wasOff = off;
            }
            prev = now;
        }
        Assert.InRange(DistanceToRect(Pos(a), new Vector3(-1), new Vector3(1)), 0.05f, _world.AgentRadius + _world.CellSize + 0.01f);
    }

    [Fact]
    public void AStandingObstacleClosesANarrowPassageUntilItIsSwitchedOff()
    {
        // Two rows of towers leave a passage one tile wide along tile row 10 (z from 0 to 1), x from −6 to 6.
        for (int x = 4; x <= 15; x++)
        {
            Tower(x, 9);
            Tower(x, 11);
        }
        // Close the ends round the passage so the only way east is through it.
        for (int y = 0; y <= 19; y++)
            if (y is < 9 or > 11) Tower(10, y);

        var blocker = new GameObject("standing monster");
        blocker.transform.position = new Vector3(0, 0, 0.5f);
        var obstacle = blocker.AddComponent<NavMeshObstacle>();

        var a = Agent(-8, 0.5f);
        a.SetDestination(new Vector3(8, 0, 0.5f));
        var prev = Pos(a);
        for (int step = 0; step < 600; step++)
        {
            _world.Step(Dt);
            AssertMoveIsClear(a, prev, Pos(a), step);
            prev = Pos(a);
        }
        Assert.True(Pos(a).X < -0.6f, $"the agent got past the obstacle to {Pos(a)}");
        Assert.True(Pos(a).X > -1.5f, $"the agent did not walk up to the obstacle: {Pos(a)}");

        obstacle.enabled = false;
        _world.Step(20f);
        Assert.Equal(new Vector3(8, 0, 0.5f), Pos(a));
    }

    [Fact]
    public void TheSwitchedOnObstaclesStayInJoinOrderThroughLeavingRejoiningAndMovingWorlds()
    {
        var o = Enumerable.Range(0, 4).Select(i => new GameObject("o" + i).AddComponent<NavMeshObstacle>()).ToArray();
        Assert.Equal(o, _world.Obstacles);

        o[1].enabled = false;
        o[2].enabled = false;
        Assert.Equal(new[] { o[0], o[3] }, _world.Obstacles);

        // Off and on again between reads: it goes to the end, once.
        o[0].enabled = false;
        o[0].enabled = true;
        o[1].enabled = true;
        Assert.Equal(new[] { o[3], o[0], o[1] }, _world.Obstacles);

        // One that left for another world is gone from this one, and clearing this world leaves it joined there.
        var other = new NavWorld(-10, -10, 20, 20);
        o[3].enabled = false;
        o[3].world = other;
        o[3].enabled = true;
        _world.Clear();
        Assert.Empty(_world.Obstacles);
        Assert.Same(other, o[3].currentWorld);
        Assert.Equal(new[] { o[3] }, other.Obstacles);
    }

    [Fact]
    public void AnAgentWalksRoundAnObstacleInTheOpenAndIsPushedOutOfOneSwitchedOnOverIt()
    {
        var blocker = new GameObject("standing monster");
        blocker.transform.position = new Vector3(0, 0, 0);
        blocker.AddComponent<NavMeshObstacle>();

        var a = Agent(-5, 0);
        a.SetDestination(new Vector3(5, 0, 0));
        var prev = Pos(a);
        for (int step = 0; step < 400; step++)
        {
            _world.Step(Dt);
            AssertMoveIsClear(a, prev, Pos(a), step);
            Assert.True(Pos(a).Length() >= 0.35f + 0.3f - 1e-3f, $"step {step}: the body overlaps the obstacle at {Pos(a)}");
            prev = Pos(a);
        }
        Assert.Equal(new Vector3(5, 0, 0), Pos(a));

        // An obstacle switched on where an agent stands puts the agent outside it on the next step.
        var b = Agent(2.1f, 2f);
        var second = new GameObject("another");
        second.transform.position = new Vector3(2, 0, 2);
        second.AddComponent<NavMeshObstacle>();
        _world.Step(Dt);
        Assert.True(Vector3.Distance(Pos(b), new Vector3(2, 0, 2)) >= 0.65f - 1e-3f, $"still inside at {Pos(b)}");
    }

    public static TheoryData<string> WaysToStop => new() { "component off", "object inactive", "isStopped", "speed 0" };

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void AnAgentThatIsOffOrStoppedStaysPutAndWalksOnWhenLetGo(string how)
    {
        var a = Agent(-5, -5);
        a.SetDestination(new Vector3(5, 0, 5));
        _world.Step(Dt);
        var held = Pos(a);
        Action release;
        switch (how)
        {
            case "component off": a.enabled = false; release = () => a.enabled = true; break;
            case "object inactive": a.gameObject.SetActive(false); release = () => a.gameObject.SetActive(true); break;
            case "isStopped": a.isStopped = true; release = () => a.isStopped = false; break;
            default: a.speed = 0; release = () => a.speed = 1.2f; break;
        }
        _world.Step(2f);
        Assert.Equal(held, Pos(a));
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.Equal(how is "component off" or "object inactive", !_world.Agents.Contains(a));

        release();
        _world.Step(1f);
        Assert.True(Vector3.Distance(held, Pos(a)) > 1f, $"{how}: did not walk on");
    }

    [Fact]
    public void AnAgentSwitchedOnBeforeTheBattleSetsItsWorldJoinsWithItsDestination()
    {
        NavWorld.Default = null;
        var a = Agent(-5, -5);
        Assert.Null(a.currentWorld);
        NavWorld.Default = _world;
        a.SetDestination(new Vector3(-5, 0, 0));
        Assert.Same(_world, a.currentWorld);
        _world.Step(10f);
        Assert.Equal(new Vector3(-5, 0, 0), Pos(a));
    }

    /// <summary>
    /// Two identical crowds with standing monsters in their way: one stepped tick by tick, the other in
    /// frames of several ticks. Halfway a tower is built in both, so the spread field rebuilds count too.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(30)]
    public void FramesOfSeveralTicksWalkTheSamePathsAsSingleTicks(int ticksPerFrame)
    {
        WallSouthOfCastle();
        List<NavMeshAgent> Crowd(string tag)
        {
            foreach (var at in new[] { new Vector3(-8.6f, 0, -6f), new Vector3(-3f, 0, -7.5f), new Vector3(9f, 0, -3f) })
                new GameObject(tag + " standing").AddComponent<NavMeshObstacle>().transform.position = at;
            var list = new List<NavMeshAgent>();
            for (int i = 0; i < 30; i++)
            {
                var a = Agent(-9 + i * 0.6f, -9.5f + (i % 3) * 0.2f, 1.0f + i % 4 * 0.1f, tag + i);
                a.SetDestination(i % 2 == 0 ? Vector3.Zero : new Vector3(0.5f, 0, -4.5f));
                list.Add(a);
            }
            return list;
        }
        var single = Crowd("single");
        var singleWorld = _world;
        var framed = new NavWorld(-10, -10, 20, 20);
        NavWorld.Default = framed;
        framed.AddBox(CastleId, Vector3.Zero, new Vector3(2, 1, 2));
        for (int x = 2; x <= 17; x++) framed.AddBox(5 * 20 + x, new Vector3(x - 9.5f, 0, 5 - 9.5f), Vector3.One);
        var cut = Crowd("framed");

        for (int t = 0; t < 300; t++)
        {
            if (t == 120) singleWorld.AddBox(1, new Vector3(-8.5f, 0, -2.5f), Vector3.One);
            singleWorld.Step(Dt);
        }
        for (int t = 0; t < 300 / ticksPerFrame; t++)
        {
            if (t * ticksPerFrame == 120) framed.AddBox(1, new Vector3(-8.5f, 0, -2.5f), Vector3.One);
            framed.Step(ticksPerFrame / 30f);
        }
        Assert.True(singleWorld.FieldBuilds > 2, "the tower built halfway rebuilt no field");

        for (int i = 0; i < single.Count; i++) Assert.Equal(Pos(single[i]), Pos(cut[i]));
    }

    [Fact]
    public void FieldsAreBuiltOncePerDestinationAndAgainOnlyWhenTheBoxesChange()
    {
        Castle();
        Tower(3, 3);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 10; i++)
        {
            var a = Agent(-9 + i, -9);
            a.gameObject.AddComponent<NavMeshObstacle>().enabled = false;
            a.SetDestination(i % 2 == 0 ? Vector3.Zero : new Vector3(-6.5f, 0, -6.5f));
            agents.Add(a);
        }
        _world.Step(Dt);
        Assert.Equal((1, 2), (_world.GridBuilds, _world.FieldBuilds));

        for (int t = 0; t < 60; t++)
        {
            // Standing monsters come and go, destinations are set again each tick: no rebuild.
            agents[t % 10].enabled = t % 20 >= 10;
            agents[t % 10].GetComponent<NavMeshObstacle>()!.enabled = t % 20 < 10;
            for (int i = 0; i < 10; i++) agents[i].SetDestination(agents[i].destination);
            _world.Step(Dt);
        }
        _world.AddBox(CastleId, Vector3.Zero, new Vector3(2, 1, 2)); // the same box again
        _world.RemoveBox(12345);                                    // no such box
        _world.Step(Dt);
        Assert.Equal((1, 2), (_world.GridBuilds, _world.FieldBuilds));

        Tower(15, 15);
        Tower(16, 15);
        Assert.Equal(1, _world.GridBuilds); // nothing is built until it is needed
        _world.Step(Dt);
        Assert.Equal((2, 4), (_world.GridBuilds, _world.FieldBuilds));
        _world.RemoveBox(15 * 20 + 15);
        _world.Rebuild();
        Assert.Equal((3, 6), (_world.GridBuilds, _world.FieldBuilds));
        _world.Step(Dt);
        Assert.Equal((3, 6), (_world.GridBuilds, _world.FieldBuilds));
    }

    /// <summary>
    /// The grid is brought up to date only round the boxes that changed; after any sequence of changes it
    /// must be the grid a fresh world makes from the boxes that remain.
    /// </summary>
    [Fact]
    public void TheGridUpdatedBoxByBoxEqualsOneBuiltFromScratch()
    {
        var boxes = new Dictionary<int, (Vector3 C, Vector3 S)>();
        void Add(int id, float x, float z, float sx, float sz)
        {
            boxes[id] = (new Vector3(x, 0, z), new Vector3(sx, 1, sz));
            _world.AddBox(id, boxes[id].C, boxes[id].S);
        }
        void Remove(int id)
        {
            boxes.Remove(id);
            _world.RemoveBox(id);
        }
        Add(CastleId, 0, 0, 2, 2);
        _world.IsBlocked(Vector3.Zero);
        Add(1, -6.5f, -6.5f, 1, 1);
        Add(2, -5.5f, -6.5f, 1, 1);             // touching its neighbour
        _world.IsBlocked(Vector3.Zero);
        Add(1, 4.5f, 3.5f, 1, 1);               // moved across the map
        Add(3, 9.8f, 0, 1, 3);                  // partly off the ground
        Add(4, 30, 30, 1, 1);                   // wholly off the ground
        Add(5, 2.3f, -2.3f, 0.05f, 0.05f);      // a post
        _world.IsBlocked(Vector3.Zero);
        Remove(2);
        Add(6, -1.5f, 0.5f, 1, 1);              // against the castle
        _world.Step(Dt);
        Remove(CastleId);                       // and the castle gone under it
        Add(7, 0.5f, -9.5f, 1, 1);

        var fresh = new NavWorld(-10, -10, 20, 20);
        foreach (var (id, (c, sz)) in boxes) fresh.AddBox(id, c, sz);
        for (float z = -9.875f; z < 10; z += 0.25f)
            for (float x = -9.875f; x < 10; x += 0.25f)
            {
                var p = new Vector3(x, 0, z);
                if (_world.IsBlocked(p) != fresh.IsBlocked(p)) Assert.Fail($"the cell at {p} differs: {_world.IsBlocked(p)} updated, {fresh.IsBlocked(p)} fresh");
            }
        foreach (var from in new[] { new Vector3(-9, 0, -9), new Vector3(9, 0, 9), new Vector3(0, 0, 0) })
            foreach (var to in new[] { new Vector3(-1.5f, 0, 0.5f), new Vector3(4.5f, 0, 3.5f), new Vector3(-9.5f, 0, 9.5f) })
                Assert.Equal(fresh.PathDistance(from, to), _world.PathDistance(from, to));
    }

    /// <summary>
    /// A field that missed one change of the boxes is repaired round it instead of built again; through
    /// towers built and taken away in a crowd round the castle (walls, closed pockets, pockets opened
    /// again, a destination walled in) every repaired cell must hold what a fresh build gives.
    /// </summary>
    [Fact]
    public void AFieldRepairedRoundEachChangeEqualsOneBuiltFromScratch()
    {
        var random = new Random(11);
        var boxes = new Dictionary<int, (Vector3 C, Vector3 S)>();
        void Set(int id, Vector3 c, Vector3 size)
        {
            boxes[id] = (c, size);
            _world.AddBox(id, c, size);
        }
        Set(CastleId, Vector3.Zero, new Vector3(2, 1, 2));
        var destinations = new[] { new Vector3(-9.6f, 0, -9.6f), Vector3.Zero, new Vector3(5.3f, 0, -2.2f), new Vector3(-2.5f, 0, 1.5f) };
        for (int change = 0; change < 160; change++)
        {
            if (boxes.Count > 1 && random.Next(5) < 2)
            {
                var ids = boxes.Keys.Where(k => k != CastleId).ToList();
                int id = ids[random.Next(ids.Count)];
                boxes.Remove(id);
                _world.RemoveBox(id);
            }
            else
            {
                int tx = random.Next(4, 16), tz = random.Next(4, 16);
                var size = random.Next(6) == 0 ? new Vector3(2, 1, 1) : new Vector3(1, 1, 1);
                Set(1 + tz * 20 + tx, new Vector3(tx - 9.5f + (size.X - 1) / 2, 0, tz - 9.5f), size);
            }
            var fresh = new NavWorld(-10, -10, 20, 20);
            foreach (var (id, (c, sz)) in boxes) fresh.AddBox(id, c, sz);
            foreach (var to in destinations)
                for (float z = -9.875f; z < 10; z += 0.25f)
                    for (float x = -9.875f; x < 10; x += 0.25f)
                    {
                        var from = new Vector3(x, 0, z);
                        float want = fresh.PathDistance(from, to), got = _world.PathDistance(from, to);
                        if (want != got) Assert.Fail($"change {change}: from {from} to {to} the repaired field says {got}, a fresh one {want}");
                    }
        }
        Assert.True(_world.FieldRepairs > 300, $"only {_world.FieldRepairs} of {_world.FieldBuilds} builds were repairs");
    }

    /// <summary>
    /// Fields are filled outwards only as far as they are read. Reading several fields by turns, each
    /// from its destination outwards (so every one stops and goes on again many times), must give the
    /// costs that reading them one after the other does.
    /// </summary>
    [Fact]
    public void FieldsReadByTurnsFromNearToFarHoldTheCostsOfFieldsReadOneByOne()
    {
        Castle();
        for (int x = 3; x <= 16; x++) Tower(x, 5);
        Tower(6, 14);
        var byTurns = new NavWorld(-10, -10, 20, 20);
        foreach (var (min, max) in _rawBoxes) byTurns.AddBox(byTurns.BoxCount + 1, (min + max) / 2, max - min);
        var destinations = new[] { Vector3.Zero, new Vector3(-3.5f, 0, -4.5f), new Vector3(-3.5f, 0, 4.5f), new Vector3(7.2f, 0, -7.9f) };
        var cells = new List<Vector3>();
        for (float z = -9.875f; z < 10; z += 0.25f)
            for (float x = -9.875f; x < 10; x += 0.25f) cells.Add(new Vector3(x, 0, z));

        var orders = destinations.Select(to => Enumerable.Range(0, cells.Count)
            .OrderBy(k => Vector3.DistanceSquared(cells[k], to)).ToArray()).ToArray();
        // The reference: one field at a time, read in rows.
        var wantByCell = destinations.Select(to => cells.Select(c => _world.PathDistance(c, to)).ToArray()).ToArray();
        for (int n = 0; n < cells.Count; n++)
            for (int d = 0; d < destinations.Length; d++)
            {
                int k = orders[d][n];
                float value = byTurns.PathDistance(cells[k], destinations[d]);
                if (value != wantByCell[d][k]) Assert.Fail($"to {destinations[d]} from {cells[k]}: {value} read by turns, {wantByCell[d][k]} read alone");
            }
    }

    /// <summary>
    /// A field still waiting for its rebuild after a tower went up guides its agent by the ground it was
    /// begun on; when that agent steps beyond what was filled, the field must be filled further on that
    /// same ground, not on the new one, also when more changes came meanwhile than the ground's history keeps.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(70)]
    public void AFieldWaitingForItsRebuildIsFilledFurtherOnTheGroundItWasBegunOn(int changesMeanwhile)
    {
        var agents = new List<NavMeshAgent>();
        for (int k = 0; k < 20; k++)
        {
            Tower(k % 10 * 2, k / 10 * 6 + 4);
            var a = Agent(k % 10 * 2 - 9.5f, k / 10 * 6 + 4 - 8f);
            a.SetDestination(new Vector3(k % 10 * 2 - 9.5f, 0, k / 10 * 6 + 4 - 9.5f));
            agents.Add(a);
        }
        _world.Step(Dt);
        Assert.All(agents, a => Assert.False(a.Field!.Complete, $"{a.name}'s field was filled to the end"));
        var before = new NavWorld(-10, -10, 20, 20);
        foreach (var (min, max) in _rawBoxes) before.AddBox(before.BoxCount + 1, (min + max) / 2, max - min);

        Tower(12, 16); // on the diagonal from the last agent's tower, where the costs need diagonal steps
        Tower(11, 17);
        // A box far from every path put up and taken down again, each time a new version of the ground.
        for (int k = 0; k < changesMeanwhile; k++)
        {
            if (k % 2 == 0) _world.AddBox(999, new Vector3(9.5f, 0, -9.5f), new Vector3(1, 1, 1));
            else _world.RemoveBox(999);
            _world.IsBlocked(Vector3.Zero);
        }
        _world.Step(Dt); // rebuilds the first six fields
        var last = agents[^1];
        var field = last.Field!;
        int version = field.GridVersion;
        last.transform.position = new Vector3(-9.4f, 0, 9.4f);
        _world.Step(Dt); // the next six: the last agent's field still waits
        Assert.Same(field, last.Field);
        Assert.Equal(version, field.GridVersion);

        var goal = last.destination;
        int filled = 0;
        for (int j = 0; j < _world.CellsZ; j++)
            for (int i = 0; i < _world.CellsX; i++)
            {
                int d = field.Dist[(j + 1) * (_world.CellsX + 2) + i + 1];
                if (d < 0 || d >= field.Level) continue;
                filled++;
                var from = new Vector3(-9.875f + i * 0.25f, 0, -9.875f + j * 0.25f);
                float want = before.PathDistance(from, goal);
                if (d * 0.25f / 10 != want) Assert.Fail($"from {from}: {d * 0.25f / 10} in the waiting field, {want} on the ground it was begun on");
            }
        Assert.True(filled > 2000, $"the waiting field was filled on only {filled} cells");
    }

    /// <summary>
    /// Whether an agent sees a cell ahead in a straight line is decided at once when every cell between
    /// the two ends is free (kept as bits, a word per 64 cells of a row); it must always agree with
    /// checking the line every half cell, also after boxes come and go, on a ground of several words a row.
    /// </summary>
    [Fact]
    public void ALineIsFreeExactlyWhenEveryHalfCellAlongItIsFree()
    {
        var random = new Random(5);
        var wide = new NavWorld(-20, -5, 40, 10); // 160 × 40 cells
        bool Sampled(float x0, float z0, float x1, float z1)
        {
            float dx = x1 - x0, dz = z1 - z0;
            int n = (int)MathF.Ceiling(MathF.Sqrt(dx * dx + dz * dz) * 2f / wide.CellSize);
            for (int k = 1; k <= n; k++)
            {
                float t = (float)k / n;
                if (wide.IsBlocked(new Vector3(x0 + dx * t, 0, z0 + dz * t))) return false;
            }
            return true;
        }
        int free = 0, blocked = 0;
        for (int round = 0; round < 70; round++)
        {
            int id = random.Next(40);
            if (round >= 40 && random.Next(3) == 0) wide.RemoveBox(id);
            else wide.AddBox(id, new Vector3(random.Next(-19, 20) + 0.5f, 0, random.Next(-4, 5) + 0.5f), new Vector3(random.Next(1, 4), 1, 1));
            if (round < 30) continue;
            wide.IsBlocked(Vector3.Zero); // brings the grid up to date
            for (int q = 0; q < 400; q++)
            {
                var from = new Vector3((float)(random.NextDouble() * 39.8 - 19.9), 0, (float)(random.NextDouble() * 9.8 - 4.9));
                if (wide.IsBlocked(from)) continue;
                // To the centre of a cell up to four cells away, as an agent looks ahead.
                float tx = MathF.Floor((from.X + 20) / 0.25f + random.Next(-4, 5)) * 0.25f - 20 + 0.125f;
                float tz = MathF.Floor((from.Z + 5) / 0.25f + random.Next(-4, 5)) * 0.25f - 5 + 0.125f;
                if (tx < -20 || tx > 20 || tz < -5 || tz > 5) continue;
                bool want = Sampled(from.X, from.Z, tx, tz);
                if (wide.LineFree(from.X, from.Z, tx, tz) != want) Assert.Fail($"round {round}: the line from {from} to ({tx}, {tz}) should be {(want ? "free" : "blocked")}");
                if (want) free++;
                else blocked++;
            }
        }
        Assert.True(free > 1000 && blocked > 500, $"{free} free and {blocked} blocked lines: the cases are not both met");
    }

    [Fact]
    public void AfterABoxChangeAStepRebuildsOnlyAFewOfTheFieldsInUse()
    {
        var prev = new List<(NavMeshAgent A, Vector3 P)>();
        for (int k = 0; k < 20; k++)
        {
            Tower(k % 10 * 2, k / 10 * 6 + 4); // tiles (0..18, 4) and (0..18, 10)
            var a = Agent(-9.5f + k, 9.5f);
            a.SetDestination(new Vector3(k % 10 * 2 - 9.5f, 0, k / 10 * 6 + 4 - 9.5f));
            prev.Add((a, Pos(a)));
        }
        _world.Step(Dt);
        Assert.Equal(20, _world.FieldBuilds); // new destinations are built at once

        Tower(5, 15); // in the way of several
        int[] expected = [26, 32, 38, 40, 40];
        for (int t = 0; t < expected.Length; t++)
        {
            _world.Step(Dt);
            Assert.Equal(expected[t], _world.FieldBuilds);
            for (int i = 0; i < prev.Count; i++)
            {
                AssertMoveIsClear(prev[i].A, prev[i].P, Pos(prev[i].A), t);
                prev[i] = (prev[i].A, Pos(prev[i].A));
            }
        }
        Tower(6, 15);
        _world.Rebuild();
        Assert.Equal(60, _world.FieldBuilds);
        _world.Step(Dt);
        Assert.Equal(60, _world.FieldBuilds);
    }

    /// <summary>
    /// More destinations than the cache holds: fields are dropped and their arrays reused for others, and
    /// no agent may be left walking by a field that now belongs to somebody else's destination.
    /// </summary>
    [Fact]
    public void MoreDestinationsThanTheCacheHoldsStillTakeEveryAgentToItsOwn()
    {
        Castle();
        _world.FieldCacheCapacity = 8;
        var agents = new List<(NavMeshAgent A, Vector3 Goal)>();
        for (int k = 0; k < 12; k++)
        {
            var goal = new Vector3(-8.4f + k % 6 * 3.3f, 0, k < 6 ? -4.3f : 5.7f);
            var a = Agent(-9.5f + k * 1.7f, k % 2 == 0 ? -9.5f : 9.5f, speed: 3f, name: "agent " + k);
            a.SetDestination(goal);
            agents.Add((a, goal));
        }
        for (int t = 0; t < 300; t++)
        {
            _world.Step(Dt);
            Assert.InRange(_world.CachedFields, 1, 8);
        }
        foreach (var (a, goal) in agents)
            Assert.True(Vector3.Distance(Pos(a), goal) < 0.05f, $"{a.name} ended at {Pos(a)}, not at its destination {goal}");
    }

    [Fact]
    public void SteppingAWarmCrowdAllocatesNothing()
    {
        WallSouthOfCastle();
        for (int i = 0; i < 120; i++)
        {
            var a = Agent(-9.5f + i % 19, i % 2 == 0 ? -9.5f : 9.5f);
            var o = a.gameObject.AddComponent<NavMeshObstacle>();
            o.enabled = i % 10 == 0;
            a.enabled = i % 10 != 0;
            a.SetDestination(i % 3 == 0 ? new Vector3(0.5f, 0, -4.5f) : Vector3.Zero);
        }
        for (int t = 0; t < 30; t++) _world.Step(Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int t = 0; t < 100; t++) _world.Step(Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"100 warm steps allocated {bytes} bytes");
    }

    [Fact]
    public void TemplatesCarryAgentsAndObstaclesWithTheirFields()
    {
        const string Monster = """
            { "name": "monster", "components": [
                { "type": "NavMeshAgent", "speed": 1.5, "radius": 0.25 },
                { "type": "NavMeshObstacle", "radius": 0.4 } ] }
            """;
        var go = Template.Parse(Monster, "monster.prefab").Instantiate();
        Assert.Equal((1.5f, 0.25f), (go.GetComponent<NavMeshAgent>()!.speed, go.GetComponent<NavMeshAgent>()!.radius));
        Assert.Equal(0.4f, go.GetComponent<NavMeshObstacle>()!.radius);
        Assert.Contains(go.GetComponent<NavMeshAgent>()!, _world.Agents);
    }

    public static TheoryData<string, Action<NavWorld>> BadInput => new()
    {
        { "NaN centre", w => w.AddBox(1, new Vector3(float.NaN, 0, 0), Vector3.One) },
        { "negative size", w => w.AddBox(1, Vector3.Zero, new Vector3(-1, 1, 1)) },
        { "infinite size", w => w.AddBox(1, Vector3.Zero, new Vector3(float.PositiveInfinity, 1, 1)) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void ABadBoxIsRefusedAndKeepsTheGroundAsItWas(string name, Action<NavWorld> add)
    {
        Castle();
        Assert.True(_world.IsBlocked(Vector3.Zero));
        var e = Assert.Throws<ArgumentException>(() => add(_world));
        Assert.Contains("box 1", e.Message);
        Assert.Equal(1, _world.BoxCount);
        Assert.True(_world.IsBlocked(Vector3.Zero), name);
        Assert.False(_world.IsBlocked(new Vector3(5, 0, 5)), name);
        Assert.Throws<ArgumentException>(() => Agent(0, 0).SetDestination(new Vector3(float.NaN, 0, 0)));
    }
}
