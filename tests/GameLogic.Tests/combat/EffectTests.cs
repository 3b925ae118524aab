/*
 * Checks battle effects by the tick on which their results arrive: bolts, beams, poison, shells,
 * meteors, lightning, heals and gold coins. A test launches an effect, which enters
 * EffectManager.effectList, then advances the battle with Tick and reads health, positions and the
 * list. An effect that has ended leaves the list, which is how the loops here know when to stop.
 * Two theories at the end cover the stepping of a sprite sheet and the parts carried by the effect
 * templates.
 */
using System.Numerics;
using Engine;
using GameLib.Framework;
using GameLogic.Control;
using GameLogic.Data;

namespace GameLogic.Tests.Combat;

public sealed class EffectTests : CombatFixture
{
    private const string Bolt = "assets/gamelogic/res/prefab/effect/guangjian.prefab";
    private const string Beam = "assets/gamelogic/res/prefab/effect/jiguang.prefab";
    private const string Poison = "assets/gamelogic/res/prefab/effect/duyao.prefab";
    private const string Shell = "assets/gamelogic/res/prefab/effect/paodan.prefab";

    /// <summary>Ticks until the effect list is empty; returns the ticks it took.</summary>
    private static int RunOut(int limit = 500)
    {
        int n = 0;
        // The limit turns an effect that never ends into a wrong count instead of a hung run.
        while (EffectManager.effectList.Count > 0 && n < limit)
        {
            Tick();
            n++;
        }
        return n;
    }

    /// <summary>
    /// The target moves before each tick, so both movements count in the same tick. Coming on at
    /// 0.3 it closes the gap by 0.8 a tick, and 5 / 0.8 = 6.25 gives tick 7. Running away it is
    /// still 5 + 3 - 5 = 3 units ahead after 10 ticks, yet the end of the bolt's life delivers the
    /// hit.
    /// </summary>
    [Theory]
    // Standing target 5 units away at 0.5 a tick: life 10, the hit comes on tick 10.
    [InlineData(0f, 10)]
    // A target walking toward the bolt is met earlier.
    [InlineData(-0.3f, 7)]
    // One running away is still hit when the life runs out.
    [InlineData(0.3f, 10)]
    public void ABoltHitsWithinItsLifeWhereverTheTargetWalks(float targetStep, int hitTick)
    {
        var target = Monster(5);
        var bolt = BaseEffectGuangQiu.Launch<BaseEffectGuangQiu>(Bolt, Vector3.Zero, target, null, 30, GameConst.P_DAMAGE);
        Assert.Equal(10, bolt.lifeFrameTime);
        int tick = 0;
        while (target.hp == 100 && tick < 20)
        {
            target.transform.position += new Vector3(targetStep, 0, 0);
            Tick();
            tick++;
        }
        Assert.Equal(hitTick, tick);
        Assert.Equal(70, target.hp);
        Assert.Empty(EffectManager.effectList);
        Assert.False(bolt.gameObject.activeSelf);
        Assert.Same(bolt.gameObject, EffectPool.getEffect(Bolt)); // parked for the next shot
    }

    /// <summary>
    /// The bystander stands 0.1 behind the target, so a bolt that chose a new target or struck
    /// whatever was near would cost it health. The kill falls between two ticks, and the very next
    /// tick must drop the bolt.
    /// </summary>
    [Fact]
    public void ABoltWhoseTargetDiesOnTheWayEndsWithoutDamageToAnyone()
    {
        var target = Monster(5);
        var bystander = Monster(5.1f);
        BaseEffectGuangQiu.Launch<BaseEffectGuangQiu>(Bolt, Vector3.Zero, target, null, 30, GameConst.P_DAMAGE);
        Tick(3);
        target.SetDamage(1000, GameConst.Holy_DAMAGE, 0);
        Tick();
        Assert.Empty(EffectManager.effectList);
        Assert.Equal(100, bystander.hp);
    }

