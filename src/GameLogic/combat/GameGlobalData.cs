using System.Globalization;
using System.Numerics;
using ConfigProtobuf;
using Engine;
using GameLib.Data;
using GameLogic.Control;

namespace GameLogic.Data;

/// <summary>
/// The player's progression (levels of tower kinds, skills and technologies, global status values and
/// the expiries of the timed bonuses) and every balance formula that turns a configuration record into
/// battle numbers. Growth curves compute power, product and ceiling in single precision and widen the
/// result to double; that is what the balance tables were tuned against, so keep the casts as they are.
///
/// Partial: the cache of player-cast skills lives beside the skills and fills the hooks declared here;
/// the camp is read from the battle controller through <see cref="readGameCamp"/>.
/// </summary>
public static partial class GameGlobalData
{
    // The progression belongs to the current battle; these names are its face.
    private static Dictionary<int, long> _buffStatusTimeDic => Battle.Current.buffStatusTime;
    private static Dictionary<int, float> _allBuffStatusDic => Battle.Current.allBuffStatus;
    /// <summary>Tower id → level of that kind; a missing kind reads as 1 and is inserted on the read.</summary>
    public static Dictionary<int, int> towerCurrentLvs => Battle.Current.towerCurrentLvs;
    /// <summary>Skill id → level; a missing skill reads as 1 and is inserted on the read.</summary>
    public static Dictionary<int, int> skillMaxLv => Battle.Current.skillMaxLv;
    /// <summary>Technology id → level; a missing technology reads as 0.</summary>
    public static Dictionary<int, int> technologys => Battle.Current.technologys;

    private static PBData pbData => GameControl.Pb;

    // ---- status store ----

    public static float GetStatus(BuffType kind) => _allBuffStatusDic.GetValueOrDefault((int)kind);

    public static void SetStatus(BuffType kind, float value)
    {
        _allBuffStatusDic[(int)kind] = value;
        StatusChanged(kind);
    }

    public static void AddStatus(BuffType kind, float value)
    {
        _allBuffStatusDic[(int)kind] = _allBuffStatusDic.GetValueOrDefault((int)kind) + value;
        StatusChanged(kind);
    }

    /// <summary>The battle's own towers recompute first, then the windows hear of it (the player's battle only).</summary>
    private static void StatusChanged(BuffType kind)
    {
        var towers = GameControl.Towers;
        for (int i = 0; i < towers.Count; i++) towers[i].statusChanged((int)kind);
        GameControl.Notify(GameLogicEventConst.status_change, kind);
    }

    public static long GetStatusTime(BuffType kind) => GetStatusTime((int)kind);

    public static long GetStatusTime(int kind) => _buffStatusTimeDic.GetValueOrDefault(kind);

    /// <summary>Stores the expiry and announces the kind (the value is untouched, but an entry for it now exists).</summary>
    public static void SetStatusTime(BuffType kind, long time)
    {
        _buffStatusTimeDic[(int)kind] = time;
        Log.Debug(kind + "+" + time.ToString(CultureInfo.InvariantCulture));
        AddStatus(kind, 0);
    }

    /// <summary>
    /// Whether a timed bonus runs at <paramref name="serverTime"/> (seconds of the battle clock): its expiry
    /// is set and still ahead. The expiry second itself is already past.
    /// </summary>
    public static bool isStatusTimeActive(BuffType kind, long serverTime)
    {
        long end = GetStatusTime(kind);
        return end > 0 && serverTime < end;
    }

    // ---- levels ----

    public static int getTowerMaxLv(int id)
    {
        if (towerCurrentLvs.TryGetValue(id, out int lv)) return lv;
        towerCurrentLvs[id] = 1;
        return 1;
    }

    public static void upgradeTowerMaxLvOne(int id)
    {
        towerCurrentLvs[id] = towerCurrentLvs.GetValueOrDefault(id, 1) + 1;
        GameControl.Notify(GameLogicEventConst.towerMaxLevel_change, id);
    }

    public static int getSkillLv(int id)
    {
        if (skillMaxLv.TryGetValue(id, out int lv)) return lv;
        skillMaxLv[id] = 1;
        return 1;
    }

