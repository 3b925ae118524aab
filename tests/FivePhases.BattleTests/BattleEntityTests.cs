/*
 * Plays small scenes on the shared battle of the fixture and checks how towers, monsters and the
 * castle behave in them. Most tests open with QuietBattle, place towers with Build and monsters
 * with Spawn, then call Ticks, because a placed entity only starts on a tick. Statistics that a
 * test forces are written after that starting tick and before the ticks being measured. Two tests
 * compare a fast search with a plain loop over the whole list, while the others assert exact
 * numbers or ticks. GameControl and GameGlobalData hold the state that all entities read, so a
 * change to the wave or a status reaches everything in the scene.
 */
using System.Numerics;
using Engine;
using GameLib.Events;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;

namespace FivePhases.Tests;

/// <summary>Entities on the real battlefield: targets, rhythm, damage, dodge, monsters' kinds, beams, castle.</summary>
public sealed class BattleEntityTests : BattleFixture
{
    private static Vector3 Centre(int x, int y)
    {
        var c = GameMap.MapPointToWorldPoint(x, y);
        return new Vector3(c.X, 0, c.Y);
    }

    /// <summary>A quiet battle with one started monster of the first kind on open ground.</summary>
    private Enemy LoneMonster()
    {
        QuietBattle();
        var m = Spawn(1001, new Vector3(5, 0, 5));
        Ticks(1);
        return m;
    }

    [Fact]
    public void ATowerTakesTheNearestMonsterInRangeAndTheLaterOneOnATie()
    {
        // The first two monsters stand exactly 2 away on opposite sides, so only the order of
        // spawning can separate them. The third is at 4.5, beyond the range of 4.
        QuietBattle();
        var tower = Build(1001, 15, 15); // range 4
        Ticks(1);
        var at = tower.position;
        var first = Spawn(1001, at + new Vector3(2, 0, 0));
        var second = Spawn(1001, at + new Vector3(-2, 0, 0));
        Spawn(1001, at + new Vector3(0, 0, 4.5f)); // out of range
        Ticks(1);
        Assert.Same(second, tower.target);
        Assert.Equal(GameConst.EntityState_Attack, tower._currentState);

        // Exactly at the range is found and attacked (towers measure in the ground plane).
        var lone = Build(1001, 2, 2);
        Ticks(1);
        // The ship ends up 8 above the ground, so its straight-line distance would be √(16 + 64) ≈
        // 8.9. Only a distance measured without height gives the 4 that is still in range.
        var edge = Spawn(1018, lone.position + new Vector3(4, 0, 0)); // an airship, lifted to height 8
        Ticks(1);
        Assert.Equal(FeiTingMonster.FlightHeight, edge.position.Y);
        Assert.Same(edge, lone.target);
        _ = first;
    }

    [Fact]
    public void AMonsterTakesTheNearestTowerInReachTheEarlierOnATieElseTheCastle()
    {
        QuietBattle();
        var a = Build(1001, 14, 14);
        var b = Build(1001, 16, 14);
        var far = Build(1001, 3, 16);
        Ticks(1);
        // The towers stand two tiles apart, so the monster is √(1 + 9) ≈ 3.2 from both and the tie
        // is settled by building order, the reverse of the rule for towers.
        var m = Spawn(1001, (a.position + b.position) / 2 + new Vector3(0, 0, 3)); // equal distance, within 5
        Ticks(1);
        Assert.Same(a, m.FindTarget());
        var lost = Spawn(1001, new Vector3(0, 0, -9.5f)); // nothing within 5
        Ticks(1);
        Assert.Same(GameControl.castle, lost.FindTarget());
        // A tower built in reach during the walk takes over on the next tick.
        var near = Build(1001, 10, 1);
        Ticks(2);
        Assert.Same(near, lost.target);
        _ = far;
    }

