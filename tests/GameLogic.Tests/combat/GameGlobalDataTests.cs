/*
 * Pins the figures GameGlobalData gives for towers, skills, technologies and statuses against
 * worked numbers. A test puts the shared static state in place (clock, camp, statuses,
 * configuration), calls the static getters and compares without tolerance, except for the camp and
 * element bonus itself, so the order of rounding and the precision of each step are part of what
 * is held. The constructor hooks listeners that fill _events before a test body runs, and the
 * tests of changes read that list back. Tests that look records or texts up by id hand their
 * Configs to Start first, while Tower and Skill build records that are passed straight to the
 * getters.
 */
using ConfigProtobuf;
using Engine;
using GameLib.Events;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Tests.Data;

namespace GameLogic.Tests.Combat;

public class GameGlobalDataTests : PBDataTest
{
    /// <summary>
    /// Events in the order they were raised. xUnit builds a new instance for each test case, so the
    /// list starts empty every time.
    /// </summary>
    private readonly List<(string Name, object? Data)> _events = new();

    public GameGlobalDataTests()
    {
        // Only these three names are recorded, so an empty _events says nothing about events
        // raised under another name.
        foreach (string name in new[] { "statusChange", "towerMaxLevelChange", "technology_change" })
            EventCenter.addListener(name, (n, d) => _events.Add((n, d)));
        // 04:00 local: both camps are worth 0 and element 2 is in power, so no bonus creeps into the figures.
        Platform.Clock = new ManualClock(new DateTime(2024, 6, 1, 4, 0, 0, DateTimeKind.Utc));
    }

    [Theory]
    // The single-precision product 10 × 1.1f is exactly 11; a double product would be 11.0000002 and ceil to 12.
    [InlineData(10f, 1.1f, 2, 11d)]
    [InlineData(10f, 1.1f, 1, 10d)]
    [InlineData(2.5f, 3f, 1, 3d)]
    [InlineData(100f, 1.2f, 5, 208d)]
    public void Level_curve_is_single_precision(float numBase, float factor, int level, double expected) =>
        Assert.Equal(expected, GameGlobalData.curve(numBase, factor, level));

    /// <summary>
    /// In the last row the power still fits a float (10^9), but 1e30 × 10^9 = 1e39 is past the
    /// float limit of about 3.4e38, so the product has to be checked for overflow as well as the
    /// power.
    /// </summary>
    [Theory]
    // Monster health at wave 1000 (15 × 1.1^999) and a tower kind at level 1000 overflow a float.
    [InlineData(15f, 1.1f, 1000)]
    [InlineData(220f, 1.11f, 1000)]
    [InlineData(1e30f, 10f, 10)]
    public void Level_curve_past_single_precision_is_worked_out_in_double(float numBase, float factor, int level)
    {
        // Guards the rows themselves: a row that fits a float would not reach the double path, and
        // the test would pass without proving anything.
        Assert.True(float.IsInfinity(MathF.Ceiling(numBase * MathF.Pow(factor, level - 1))));
        double value = GameGlobalData.curve(numBase, factor, level);
        Assert.True(double.IsFinite(value));
        // The factor is the float widened to double, not the decimal in the row; over 999 steps
        // that tiny difference grows large enough to show in the result.
        Assert.Equal(Math.Ceiling(numBase * Math.Pow(factor, level - 1)), value);
    }

    /// <summary>
    /// Each Num1/Num2 pair is the base and the factor of a level curve. The default element is the
    /// one in power at the constructor's 04:00, so a getter asked to include the bonus would add 1
    /// and double this tower's figures, health at level 5 going from 208 to 416.
    /// </summary>
    private static TowerConfig Tower(int wuxing = 2) => new()
    {
        Id = 1001, AtkNum1 = 10, AtkNum2 = 1.1f, HpNum1 = 100, HpNum2 = 1.2f, MpNum1 = 50, MpNum2 = 1.5f,
        Def = 10, MagicDef = 7, AttackInterval = 1f, AttackRange = 3.5f, Dodge = 5,
        CostGoldNum1 = 100, CostGoldNum2 = 1.2f, UpgradeGoldNum1 = 80, UpgradeGoldNum2 = 1.3f, Wuxing = wuxing,
    };

