using System.Numerics;
using ConfigProtobuf;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>
/// What the autoplay driver does beyond building towers, as a sensible player would: spend the gold it
/// does not need for the next towers on tower kind levels, skills and technologies — through the same
/// steps the tower, skill and technology screens take — and drop the player-cast skills on crowds that
/// come near the castle. Everything it reads is battle state, so the same battle gives the same choices.
/// </summary>
public static class AutoplayTactics
{
    /// <summary>Player-cast skills that strike monsters (meteor, lightning) and the one that heals towers.</summary>
    public static readonly int[] StrikeSkills = [10000, 10001];
    public const int HealSkill = 10002;

    /// <summary>Monsters within this distance of the castle count as a crowd worth a skill.</summary>
    public const float CastleWatchRadius = 6f;

    /// <summary>Fewest monsters under a strike that make it worth casting.</summary>
    public const int CrowdSize = 4;

    /// <summary>Technologies a player favours: castle, tower health, critical hits, attack speed and range.</summary>
    private static readonly HashSet<int> FavouredKinds =
    [
        (int)BuffType.CastleTechnology, (int)BuffType.TowerHpIncrease, (int)BuffType.CritDamage,
        (int)BuffType.TowerAttackSpeedIncrease, (int)BuffType.TowerAttackRangeIncrease,
    ];

    /// <summary>What one purchase was, for the driver's log.</summary>
    public enum Purchase { None, TowerLevel, Skill, Technology }

    /// <summary>
    /// Buys the cheapest useful upgrade (prices weighted by what it is worth) while the gold left stays at or
    /// above <paramref name="reserve"/>; returns how many were bought. <paramref name="builtKinds"/> are the
    /// tower kinds the driver builds: only their levels and skills are worth gold.
    /// </summary>
    public static int SpendSpareGold(double reserve, IReadOnlyList<int> builtKinds, int maxPurchases = 64)
    {
        var pb = CombatData.pb;
        var shop = ShopList.For(pb);
        int bought = 0;
        while (bought < maxPurchases)
        {
            Purchase kind = Purchase.None;
            int id = 0;
            double bestWeighted = double.MaxValue, bestPrice = 0;

            for (int i = 0; i < builtKinds.Count; i++)
            {
                var tc = pb.GetTowerConfig(builtKinds[i]);
                int lv = GameGlobalData.getTowerMaxLv(tc.Id);
                if (lv >= GameConst.HighestTowerLevel) continue;
                double price = GameGlobalData.GetTowerUpgradeGold(tc, lv, lv + 1);
                Consider(Purchase.TowerLevel, tc.Id, price, price, ref kind, ref id, ref bestWeighted, ref bestPrice);
            }

            foreach (var sc in shop.Skills)
            {
                int lv = GameGlobalData.getSkillLv(sc.Id);
                if (lv >= sc.MaxLv || !SkillMatters(sc, builtKinds, pb)) continue;
                double price = GameGlobalData.getSkillUpgradeCostGold(sc, lv);
                // Player-cast strikes are the bot's emergency brake; tower skills are utility.
                double weight = Array.IndexOf(StrikeSkills, sc.Id) >= 0 ? 1.0 : 1.5;
                Consider(Purchase.Skill, sc.Id, price * weight, price, ref kind, ref id, ref bestWeighted, ref bestPrice);
            }

            foreach (var tc in shop.Technologies)
            {
                int lv = GameGlobalData.getTechnologysLv(tc.Id);
                if (lv >= tc.MaxLv || !PrerequisiteMet(tc) || OnlyTimedBonuses(tc)) continue;
                double price = GameGlobalData.getTechnologyUpgradeCostGold(tc, lv);
                double weight = Favoured(tc) ? 0.7 : 1.0;
                Consider(Purchase.Technology, tc.Id, price * weight, price, ref kind, ref id, ref bestWeighted, ref bestPrice);
            }

            if (kind == Purchase.None || GameControl.gold - bestPrice < reserve || !GameControl.hasGold(bestPrice)) break;
            bool done = kind switch
            {
                Purchase.TowerLevel => UpgradeTowerKind(pb.GetTowerConfig(id)),
                Purchase.Skill => UpgradeSkill(pb.getSkillConfig(id)),
                _ => UpgradeTechnology(pb.getTechnologyConfig(id)),
            };
            if (!done) break;
            bought++;
        }
        return bought;
    }