    /// <summary>Raises the skill one level; a cached player-cast skill of that id follows at once.</summary>
    public static void upgradeSkillLvOne(int id)
    {
        int lv = skillMaxLv.GetValueOrDefault(id, 1) + 1;
        skillMaxLv[id] = lv;
        onSkillLevelChanged(id, lv);
    }

    public static int getTechnologysLv(int id) => technologys.GetValueOrDefault(id);

    /// <summary>Sets (does not add) the technology's level.</summary>
    public static void addTechnologyLv(int id, int lv)
    {
        technologys[id] = lv;
        GameControl.castle?.technologyChanged(id);
        GameControl.Notify(GameLogicEventConst.technology_change, id);
    }

    /// <summary>Once per battle frame: advances the cooldown of every cached player-cast skill.</summary>
    public static void OnFrameUpdate() => stepActiveSkills();

    /// <summary>Implemented beside the player-cast skills: set the cached skill's level.</summary>
    static partial void onSkillLevelChanged(int id, int lv);

    /// <summary>Implemented beside the player-cast skills: advance every cached skill's cooldown.</summary>
    static partial void stepActiveSkills();

    /// <summary>Implemented beside the player-cast skills: forget the cache (tests).</summary>
    static partial void resetActiveSkills();

    /// <summary>Implemented by the battle controller: the player's camp (left at "not chosen" without one).</summary>
    static partial void readGameCamp(ref int camp);

    // ---- growth curve ----

    /// <summary>
    /// ceil(base × factor^(L − 1)) in single precision, widened; where the single-precision value would
    /// overflow (levels and waves in the high hundreds) it is worked out in double precision instead, so
    /// it stays finite while every value that fits a float is the one it always was.
    /// </summary>
    public static double curve(float numBase, float factor, int level)
    {
        float single = MathF.Ceiling(numBase * MathF.Pow(factor, level - 1));
        return float.IsFinite(single) ? single : Math.Ceiling(numBase * Math.Pow(factor, level - 1));
    }

    private static float bonus(TowerConfig config, bool addYinyangWuxing) =>
        addYinyangWuxing ? GetTowerByYinyangWuxing(config) : 0f;

    // ---- tower formulas ----

    public static double GetTowerHp(TowerConfig config, int level, bool addYinyangWuxing)
    {
        float factor = 1f + GetStatus(BuffType.TowerHpIncrease) + bonus(config, addYinyangWuxing);
        return curve(config.HpNum1, config.HpNum2, level) * factor;
    }

    public static double GetTowerMp(TowerConfig config, int level, bool addYinyangWuxing)
    {
        float factor = 1f + GetStatus(BuffType.TowerMpIncrease) + bonus(config, addYinyangWuxing);
        return curve(config.MpNum1, config.MpNum2, level) * factor;
    }

    public static double GetTowerMinAttack(TowerConfig config, int level, bool addYinyangWuxing)
    {
        float factor = 1f + bonus(config, addYinyangWuxing);
        return curve(config.AtkNum1, config.AtkNum2, level) * factor;
    }

    public static double GetTowerMaxAttack(TowerConfig config, int level, bool addYinyangWuxing)
    {
        float factor = 1f + bonus(config, addYinyangWuxing) + 0.5f;
        return curve(config.AtkNum1, config.AtkNum2, level) * factor;
    }

    /// <summary>Defence or magic defence; independent of the level. Whole part of a single-precision product.</summary>
    public static int GetTowerDefOrMagicDef(TowerConfig config, bool magic, bool addYinyangWuxing)
    {
        float factor = GetStatus(BuffType.TowerDefenseIncrease) + 1f + bonus(config, addYinyangWuxing);
        return (int)(factor * (magic ? config.MagicDef : config.Def));
    }

    /// <summary>Frames between two attacks; halves round to even (0.75 s → 22 frames, not 23).</summary>
    public static int GetTowerAttackSpeed(TowerConfig config)
    {
        float frames = (1f - GetStatus(BuffType.TowerAttackSpeedIncrease)) * (config.AttackInterval * GameConst.FrameRate);
        return (int)MathF.Round(frames);
    }

    public static float GetTowerAttackRange(TowerConfig config) =>
        (GetStatus(BuffType.TowerAttackRangeIncrease) + 1f) * config.AttackRange;

