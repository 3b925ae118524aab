using System.Globalization;
using System.Text;
using ConfigProtobuf;

namespace ContentBuilder;

/// <summary>Player policies for the balance model.</summary>
public static class BalancePolicies
{
    /// <summary>A mixed army: two cheap towers first, then a cannon for the crowds, then every kind in turn.</summary>
    public static int[] MixedOrder(Configs c)
    {
        int Id(string cls) => c.Towers.Values.FirstOrDefault(t => t.Name == cls)?.Id ?? c.Towers.Keys.First();
        int tu = Id("TuTower"), arrow = Id("ArrowTower"), cannon = Id("CannonTower"), wizard = Id("WizardTower"), beam = Id("BeamTower");
        return [tu, tu, cannon, arrow, wizard, beam, cannon, arrow, wizard, tu, beam, cannon, arrow, wizard, tu, beam, cannon, arrow, wizard, beam];
    }

    /// <summary>Builds the next tower of the order whenever there is room and gold; buys nothing else.</summary>
    public static Action<BattleModel> TowersOnly(int[] order) => m => Fill(m, order);

    private static bool Fill(BattleModel m, int[] order)
    {
        while (m.Towers.Count < m.TowerLimit)
            if (!m.Build(order[m.Towers.Count % order.Length])) return false;
        return true;
    }

    /// <summary>
    /// Fills the tower slots, then spends the gold above a reserve (half the price of rebuilding the army) on the
    /// cheapest of: the next level of a tower kind it builds, or the next level of a technology whose
    /// prerequisite is met (castle, health, critical hits and attack speed count as 30 % cheaper: a player
    /// favours them). Timed-bonus technologies are skipped, adverts are not modelled.
    /// </summary>
    public static Action<BattleModel> WithUpgrades(Configs c, int[] order) => m =>
    {
        if (!Fill(m, order)) return;
        var kinds = order.Take(Math.Max(1, m.TowerLimit)).Distinct().ToArray();
        double reserve = 0.5 * Enumerable.Range(0, m.TowerLimit).Sum(i => m.BuildPrice(order[i % order.Length]));
        while (true)
        {
            (double Weighted, double Price, int Tower, TechnologyConfig? Tech) best = (double.MaxValue, 0, 0, null);
            foreach (int k in kinds)
                if (m.Levels[k] < 1000 && m.UpgradePrice(k) < best.Weighted) best = (m.UpgradePrice(k), m.UpgradePrice(k), k, null);
            foreach (var t in c.Technologys.Values)
            {
                int lv = m.Technologies.GetValueOrDefault(t.Id);
                if (lv >= t.MaxLv || t.BuffTypes.All(b => b is 1 or 2)) continue;
                if (t.PreNeedId > 0 && m.Technologies.GetValueOrDefault(t.PreNeedId) < t.PreNeedLv) continue;
                double price = BattleModel.TechnologyPrice(t, lv);
                double weighted = t.BuffTypes.Any(b => b is 10000 or 7 or 12 or 3) ? price * 0.7 : price;
                if (weighted < best.Weighted) best = (weighted, price, 0, t);
            }
            if (best.Weighted == double.MaxValue || m.Gold - best.Price < reserve) return;
            m.Gold -= best.Price;
            if (best.Tech is not null) m.LearnTechnology(best.Tech);
            else m.Levels[best.Tower]++;
        }
    };

    /// <summary>After a lost wave: close the advert (losing the towers) when they are 3 levels behind their kinds and the gold rebuilds them.</summary>
    public static bool DeclineWhenOutdated(BattleModel m)
    {
        if (m.Towers.Count == 0) return false;
        double behind = m.Towers.Average(t => m.Levels[t.Config.Id] - t.Level);
        double rebuild = m.Towers.Sum(t => m.BuildPrice(t.Config.Id));
        return behind >= 3 && m.Gold >= rebuild;
    }
}

/// <summary>The result of one model run.</summary>
public sealed record BalanceRun(int Seed, List<(int Wave, bool Won)> History, Dictionary<int, int> Levels, Dictionary<int, int> Technologies)
{
    public int HighestWon => History.Where(h => h.Won).Select(h => h.Wave).DefaultIfEmpty(0).Max();
    public int? FirstLoss => History.Where(h => !h.Won).Select(h => (int?)h.Wave).FirstOrDefault();

    /// <summary>How many waves were played until <paramref name="wave"/> was first won, or null.</summary>
    public int? RoundsToWin(int wave)
    {
        int i = History.FindIndex(h => h.Won && h.Wave == wave);
        return i < 0 ? null : i + 1;
    }
}

