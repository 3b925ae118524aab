/*
 * Checks how a Skill picks its targets, when it casts and what the cast does. Tower skills are
 * given a caster and run from its OnFrameUpdate, while player skills come from
 * GameGlobalData.getActiveSkill and act around a point on the ground. Skill records must be
 * registered with AddSkill before a skill is built or fetched, and buff records before the cast
 * that uses them. Monsters and towers enter the battle through the helpers, so the order in which
 * they are made can decide a tie.
 */
using System.Numerics;
using GameLogic.Control;
using GameLogic.Data;

namespace GameLogic.Tests.Combat;

public sealed class SkillTests : CombatFixture
{
    private const int TowerSkill = 2001;

    private static GameEntity Tower(float x, float z = 0, double mp = 100, float range = 5)
    {
        var t = Unit(new Vector3(x, 0, z), hp: 500, side: Side.Tower);
        t.maxMp = mp;
        t.mp = mp;
        t.attackRange = range;
        return t;
    }

    /// <summary>
    /// Returns a copy, so a later search on the same skill cannot change a list already compared.
    /// </summary>
    private static List<GameEntity> Targets(Skill s)
    {
        s.FindTarget();
        return s.targets.ToList();
    }

    /// <summary>
    /// With a target count of 1, a tower skill means its caster alone: the second tower is only
    /// 0.05 away, within the range of 0.1, and is still left out.
    /// </summary>
    [Fact]
    public void ASelfSkillTouchesOnlyItsCasterHoweverFarTheOthersAre()
    {
        AddSkill(TowerSkill, Skill.FindTowers, 1);
        var caster = Tower(8, range: 0.1f);
        Tower(8.05f);
        Assert.Equal(new GameEntity[] { caster }, Targets(new Skill(TowerSkill, 1, caster)));
    }

    /// <summary>
    /// The dead monster uses up one of the three places, which is why the living one at distance 4
    /// keeps its 100 health although it is in range.
    /// </summary>
    [Fact]
    public void AMonsterSkillCountsDeadMonstersNotYetRemovedAmongItsNearest()
    {
        AddSkill(TowerSkill, Skill.FindMonsters, 3, damagePerLevel: 10);
        var caster = Tower(0);
        var dead = Monster(1);
        dead.isDead = true; // died this tick; the battle removes it on the next
        var a = Monster(2);
        var b = Monster(3);
        var fourth = Monster(4);
        Monster(6); // out of range
        var skill = new Skill(TowerSkill, 1, caster);
        Assert.Equal(new GameEntity[] { dead, a, b }, Targets(skill));
        skill.AttackTarget();
        Assert.Equal((90.0, 90.0, 100.0), (a.hp, b.hp, fourth.hp));
    }

    /// <summary>
    /// Unlike the group search, a count of 1 passes over the dead monster at distance 1. The two at
    /// distance 2 tie, and the one created first wins.
    /// </summary>
    [Fact]
    public void ASingleTargetSkillTakesTheNearestLivingMonsterAndTheEarlierOnATie()
    {
        AddSkill(TowerSkill, Skill.FindMonsters, 1);
        var caster = Tower(0, range: 3);
        var dead = Monster(1);
        dead.isDead = true;
        var first = Monster(0, 2);
        Monster(0, -2);
        Assert.Equal(new GameEntity[] { first }, Targets(new Skill(TowerSkill, 1, caster)));

        GameControl.Enemies.Clear();
        Monster(3.01f);
        Assert.Empty(Targets(new Skill(TowerSkill, 1, caster)));
    }

    [Fact]
    public void AGroupTowerSkillTakesTheNearestTowersItselfIncludedWithinRange()
    {
        AddSkill(TowerSkill, Skill.FindTowers, 2);
        var caster = Tower(0);
        var near = Tower(1);
        Tower(2);
        Tower(9);
        Assert.Equal(new GameEntity[] { caster, near }, Targets(new Skill(TowerSkill, 1, caster)));
    }