    /// <summary>Dodge in per cent; halves round to even.</summary>
    public static int GetTowerDodge(TowerConfig config) =>
        (int)MathF.Round((GetStatus(BuffType.TowerDodgeIncrease) + 1f) * config.Dodge);

    public static double getBuildTowerCostGold(TowerConfig config, int lv) =>
        curve(config.CostGoldNum1, config.CostGoldNum2, lv) * (1f - GetStatus(BuffType.TowerBuildCostGoldDecrease));

    /// <summary>Price of raising the kind from <paramref name="level"/> to the next; <paramref name="upgradeLv"/> plays no part.</summary>
    public static double GetTowerUpgradeGold(TowerConfig config, int level, int upgradeLv) =>
        curve(config.UpgradeGoldNum1, config.UpgradeGoldNum2, level);

    // ---- skill formulas ----

    /// <summary>Price from <paramref name="lv"/> to the next level: ceil(price × 3^lv), the power in single precision.</summary>
    public static double getSkillUpgradeCostGold(SkillConfig sc, int lv) =>
        Math.Ceiling(sc.UpgradeCostGold * (double)MathF.Pow(3f, lv));

    /// <summary>Mana per cast; a skill that costs nothing stays free at every level.</summary>
    public static int getSkillCostMp(SkillConfig sc, int lv) =>
        sc.CostMp == 0 ? 0 : sc.CostMp + (int)(1.5f * lv);

    /// <summary>Cooldown in frames; it grows by one frame every second level.</summary>
    public static int getSkillCD(SkillConfig sc, int lv) => sc.Cd + (int)(0.5f * lv);

    public static double getSkillAttack(SkillConfig sc, int lv) => lv * firstParam(sc.Params, "skill", sc.Id);

    /// <summary>The skill screen's description: the text "skillDesc_" + id filled by the skill's description type.</summary>
    public static string getSkillDesc(SkillConfig sc, int lv)
    {
        string template = pbData.getLanguage("skillDesc_" + sc.Id.ToString(CultureInfo.InvariantCulture));
        if (sc.BuffIds.Count == 0) return "";
        BuffConfig buff = pbData.getBuffConfig(sc.BuffIds[0]);
        if (buff.AttackInterval <= 0)
            throw new InvalidDataException($"buff {buff.Id} of skill {sc.Id} needs a positive attackInterval to describe its ticks");
        var attack = new Shown(getSkillAttack(sc, lv), "G15");
        int ticks = buff.Duration / buff.AttackInterval;
        double value = lv * firstParam(buff.Params, "buff", buff.Id);
        CultureInfo inv = CultureInfo.InvariantCulture;
        return sc.DescType switch
        {
            1 => string.Format(inv, template, attack, ticks, wholeAwayFromZero(value * 100)),
            2 => string.Format(inv, template, attack, new Shown(buff.Duration / 30f, "G7"), wholeAwayFromZero(value)),
            3 => string.Format(inv, template, sc.FindTargetCount, wholeAwayFromZero(value)),
            _ => string.Format(inv, template, attack, ticks, wholeAwayFromZero(value)),
        };
    }

    // ---- technology formulas ----

    /// <summary>Price from <paramref name="lv"/> to the next level: ceil(price × 2^lv), the power in single precision.</summary>
    public static double getTechnologyUpgradeCostGold(TechnologyConfig tc, int lv) =>
        Math.Ceiling(tc.UpgradeCostGold * (double)MathF.Pow(2f, lv));

    public static float getTechnologyValue(TechnologyConfig tc, int lv, int index)
    {
        if ((uint)index >= (uint)tc.BuffTypesVaule.Count)
            throw new KeyNotFoundException($"technology {tc.Id} has no value at position {index}");
        return lv * tc.BuffTypesVaule[index];
    }

    /// <summary>The value at the technology's current level.</summary>
    public static float getTechnologyValue(int id, int index) =>
        getTechnologyValue(pbData.getTechnologyConfig(id), getTechnologysLv(id), index);

    // ---- camp and elements ----

    /// <summary>
    /// Position in the day from the local clock: |sin((h + m/60) × π / 24)|, 0 at midnight, 1 at noon,
    /// 0.5 at 04:00 and 20:00.
    /// </summary>
    private static float dayPosition()
    {
        DateTime now = Battle.Current.Clock.Now;
        return MathF.Abs(MathF.Sin((now.Hour + now.Minute / 60f) * 3.1415927f / 24f));
    }

