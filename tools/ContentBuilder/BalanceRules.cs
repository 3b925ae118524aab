using ConfigProtobuf;

namespace ContentBuilder;

/// <summary>
/// Numbers that break the game's rules rather than its balance: values whose formulas would stop a tower
/// from attacking, turn hits into heals or make prices free. Each becomes an error naming the record.
/// </summary>
public static class BalanceRules
{
    /// <summary>The largest camp-and-element bonus a tower can get (camp +0.9, element in power +1.0).</summary>
    public const float MaxCampElementBonus = 1.9f;

    public static float MaxStatus(Configs c, int buffType) =>
        c.Technologys.Values.Select(t => MaxValue(t, buffType)).DefaultIfEmpty(0f).Max();

    private static float MaxValue(TechnologyConfig t, int buffType)
    {
        float v = 0f;
        for (int i = 0; i < t.BuffTypes.Count && i < t.BuffTypesVaule.Count; i++)
            if (t.BuffTypes[i] == buffType) v = Math.Max(v, t.MaxLv * t.BuffTypesVaule[i]);
        return v;
    }

    /// <summary>Frames between two attacks of a tower for an attack-speed status, as the tower computes them.</summary>
    public static int AttackFrames(TowerConfig t, float speedStatus) =>
        (int)Math.Round((1f - speedStatus) * (t.AttackInterval * 30f));

    public static void Check(Configs c, Diagnostics d)
    {
        foreach (int kind in new[] { 3, 9 })
        {
            float max = MaxStatus(c, kind);
            if (max >= 1f)
                d.Error($"the technologies raise status kind {kind} to {max} at their highest levels; it must stay below 1 "
                        + (kind == 3 ? "(attack intervals would reach 0)" : "(towers would cost nothing)"));
        }
        float s3 = MaxStatus(c, 3), s4 = MaxStatus(c, 4);
        foreach (var t in c.Towers.Values)
        {
            foreach (float s in new[] { 0f, s3 })
            {
                int frames = AttackFrames(t, s);
                if (frames < 2) d.Error($"tower {t.Id} attacks every {frames} frame(s) at attack-speed status {s}; it needs at least 2 to ever hit");
            }
            int def = (int)((s4 + 1f + MaxCampElementBonus) * t.Def);
            if (def >= 100)
                d.Error($"tower {t.Id} reaches defence {def} with the highest Bulwark technology and camp bonus; 100 or more turns monster hits into heals");
        }
        foreach (var s in c.Skills.Values)
        {
            foreach (int b in s.BuffIds)
            {
                if (!c.Buffs.TryGetValue(b, out var buff) || buff.Params.Count == 0) continue;
                int perLevel = (int)buff.Params[0];
                if (b == 1003) CheckHaste(c, s, perLevel, s3, d);
                if (b == 1004 && s.MaxLv * perLevel >= 100)
                    d.Error($"skill {s.Id} sets defence to {s.MaxLv * perLevel} at level {s.MaxLv} (buff 1004); 100 or more turns hits into heals");
            }
        }
    }

    /// <summary>A haste buff shortens the attack interval but not the hit frame; the interval must stay longer than the hit frame.</summary>
    private static void CheckHaste(Configs c, SkillConfig s, int perLevel, float s3, Diagnostics d)
    {
        bool selfOnly = s.FindTargetType == 1 && s.FindTargetCount == 1;
        var towers = c.Towers.Values.Where(t => !selfOnly || t.Skills.Contains(s.Id));
        foreach (var t in towers)
        {
            foreach (float status in new[] { 0f, s3 })
            {
                int frames = AttackFrames(t, status);
                int hit = (int)Math.Round(frames * 0.5);
                int left = frames - s.MaxLv * perLevel;
                if (left <= hit)
                    d.Error($"skill {s.Id} at level {s.MaxLv} (buff 1003) shortens tower {t.Id}'s attack interval to {left} frames, "
                            + $"not longer than its hit frame {hit}; the tower would stop attacking");
            }
        }
    }
}