    [Fact]
    public void ABeamDrawsFromItsPositionTowardTheTargetAndThePoisonCorrodesOnce()
    {
        AddBuff(CorrosionDebuff.ID, 10, 60);
        var target = Monster(6);
        var beam = BaseEffectGuangQiu.Launch<EffectGuangShu>(Beam, Vector3.Zero, target, null, 1, GameConst.P_DAMAGE);
        Assert.NotNull(beam.lr);
        Assert.Equal(new Vector3(6, 0, 0), beam.lr!.GetPosition(1));
        Tick();
        // A short line: from where it was to one unit toward the target.
        Assert.Equal(Vector3.Zero, beam.lr.GetPosition(0));
        Assert.Equal(new Vector3(1, 0, 0), beam.lr.GetPosition(1));

        var caster = Unit(new Vector3(0, 0, 0));
        caster.minAttack = caster.maxAttack = 5;
        BaseEffectGuangQiu.Launch<EffectPoison>(Poison, Vector3.Zero, target, caster, 1, GameConst.M_DAMAGE);
        // Launched twice on purpose: two poison hits on one target must leave a single buff, not
        // two.
        BaseEffectGuangQiu.Launch<EffectPoison>(Poison, Vector3.Zero, target, caster, 1, GameConst.M_DAMAGE);
        RunOut();
        Assert.Single(target.buffs.list);
        Assert.Equal(CorrosionDebuff.ID, target.buffs.list[0].GetId());
    }

    /// <summary>
    /// The rows fit a splash that falls in a straight line to nothing at 3 units: 100 × (1 - 1.5 /
    /// 3) = 50. The -1 is no damage figure; it marks the row where not even a health refresh may
    /// happen.
    /// </summary>
    [Theory]
    // Distance from the landing point → splash damage taken (shell damage 100, no defence).
    [InlineData(1.5f, 50.0)]
    [InlineData(3.0f, 0.0)]
    [InlineData(3.01f, -1.0)] // outside: not touched at all
    public void AShellSplashesByDistanceAroundWhereItLands(float offset, double splash)
    {
        var target = Monster(6);
        var other = Monster(6, offset);
        var shell = EffectPaoDan.Launch(Shell, Vector3.Zero, target, null, 100, GameConst.P_DAMAGE);
        // A hit for 0 and no hit at all leave the same health, so the outside row is judged by
        // this counter, read before the first tick.
        int refreshes = other.hpRefreshes;
        int ticks = RunOut();
        Assert.Equal(shell.lifeFrameTime, ticks);
        Assert.Equal(0, target.hp); // full damage, and never splashed on top
        if (splash < 0) Assert.Equal(refreshes, other.hpRefreshes);
        else Assert.Equal(100 - splash, other.hp, 6);
    }

    // Rocket monsters fire shells at towers and the castle, with other monsters crowding round the target:
    // their shells must not kill those monsters.
    [Fact]
    public void AMonstersShellOnATowerSplashesNoMonster()
    {
        var tower = Unit(new Vector3(6, 0, 0), side: Side.Tower);
        // One unit from the tower is well inside the splash. With the fall-off of the theory
        // above, a shell of 60 would cost this monster 60 × (1 - 1 / 3) = 40.
        var crowd = Monster(6, 1);
        var shooter = Monster(0);
        EffectPaoDan.Launch(Shell, Vector3.Zero, tower, shooter, 60, GameConst.P_DAMAGE);
        RunOut();
        Assert.Equal(40, tower.hp);
        Assert.Equal(100, crowd.hp);
    }

    /// <summary>
    /// Follows one shell through its stages: 6 / 0.33 = 18.18 rounds up to 19 ticks of flight, and
    /// 20 more bring the life to 39. The explosion already shows on tick 19, but the damage waits
    /// for the end.
    /// </summary>
    [Fact]
    public void AShellFliesAnArcBurstsAtItsAimPointAndAShellWhoseTargetDiedDoesNothing()
    {
        var target = Monster(6);
        var shell = EffectPaoDan.Launch(Shell, Vector3.Zero, target, null, 50, GameConst.P_DAMAGE);
        Assert.Equal(1, shell.line);
        Assert.Equal((int)MathF.Ceiling(6 / 0.33f) + 20, shell.lifeFrameTime);
        target.transform.position = new Vector3(7, 0, 0); // the aim point does not follow
        float top = 0;
        for (int i = 0; i < 19; i++)
        {
            Tick();
            top = MathF.Max(top, shell.transform.position.Y);
        }
        Assert.True(top > 0.2f, $"the shell should rise in an arc, top {top}");
        Assert.Equal(new Vector3(6, 0, 0), shell.transform.position);
        Assert.True(shell.baozha!.gameObject.activeSelf);
        Assert.False(shell.baodan!.activeSelf);
        Assert.Equal(100, target.hp); // damage only at the end of the life

        // Stands 1.5 units from the aim point, within the splash, so it would lose health if the
        // shell still dealt damage.
        var near = Monster(7.5f);
        // Runs ticks 20 to 37 of the 39. The tick after the kill is number 38, so the empty list
        // shows that the shell ends on finding its target dead and does not wait out its life.
        Tick(shell.lifeFrameTime - 21);
        target.SetDamage(1000, GameConst.Holy_DAMAGE, 0); // killed one tick before the end
        Tick();
        Assert.Empty(EffectManager.effectList);
        Assert.Equal(100, near.hp);
    }