    [Fact]
    public void TheNearestTowerFoundThroughTheTilesIsTheOneTheWholeListGives()
    {
        QuietBattle();
        var random = new Random(7);
        GameControl.Wave = 40; // room for more towers
        // Draws that hit a taken tile are skipped, so 30 tries give fewer than 30 towers; the
        // assertion below makes sure enough were built for the comparison to mean something. The
        // fixed seed repeats the same layout on each run.
        for (int i = 0; i < 30 && GameControl.CanBuildTower(); i++)
        {
            int x = random.Next(0, 20), y = random.Next(0, 20);
            if (GameControl.GameMap.GetTileState(x, y) == GameMap.Free) Build(1001 + i % 5, x, y);
        }
        Assert.True(GameControl.Towers.Count >= 20);
        // A dead tower stays in the list here, so the search has to skip it by its flag and not by
        // its absence.
        GameControl.Towers[3].isDead = true;
        for (int q = 0; q < 3000; q++)
        {
            // Over the ground, beside it and off the grid, in the air, at the reaches the monsters use.
            var at = new Vector3(random.NextSingle() * 40 - 20, q % 7 == 0 ? 2.5f : 0, random.NextSingle() * 40 - 20);
            // The first matching case wins: q = 33 gives 7.5, q = 11 an unlimited reach, q = 10
            // gives 10 and q = 7 gives 5. The unlimited reach checks that a search through nearby
            // tiles still finds towers far away.
            float range = q % 3 == 0 ? 7.5f : q % 11 == 0 ? float.PositiveInfinity : q % 5 == 0 ? 10f : 5f;
            // On a tile's edge, where a tile's list of nearby towers must still hold every one in reach.
            if (q % 13 == 0) at = new Vector3(MathF.Round(at.X), at.Y, MathF.Round(at.Z));
            Tower? expected = null;
            float best = float.PositiveInfinity;
            foreach (var t in GameControl.Towers)
            {
                // This is the reference answer. The distance includes height, the range itself
                // counts as in reach, and the strict comparison with best keeps the earlier tower
                // on a tie. With nothing in reach it stays null, and the search must return null
                // too.
                float d = Vector3.Distance(at, t.position);
                if (!t.isDead && d <= range && d < best)
                {
                    best = d;
                    expected = t;
                }
            }
            Assert.Same(expected, BattleGrid.NearestTower(at, range));
            // The list follows the towers: one taken away mid-way is no longer found.
            if (q == 1500) GameControl.Towers.RemoveAt(0);
            // And one built mid-way is found from then on.
            if (q == 2200)
            {
                int before = GameControl.Towers.Count;
                // Walks the diagonal from (0, 19) to (19, 0) and stops as soon as the list grows,
                // so exactly one tower is added whichever tiles are already taken.
                for (int y = 0; y < 20 && GameControl.Towers.Count == before; y++)
                    if (GameControl.GameMap.GetTileState(y, 19 - y) == GameMap.Free) Build(1001, y, 19 - y);
                Assert.Equal(before + 1, GameControl.Towers.Count);
            }
        }
    }