    /// <summary>
    /// The skills and technologies of a configuration in its own order, as arrays: the shop looks at all of
    /// them every round, and walking the configuration's maps makes enumerators each time.
    /// </summary>
    private sealed class ShopList
    {
        private readonly object _skillMap, _technologyMap;
        public readonly SkillConfig[] Skills;
        public readonly TechnologyConfig[] Technologies;

        [ThreadStatic] private static ShopList? t_last;

        private ShopList(object skillMap, IEnumerable<SkillConfig> skills, object technologyMap, IEnumerable<TechnologyConfig> technologies)
        {
            _skillMap = skillMap;
            _technologyMap = technologyMap;
            Skills = skills.ToArray();
            Technologies = technologies.ToArray();
        }

        /// <summary>The lists of <paramref name="pb"/>'s current maps (made again when a configuration replaced them).</summary>
        public static ShopList For(GameLogic.Data.PBData pb)
        {
            var skills = pb.getskills();
            var technologies = pb.configs!.Technologys;
            var last = t_last;
            if (last is not null && ReferenceEquals(last._skillMap, skills) && ReferenceEquals(last._technologyMap, technologies)
                && last.Skills.Length == skills.Count && last.Technologies.Length == technologies.Count)
                return last;
            return t_last = new ShopList(skills, skills.Values, technologies, technologies.Values);
        }
    }

    private static void Consider(Purchase what, int id, double weighted, double price,
        ref Purchase kind, ref int bestId, ref double bestWeighted, ref double bestPrice)
    {
        if (weighted >= bestWeighted) return;
        kind = what;
        bestId = id;
        bestWeighted = weighted;
        bestPrice = price;
    }

    private static bool SkillMatters(SkillConfig sc, IReadOnlyList<int> builtKinds, GameLogic.Data.PBData pb)
    {
        if (Array.IndexOf(StrikeSkills, sc.Id) >= 0 || sc.Id == HealSkill) return true;
        for (int i = 0; i < builtKinds.Count; i++)
            if (pb.GetTowerConfig(builtKinds[i]).Skills.Contains(sc.Id)) return true;
        return false;
    }

    private static bool PrerequisiteMet(TechnologyConfig tc) =>
        tc.PreNeedId <= 0 || GameGlobalData.getTechnologysLv(tc.PreNeedId) >= tc.PreNeedLv;

    // Indexed: the repeated field's enumerator is an object, and the shop looks at every technology each time.
    private static bool OnlyTimedBonuses(TechnologyConfig tc)
    {
        var kinds = tc.BuffTypes;
        for (int i = 0; i < kinds.Count; i++)
            if (kinds[i] != (int)BuffType.DoubleGoldDuration && kinds[i] != (int)BuffType.DoubleDamageDuration) return false;
        return true;
    }

    private static bool Favoured(TechnologyConfig tc)
    {
        var kinds = tc.BuffTypes;
        for (int i = 0; i < kinds.Count; i++)
            if (FavouredKinds.Contains(kinds[i])) return true;
        return false;
    }

    /// <summary>The tower screen's upgrade: refused at level 1000 or without the gold.</summary>
    public static bool UpgradeTowerKind(TowerConfig tc)
    {
        int lv = GameGlobalData.getTowerMaxLv(tc.Id);
        if (lv >= GameConst.HighestTowerLevel) return false;
        double cost = GameGlobalData.GetTowerUpgradeGold(tc, lv, lv + 1);
        if (!GameControl.hasGold(cost)) return false;
        GameGlobalData.upgradeTowerMaxLvOne(tc.Id);
        GameControl.MinusGold(cost);
        return true;
    }