    /// <summary>
    /// A cooldown of 3 puts casts 4 ticks apart, and even a cooldown of 0 leaves one idle tick
    /// between them. Casts are detected by the drop in mana, so the skill must cost something: 1 +
    /// 1 = 2 at level 1, and three casts leave 994.
    /// </summary>
    [Theory]
    // cooldown from the record (level 1 adds none) → ticks on which the skill casts, over 12 ticks
    [InlineData(3, new[] { 1, 5, 9 })]
    [InlineData(0, new[] { 1, 3, 5, 7, 9, 11 })]
    public void ATowerSkillIsTriedEveryCooldownPlusOneTicks(int cd, int[] castTicks)
    {
        AddSkill(TowerSkill, Skill.FindTowers, 1, cd: cd, costMp: 1);
        var caster = Tower(0, mp: 1000);
        var skill = new Skill(TowerSkill, 1, caster);
        caster.skills.AddSkill(skill);
        var casts = new List<int>();
        for (int tick = 1; tick <= 12; tick++)
        {
            double before = caster.mp;
            caster.OnFrameUpdate();
            if (caster.mp < before) casts.Add(tick);
        }
        Assert.Equal(castTicks, casts);
        Assert.Equal(1000 - castTicks.Length * skill.getCostMp(), caster.mp);
    }