    [Fact]
    public void TheBuiltInPlayersTileIsTheBestScoreOverEveryFreeTileAsTowersComeAndGo()
    {
        QuietBattle();
        GameControl.Wave = 40; // room for more towers
        // Every free tile scored in full: its entry distance less its spread (at most 5) from the towers;
        // the lowest score wins, then the tile nearest the castle.
        static Point Expected()
        {
            var gates = GameControl.Transfers;
            float best = float.PositiveInfinity;
            int bestIndex = -1;
            for (int index = 0; index < AutoPlay.TilesByDistance.Length; index++)
            {
                var t = AutoPlay.TilesByDistance[index];
                if (GameControl.GameMap.GetTileState(t.x, t.y) != GameMap.Free) continue;
                var c = GameMap.MapPointToWorldPoint(t.x, t.y);
                // Without gates the distance from the map's centre stands in for the entry
                // distance. With gates it is the shortest distance to the spawn line of any of
                // them.
                float entry = gates.Count == 0 ? c.Length() : float.PositiveInfinity;
                foreach (var g in gates) entry = MathF.Min(entry, AutoPlay.DistanceToSpawnLine(c, new Vector2(g.transform.position.X, g.transform.position.Z)));
                // The cap means that towers farther than 5 away make no difference. A tile with
                // entry 6 and a tower 3 away scores 3, while one with entry 7 and no tower within
                // 5 scores 2 and wins.
                float spread = 5f;
                foreach (var tower in GameControl.Towers) spread = MathF.Min(spread, Vector2.Distance(c, new Vector2(tower.position.X, tower.position.Z)));
                // The tiles are walked in order of distance, so the strict comparison leaves a tie
                // with the tile nearer the castle.
                if (entry - spread < best)
                {
                    best = entry - spread;
                    bestIndex = index;
                }
            }
            // With no free tile the index would still be -1 and this would throw; the caller first
            // asserts that a free tile was found.
            return AutoPlay.TilesByDistance[bestIndex];
        }
        static void Fall(int k)
        {
            // The tower is fetched before the removal, since afterwards index k belongs to another
            // one. Leaving the list and freeing the tile are two steps, and both are needed for
            // the tile to be scored again.
            var t = GameControl.Towers[k];
            GameControl.Towers.RemoveAt(k);
            t.DestroySelf(); // frees its tile
        }
        for (int i = 0; i < 40; i++)
        {
            // Both answers are taken before Build, which occupies the tile and changes the scores
            // of its neighbours. Each round therefore checks the choice after the previous round's
            // building and falls.
            Assert.True(AutoPlay.FreeTileNearCastle(out var p));
            Assert.Equal(Expected(), p);
            Build(1001 + i % 5, p.x, p.y);
            // Towers fall now and then: a middle one, or the last one, leaves the list; once most of the army.
            if (i % 7 == 6) Fall(GameControl.Towers.Count / 2);
            if (i % 11 == 10) Fall(GameControl.Towers.Count - 1);
            // The drop to two towers raises the scores of many tiles at once, where a single fall
            // only touches those around it.
            if (i == 20)
                while (GameControl.Towers.Count > 2) Fall(0);
        }
    }

    [Fact]
    public void TheAttackRhythmDodgeChecksHitsAndRestartsOnItsTicks()
    {
        QuietBattle();
        var tower = Build(1001, 15, 15);
        Ticks(1);
        // The rhythm is set to easy numbers: a cycle of 30 ticks, the dodge rolled at tick 8 and
        // the shot launched at tick 15.
        tower.attackInterval = 30;
        tower.attackTime = 15;
        tower.attackDodgeTime = 8;
        var m = Spawn(1001, tower.position + new Vector3(1.5f, 0, 0));
        Ticks(1); // starts and is found: the tower enters its attack state
        m.dodge = 100; // dodges every roll
        // Without its agent the monster stays where it is, so the tower keeps its target for the
        // whole count.
        m.agent!.enabled = false;
        m.hp = m.maxHp = 1e9;
        int launched = 0;
        var shots = new List<int>();
        for (int tick = 1; tick <= 61; tick++)
        {
            // A shot is recognised by the effect list growing during the tick.
            int before = EffectManager.effectList.Count;
            Ticks(1);
            if (EffectManager.effectList.Count > before) shots.Add(tick);
            // The mark appears on tick 8, ahead of the shot that has to carry it, and is cleared
            // when the cycle ends on tick 30 so that the next attack rolls anew.
            if (tick == 7) Assert.False(tower._attackIsDodged);
            if (tick == 8) Assert.True(tower._attackIsDodged);
            if (tick == 30) Assert.False(tower._attackIsDodged);
            launched = shots.Count;
        }
        // The second shot comes one interval after the first, 15 + 30 = 45. A third would be due
        // at 75, after the loop has ended.
        Assert.Equal(new[] { 15, 45 }, shots);
        Assert.Equal(2, launched);
        Assert.Equal(1e9, m.hp); // dodged hits fly, but carry nothing
    }

