/*
 * Shows that battles running at the same time do not disturb each other, by comparing state
 * hashes. Play runs one battle from start to discard on whatever thread calls it, and OnThreads
 * runs several Plays at once, one thread per seed. The tests first take the hashes of battles run
 * alone, then repeat the same seeds and tick counts side by side and expect equal hashes.
 */
using System.Collections.Concurrent;
using Engine;
using GameLib.Events;
using GameLogic.Control;
using GameLogic.Data;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>Battles beside the player's, each on a thread of its own, at the same time as each other and the window's.</summary>
public sealed class BattleThreadTests : BattleFixture
{
    /// <summary>
    /// Must stay a multiple of 10, because Play advances ten ticks at a time and checks that it
    /// ended on exactly this count.
    /// </summary>
    private const int Steps = 1800;

    /// <summary>Builds, starts and plays a battle of <paramref name="seed"/> on the calling thread; its end state's hash.</summary>
    private static ulong Play(PBData pb, int seed, List<SceneInstance>? scenes = null)
    {
        var b = new Battle(pb, BattleInstanceTests.Record(), seed, new ManualClock(BattleInstanceTests.Morning));
        b.StartBeside();
        // Several threads may share the list, hence the lock; without a list a throwaway object is
        // locked and nothing is added.
        lock (scenes ?? new List<SceneInstance>()) scenes?.Add(b.Scene);
        for (int t = 0; t < Steps; t += 10) b.RunTicks(10);
        // Battles in which nothing happened could agree by accident, so an empty one fails here.
        Assert.True(b.battleTicks == Steps && b.Enemies.Count + b.waveKills > 0, "the battle played nothing");
        ulong hash = b.StateHash();
        b.Discard();
        return hash;
    }

    private static ulong[] OnThreads(PBData pb, int[] seeds, List<SceneInstance>? scenes = null)
    {
        // Each thread writes only its own slot, so no lock is needed and the results keep the
        // order of the seeds.
        var hashes = new ulong[seeds.Length];
        var failures = new ConcurrentQueue<Exception>();
        // Holds the threads until all have arrived, so that the battles really overlap.
        using var go = new Barrier(seeds.Length);
        var threads = seeds.Select((seed, k) => new Thread(() =>
        {
            try
            {
                go.SignalAndWait();
                hashes[k] = Play(pb, seed, scenes);
            }
            catch (Exception e)
            {
                // An exception escaping a thread would end the test process, so it is kept and
                // rethrown by the caller after the joins.
                failures.Enqueue(e);
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(120)), "a battle thread did not end");
        if (!failures.IsEmpty) throw new AggregateException(failures);
        return hashes;
    }

    /// <summary>Two stone towers beside the castle, and the battle running.</summary>
    private static void Arm()
    {
        Build(1001, 8, 9);
        Build(1001, 11, 10);
        GameControl.UnPause();
        GameControl.StartWave();
    }

    [Fact]
    public void Battles_on_two_threads_at_once_each_end_as_when_run_alone()
    {
        StartGame();
        var pb = GameControl.Pb;
        int[] seeds = { 11, 12 };
        var solo = seeds.Select(s => Play(pb, s)).ToArray();
        // If both seeds ended alike, a mix-up between the two battles would go unnoticed.
        Assert.NotEqual(solo[0], solo[1]);
        // Several rounds, to shake out races between the two.
        for (int round = 0; round < 6; round++)
            Assert.Equal(solo, OnThreads(pb, seeds));
    }

    [Fact]
    public void A_battle_on_a_worker_leaves_the_players_battle_its_scene_and_its_windows_alone()
    {
        const int PlayerTicks = 1200;
        StartGame();
        Arm();
        GameControl.RunTicks(PlayerTicks);
        ulong alone = Battle.Current.StateHash();
        ulong workerAlone = Play(GameControl.Pb, 21);

        // Fresh data puts the player's battle back at the same beginning, without which its hash
        // could not be compared with the first run's.
        StartGame(restart: true, freshData: true);
        var player = Battle.Current;
        int mainThread = Environment.CurrentManagedThreadId;
        var heardOn = new ConcurrentBag<int>();
        Action<string, object?> listener = (_, _) => heardOn.Add(Environment.CurrentManagedThreadId);
        foreach (var e in new[] { GameLogicEventConst.gold_change, GameLogicEventConst.towerNum_change, GameLogicEventConst.level_change, GameLogicEventConst.castleHP_change })
            EventCenter.addListener(e, listener);
        int rootsBefore = Scene.Main.Roots.Count;

        var scenes = new List<SceneInstance>();
        ulong workerHash = 0;
        var worker = new Thread(() => workerHash = OnThreads(GameControl.Pb, new[] { 21 }, scenes)[0]);
        Arm();
        worker.Start();
        // The player's battle goes on while the worker plays, with engine frames walking the window's scene.
        for (int t = 0; t < PlayerTicks; t += 4)
        {
            GameControl.RunTicks(4);
            // A frame of zero length adds no battle time, so the ticks come from RunTicks alone:
            // 300 rounds of 4 make the 1200 of the run alone.
            Host.RunFrame(0f);
            Assert.Same(player, Battle.Current);
        }
        Assert.True(worker.Join(TimeSpan.FromSeconds(120)));

        Assert.Equal(workerAlone, workerHash);
        Assert.Same(player, Battle.Current);
        Assert.Equal(alone, player.StateHash());
        // The worker's battle must have made exactly one scene, and not the window's.
        Assert.NotSame(Scene.Main, Assert.Single(scenes));
        Assert.DoesNotContain(Scene.Main.Roots, r => r.scene != Scene.Main);
        Assert.InRange(Scene.Main.Roots.Count, 1, rootsBefore + 200);
        // The check on thread ids would pass on an empty bag, so something must have been heard
        // first.
        Assert.NotEmpty(heardOn);
        Assert.All(heardOn, id => Assert.Equal(mainThread, id));
    }
}
