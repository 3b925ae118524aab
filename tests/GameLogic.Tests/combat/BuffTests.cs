using System.Numerics;
using Engine;
using GameLib.Framework;
using GameLogic.Control;
using GameLogic.Data;

namespace GameLogic.Tests.Combat;

public sealed class BuffTests : CombatFixture
{
    /// <summary>A buff kind that records the ticks on which it took effect and ended.</summary>
    private sealed class Probe : Buff
    {
        public const int ID = 1003;
        public readonly List<int> effects = new();
        public int? endedAt;
        public int now;
        public override int GetId() => ID;
        public override void UpdateEffect() => effects.Add(now);
        public override void ResetEffect() => endedAt = now;
    }

    private static int Ticks(GameEntity unit, int n, Probe? probe = null)
    {
        for (int i = 1; i <= n; i++)
        {
            if (probe is not null) probe.now = i;
            unit.OnFrameUpdate();
        }
        return n;
    }

    [Theory]
    // interval, duration → ticks with an effect; it ends on the last tick of its duration
    [InlineData(30, 90, new[] { 30, 60, 90 })]
    [InlineData(0, 4, new[] { 1, 2, 3, 4 })] // interval 0 ticks every frame
    [InlineData(40, 90, new[] { 40, 80 })]
    public void ABuffTicksEveryIntervalAndEndsWhenItsDurationIsReached(int interval, int duration, int[] effectTicks)
    {
        AddBuff(Probe.ID, interval, duration);
        var unit = Unit(Vector3.Zero);
        var probe = new Probe { target = unit };
        unit.buffs.AddBuff(probe);
        probe.run();
        Ticks(unit, duration + 3, probe);
        Assert.Equal(effectTicks, probe.effects);
        Assert.Equal(duration, probe.endedAt);
        Assert.Empty(unit.buffs.list); // removed on the pass after it ended
    }

    [Fact]
    public void ABuffAppliedAgainBeforeItsEndIsNeitherCopiedNorRenewed()
    {
        AddBuff(SubDefenseDebuff.ID, 1, 60, 10);
        var unit = Unit(Vector3.Zero, defense: 40);
        var first = Buff.Apply(SubDefenseDebuff.ID, null, unit, 2);
        Assert.Equal(20, unit.defense);
        Ticks(unit, 50);
        Assert.Null(Buff.Apply(SubDefenseDebuff.ID, null, unit, 3)); // a stronger one changes nothing either
        Assert.Single(unit.buffs.list);
        Assert.Equal(20, unit.defense);
        Ticks(unit, 10);
        Assert.True(first!.isFinish); // ended on its first schedule: tick 60
        Assert.Equal(40, unit.defense);
    }

    [Fact]
    public void TwoKindsInOneSlotRunOnTheirOwnCounters()
    {
        AddBuff(AddHealthOverTimeBuff.ID, 10, 30, 0.1f);
        AddBuff(AddShieldBuff.ID, 1, 15, 20);
        var unit = Unit(Vector3.Zero, hp: 200, defense: 40);
        unit.hp = 100;
        Buff.Apply(AddHealthOverTimeBuff.ID, null, unit, 1);
        Ticks(unit, 5);
        Buff.Apply(AddShieldBuff.ID, null, unit, 1);
        Assert.Equal(20, unit.defense); // replaced, not raised
        Assert.Equal(2, unit.buffs.list.Count);

        Ticks(unit, 15); // tick 20: the shield (started at 5) ended at 20; two heals so far
        Assert.Equal(40, unit.defense);
        Assert.Equal(140, unit.hp, 1e-4);
        Ticks(unit, 10);
        Assert.Equal(160, unit.hp, 1e-4);
        Ticks(unit, 1);
        Assert.Empty(unit.buffs.list);
    }

    [Fact]
    public void AHealOverTimeNeverRaisesHealthAboveFull()
    {
        AddBuff(AddHealthOverTimeBuff.ID, 1, 5, 0.3f);
        var unit = Unit(Vector3.Zero, hp: 100);
        unit.hp = 90;
        Buff.Apply(AddHealthOverTimeBuff.ID, null, unit, 1);
        Ticks(unit, 5);
        Assert.Equal(100, unit.hp);
    }

    [Theory]
    // kind, parameter, level, value before → value while it runs (and the value comes back after)
    [InlineData(SubDefenseDebuff.ID, 30f, 2, 40f, 0f)] // more than the defence: floored at 0
    [InlineData(AddShieldBuff.ID, 20f, 1, 40f, 20f)]
    [InlineData(AddMoveSpeedDebuf.ID, 50f, 3, 0.1f, 0.001f)] // would be negative: a crawl, not a halt
    [InlineData(AddMoveSpeedDebuf.ID, 20f, 1, 0.1f, 0.08f)]
    [InlineData(AddAttackSpeedBuff.ID, 5f, 2, 30f, 20f)]
    [InlineData(AddAttackSpeedBuff.ID, 10f, 3, 30f, 1f)] // exactly 0 becomes 1
    [InlineData(AddAttackSpeedDebuff.ID, 4.9f, 2, 30f, 38f)] // the parameter is truncated first
    public void StatBuffsChangeTheirValueAndRestoreItExactly(int kind, float param, int level, float before, float during)
    {
        AddBuff(kind, 1, 10, param);
        var unit = Unit(Vector3.Zero, defense: (int)before);
        unit.speed = before;
        unit.attackInterval = (int)before;
        Func<float> read = kind switch
        {
            SubDefenseDebuff.ID or AddShieldBuff.ID => () => unit.defense,
            AddMoveSpeedDebuf.ID => () => unit.speed,
            _ => () => unit.attackInterval,
        };
        Buff.Apply(kind, null, unit, level);
        Assert.Equal(during, read(), 5);
        Ticks(unit, 10);
        float expectedAfter = kind == AddAttackSpeedBuff.ID && during == 1f ? before + 1 : before;
        Assert.Equal(expectedAfter, read(), 5);
    }

