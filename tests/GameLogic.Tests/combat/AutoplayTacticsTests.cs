using System.Numerics;
using ConfigProtobuf;
using GameLogic.Control;
using GameLogic.Data;

namespace GameLogic.Tests.Combat;

public sealed class AutoplayTacticsTests : CombatFixture
{
    private void Shop()
    {
        var tower = new TowerConfig { Id = 1001, UpgradeGoldNum1 = 100, UpgradeGoldNum2 = 2 };
        tower.Skills.Add(2001);
        Configs.Towers[1001] = tower;
        AddSkill(2001, Skill.FindTowers, 1).UpgradeCostGold = 1000; // 3000 at level 1
        var castle = new TechnologyConfig { Id = 1000, MaxLv = 20, UpgradeCostGold = 150 }; // 300 at level 0, weighted 210
        castle.BuffTypes.Add((int)BuffType.CastleTechnology);
        castle.BuffTypesVaule.Add(10);
        Configs.Technologys[1000] = castle;
        var speed = new TechnologyConfig { Id = 1003, MaxLv = 8, UpgradeCostGold = 10, PreNeedId = 1000, PreNeedLv = 2 };
        speed.BuffTypes.Add((int)BuffType.TowerAttackSpeedIncrease);
        speed.BuffTypesVaule.Add(0.03f);
        Configs.Technologys[1003] = speed;
        var gold = new TechnologyConfig { Id = 1001, MaxLv = 5, UpgradeCostGold = 1 }; // timed bonus only: never bought
        gold.BuffTypes.Add((int)BuffType.DoubleGoldDuration);
        gold.BuffTypesVaule.Add(0.6f);
        Configs.Technologys[1001] = gold;
    }

    [Fact]
    public void SpareGoldBuysTheCheapestUpgradesAsTheScreensDoAndKeepsTheReserve()
    {
        Shop();
        GameControl.gold = 1200;
        int bought = AutoplayTactics.SpendSpareGold(reserve: 200, builtKinds: [1001]);
        // kind 1→2 (100), castle 0→1 (150, weighted 105), kind 2→3 (200), castle 1→2 (300): the second castle
        // level opens attack speed, bought four times (10, 20, 40, 80); the next one (160) would break the reserve.
        Assert.Equal(8, bought);
        Assert.Equal(3, GameGlobalData.getTowerMaxLv(1001));
        Assert.Equal(2, GameGlobalData.getTechnologysLv(1000));
        Assert.Equal(4, GameGlobalData.getTechnologysLv(1003));
        Assert.Equal(300, GameControl.gold);
        // The status is set from the new level, as the technology screen sets it.
        Assert.Equal(4 * 0.03f, GameGlobalData.GetStatus(BuffType.TowerAttackSpeedIncrease), 5);
        Assert.Equal(0, GameGlobalData.getTechnologysLv(1001)); // timed bonuses only: not worth gold here
        Assert.Equal(1, GameGlobalData.getSkillLv(2001));      // too dear for now
    }

    [Theory]
    // crowd centre distance from the castle, crowd size → meteor released
    [InlineData(3f, 6, true)]
    [InlineData(3f, 3, false)]  // too few to be worth it
    [InlineData(9f, 8, false)]  // far from the castle
    public void AStrikeIsDroppedOnACrowdNearTheCastle(float distance, int size, bool cast)
    {
        AddBuff(FireDebuff.ID, 10, 30, 1);
        AddSkill(10000, Skill.FindMonsters, 20, damagePerLevel: 5, radius: 2.5f, cd: 300, buffIds: FireDebuff.ID);
        for (int i = 0; i < size; i++) Monster(distance + 0.2f * i, 0.1f * i);
        int released = AutoplayTactics.CastSkills(Vector3.Zero);
        var meteor = GameGlobalData.getActiveSkill(10000);
        Assert.Equal(cast ? 1 : 0, released);
        if (!cast) return;
        Assert.InRange(meteor.pos.X, distance, distance + 0.2f * size);
        Tick(31);
        Assert.True(meteor.isCooling);
        Assert.All(GameControl.Enemies, m => Assert.True(m.hp < 100));
    }
}