    /// <summary>Share of the day for the HUD's gauge: x for yang (any t but 0), 1 − x for yin.</summary>
    public static float GetYinYang(int t)
    {
        float x = dayPosition();
        return t != WuXing.CampYin ? x : 1f - x;
    }

    /// <summary>Bonus of camp <paramref name="t"/> now, −0.9 to +0.9; any t but yin counts as yang.</summary>
    public static float GetYinYangValue(int t)
    {
        float x = dayPosition();
        return t == WuXing.CampYin ? 0.9f * ((1f - x) - x) : 0.9f * (x - (1f - x));
    }

    /// <summary>The element in power this hour.</summary>
    public static int GetWuXing() => WuXing.ElementOfHour(Battle.Current.Clock.Now.Hour);

    /// <summary>1 for the element in power this hour, 0 for any other value (including ones outside 1 to 5).</summary>
    public static float getWuXingValue(int t) => t == GetWuXing() ? 1f : 0f;

    /// <summary>The player's camp bonus plus the kind's element bonus: −0.9 to +1.9.</summary>
    public static float GetTowerByYinyangWuxing(TowerConfig config)
    {
        int camp = WuXing.CampNone;
        readGameCamp(ref camp);
        return GetYinYangValue(camp) + getWuXingValue(config.Wuxing);
    }

    // ---- save conversions ----

    public static void UpdateSkillSD(IEnumerable<SaveDataProtobuf.SkillSD> list) => SaveGameRecord.UpdateSkillSD(list, skillMaxLv);

    public static void UpdateBuffStatusSD(IEnumerable<SaveDataProtobuf.BuffStatus> list) =>
        SaveGameRecord.UpdateBuffStatusSD(list, _allBuffStatusDic, _buffStatusTimeDic);

    public static void UpdateTowerLvsSD(IEnumerable<SaveDataProtobuf.TowerLvSD> list) => SaveGameRecord.UpdateTowerLvsSD(list, towerCurrentLvs);

    public static void UpdateTechnologySD(IEnumerable<SaveDataProtobuf.TechnologyLvsSD> list) =>
        SaveGameRecord.UpdateTechnologySD(list, technologys);

    public static void ToSkillSD(ICollection<SaveDataProtobuf.SkillSD> list) => SaveGameRecord.ToSkillSD(skillMaxLv, list);

    public static void ToBuffStatusSD(ICollection<SaveDataProtobuf.BuffStatus> list) =>
        SaveGameRecord.ToBuffStatusSD(_allBuffStatusDic, _buffStatusTimeDic, list);

    public static void ToTowerLvsSD(ICollection<SaveDataProtobuf.TowerLvSD> list) => SaveGameRecord.ToTowerLvsSD(towerCurrentLvs, list);

    public static void ToTechnologySD(ICollection<SaveDataProtobuf.TechnologyLvsSD> list) => SaveGameRecord.ToTechnologySD(technologys, list);

    internal static void ResetForTests()
    {
        _buffStatusTimeDic.Clear();
        _allBuffStatusDic.Clear();
        towerCurrentLvs.Clear();
        skillMaxLv.Clear();
        technologys.Clear();
        resetActiveSkills();
    }

    private static float firstParam(Google.Protobuf.Collections.RepeatedField<float> values, string what, int id) =>
        values.Count > 0 ? values[0] : throw new KeyNotFoundException($"{what} {id} has no params[0]");

    /// <summary>No decimals, halves away from zero (the description's "f0").</summary>
    private static string wholeAwayFromZero(double value) =>
        Math.Round(value, MidpointRounding.AwayFromZero).ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>A number shown in its default form unless the template gives a format of its own.</summary>
    private readonly struct Shown : IFormattable
    {
        private readonly double _value;
        private readonly string _default;

        public Shown(double value, string defaultFormat)
        {
            _value = value;
            _default = defaultFormat;
        }

        public string ToString(string? format, IFormatProvider? provider) =>
            _value.ToString(string.IsNullOrEmpty(format) ? _default : format, provider);

        public override string ToString() => ToString(null, CultureInfo.InvariantCulture);
    }
}
