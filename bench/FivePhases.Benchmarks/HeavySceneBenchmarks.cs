using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;

namespace FivePhases.Benchmarks;

/// <summary>
/// The heavy scene: the real game started headless on its built content, wave 35 with all four gates
/// open and its whole crowd (about 240 monsters) on the field, 40 towers of every kind at level 15 (beam
/// towers with their four small beams) firing bolts, arrows, shells, poison and beams, the towers' skills
/// putting buffs on towers and monsters, and the meteor and lightning dropped whenever they are ready.
/// Monsters, towers and the castle are made all but unkillable once the crowd is out, so the scene stays
/// heavy for as long as the benchmark runs. Targets: one tick ≤ 1 ms median, ≤ 1 KB allocated per tick.
/// </summary>
[MemoryDiagnoser]
public class HeavySceneBenchmarks
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fp-heavy-" + Guid.NewGuid().ToString("N"));
    private int _ticks;

    public int Monsters => GameControl.Enemies.Count;

    [GlobalSetup]
    public void Setup()
    {
        // The battle runs headless, as in the simulation: its monsters have no pictures.
        Battle.Current.drawn = false;
        BattleSimulation.StartGame(Path.Combine(_root, "data"), BuiltContent.Folder, seed: 1, player: null);
        GameControl.RunTicks(1);

        // The army: 40 towers, the kinds in turn, at kind level 15, on the tiles the built-in player picks.
        GameControl.gold = 1e15;
        for (int kind = 1001; kind <= 1005; kind++) GameGlobalData.towerCurrentLvs[kind] = 15;
        GameControl.Wave = 40;
        for (int i = 0; i < 40; i++)
        {
            GameControl.CurrentBuildTowerId = 1001 + i % 5;
            if (!AutoPlay.FreeTileNearCastle(out var p) || !MapView.TryBuild(p)) throw new InvalidOperationException("cannot build tower " + i);
        }

        // Wave 35 from its start: four gates, the whole crowd spawned while the towers shoot at it.
        for (int i = 0; i < GameControl.Enemies.Count; i++) GameControl.Enemies[i].DestroySelf();
        GameControl.Enemies.Clear();
        GameControl.Wave = 35;
        GameControl.createWave();
        GameControl.beforeTick = Toughen;
        int guard = 0;
        while (guard++ < 30 * 1200)
        {
            Step();
            var wave = GameControl.CurrentWave!;
            if (GameControl.Enemies.Count >= 240)
            {
                // The crowd is out: the spawner rests (the wave neither spawns more nor ends).
                wave.isRunning = false;
                break;
            }
            // Monsters killed while the crowd was coming out are made up by the spawner starting again.
            if (wave.isFinish) wave.Start();
        }
        GameControl.beforeTick = null;
        Toughen();
        // Warm the pools and caches: every projectile kind, buff and skill visual has been used.
        for (int i = 0; i < 300; i++) Step();
        Console.WriteLine($"// heavy scene: wave {GameControl.Wave}, {GameControl.Enemies.Count} monsters, {GameControl.Towers.Count} towers, " +
                          $"{EffectManager.effectList.Count} effects in flight, {GameControl.Transfers.Count} gates");
    }

    /// <summary>Monsters, towers and the castle take hits but never fall.</summary>
    private static void Toughen()
    {
        foreach (var e in GameControl.Enemies)
            if (e.maxHp < 1e14) e.maxHp = e.hp = 1e15;
        foreach (var t in GameControl.Towers)
            if (t.maxHp < 1e14) t.maxHp = t.hp = 1e15;
        var castle = GameControl.castle!;
        castle.maxHp = castle.hp = 1e15;
    }

    private void Step()
    {
        if (++_ticks % 30 == 0) AutoplayTactics.CastSkills(Vector3.Zero);
        // The wave's clock is held, so the wave is never lost on time and the crowd stays what is measured.
        Battle.Current.waveStartTick = GameControl.battleTicks;
        GameControl.RunTicks(1);
    }

    /// <summary>One battle tick of the heavy scene, navigation, projectiles, buffs and skills included.</summary>
    [Benchmark]
    public void OneTick() => Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