    /// <summary>
    /// The mana row shows the order of steps: the curve is rounded up first (253.125 to 254), then
    /// multiplied by the status factor, and the product is not rounded again. The last row shows
    /// that the building discount leaves the upgrade price alone: 229, not three quarters of it.
    /// </summary>
    public static TheoryData<string, BuffType, float, double> TowerFigures => new()
    {
        // name, status kind set, its value, figure at level 5 (or the level-free figure)
        { "hp", BuffType.None, 0f, 208d },               // ceil(100 × 1.2^4) = ceil(207.36)
        { "hp", BuffType.TowerHpIncrease, 0.5f, 312d },
        { "mp", BuffType.TowerMpIncrease, 0.1f, 254 * (double)1.1f }, // ceil(50 × 1.5^4) = 254, factor in single
        { "minAtk", BuffType.TowerHpIncrease, 0.5f, 15d }, // ceil(10 × 1.1^4) = 15; no status takes part
        { "maxAtk", BuffType.None, 0f, 22.5d },
        { "def", BuffType.TowerDefenseIncrease, 0.25f, 12d },   // whole part of 12.5
        { "magicDef", BuffType.TowerDefenseIncrease, 0.25f, 8d }, // whole part of 8.75
        { "interval", BuffType.None, 0f, 30d },
        { "interval", BuffType.TowerAttackSpeedIncrease, 0.25f, 22d }, // round(22.5) to even
        { "interval", BuffType.TowerAttackSpeedIncrease, 0.15f, 26d }, // round(25.5) to even
        { "range", BuffType.TowerAttackRangeIncrease, 0.2f, (double)(1.2f * 3.5f) },
        { "dodge", BuffType.TowerDodgeIncrease, 0.5f, 8d },   // round(7.5) to even
        { "dodge", BuffType.TowerDodgeIncrease, 0.3f, 6d },   // round(6.5) to even
        { "build", BuffType.None, 0f, 208d },
        { "build", BuffType.TowerBuildCostGoldDecrease, 0.25f, 156d },
        { "upgrade", BuffType.TowerBuildCostGoldDecrease, 0.25f, 229d }, // ceil(80 × 1.3^4) = ceil(228.488)
    };