    [Fact]
    public void WithoutEnoughManaASkillNeverCastsButStillWaitsItsCooldowns()
    {
        // costMp 4 at level 1 costs 4 + 1 = 5 ... at level 2 costs 4 + 3 = 7.
        AddSkill(TowerSkill, Skill.FindMonsters, 5, damagePerLevel: 10, cd: 2, costMp: 4);
        var caster = Tower(0, mp: 6);
        var monster = Monster(1);
        var skill = new Skill(TowerSkill, 2, caster);
        Assert.Equal(7, skill.getCostMp());
        Assert.Equal(3, skill.getCD());
        caster.skills.AddSkill(skill);
        // The failed attempt on the first update starts the cooldown of 3 all the same. The flag
        // is set after updates 1 to 3, clears on the fourth, and the fifth tries again, which
        // gives a period of 4.
        var cooling = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            caster.OnFrameUpdate();
            cooling.Add(skill.isCooling);
        }
        Assert.Equal(new[] { true, true, true, false, true, true, true, false }, cooling);
        Assert.Equal(6, caster.mp);
        Assert.Equal(100, monster.hp);
    }

    /// <summary>
    /// Damage comes before buffs: 50 points kill the monster with 40 health, so it is dead by the
    /// time buffs are handed out. The strong one survives and gets a buff that carries the caster
    /// and the skill's level.
    /// </summary>
    [Fact]
    public void AMonsterKilledBySkillDamageGetsNoneOfItsBuffs()
    {
        AddBuff(AddMoveSpeedDebuf.ID, 1, 30, 10);
        AddSkill(TowerSkill, Skill.FindMonsters, 5, damagePerLevel: 50, buffIds: AddMoveSpeedDebuf.ID);
        var caster = Tower(0);
        var weak = Monster(1, hp: 40);
        var strong = Monster(2, hp: 400);
        var skill = new Skill(TowerSkill, 1, caster);
        Assert.True(skill.ReleaseSkill());
        Assert.True(weak.isDead);
        Assert.Empty(weak.buffs.list);
        Assert.Single(strong.buffs.list);
        Assert.Same(caster, strong.buffs.list[0].self);
        Assert.Equal(1, strong.buffs.list[0].level);
    }

    [Fact]
    public void SkillDamageIsNotRaisedByTheDoubleDamageBonus()
    {
        // The bonus belongs to tower hits; a skill deals level × its first parameter, bonus or not.
        AddSkill(TowerSkill, Skill.FindMonsters, 1, damagePerLevel: 30);
        // The largest expiry keeps the bonus active whatever the clock says, so 2 × 30 = 60 damage
        // shows that it is ignored.
        GameGlobalData.SetStatusTime(BuffType.DoubleDamageDuration, long.MaxValue);
        var caster = Tower(0);
        var monster = Monster(1);
        new Skill(TowerSkill, 2, caster).ReleaseSkill();
        Assert.Equal(40, monster.hp);
    }

    [Theory]
    // skill, radius, offset of the monster from the cast point → hit
    [InlineData(10000, 2.5f, 2.49f, true)]
    [InlineData(10000, 2.5f, 2.5f, true)]
    [InlineData(10000, 2.5f, 2.51f, false)]
    [InlineData(10001, 2.0f, 1.99f, true)]
    [InlineData(10001, 2.0f, 2.01f, false)]
    public void TheMeteorAndTheLightningHitWhatIsWithinTheirRadiusOfTheCastPoint(int id, float radius, float offset, bool hit)
    {
        AddSkill(id, Skill.FindMonsters, 20, damagePerLevel: 10, radius: radius, cd: 100);
        var point = new Vector3(3, 0, -2);
        var monster = Monster(point.X + offset, point.Z);
        var skill = GameGlobalData.getActiveSkill(id);
        skill.ActiveReleaseSkill(point + new Vector3(0, 4, 0)); // the height of the pointer's hit is dropped
        Assert.Equal(new Vector3(3, 0, -2), skill.pos);
        Assert.Equal(100, monster.hp); // nothing before the visual lands
        // Long enough for both visuals, as the lightning strikes on tick 24 and the meteor lands
        // on tick 31.
        Tick(60);
        Assert.Equal(hit ? 90 : 100, monster.hp);
    }

    [Fact]
    public void AMeteorDraggedTwiceDealsDamageOnceAndTheCooldownCountsBattleTicks()
    {
        AddSkill(10000, Skill.FindMonsters, 20, damagePerLevel: 10, radius: 2.5f, cd: 40);
        var monster = Monster(0, hp: 1000);
        var skill = GameGlobalData.getActiveSkill(10000);
        Assert.Equal(1f, skill.getCDPercentage());
        skill.ActiveReleaseSkill(Vector3.Zero);
        Tick(5);
        skill.ActiveReleaseSkill(Vector3.Zero); // a second meteor on its way
        Assert.Equal(2, EffectManager.effectList.Count);
        Tick(26); // the first lands on tick 31 and starts the cooldown; the second finds it cooling
        Assert.Equal(990, monster.hp);
        Assert.True(skill.isCooling);
        // The second meteor, launched after tick 5, lands on tick 36, inside this stretch. Its
        // landing finds the skill cooling and must cost no health.
        Tick(10);
        Assert.Equal(990, monster.hp);

        int running = EffectManager.effectList.Count;
        skill.ActiveReleaseSkill(Vector3.Zero); // while cooling: nothing at all
        Assert.Equal(running, EffectManager.effectList.Count);
        // 40 ticks of cooldown at level 1 (40 + whole part of 0.5): the bar falls from 1 toward 0.
        float percent = skill.getCDPercentage();
        Assert.Equal((40 - skill.coolingTimeCounter) / 40f, percent);
        Assert.InRange(percent, 0.01f, 0.99f);
        // Runs exactly the ticks that are left, so the skill must be ready on the last of them and
        // the bar back at 1.
        Tick(40 - skill.coolingTimeCounter);
        Assert.False(skill.isCooling);
        Assert.Equal(1f, skill.getCDPercentage());
    }

    /// <summary>
    /// The skill is fetched before the upgrade, so the level of 2 shows that an object already
    /// handed out follows the store. The gain of 100 matches the buff's 50 times that level, and a
    /// maximum of 500 leaves room for it. The far tower stands 5 units away, beyond the radius of
    /// 3. A player skill has no caster, hence the null self on the buff.
    /// </summary>
    [Fact]
    public void TheHealingLightHealsTheTowersNearItsPointAndPlayerSkillsFollowTheirLevel()
    {
        AddBuff(ActiveSkillAddHPBuff.ID, 1, 1, 50);
        AddSkill(10002, Skill.FindTowers, 5, radius: 3, cd: 10, buffIds: ActiveSkillAddHPBuff.ID);
        var near = Tower(1);
        var far = Tower(5);
        near.hp = far.hp = 100;
        var skill = GameGlobalData.getActiveSkill(10002);
        GameGlobalData.upgradeSkillLvOne(10002);
        Assert.Equal(2, skill.level);
        skill.ActiveReleaseSkill(Vector3.Zero); // no visual of its own: acts at once
        Assert.True(skill.isCooling);
        Assert.Null(near.buffs.list[0].self);
        Tick(30);
        Assert.Equal((200.0, 100.0), (near.hp, far.hp));
    }
}
