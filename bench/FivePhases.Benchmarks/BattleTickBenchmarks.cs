using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;

namespace FivePhases.Benchmarks;

/// <summary>
/// One battle tick of the heavy scene: wave 35 with its four gates, monsters of every kind walking to and
/// attacking 40 towers of mixed kinds at level 15 (beam towers with their four small beams) and the castle,
/// projectiles in flight, navigation included. Nothing dies and no monster comes or goes, so every tick is
/// like the last; the cleanup checks that the scene still holds what it was measured with. 240 monsters is
/// the reference scene; 60 and 960 put the growth with the crowd on record.
/// Targets (240): 40 µs median, no allocation; 960: 150 µs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BattleTickBenchmarks
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fp-bench-battle-" + Guid.NewGuid().ToString("N"));

    [Params(60, 240, 960)]
    public int Monsters { get; set; } = 240;

    [GlobalSetup]
    public void Setup() => HeavyBattle.Start(_root, BuiltContent.Folder, Monsters);

    /// <summary>One tick; the frame's event lists are emptied as each frame does (sounds are not played).</summary>
    [Benchmark]
    public void OneTick()
    {
        GameControl.Tick();
        BattleEvents.hits.Clear();
        BattleEvents.deaths.Clear();
        BattleEvents.sounds.Clear();
        BattleEvents.damages.Clear();
        BattleEvents.coins.Clear();
        BattleEvents.fallen.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A scene that emptied itself while it was measured would have measured something lighter.
        int monsters = GameControl.Enemies.Count, towers = GameControl.Towers.Count;
        EngineLoop.ResetAll();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        HeavyBattle.CheckSize(monsters, towers, Monsters);
    }
}

/// <summary>The heavy reference scene on the real game, started headless from the built content.</summary>
public static class HeavyBattle
{
    /// <summary>Throws unless the scene still has <paramref name="expected"/> monsters and 40 towers.</summary>
    public static void CheckSize(int monsters, int towers, int expected)
    {
        if (monsters != expected || towers != 40)
            throw new InvalidOperationException($"the measured scene changed: {monsters} monsters (not {expected}), {towers} towers (not 40)");
    }

    /// <summary>Starts the game on a headless host and runs frames until its start-up is done.</summary>
    public static HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        var main = FivePhases.GameProgram.CreateEntry();
        for (int i = 0; i < 10_000 && !main.isInit; i++)
        {
            host.RunFrame();
            if (!main.isInit) Thread.Sleep(1);
        }
        if (!main.isInit) throw new InvalidOperationException("the game did not start");
        return host;
    }

    public static void Start(string root, string streamingAssets, int monsters = 240)
    {
        Log.ToConsole = false;
        // Measured headless, as the simulation runs: the monsters have no pictures.
        Battle.Current.drawn = false;
        Platform.PersistentDataPath = root;
        Platform.StreamingAssetsPath = streamingAssets;
        GameControl.Seed = 35;
        Boot();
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
        for (int i = 0; i < monsters; i++)
        {
            int id = wave.monsterIds[i % wave.monsterIds.Length];
            var e = GameControl.CreatePrefab<Enemy>("monster", GameControl.Pb.getMonsterConfig(id).PrefabPath);
            GameControl.AddEnemy(e);
        }
        // The units take their start (which sets their health from the configuration) before they are made
        // tough; the battle stays paused for the host's frames, so the ticks are run here directly.
        GameControl.StartPendingEntities();
        foreach (var e in GameControl.Enemies) e.hp = e.maxHp = 1e300;
        foreach (var t in GameControl.Towers) t.hp = t.maxHp = 1e300;
        // Walk in, start attacking, fill the effect pool.
        for (int i = 0; i < 900; i++) GameControl.Tick();
        CheckSize(GameControl.Enemies.Count, GameControl.Towers.Count, monsters);
    }
}
