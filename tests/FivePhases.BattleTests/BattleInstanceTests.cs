/*
 * Checks that a Battle built from a saved record can run beside the player's battle without either
 * touching the other. Record supplies the starting state, and a fixed seed and a manual clock make
 * a run repeatable, so whole battles are compared through StateHash. StartBeside starts such a
 * battle without making it the current one, RunTicks moves it on, and Discard ends it. Code that
 * works on the current battle, such as MapView.TryBuild, needs Enter first and Leave afterwards.
 */
using Engine;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;
using SaveDataProtobuf;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>Battles built from a record beside the player's battle, in one process.</summary>
public sealed class BattleInstanceTests : BattleFixture
{
    /// <summary>
    /// Thirty seconds at 30 ticks a second. It must be a multiple of 30, since the solo runs
    /// advance 30 ticks at a time and have to end on the same tick as the runs in turn.
    /// </summary>
    private const int Steps = 900;

    /// <summary>The clock every battle built from the record starts on.</summary>
    internal static readonly DateTime Morning = new(2026, 1, 1, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>Wave 12 (two gates open) with a tower of every kind round the castle.</summary>
    internal static GameProgressInfo Record()
    {
        // A new record is made on each call because a battle writes its progress back into its
        // own; sharing one would let two battles change each other's start.
        var r = SavedBattles.AtWave(12, 5000);
        int[] kinds = { 1001, 1002, 1003, 1004, 1005 };
        for (int i = 0; i < kinds.Length; i++)
        {
            r.Towers.Add(new TowerSD { Id = kinds[i], Lv = 6, X = 7 + i, Y = 12 });
            r.Towers.Add(new TowerSD { Id = kinds[i], Lv = 6, X = 7 + i, Y = 7 });
        }
        return r;
    }

    private static Battle Beside(int seed)
    {
        var b = new Battle(GameControl.Pb, Record(), seed, new ManualClock(Morning));
        b.StartBeside();
        return b;
    }

    [Fact]
    public void Two_battles_stepped_in_turn_each_end_as_when_run_alone_and_leave_the_players_battle_alone()
    {
        StartGame();
        var player = Battle.Current;
        ulong playerBefore = player.StateHash();

        var solo = new ulong[2];
        for (int k = 0; k < 2; k++)
        {
            var b = Beside(11 + k);
            // The monsters walk in this battle's own navigation world towards its castle (looked at each
            // second: the towers may have felled the first ones by the end).
            float nearest = float.MaxValue;
            for (int t = 0; t < Steps; t += 30)
            {
                b.RunTicks(30);
                // The castle stands at the origin, so the length of a position is the distance
                // still to walk.
                foreach (var e in b.Enemies) nearest = MathF.Min(nearest, e.position.Length());
            }
            solo[k] = b.StateHash();
            Assert.True(nearest < GameLogic.Map.BattleScene.GateDistance - 2, $"the nearest monster came to {nearest}");
            b.Discard();
        }
        // Different seeds must give different hashes, or the equalities below would prove nothing.
        Assert.NotEqual(solo[0], solo[1]);

        var a = Beside(11);
        var c = Beside(12);
        Assert.Equal(10, a.Towers.Count);
        // Switching after every tick gives any state shared by the two battles the chance to leak
        // across, which would change at least one hash from its solo run.
        for (int i = 0; i < Steps; i++)
        {
            a.RunTicks(1);
            c.RunTicks(1);
        }
        Assert.Equal(solo[0], a.StateHash());
        Assert.Equal(solo[1], c.StateHash());

        Assert.Same(player, Battle.Current);
        Assert.Equal(playerBefore, player.StateHash());
        Assert.Empty(player.Towers);
    }

    [Fact]
    public void A_battle_nobody_draws_makes_monsters_and_towers_without_pictures_reuses_its_dead_monsters_and_plays_exactly_as_a_drawn_one()
    {
        StartGame();
        // Long enough for monsters that died to have rested and walked again in later waves.
        const int steps = 3000;
        var hashes = new ulong[2];
        for (int k = 0; k < 2; k++)
        {
            // Seed, record and clock are the same in both rounds, so being drawn is the only
            // difference. It is set before StartBeside, which already builds the towers.
            var b = new Battle(GameControl.Pb, Record(), 11, new ManualClock(Morning)) { drawn = k == 0 };
            b.StartBeside();
            int pictured = 0, monsters = 0;
            for (int t = 0; t < steps; t += 30)
            {
                b.RunTicks(30);
                foreach (var e in b.Enemies)
                {
                    // A monster is counted again at each look, so both numbers are sums over all
                    // the looks and can be compared directly.
                    monsters++;
                    if (e.GetComponentInChildren<MeshRenderer>(includeInactive: true) is not null || e._animation is not null) pictured++;
                }
            }
            Assert.True(monsters > 0);
            Assert.Equal(k == 0 ? monsters : 0, pictured);
            // The towers' models, bars and level texts are left out too; what they fight with stays.
            Assert.NotEmpty(b.Towers);
            foreach (var t in b.Towers)
            {
                bool picture = t.GetComponentInChildren<MeshRenderer>(includeInactive: true) is not null || t.bar is not null || t.textMesh is not null;
                Assert.Equal(k == 0, picture);
                if (t is BeamTower) Assert.NotNull(t.GetComponentInChildren<BeamSmall>(includeInactive: true));
            }
            // A drawn battle leaves the pool untouched, while the other must really have reused a
            // monster, or the equal hashes would say nothing about reuse.
            if (k == 0) Assert.Equal(0, b.monsterPool.Count + b.monsterPool.Reused);
            else Assert.True(b.monsterPool.Reused > 0, "no monster was taken again");
            hashes[k] = b.StateHash();
            b.Discard();
        }
        Assert.Equal(hashes[0], hashes[1]);
    }

    [Theory]
    [InlineData(1003)] // the cannon: a head that turns, holding where its shells start
    [InlineData(1005)] // the beam tower: small beams that are entities of their own
    public void A_tower_taken_again_from_the_pool_of_a_battle_nobody_draws_starts_as_a_new_one(int kind)
    {
        StartGame();
        var b = new Battle(GameControl.Pb, Record(), 3, new ManualClock(Morning)) { drawn = false };
        b.StartBeside();
        // TryBuild takes no battle and builds in the current one, so this battle is entered first.
        // The previous one is kept for the finally block, which restores it even when an assertion
        // fails.
        var was = b.Enter();
        try
        {
            b.gold = 1e12;
            // Level 15 opens four small beams on a beam tower, so there is something to compare
            // after the reuse.
            b.towerCurrentLvs[kind] = 15;
            Assert.True(MapView.TryBuild(new Point(2, 2), kind));
            var first = b.Towers[^1];
            b.RunTicks(90);
            // As if it had aimed at a monster: the head's turn must not outlive the tower.
            if (first is TurningTower aimed) aimed.arrowTransform!.localRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(1f, 0, 0);
            first.SetDead();
            // A dead tower must rest before it can be taken again; one tick more than the rest
            // puts it safely past that point.
            b.RunTicks(EntityPool<Tower>.RestTicks + 1);
            b.gold = 1e12;
            Assert.True(MapView.TryBuild(new Point(3, 2), kind));
            var again = b.Towers[^1];
            // The pool held a single tower and the build before this one took it, so this one is
            // made new and serves as the measure for the reused one.
            Assert.True(MapView.TryBuild(new Point(4, 2), kind));
            var fresh = b.Towers[^1];
            Assert.Same(first, again);
            Assert.NotSame(first, fresh);
            Assert.Equal(1, b.towerPool.Reused);
            if (again is TurningTower turning) Assert.Equal(((TurningTower)fresh).arrowTransform!.localRotation, turning.arrowTransform!.localRotation);

            // Both towers start on this tick and read their statistics, so comparing them earlier
            // would miss what the start fills in.
            b.RunTicks(1);
            Assert.Equal((fresh.id, fresh.level, fresh.maxHp, fresh.minAttack, fresh.maxAttack, fresh.attackRange, fresh.attackInterval, fresh.isDead, fresh.skills.list.Count),
                         (again.id, again.level, again.maxHp, again.minAttack, again.maxAttack, again.attackRange, again.attackInterval, again.isDead, again.skills.list.Count));
            Assert.True(again.isStarted);
            if (again is BeamTower beams)
            {
                var open = beams.smallBeams.Where(s => s.gameObject.activeSelf).ToArray();
                Assert.Equal(((BeamTower)fresh).smallBeams.Count(s => s.gameObject.activeSelf), open.Length);
                Assert.NotEmpty(open);
                Assert.All(open, s => Assert.True(s.isStarted && !s.isDead && s.minAttack == again.minAttack));
            }
        }
        finally
        {
            Battle.Leave(was);
            b.Discard();
        }
    }

    [Fact]
    public void A_battle_from_a_record_keeps_its_progress_in_the_record_and_writes_no_save()
    {
        StartGame();
        string save = Path.Combine(Dir, "tmp", "tmp.war");
        // Saves may still be under way after the start, so the file is read only when they have
        // finished. The same wait comes before the second reading, so that a late write could not
        // go unnoticed.
        GameControl.Pb.waitForSaves();
        var before = File.ReadAllBytes(save);
        var record = Record();
        var b = new Battle(GameControl.Pb, record, 5);
        b.StartBeside();

        // Play on until the wave is decided.
        for (int i = 0; i < 30 * 120 && b.Wave == 12; i++) b.RunTicks(1);
        Assert.NotEqual(12, b.Wave);
        // The battle writes into the very record it was given, so the caller's object shows the
        // new wave and gold.
        Assert.Equal(b.Wave, record.CurrentWave);
        Assert.Equal(b.gold, record.Gold);
        GameControl.Pb.waitForSaves();
        Assert.Equal(before, File.ReadAllBytes(save));
        Assert.Equal(1, GameControl.Wave);
    }
}
