using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;

namespace FivePhases.Benchmarks;

/// <summary>
/// One battle tick of the heavy scene: wave 35 with its four gates, 240 monsters of every kind walking to
/// and attacking 40 towers of mixed kinds at level 15 (beam towers with their four small beams) and the
/// castle, projectiles in flight, navigation included. Nothing dies, so every tick is like the last.
/// Targets: 1 ms median, no allocation.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BattleTickBenchmarks
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fp-bench-battle-" + Guid.NewGuid().ToString("N"));

    [GlobalSetup]
    public void Setup() => HeavyBattle.Start(_root, BuiltContent.Folder);

    /// <summary>One tick; the frame's event lists are emptied as each frame does (sounds are not played).</summary>
    [Benchmark]
    public void OneTick()
    {
        GameControl.Tick();
        BattleEvents.hits.Clear();
        BattleEvents.deaths.Clear();
        BattleEvents.sounds.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetAll();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The heavy reference scene on the real game, started headless from the built content.</summary>
public static class HeavyBattle
{
    public static void Start(string root, string streamingAssets)
    {
        Log.ToConsole = false;
        Platform.PersistentDataPath = root;
        Platform.StreamingAssetsPath = streamingAssets;
        GameControl.Seed = 35;
        var host = new HeadlessHost();
        var main = FivePhases.GameProgram.CreateEntry();
        for (int i = 0; i < 10_000 && !main.isInit; i++)
        {
            host.RunFrame();
            if (!main.isInit) Thread.Sleep(1);
        }
        if (!main.isInit) throw new InvalidOperationException("the game did not start");
        GameControl.Pause(); // the frames of the host no longer tick the battle; the benchmark does

        GameControl.Wave = 35;
        GameControl.createWave();
        GameControl.CurrentWave!.isRunning = false;
        var castle = GameControl.castle!;
        castle.hp = castle.maxHp = 1e300;

        int[] kinds = { 1001, 1002, 1003, 1004, 1005 };
        foreach (int k in kinds) GameGlobalData.towerCurrentLvs[k] = 15;
        // A ring three tiles inside the map's edge, every other tile.
        var spots = new List<Point>();
        for (int i = 3; i <= 16; i++)
        {
            spots.Add(new Point(i, 16));
            spots.Add(new Point(i, 3));
            spots.Add(new Point(3, i));
            spots.Add(new Point(16, i));
        }
        int n = 0;
        GameControl.Wave = 40; // the limit of wave 35 is 35 towers; the scene has the full 40
        foreach (var p in spots)
        {
            if (GameControl.Towers.Count == 40) break;
            if (GameControl.GameMap.GetTileState(p.x, p.y) != GameMap.Free) continue;
            GameControl.CurrentBuildTowerId = kinds[n++ % kinds.Length];
            GameControl.gold = 1e300;
            if (!MapView.TryBuild(p)) throw new InvalidOperationException($"could not build at {p}");
        }
        if (GameControl.Towers.Count != 40) throw new InvalidOperationException($"only {GameControl.Towers.Count} towers");
        GameControl.Wave = 35;

        var wave = GameControl.CurrentWave;
        for (int i = 0; i < 240; i++)
        {
            int id = wave.monsterIds[i % wave.monsterIds.Length];
            var e = GameControl.CreatePrefab<Enemy>("monster", GameControl.Pb.getMonsterConfig(id).PrefabPath);
            GameControl.AddEnemy(e);
        }
        GameControl.RunTicks(1);
        foreach (var e in GameControl.Enemies) e.hp = e.maxHp = 1e300;
        foreach (var t in GameControl.Towers) t.hp = t.maxHp = 1e300;
        // Walk in, start attacking, fill the effect pool.
        GameControl.RunTicks(900);
        if (GameControl.Enemies.Count != 240) throw new InvalidOperationException($"{GameControl.Enemies.Count} monsters left");
    }
}