    [Fact]
    public void ABuffOnAUnitThatDiesEndsAndItsVisualGoesBackToThePool()
    {
        AddBuff(FireDebuff.ID, 5, 100, 30);
        AddBuff(AddMoveSpeedDebuf.ID, 1, 100, 10);
        var unit = Monster(0, hp: 100);
        unit.speed = 0.1f;
        var fire = Buff.Apply(FireDebuff.ID, null, unit, 1)!;
        Buff.Apply(AddMoveSpeedDebuf.ID, null, unit, 1);
        var flame = ((FireDebuff)fire).effectObj!;
        Assert.True(flame.activeSelf);
        Assert.Same(unit.transform, flame.GetComponent<SimpleSyncPoint>()!.target);

        Ticks(unit, 20); // four burns of 30 kill it on tick 20
        Assert.True(unit.isDead);
        Assert.Empty(unit.buffs.list);
        Assert.True(fire.isFinish);
        Assert.False(flame.activeSelf);
        Assert.Same(flame, EffectPool.getEffect("assets/gamelogic/res/prefab/effect/huoyan.prefab"));
        Assert.Equal(1, BuffPool.ParkedCount(FireDebuff.ID));
        Assert.Equal(1, BuffPool.ParkedCount(AddMoveSpeedDebuf.ID));

        // A slot once cleared never runs again, and the parked buff comes back for the next carrier.
        var next = Monster(3);
        Assert.Same(fire, Buff.Apply(FireDebuff.ID, null, next, 2));
        Assert.Equal(60, ((FireDebuff)fire).damage);
    }

    [Fact]
    public void CorrosionRollsTheCastersAttackAsMagicDamageEvenAfterTheCasterIsGone()
    {
        AddBuff(CorrosionDebuff.ID, 10, 30);
        var caster = Unit(Vector3.Zero);
        caster.minAttack = caster.maxAttack = 25;
        var unit = Unit(Vector3.One, hp: 100, defense: 20);
        unit.defense = 90; // physical defence does not count
        Buff.Apply(CorrosionDebuff.ID, caster, unit, 0);
        Engine.Object.DestroyImmediate(caster.gameObject);
        Ticks(unit, 30);
        Assert.Equal(100 - 3 * 20, unit.hp, 6);
    }

    [Fact]
    public void TheStunStopsTheCarrierAndTheHealsArriveThroughTheHealEffect()
    {
        AddBuff(LightningStrikeBuff.ID, 1, 10, 0);
        AddBuff(ActiveSkillAddHPBuff.ID, 1, 1, 50);
        AddBuff(AddHealthOnceBuff.ID, 1, 1, 0.1f);
        var monster = Monster(1);
        monster.speed = 0.08f;
        Buff.Apply(LightningStrikeBuff.ID, null, monster, 1);
        Assert.Equal(0, monster.speed);
        Ticks(monster, 10);
        Assert.Equal(0.08f, monster.speed);

        var tower = Unit(Vector3.Zero, hp: 1000);
        tower.hp = 100;
        Buff.Apply(ActiveSkillAddHPBuff.ID, null, tower, 2);   // 2 × 50 absolute
        Buff.Apply(AddHealthOnceBuff.ID, null, tower, 1);      // 0.1 of full health
        Tick(29);
        Assert.Equal(100, tower.hp);
        Tick();
        Assert.Equal(300, tower.hp, 1e-4);
    }

    [Fact]
    public void AHasteThatShortensTheCycleMidwayLeavesTheUnitAttacking()
    {
        // Haste applied on tick 25 of a 30-tick cycle: 30 − 10 = 20 < 25, so the cycle must end on reaching
        // or passing its new length, not on meeting it exactly.
        AddBuff(AddAttackSpeedBuff.ID, 1, 1000, 10);
        var attacker = (TestUnit)Unit(Vector3.Zero);
        attacker.StartEntity();
        var victim = Unit(new Vector3(1, 0, 0), hp: 1000);
        attacker.attackRange = 5;
        attacker.attackInterval = 30;
        attacker.attackTime = 15;
        attacker.minAttack = attacker.maxAttack = 1;
        attacker.target = victim;
        attacker.SetAttack();
        Ticks(attacker, 25);
        Assert.Equal(999, victim.hp);
        Buff.Apply(AddAttackSpeedBuff.ID, null, attacker, 1);
        Assert.Equal(20, attacker.attackInterval);
        Ticks(attacker, 60);
        Assert.Equal(996, victim.hp); // ticks 26 (cycle ends), then hits on 41, 61, 81
    }
}