    /// <summary>
    /// The callback reads the captured tick when it runs, and tick is raised before Tick(), so the
    /// list holds the number of the tick in progress, counted from 1. Comparing the whole list also
    /// proves a single call. The meteor then stays for 51 - 31 = 20 more ticks.
    /// </summary>
    [Fact]
    public void TheMeteorLandsOnTick31CallsBackOnceAndEndsOnTick51()
    {
        var calls = new List<int>();
        int tick = 0;
        EffectLiuXing.Launch(new Vector3(2, 0, 3), () => calls.Add(tick));
        var meteor = (EffectLiuXing)EffectManager.effectList[0];
        Assert.Equal(new Vector3(2, 10, 3), meteor.transform.position);
        while (EffectManager.effectList.Count > 0)
        {
            tick++;
            Tick();
        }
        Assert.Equal(new[] { 31 }, calls);
        Assert.Equal(51, tick);
        Assert.False(meteor.gameObject.activeSelf);
    }

    [Fact]
    public void TheLightningCallsBackAfter24Ticks()
    {
        var calls = new List<int>();
        int tick = 0;
        EffectShanDian.Launch(new Vector3(1, 0, 1), () => calls.Add(tick));
        while (EffectManager.effectList.Count > 0)
        {
            tick++;
            Tick();
        }
        Assert.Equal(new[] { 24 }, calls);
    }

    /// <summary>
    /// The amount is held back in full: 29 ticks leave the health unchanged and the thirtieth adds
    /// it, cut at the maximum, so 90 + 30 = 120 becomes 100.
    /// </summary>
    [Theory]
    [InlineData(50, 30, 80)]
    [InlineData(90, 30, 100)] // never above full health
    public void AHealArrivesAfter30TicksAndNeverExceedsFullHealth(double hp, double amount, double healed)
    {
        var unit = Unit(new Vector3(1, 0, 1));
        unit.hp = hp;
        var heal = EffectAddHp.Launch(EffectAddHp.Path, unit, null, amount);
        Assert.NotNull(heal.ps);
        Assert.True(heal.ps!.isPlaying);
        Tick(29);
        Assert.Equal(hp, unit.hp);
        // Moved just before the last tick to show that the effect follows its unit.
        unit.transform.position = new Vector3(2, 0, 2);
        Tick();
        Assert.Equal(healed, unit.hp);
        Assert.Equal(unit.transform.position, heal.transform.position);
        Assert.Empty(EffectManager.effectList);
    }

    /// <summary>
    /// The unit dies after 10 of the 30 ticks. The 30 that follow run past the moment the heal was
    /// due, so a heal that ignored the death would show as health above 0.
    /// </summary>
    [Fact]
    public void AHealOnAUnitThatDiesFirstIsNeverApplied()
    {
        var unit = Unit(Vector3.Zero);
        unit.hp = 10;
        EffectAddHp.Launch(EffectAddHp.Path, unit, null, 50);
        Tick(10);
        unit.SetDamage(100, GameConst.Holy_DAMAGE, 0);
        Tick(30);
        Assert.Equal(0, unit.hp);
        Assert.Empty(EffectManager.effectList);
    }

    [Fact]
    public void AGoldCoinRisesSpinningFromTheKillAndStaysNearIt()
    {
        var coin = EffectGoldCoin.Launch(new Vector3(3, 0, 4));
        Assert.Equal((int)MathF.Ceiling(EffectGoldCoin.RiseHeight / coin.speed), coin.lifeFrameTime);
        Tick(2);
        Assert.NotEqual(Vector3.Zero, coin.transform.localEulerAngles);
        Assert.Equal(coin.lifeFrameTime, 2 + RunOut());
        // Its life ends as it arrives: at most one step short of the top, straight above the kill.
        Assert.True(Vector3.Distance(new Vector3(3, EffectGoldCoin.RiseHeight, 4), coin.transform.position) <= coin.speed);
    }

