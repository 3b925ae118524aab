using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;

namespace FivePhases.Benchmarks;

/// <summary>
/// The heavy battle's navigation: the 20 × 20 ground with the castle and 40 towers, 240 monsters from
/// the four gates, three in four to the castle and every fourth to a tower. A monster that comes within
/// reach of its target stands as an obstacle for five seconds (as an attacking monster does) and then
/// enters again at its gate, so the crowd keeps walking however long the benchmark runs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBenchmarks
{
    private const int Monsters = 240;
    private const int StandTicks = 150;
    private const int ToggledTowerId = 9999;

    private NavWorld _world = null!;
    private NavMeshAgent[] _agents = null!;
    private NavMeshObstacle[] _obstacles = null!;
    private Vector3[] _gates = null!;
    private Vector3[] _targets = null!;
    private readonly List<Vector3> _towers = new();
    private int[] _standing = null!;
    private bool _toggledIn;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        EngineLoop.ResetAll();
        _world = new NavWorld(-10, -10, 20, 20);
        NavWorld.Default = _world;
        _world.AddBox(1000, Vector3.Zero, new Vector3(2, 1, 2));
        int placed = 0;
        for (int y = 2; y <= 17 && placed < 40; y += 3)
            for (int x = 2; x <= 17 && placed < 40; x += 2)
            {
                if (x is >= 8 and <= 11 && y is >= 8 and <= 11) continue;
                _world.AddBox(y * 20 + x, new Vector3(x - 9.5f, 0, y - 9.5f), Vector3.One);
                _towers.Add(new Vector3(x - 9.5f, 0, y - 9.5f));
                placed++;
            }

        _agents = new NavMeshAgent[Monsters];
        _obstacles = new NavMeshObstacle[Monsters];
        _gates = new Vector3[Monsters];
        _targets = new Vector3[Monsters];
        _standing = new int[Monsters];
        for (int i = 0; i < Monsters; i++)
        {
            float along = -9.5f + (i * 7 % 19) + (i % 3) * 0.3f;
            float inset = 0.2f + (i % 5) * 0.15f;
            var (x, z) = (i % 4) switch { 0 => (along, -10 + inset), 1 => (10 - inset, along), 2 => (along, 10 - inset), _ => (-10 + inset, along) };
            _gates[i] = new Vector3(x, 0, z);
            var go = new GameObject("monster" + i);
            go.transform.position = _gates[i];
            var a = go.AddComponent<NavMeshAgent>();
            a.speed = 0.033f * 30 + (i % 7) * 0.0025f * 30;
            var o = go.AddComponent<NavMeshObstacle>();
            o.enabled = false;
            _targets[i] = i % 4 == 3 ? _towers[i / 4 % _towers.Count] : Vector3.Zero;
            a.SetDestination(_targets[i]);
            _agents[i] = a;
            _obstacles[i] = o;
        }
        // Warm up into the steady state: the crowd has reached the castle and keeps coming.
        for (int t = 0; t < 900; t++) Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Clear();
        EngineLoop.ResetAll();
    }

    /// <summary>One battle tick of walking: the world's step plus the monsters' stand-and-return switch.</summary>
    [Benchmark]
    public void Step240Agents() => Tick();

    /// <summary>A tower placed (or taken away) on a free tile, then the grid and the castle's field built again.</summary>
    [Benchmark]
    public float RebuildAfterTowerBox()
    {
        ToggleTower();
        return _world.PathDistance(_gates[0], Vector3.Zero);
    }

    /// <summary>
    /// The same, then every field the crowd walks by built again at once: the castle's and the 40 towers'
    /// (what <c>Rebuild</c> does when asked; a step spreads this over a few ticks).
    /// </summary>
    [Benchmark]
    public void RebuildAfterTowerBoxAllFieldsInUse()
    {
        ToggleTower();
        _world.Rebuild();
    }

    /// <summary>The tick after a tower is placed or taken away: the grid, a step's share of the fields, the step.</summary>
    [Benchmark]
    public void StepAfterTowerBox()
    {
        ToggleTower();
        Tick();
    }

    /// <summary>Times <see cref="Step240Agents"/> without BenchmarkDotNet: the median of ticks in blocks of 100.</summary>
    public static void Quick(int ticks)
    {
        var bench = new NavigationBenchmarks();
        bench.Setup();
        var (blocks, _) = QuickTimer.Time(bench.Tick, warmUp: 0, samples: Math.Max(1, ticks / 100), perSample: 100);
        Console.WriteLine($"{Monsters} monsters walking, {blocks.Length * 100} ticks: median {blocks[blocks.Length / 2]:0.0} us per tick");
        bench.Cleanup();
    }

    private void ToggleTower()
    {
        if (_toggledIn) _world.RemoveBox(ToggledTowerId);
        else _world.AddBox(ToggledTowerId, new Vector3(4.5f, 0, -3.5f), Vector3.One);
        _toggledIn = !_toggledIn;
    }

    private void Tick()
    {
        _world.Step(NavWorld.Tick);
        for (int i = 0; i < Monsters; i++)
        {
            var a = _agents[i];
            if (a.enabled)
            {
                var p = a.transform.position;
                var d = p - _targets[i];
                // Within reach: body sizes and attack range, 2.5 to the castle and 2 to a tower.
                float reach = _targets[i] == Vector3.Zero ? 2.5f : 2f;
                if (d.X * d.X + d.Z * d.Z > reach * reach) continue;
                a.enabled = false;
                _obstacles[i].enabled = true;
                _standing[i] = StandTicks;
            }
            else if (--_standing[i] <= 0)
            {
                _obstacles[i].enabled = false;
                a.transform.position = _gates[i];
                a.enabled = true;
                a.SetDestination(_targets[i]);
            }
        }
    }
}