    /// <summary>
    /// The level is fixed at 5, so the curves run to the fourth power; defence, interval, range and
    /// dodge take no level. The float results are widened to double before the comparison, which is
    /// why the range row multiplies in single precision first and widens afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(TowerFigures))]
    public void Tower_statistics_follow_the_level_and_the_status(string figure, BuffType kind, float value, double expected)
    {
        Start();
        // BuffType.None marks a row without a status, so nothing is stored for it.
        if (kind != BuffType.None) GameGlobalData.SetStatus(kind, value);
        TowerConfig c = Tower();
        // Passing false keeps the camp and element bonus out of health, mana, attack and defence.
        // A name in the table without a branch here throws, so a misspelt row cannot pass
        // unnoticed.
        double actual = figure switch
        {
            "hp" => GameGlobalData.GetTowerHp(c, 5, false),
            "mp" => GameGlobalData.GetTowerMp(c, 5, false),
            "minAtk" => GameGlobalData.GetTowerMinAttack(c, 5, false),
            "maxAtk" => GameGlobalData.GetTowerMaxAttack(c, 5, false),
            "def" => GameGlobalData.GetTowerDefOrMagicDef(c, false, false),
            "magicDef" => GameGlobalData.GetTowerDefOrMagicDef(c, true, false),
            "interval" => GameGlobalData.GetTowerAttackSpeed(c),
            "range" => GameGlobalData.GetTowerAttackRange(c),
            "dodge" => GameGlobalData.GetTowerDodge(c),
            "build" => GameGlobalData.getBuildTowerCostGold(c, 5),
            "upgrade" => GameGlobalData.GetTowerUpgradeGold(c, 5, 6),
            _ => throw new ArgumentException(figure),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The bonus is the camp's strength at that hour plus 1 if the tower's element is in power.
    /// Yang at noon with fire gives 0.9 + 1 = 1.9, and yang at midnight with water gives -0.9 + 1 =
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData(12, 1, 4, 1.9f)]   // yang at noon, fire in power
    [InlineData(12, 0, 1, -0.9f)]  // yin at noon, metal out of power
    [InlineData(0, 0, 3, 1.9f)]    // yin at midnight, water in power
    [InlineData(0, 1, 3, 0.1f)]
    [InlineData(4, 1, 2, 1f)]      // 04:00: camps worth 0, wood in power
    [InlineData(12, -1, 4, 1.9f)]  // a camp not chosen yet counts as yang
    public void Camp_and_element_bonus_scales_health_mana_attack_and_defence(int hour, int camp, int wuxing, float bonus)
    {
        Start();
        GameControl.GameCamp = camp;
        // Replaces the constructor's 04:00 clock; the bonus is worked out from the clock when a
        // getter is called.
        Platform.Clock = new ManualClock(new DateTime(2024, 6, 1, hour, 0, 0, DateTimeKind.Utc));
        TowerConfig c = Tower(wuxing);
        Assert.Equal(bonus, GameGlobalData.GetTowerByYinyangWuxing(c), 6);

        // Read back rather than taken from the row, because the row matches only to six decimals
        // and the checks below are exact.
        float b = GameGlobalData.GetTowerByYinyangWuxing(c);
        Assert.Equal(208d * (1f + b), GameGlobalData.GetTowerHp(c, 5, true));
        Assert.Equal(15d * (1f + b), GameGlobalData.GetTowerMinAttack(c, 5, true));
        // The extra half for the greatest attack is added to the bonus, not multiplied by it. With
        // b = 1 that is 15 × 2.5 = 37.5, where 1.5 times the least attack would be 45.
        Assert.Equal(15d * (1f + b + 0.5f), GameGlobalData.GetTowerMaxAttack(c, 5, true));
        // The cast drops the fraction, so defence stays a whole number.
        Assert.Equal((int)((1f + b) * 10), GameGlobalData.GetTowerDefOrMagicDef(c, false, true));
        // The tower screen asks without the bonus: greatest attack is then exactly 1.5 times the least.
        Assert.Equal(1.5 * GameGlobalData.GetTowerMinAttack(c, 5, false), GameGlobalData.GetTowerMaxAttack(c, 5, false));
    }

    /// <summary>
    /// Params holds the attack gained per level. Buff 3001 is only an id here: a description test
    /// must put that record into its Configs.
    /// </summary>
    private static SkillConfig Skill(int costMp = 10, int descType = 1) => new()
    {
        Id = 2001, CostMp = costMp, Cd = 100, Params = { 0.1f }, UpgradeCostGold = 100, DescType = descType,
        FindTargetCount = 3, BuffIds = { 3001 },
    };

    /// <summary>
    /// The price triples with each level, starting at 100 × 3 for level 1, and the cooldown grows
    /// by one frame every second level: 100, 101, 101, 102.
    /// </summary>
    [Theory]
    // lv, mana, cooldown, upgrade price
    [InlineData(1, 11, 100, 300d)]
    [InlineData(2, 13, 101, 900d)]
    [InlineData(3, 14, 101, 2700d)]
    [InlineData(4, 16, 102, 8100d)]
    public void Skill_values_by_level(int lv, int mp, int cd, double price)
    {
        SkillConfig sc = Skill();
        Assert.Equal((mp, cd, price), (GameGlobalData.getSkillCostMp(sc, lv), GameGlobalData.getSkillCD(sc, lv),
            GameGlobalData.getSkillUpgradeCostGold(sc, lv)));
        // A skill that costs no mana stays free whatever its level; the growth by level must not
        // add to a zero cost.
        Assert.Equal(0, GameGlobalData.getSkillCostMp(Skill(costMp: 0), lv));
        Assert.Equal((double)(lv * 0.1f), GameGlobalData.getSkillAttack(sc, lv));
    }

    /// <summary>
    /// At level 3 the attack is 3 × 0.1 = 0.3. For type 1 the third value is the buff's parameter
    /// by level in percent, 3 × 0.1 × 100 = 30; for types 2 and 7 it is 0.
    /// </summary>
    [Theory]
    [InlineData(1, "{0}|{1}|{2}", "0.300000011920929|5|30")]   // attack shows its single-precision error
    [InlineData(2, "{0}|{1}|{2}", "0.300000011920929|5|0")]    // 150 frames are 5 seconds
    [InlineData(3, "{0}|{1}", "3|0")]
    [InlineData(7, "{0:F1}|{1}|{2}", "0.3|5|0")]               // a format the text gives wins
    public void Skill_description_fills_the_text_by_its_type(int descType, string template, string expected)
    {
        Configs configs = SmallConfigs();
        configs.Buffs[3001] = new BuffConfig { Id = 3001, Duration = 150, AttackInterval = 30, Params = { 0.1f } };
        // The same template fills both language entries, so the result does not depend on the
        // language in use.
        configs.Languages["skillDesc_2001"] = new LanguageConfig { Key = "skillDesc_2001", Languages = { template, template } };
        Start(configs);
        Assert.Equal(expected, GameGlobalData.getSkillDesc(Skill(descType: descType), 3));

        // Without a buff the description is empty, even though a text for the skill exists.
        SkillConfig noBuff = Skill();
        noBuff.BuffIds.Clear();
        Assert.Equal("", GameGlobalData.getSkillDesc(noBuff, 3));
    }

    [Fact]
    public void Description_value_rounds_halves_away_from_zero()
    {
        Configs configs = SmallConfigs();
        // V × 100 = 2 × 0.0125 × 100 = 2.5 → "3" (a halves-to-even rounding would show 2).
        configs.Buffs[3001] = new BuffConfig { Id = 3001, Duration = 90, AttackInterval = 30, Params = { 0.0125f } };
        configs.Languages["skillDesc_2001"] = new LanguageConfig { Key = "skillDesc_2001", Languages = { "{2}", "{2}" } };
        Start(configs);
        Assert.Equal("3", GameGlobalData.getSkillDesc(Skill(), 2));
    }

    [Fact]
    public void Technology_values_and_prices()
    {
        Configs configs = SmallConfigs();
        var tc = new TechnologyConfig { Id = 1001, UpgradeCostGold = 99.5, BuffTypes = { 1, 7 }, BuffTypesVaule = { 0.5f, 0.1f } };
        configs.Technologys[1001] = tc;
        Start(configs);

        Assert.Equal(0f, GameGlobalData.getTechnologyValue(1001, 0));
        // The price doubles with each level held and is rounded up at the end: 99.5 × 2^3 = 796,
        // whereas rounding the base first would give 800.
        Assert.Equal(100d, GameGlobalData.getTechnologyUpgradeCostGold(tc, 0)); // ceil of the base price
        Assert.Equal(796d, GameGlobalData.getTechnologyUpgradeCostGold(tc, 3));
        GameGlobalData.addTechnologyLv(1001, 3);
        // This overload takes the id and the index of the buff, and uses the stored level; the one
        // below is given the level, then the index.
        Assert.Equal(3 * 0.1f, GameGlobalData.getTechnologyValue(1001, 1));
        Assert.Equal(1.5f, GameGlobalData.getTechnologyValue(tc, 3, 0));
        Assert.Contains(("technology_change", (object?)1001), _events);
        // Index 2 is past the two buffs of the record, and is reported as a missing key rather
        // than as 0.
        Assert.Throws<KeyNotFoundException>(() => GameGlobalData.getTechnologyValue(1001, 2));
    }

    [Fact]
    public void Fresh_store_answers_defaults_and_remembers_levels_read()
    {
        Assert.Equal((1, 1, 0, 0f, 0L),
            (GameGlobalData.getTowerMaxLv(1001), GameGlobalData.getSkillLv(2001), GameGlobalData.getTechnologysLv(1000),
             GameGlobalData.GetStatus(BuffType.CritDamage), GameGlobalData.GetStatusTime(BuffType.DoubleGoldDuration)));
        // Reading a tower or skill level stores the default 1 under its id, while reading a
        // technology level stores nothing. None of these reads raises a recorded event.
        Assert.Equal(new[] { 1001 }, GameGlobalData.towerCurrentLvs.Keys);
        Assert.Equal(new[] { 2001 }, GameGlobalData.skillMaxLv.Keys);
        Assert.Empty(GameGlobalData.technologys);
        Assert.Empty(_events);

        // Neither id was read before, so the upgrade itself has to start from the default 1 to
        // reach 2.
        GameGlobalData.upgradeTowerMaxLvOne(1002);
        GameGlobalData.upgradeSkillLvOne(2002);
        Assert.Equal((2, 2), (GameGlobalData.getTowerMaxLv(1002), GameGlobalData.getSkillLv(2002)));
        Assert.Equal(new[] { ("towerMaxLevelChange", (object?)1002) }, _events);
    }

    [Fact]
    public void Status_changes_are_announced_even_when_only_the_time_changes()
    {
        GameGlobalData.SetStatus(BuffType.CritDamage, 0.5f);
        GameGlobalData.AddStatus(BuffType.CritDamage, 0.25f);
        GameGlobalData.AddStatus(BuffType.TowerHpIncrease, 0.1f);
        GameGlobalData.SetStatusTime(BuffType.DoubleGoldDuration, 1_700_000_300);

        // AddStatus sums onto what is there (0.5 + 0.25) and starts from 0 for a status not yet
        // set. Setting a time leaves the value of that status at 0.
        Assert.Equal((0.75f, 0.1f, 0f), (GameGlobalData.GetStatus(BuffType.CritDamage),
            GameGlobalData.GetStatus(BuffType.TowerHpIncrease), GameGlobalData.GetStatus(BuffType.DoubleGoldDuration)));
        // The plain number 1 reaches the same entry as DoubleGoldDuration.
        Assert.Equal(1_700_000_300, GameGlobalData.GetStatusTime(1));
        Assert.Equal(new object?[] { BuffType.CritDamage, BuffType.CritDamage, BuffType.TowerHpIncrease, BuffType.DoubleGoldDuration },
            _events.Select(e => e.Data));
        Assert.Contains("DoubleGoldDuration+1700000300", Cap.Lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData(0, 1_700_000_000, false)]           // never set
    [InlineData(1_700_000_300, 1_700_000_299, true)]
    [InlineData(1_700_000_300, 1_700_000_300, false)] // the expiry second is already past
    [InlineData(1_700_000_300, 1_800_000_000, false)]
    public void Timed_bonus_runs_until_its_expiry(long expiry, long now, bool active)
    {
        // Expiry 0 stands for a status whose time was never set, so the setter is skipped and the
        // missing entry itself is tested.
        if (expiry != 0) GameGlobalData.SetStatusTime(BuffType.DoubleDamageDuration, expiry);
        Assert.Equal(active, GameGlobalData.isStatusTimeActive(BuffType.DoubleDamageDuration, now));
    }
}