    /// <summary>
    /// The sheet has 4 × 2 = 8 pictures, so one pass takes 0.8 s. At 0.85 s that pass is over: once
    /// has stopped at the end it was heading for, loop is back on 0, and ping-pong is still running
    /// on picture 7.
    /// </summary>
    [Theory]
    // play type, reversed, seconds played → picture shown (a 4 × 2 sheet at 0.1 s a picture)
    [InlineData(AnimationPlayType.once, false, 0.25f, 2, true)]
    [InlineData(AnimationPlayType.once, false, 0.85f, 7, false)] // a finished once stays on its last picture
    [InlineData(AnimationPlayType.once, true, 0.85f, 0, false)]  // reversed: on the first
    [InlineData(AnimationPlayType.loop, false, 0.85f, 0, true)]  // a loop wraps around
    [InlineData(AnimationPlayType.pingPong, false, 0.85f, 7, true)]
    public void ASpriteSheetAnimationStepsItsPictures(AnimationPlayType type, bool reversed, float seconds, int picture, bool running)
    {
        var go = new GameObject("sheet");
        var mr = go.AddComponent<MeshRenderer>();
        var uv = go.AddComponent<UVAnimation>();
        uv.isAutoStart = false;
        uv.sizeX = 4;
        uv.sizeY = 2;
        uv.frameInterval = 0.1f;
        uv.playType = type;
        uv.reversal = reversed;
        uv.play();
        Assert.Equal(new Vector2(0.25f, 0.5f), mr.textureScale);
        // Small steps make the animation add up time across calls, and the 1e-4 keeps summed float
        // error from causing an extra step. For 0.25 s there are 5 steps, which reach picture 2.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) uv.Step(0.05f);
        Assert.Equal(picture, uv.spriteIndex);
        Assert.Equal(running, uv.isRun);
        // Pictures run left to right from the top row.
        Assert.Equal(new Vector2(0.25f * (picture % 4), 0.5f * (1 - picture / 4)), mr.textureOffset);
    }

    [Theory]
    [InlineData("guangjian", typeof(BaseEffectGuangQiu))]
    [InlineData("arrow", typeof(BaseEffectGuangQiu))]
    [InlineData("shengbo", typeof(BaseEffectGuangQiu))]
    [InlineData("feitingpaodan", typeof(BaseEffectGuangQiu))]
    [InlineData("jiguang", typeof(EffectGuangShu))]
    [InlineData("duyao", typeof(EffectPoison))]
    [InlineData("paodan", typeof(EffectPaoDan))]
    [InlineData("huojiandan", typeof(EffectPaoDan))]
    [InlineData("shuqiu", typeof(EffectPaoDan))]
    [InlineData("jiguanpaodan", typeof(EffectPaoDan))]
    [InlineData("liuxing", typeof(EffectLiuXing))]
    [InlineData("shandian", typeof(EffectShanDian))]
    [InlineData("huixue", typeof(EffectAddHp))]
    [InlineData("goldcoins", typeof(EffectGoldCoin))]
    [InlineData("fushi", typeof(SimpleSyncPoint))]
    [InlineData("huoyan", typeof(SimpleSyncPoint))]
    [InlineData("buffmark", typeof(SimpleSyncPoint))]
    [InlineData("debuffmark", typeof(SimpleSyncPoint))]
    public void EveryEffectTemplateCarriesItsComponentWithItsPartsWired(string name, Type kind)
    {
        var obj = EffectPool.getEffect($"assets/gamelogic/res/prefab/effect/{name}.prefab");
        var c = obj.GetComponent(kind);
        Assert.NotNull(c);
        // Kinds without a case, the plain bolts and the sync points, are checked only for carrying
        // their component.
        switch (c)
        {
            case EffectPaoDan p:
                Assert.NotNull(p.baodan);
                Assert.NotNull(p.baozha);
                Assert.False(p.baozha!.gameObject.activeSelf);
                break;
            case EffectLiuXing m:
                Assert.NotNull(m.paodan);
                Assert.NotNull(m.baozha);
                break;
            case EffectShanDian s:
                Assert.NotNull(s.baozha);
                break;
            case EffectGuangShu b:
                Assert.NotNull(b.lr);
                break;
            case EffectAddHp h:
                Assert.NotNull(h.ps);
                break;
        }
    }
}