    /// <summary>The skill screen's upgrade: refused at the skill's highest level or without the gold.</summary>
    public static bool UpgradeSkill(SkillConfig sc)
    {
        int lv = GameGlobalData.getSkillLv(sc.Id);
        if (lv >= sc.MaxLv) return false;
        double cost = GameGlobalData.getSkillUpgradeCostGold(sc, lv);
        if (!GameControl.hasGold(cost)) return false;
        GameControl.MinusGold(cost);
        GameGlobalData.upgradeSkillLvOne(sc.Id);
        return true;
    }

    /// <summary>
    /// The technology screen's upgrade (only reachable when its prerequisite is met): the new level, then the
    /// status values of its kinds other than the two timed bonuses.
    /// </summary>
    public static bool UpgradeTechnology(TechnologyConfig tc)
    {
        if (!PrerequisiteMet(tc)) return false;
        int lv = GameGlobalData.getTechnologysLv(tc.Id);
        if (lv >= tc.MaxLv) return false;
        double cost = GameGlobalData.getTechnologyUpgradeCostGold(tc, lv);
        if (!GameControl.hasGold(cost)) return false;
        GameControl.MinusGold(cost);
        GameGlobalData.addTechnologyLv(tc.Id, lv + 1);
        for (int k = 0; k < tc.BuffTypes.Count; k++)
        {
            int b = tc.BuffTypes[k];
            if (b == (int)BuffType.DoubleGoldDuration || b == (int)BuffType.DoubleDamageDuration) continue;
            GameGlobalData.SetStatus((BuffType)b, GameGlobalData.getTechnologyValue(tc, lv + 1, k));
        }
        return true;
    }

    /// <summary>
    /// Drops each ready strike skill on the densest crowd near the castle (at least <see cref="CrowdSize"/>
    /// monsters under it), and the heal on the most damaged towers. Returns the number of skills released.
    /// </summary>
    public static int CastSkills(Vector3 castle)
    {
        int cast = 0;
        var pb = CombatData.pb;
        for (int s = 0; s < StrikeSkills.Length; s++)
        {
            if (!pb.configs!.Skills.ContainsKey(StrikeSkills[s])) continue;
            var skill = GameGlobalData.getActiveSkill(StrikeSkills[s]);
            if (skill.isCooling) continue;
            if (!DensestPoint(GameControl.Enemies, castle, CastleWatchRadius, skill.getAttackRange(), out var point, out int count)
                || count < CrowdSize) continue;
            skill.ActiveReleaseSkill(point);
            cast++;
        }
        if (pb.configs!.Skills.ContainsKey(HealSkill))
        {
            var heal = GameGlobalData.getActiveSkill(HealSkill);
            if (!heal.isCooling && MostDamagedTower(out var at)) {
                heal.ActiveReleaseSkill(at);
                cast++;
            }
        }
        return cast;
    }

    /// <summary>The living monster within <paramref name="watch"/> of <paramref name="center"/> with the most others within <paramref name="radius"/>.</summary>
    private static bool DensestPoint<T>(List<T> monsters, Vector3 center, float watch, float radius, out Vector3 point, out int count)
        where T : GameEntity
    {
        point = default;
        count = 0;
        for (int i = 0; i < monsters.Count; i++)
        {
            var m = monsters[i];
            if (m.isDead) continue;
            Vector3 p = m.transform.position;
            if (Ground(p - center) > watch) continue;
            int n = 0;
            for (int j = 0; j < monsters.Count; j++)
            {
                var o = monsters[j];
                if (!o.isDead && Vector3.Distance(o.transform.position, new Vector3(p.X, 0, p.Z)) <= radius) n++;
            }
            if (n > count)
            {
                count = n;
                point = p;
            }
        }
        return count > 0;
    }

    /// <summary>A tower that has lost at least a third of its health, the most hurt one.</summary>
    private static bool MostDamagedTower(out Vector3 at)
    {
        at = default;
        double worst = 2 / 3.0;
        bool found = false;
        var towers = GameControl.Towers;
        for (int i = 0; i < towers.Count; i++)
        {
            var t = towers[i];
            if (t.isDead || t.maxHp <= 0) continue;
            double share = t.hp / t.maxHp;
            if (share >= worst) continue;
            worst = share;
            at = t.transform.position;
            found = true;
        }
        return found;
    }

    private static float Ground(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
