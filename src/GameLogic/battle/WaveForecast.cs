using ConfigProtobuf;
using Engine;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>One monster the spawner releases: in which group, at which gate, of which kind.</summary>
public readonly record struct PlannedSpawn(int Group, int Gate, int MonsterId, bool Boss);

/// <summary>What one gate of a wave sends, kind by kind: (kind, boss, how many), in the order they first come.</summary>
public sealed record GateForecast(int Gate, IReadOnlyList<(int MonsterId, bool Boss, int Count)> Kinds)
{
    public int Total => Kinds.Sum(k => k.Count);
}

/// <summary>
/// The spawner's plan of a wave, worked out before it runs: the kinds, counts and gates of every monster.
/// The spawner draws from a random stream of its own, seeded from the battle's seed and the wave number,
/// and nothing else draws from it, so the plan made in advance (the forecast) is exactly what then comes.
/// </summary>
public static class WaveForecast
{
    /// <summary>The kinds of ordinary groups and of boss groups.</summary>
    public static readonly int[] MonsterIds = [1001, 1002, 1004, 1005, 1006, 1007, 1008, 1011, 1012, 1013, 1018, 1019, 1020, 1022];
    public static readonly int[] BossIds = [1003, 1009, 1010, 1014, 1015, 1016, 1017, 1021];

    /// <summary>Gates open at a wave: gate 0 always, gate i (1 to 3) from wave 10 × i + 1 on, of the <paramref name="gates"/> the map has.</summary>
    public static int OpenGates(int wave, int gates)
    {
        int open = 0;
        for (int i = 0; i < gates && i < 4; i++)
            if (i == 0 || wave > 10 * i) open++;
        return open;
    }

    /// <summary>The seed of the spawner's stream for one wave of a battle.</summary>
    public static int StreamSeed(int battleSeed, int wave)
    {
        // SplitMix64 of the two numbers: neighbouring waves and seeds give unrelated streams.
        ulong z = ((ulong)(uint)battleSeed << 32 | (uint)wave) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>
    /// Every monster wave <paramref name="wave"/> of the battle seeded <paramref name="battleSeed"/> releases with
    /// <paramref name="openGates"/> gates open, group by group: each entry of a group draws its kind, and each
    /// of its monsters (the entry's number times 1 + 0.25 per gate beyond the first) draws its gate.
    /// </summary>
    public static List<PlannedSpawn> Plan(WaveConfig config, int battleSeed, int wave, int openGates)
    {
        var random = new UniformRandom(StreamSeed(battleSeed, wave));
        float f = (openGates - 1) * 0.25f + 1f;
        var list = new List<PlannedSpawn>();
        var groups = config.MonsterGroups;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            int[] ids = group.IsBoss ? BossIds : MonsterIds;
            for (int i = 0; i < group.MonsterId.Count; i++)
            {
                int id = ids[random.Range(0, ids.Length)];
                int n = (int)(f * group.MonsterNum[i]);
                for (int k = 0; k < n; k++) list.Add(new PlannedSpawn(g, openGates > 0 ? random.Range(0, openGates) : 0, id, group.IsBoss));
            }
        }
        return list;
    }

    /// <summary>The plan summed up per open gate, kinds in the order they first come, from group <paramref name="fromGroup"/> on.</summary>
    public static List<GateForecast> ByGate(IReadOnlyList<PlannedSpawn> plan, int openGates, int fromGroup = 0)
    {
        var result = new List<GateForecast>();
        for (int gate = 0; gate < Math.Max(1, openGates); gate++)
        {
            var kinds = new List<(int MonsterId, bool Boss, int Count)>();
            for (int p = 0; p < plan.Count; p++)
            {
                var s = plan[p];
                if (s.Gate != gate || s.Group < fromGroup) continue;
                int at = -1;
                for (int k = 0; k < kinds.Count && at < 0; k++)
                    if (kinds[k].MonsterId == s.MonsterId && kinds[k].Boss == s.Boss) at = k;
                if (at < 0) kinds.Add((s.MonsterId, s.Boss, 1));
                else kinds[at] = (s.MonsterId, s.Boss, kinds[at].Count + 1);
            }
            result.Add(new GateForecast(gate, kinds));
        }
        return result;
    }

    /// <summary>The wave slot's configuration of a wave number (the five built-in patterns, cycled).</summary>
    public static WaveConfig ConfigOf(PBData pb, int wave)
    {
        int slot = wave % 5;
        return pb.getWaveConfig(slot == 0 ? 5 : slot);
    }

    /// <summary>The plan of a wave of the running battle: the current wave's own, or a coming one with the gates it will have.</summary>
    public static List<PlannedSpawn> PlanOf(int wave)
    {
        if (GameControl.CurrentWave is { } current && current.level == wave) return current.Plan;
        return Plan(ConfigOf(GameControl.Pb, wave), GameControl.battleSeed, wave, OpenGates(wave, GameControl.GateCount));
    }
}