    /// <summary>
    /// A value of 1 is reached by the rolls 0 and 1, so about 40 of 2000 are dodged, and 50 is
    /// reached by 51 rolls, about 1020. The bounds leave room for chance. Zero must dodge nothing
    /// although a roll of 0 would reach it, so it is a case of its own.
    /// </summary>
    [Theory]
    // dodge value → hits dodged of 2000 rolls (k drawn from 0 to 99, dodged when dodge ≥ k)
    [InlineData(0, 0, 0)]
    [InlineData(1, 10, 90)]
    [InlineData(50, 940, 1100)]
    [InlineData(100, 2000, 2000)]
    public void DodgeAvoidsAHitWhenTheValueReachesTheRoll(int dodge, int min, int max)
    {
        var m = LoneMonster();
        m.dodge = dodge;
        int dodged = 0;
        for (int i = 0; i < 2000; i++) if (m.DodgeHit()) dodged++;
        Assert.InRange(dodged, min, max);
    }

    /// <summary>
    /// Magic defence is 0 in each case, so magic damage lands whole. The 93 is a cut of 7, which is
    /// half of 15 + 0 in whole numbers. Holy damage ignores even a defence of 150, while physical
    /// damage of 100 against 150 gives 100 - 150 = -50 and health rises to 1050.
    /// </summary>
    [Theory]
    // kind, defence, damage → health lost
    [InlineData(GameConst.P_DAMAGE, 15, 100, 85)]
    [InlineData(GameConst.M_DAMAGE, 15, 100, 100)]
    [InlineData(GameConst.E_DAMAGE, 15, 100, 93)]
    [InlineData(GameConst.Holy_DAMAGE, 150, 100, 100)]
    [InlineData(GameConst.P_DAMAGE, 150, 100, -50)]
    public void DamageIsReducedByTheDefenceOfItsKind(int kind, int defense, double damage, double lost)
    {
        var m = LoneMonster();
        m.defense = defense;
        m.magicDefense = 0;
        m.hp = m.maxHp = 1000;
        m.SetDamage(damage, kind, 0);
        Assert.Equal(1000 - lost, m.hp, 9);
        // Damage beyond the remaining health leaves it at exactly 0 and marks the monster dead at
        // once, without a tick.
        m.SetDamage(5000, GameConst.Holy_DAMAGE, 0);
        Assert.Equal(0, m.hp);
        Assert.True(m.isDead);
    }

    [Fact]
    public void ATowerHitAddsTheCriticalTheDoubleDamageAndTheElement()
    {
        QuietBattle();
        var tower = Build(1005, 15, 15); // element 1 (metal)
        var m = Spawn(1001, new Vector3(5, 0, 5));
        Ticks(1);
        // With equal bounds the attack itself has no spread, so each different value in the set
        // comes from a bonus and not from the roll.
        tower.minAttack = tower.maxAttack = 100;
        var seen = new HashSet<double>();
        void Roll(int element, int times = 200)
        {
            seen.Clear();
            m.WuXingID = element;
            for (int i = 0; i < times; i++) seen.Add(Tower.RollDamage(tower, m, tower.WuXingID));
        }
        Roll(1, 20);
        Assert.Equal(new[] { 100.0 }, seen);
        Roll(2, 20); // metal over wood: +half
        Assert.Equal(new[] { 150.0 }, seen);
        Roll(4, 20); // fire overcomes metal: −half
        Assert.Equal(new[] { 50.0 }, seen);

        // A critical adds half of the attack, 100 + 50. It comes by chance, so 200 rolls are made
        // to see both outcomes.
        GameGlobalData.SetStatus(BuffType.CritDamage, 0.5f);
        Roll(1);
        Assert.Equal(new[] { 100.0, 150.0 }, seen.Order());
        // The bonuses are added and not multiplied: the status brings 200 on top, giving 100 + 200
        // = 300 and 150 + 200 = 350. Multiplying would turn the critical hit into 450.
        GameGlobalData.SetStatusTime(BuffType.DoubleDamageDuration, GameControl.ServerTime + 100);
        Roll(1);
        Assert.Equal(new[] { 300.0, 350.0 }, seen.Order());
        // The dodge mark beats every bonus, though the critical and the double damage are still
        // active.
        tower._attackIsDodged = true;
        Roll(1, 20);
        Assert.Equal(new[] { 0.0 }, seen);
    }