/// <summary>The balance report: wave health against tower damage for waves 1 to 30, and model runs of two kinds of player.</summary>
public static class BalanceReport
{
    public static BalanceRun LevelOneOnly(Configs c, int seed, int rounds = 40)
    {
        var m = new BattleModel(c, seed) { Policy = BalancePolicies.TowersOnly(BalancePolicies.MixedOrder(c)) };
        var h = m.Play(30, rounds);
        return new BalanceRun(seed, h, new(m.Levels), new(m.Technologies));
    }

    public static BalanceRun WithUpgrades(Configs c, int seed, int rounds = 100)
    {
        var order = BalancePolicies.MixedOrder(c);
        var m = new BattleModel(c, seed) { Policy = BalancePolicies.WithUpgrades(c, order), DeclinesAdvert = BalancePolicies.DeclineWhenOutdated };
        var h = m.Play(40, rounds);
        return new BalanceRun(seed, h, new(m.Levels), new(m.Technologies));
    }

    /// <summary>Single-target damage per second of a level-1 tower against the monsters' defence of 15, before overkill.</summary>
    public static double LevelOneDps(TowerConfig t)
    {
        double frames = Math.Round(t.AttackInterval * 30);
        return BattleModel.Curve(t.AtkNum1, t.AtkNum2, 1) * 1.25 / (frames / 30) * 0.85;
    }

    public static string Write(Configs c, int seeds = 3)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var order = BalancePolicies.MixedOrder(c);
        sb.AppendLine("Waves against level-1 towers (mixed army in build order " + string.Join(" ", order.Take(10)) + " ...)");
        sb.AppendLine("need = wave health / (spawn time + 9 s walk); army = single-target damage per second of the level-1 towers at the limit, after the monsters' defence");
        sb.AppendLine(" wave gates monsters  hp each   boss hp    wave hp  kill gold limit   need/s   army/s  army/need");
        for (int w = 1; w <= 30; w++)
        {
            var groups = BattleModel.Waves[(w % 5 == 0 ? 5 : w % 5) - 1];
            int gates = BattleModel.OpenGates(w);
            float f = (gates - 1) * 0.25f + 1;
            int normal = groups.Where(g => !g.Boss).Sum(g => g.Counts.Sum(n => (int)(f * n)));
            int bosses = groups.Where(g => g.Boss).Sum(g => g.Counts.Sum(n => (int)(f * n)));
            double hp = BattleModel.MonsterHp(w, false), bossHp = bosses > 0 ? BattleModel.MonsterHp(w, true) : 0;
            double total = normal * hp + bosses * bossHp;
            double gold = normal * BattleModel.KillGold(w, false) + bosses * BattleModel.KillGold(w, true);
            int limit = Math.Min(40, w % 5 == 0 ? w : w + 5 - w % 5);
            double need = total / (groups.Sum(g => g.Delay) + 9);
            double army = Enumerable.Range(0, limit).Sum(i => LevelOneDps(c.Towers[order[i % order.Length]]));
            sb.AppendLine(string.Format(inv, "{0,5} {1,5} {2,8} {3,8} {4,9} {5,10} {6,10} {7,5} {8,8:F0} {9,8:F0} {10,10:F2}",
                w, gates, normal + bosses, hp, bossHp, total, gold, limit, need, army, army / need));
        }
        sb.AppendLine();
        sb.AppendLine("Model runs (only the towers' heal and mana skills at level 1; other skills, player-cast skills, adverts and the camp bonus left out):");
        sb.AppendLine("Level-1 towers only, bought from kill gold (40 waves played):");
        for (int s = 0; s < seeds; s++)
        {
            var r = LevelOneOnly(c, s);
            sb.AppendLine(string.Format(inv, "  seed {0}: wave 10 won after {1} waves, first loss at wave {2}, highest wave won {3}",
                s, r.RoundsToWin(10)?.ToString(inv) ?? "never", r.FirstLoss?.ToString(inv) ?? "none", r.HighestWon));
        }
        sb.AppendLine("With tower-kind and technology upgrades bought from kill gold (100 waves played):");
        for (int s = 0; s < seeds; s++)
        {
            var r = WithUpgrades(c, s);
            string reach = string.Join(", ", new[] { 10, 15, 20, 25, 30 }.Select(w => $"{w} after {r.RoundsToWin(w)?.ToString(inv) ?? "-"}"));
            sb.AppendLine(string.Format(inv, "  seed {0}: won wave {1}; highest wave won {2}", s, reach, r.HighestWon));
            sb.AppendLine("          tower kind levels " + string.Join(" ", r.Levels.Select(kv => $"{kv.Key}:{kv.Value}"))
                          + "; technologies " + string.Join(" ", r.Technologies.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value}")));
        }
        return sb.ToString();
    }
}