    /// <summary>
    /// A critical hit stays critical all the way to where it lands, through every kind's projectile, so its
    /// number can be drawn as one; the mark never changes which defence applies.
    /// </summary>
    [Theory]
    [InlineData(1001)]
    [InlineData(1002)]
    [InlineData(1003)]
    [InlineData(1004)]
    [InlineData(1005)]
    public void ACriticalHitReachesTheDamageEventsThroughTheProjectile(int kind)
    {
        QuietBattle();
        GameGlobalData.SetStatus(BuffType.CritDamage, 1f);
        var tower = Build(kind, 15, 15);
        Ticks(1);
        var at = tower.position + new Vector3(1.5f, 0, 0);
        var m = Spawn(1001, at);
        Ticks(1);
        // The health is far above what 600 ticks of hits can take, so the target outlives the
        // loop.
        m.maxHp = m.hp = 1e12;
        var hits = new List<BattleEvents.Damage>();
        // Criticals come by chance, so the battle runs until two hits of each sort have landed, or
        // gives up after 600 ticks and lets the assertions below fail.
        for (int i = 0; i < 600 && (hits.Count(h => h.Critical) < 2 || hits.Count(h => !h.Critical) < 2); i++)
        {
            // Held in place, without defence, of the tower's own element: every hit lands whole.
            m.transform.position = at;
            m.defense = m.magicDefense = m.dodge = 0;
            m.WuXingID = tower.WuXingID;
            tower.minAttack = tower.maxAttack = 100;
            Ticks(1);
            hits.AddRange(BattleEvents.damages.Where(d => d.OnMonster));
        }
        Assert.Contains(hits, h => h.Critical);
        Assert.Contains(hits, h => !h.Critical && h.Amount == 100f);
        // Doubled by the bonus of 1, and of the tower's own kind of damage with the mark taken off.
        Assert.All(hits.Where(h => h.Critical), h => Assert.Equal(200f, h.Amount));
        Assert.All(hits, h => Assert.InRange(h.DamageType, GameConst.P_DAMAGE, GameConst.Holy_DAMAGE));

        // The defence of the kind still applies to a critical hit.
        m.defense = 50;
        double before = m.hp;
        // The mark is a bit joined to the kind of damage. If it were not taken off before the kind
        // is compared, the defence of 50 would not apply and 100 would be lost.
        m.SetDamage(100, GameConst.P_DAMAGE | GameConst.CriticalHit, 0);
        Assert.Equal(50, before - m.hp);
    }

    /// <summary>
    /// The pairs 9 and 10 pin the step from two beams to three.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(5, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 3)]
    [InlineData(15, 4)]
    public void BeamTowersOpenSmallBeamsByLevel(int level, int beams)
    {
        QuietBattle();
        // The level has to be set before building, because the tower takes it from this table.
        GameGlobalData.towerCurrentLvs[1005] = level;
        var tower = (BeamTower)Build(1005, 15, 15);
        Ticks(1);
        Assert.Equal(level, tower.level);
        Assert.Equal(beams, tower.smallBeams.Count(b => b.gameObject.activeSelf));
        Assert.Equal(beams, BeamTower.SmallBeamCount(level));
        // The list also holds beams that are not open yet, so the inactive ones are filtered out.
        // Open beams copy the tower's attack but stay out of the battle's list of towers.
        foreach (var b in tower.smallBeams.Where(b => b.gameObject.activeSelf))
        {
            Assert.True(b.isStarted);
            Assert.Equal(tower.maxAttack, b.maxAttack);
            Assert.DoesNotContain(GameControl.Towers, t => ReferenceEquals(t, b));
        }
        // A monster in reach draws the tower's beam and every small beam's.
        Spawn(1001, tower.position + new Vector3(2, 0, 0)).hp = 1e9;
        Ticks(2);
        Assert.All(tower.smallBeams.Where(b => b.gameObject.activeSelf), b => Assert.NotNull(b.target));
    }

    [Fact]
    public void MonstersTakeTheirStatisticsFromTheWave()
    {
        var m = LoneMonster();
        Assert.Equal(90, m.maxHp);
        Assert.Equal(18, m.minAttack);
        // The factor is a float widened to double, about 1.20000005, and the comparison is exact,
        // so a plain 1.2 would not match.
        Assert.Equal(12 * (double)1.2f * 1.5, m.maxAttack);
        Assert.Equal(15, m.defense);
        Assert.Equal(10, m.getDeadGold());

        GameControl.Wave = 5;
        var boss = Spawn(1003, new Vector3(-5, 0, 5), boss: true);
        Ticks(1);
        Assert.Equal(888, boss.maxHp);
        // The status is set after the first boss has started and lowers the health of the next
        // one: 888 × (1 - 0.5) = 444.
        GameGlobalData.SetStatus(BuffType.BossHpDecrease, 0.5f);
        var weakened = Spawn(1003, new Vector3(-5, 0, -5), boss: true);
        Ticks(1);
        Assert.Equal(444, weakened.maxHp);
        GameControl.Wave = 10;
        // The gold follows the current wave, not the one the monster was born in: the same monster
        // was worth 10 in wave 1. The boss pays half as much again, 16 × 1.5 = 24.
        Assert.Equal(16, m.getDeadGold());
        Assert.Equal(24, boss.getDeadGold());
    }

    [Fact]
    public void AKilledMonsterPaysItsGoldWhenTheBattleRemovesIt()
    {
        var m = LoneMonster();
        double gold = GameControl.gold;
        m.SetDamage(1e9, GameConst.Holy_DAMAGE, 0);
        // Death only marks the monster. It stays in the list until the next tick, which removes
        // it, pays the gold and adds the coin.
        Assert.Contains(m, GameControl.Enemies);
        Ticks(1);
        Assert.DoesNotContain(m, GameControl.Enemies);
        Assert.Equal(gold + 10, GameControl.gold);
        Assert.Contains(EffectManager.effectList, e => e is EffectGoldCoin);
    }

    [Fact]
    public void ASpiderThatKillsATowerLeavesASpiderlingWhereItStood()
    {
        QuietBattle();
        var tower = Build(1001, 15, 15);
        Ticks(1);
        tower.hp = 1;
        var spider = Spawn(1006, tower.position + new Vector3(0, 0, 2.2f));
        // Counted with the spider already in the list, so one more can only be the spiderling,
        // which is added at the end.
        int before = GameControl.Enemies.Count;
        for (int i = 0; i < 120 && !tower.isDead; i++) Ticks(1);
        Assert.True(tower.isDead);
        Assert.Equal(before + 1, GameControl.Enemies.Count);
        var spawn = GameControl.Enemies[^1];
        Assert.True(spawn.assignPosition);
        Assert.Equal(tower.position.X, spawn.position.X, 3);
        Assert.Equal(tower.position.Z, spawn.position.Z, 3);
        // The spiderling gets its statistics when it starts, one tick after it appears, so its
        // health is read only now.
        Ticks(1);
        Assert.True(spawn.isStarted);
        Assert.Equal(90, spawn.maxHp); // an ordinary monster of the wave
        Assert.Equal(GameMap.Free, GameControl.GameMap.GetTileState(15, 15));
        _ = spider;
    }

    [Fact]
    public void AnAirshipFliesStraightAtHeightEightOverTowersToItsTarget()
    {
        QuietBattle();
        var ship = Spawn(1018, new Vector3(0, 0, 9));
        for (int x = 8; x <= 11; x++) Build(1001, x, 13); // a wall of towers in its way (world z 3.5)
        Ticks(1);
        ship.hp = ship.maxHp = 1e9; // the towers below do shoot at it
        Assert.False(ship.agent!.enabled);
        Assert.False(ship.obstacle!.enabled);
        float speed = ship.speed;
        var start = ship.position;
        Ticks(10);
        Assert.Equal(8, ship.position.Y);
        // Speed is the distance covered per tick, so ten ticks bring the ship 10 × speed closer
        // along z, with no sideways step around the towers.
        Assert.Equal(start.Z - 10 * speed, ship.position.Z, 3);
        Assert.Equal(0, ship.position.X, 3);
        for (int i = 0; i < 400 && ship._currentState != GameConst.EntityState_Attack; i++) Ticks(1);
        Assert.Equal(GameConst.EntityState_Attack, ship._currentState);
        var t = ship.target!.position;
        // The ship stops once the squared ground distance is no more than its speed, hence the
        // square root; a speed of 0.04 would mean 0.2. The small extra allows for rounding.
        Assert.True(Vector2.Distance(new Vector2(t.X, t.Z), new Vector2(ship.position.X, ship.position.Z)) <= MathF.Sqrt(speed) + 1e-4f);
    }

    [Fact]
    public void AHealerMendsAWoundedMonsterByATenthOfItsHealthElseAttacks()
    {
        QuietBattle();
        var healer = (MuShiMonster)Spawn(1008, new Vector3(-6, 0, -6));
        var friend = Spawn(1001, new Vector3(-6, 0, -3));
        Ticks(1);
        Assert.Equal(0.025f, healer.speed);
        Assert.Same(GameControl.castle, healer.FindTarget()); // nobody is hurt
        friend.agent!.enabled = false;
        // With 90 health at most, the friend drops to 40, and one mending of a tenth brings it to
        // 49. The loop stops at the first change, so only a single mending is measured.
        friend.hp = friend.maxHp - 50;
        Assert.Same(friend, healer.FindTarget());
        double hp = friend.hp;
        for (int i = 0; i < 90 && friend.hp == hp; i++) Ticks(1);
        Assert.Equal(hp + friend.maxHp * 0.1f, friend.hp, 6);
    }

    [Fact]
    public void TheCastleFollowsItsTechnologyAndTakesEveryHitInFull()
    {
        StartGame();
        var castle = GameControl.castle!;
        Assert.Equal(1, castle.level);
        Assert.Equal(1000, castle.maxHp);
        Assert.Equal(4, Enumerable.Range(9, 2).SelectMany(x => Enumerable.Range(9, 2).Select(y => GameControl.GameMap.GetTileState(x, y))).Count(s => s == GameMap.CastleTile));
        int events = 0;
        EventCenter.addListener(GameLogicEventConst.castleHP_change, (_, _) => events++);
        castle.SetDamage(300, GameConst.P_DAMAGE, 0);
        Assert.Equal(700, castle.hp);
        Assert.Equal(1, events);
        // Another technology must leave the castle alone: no new health and no event.
        GameGlobalData.addTechnologyLv(1001, 3);
        Assert.Equal(700, castle.hp);
        // Four levels on top of the first make 5, at 1000 health each. The castle is also
        // refilled, from 700 to 5000, which raises the second event.
        GameGlobalData.addTechnologyLv(Castle.CastleTechnologyId, 4);
        Assert.Equal(5, castle.level);
        Assert.Equal(5000, castle.hp);
        Assert.Equal(2, events);
    }

    [Fact]
    public void PressingATowerShowsItsRangeAndTheSkillRangeIndicatorIsMadeOnce()
    {
        QuietBattle();
        var tower = Build(1002, 15, 15);
        Ticks(1);
        var disc = tower.FieldOfViewTransform!;
        Assert.False(disc.gameObject.activeSelf);
        // The scale is twice the range because it sets the width of the disc, not its radius.
        Assert.Equal(new Vector3(2 * tower.attackRange, 2 * tower.attackRange, 1), disc.localScale);
        Assert.Equal("1", tower.textMesh!.text);
        tower.OnPointerDown(new Engine.UI.PointerEventData());
        Assert.True(disc.gameObject.activeSelf);
        tower.OnPointerUp(new Engine.UI.PointerEventData());
        Assert.False(disc.gameObject.activeSelf);

        var range = MapView.skillRange;
        Assert.Equal("skillRange", range.gameObject.name);
        Assert.False(range.gameObject.activeSelf);
        Assert.Same(range, MapView.skillRange);
    }
}
