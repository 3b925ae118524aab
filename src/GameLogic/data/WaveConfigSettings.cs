using ConfigProtobuf;

namespace GameLogic.Data;

/// <summary>
/// The five wave patterns the battle cycles through. Every wave opens with a group of two sub-groups
/// (3 and 6 monsters), then single sub-groups that grow by three; the fifth ends with a boss.
/// </summary>
public static class WaveConfigSettings
{
    /// <summary>Placeholder kind for every sub-group; the spawner picks the real kinds itself.</summary>
    public const int MonsterId = 1001;

    public static void fill(Level level)
    {
        level.Waves.Clear();
        add(level, 1, firstDelay: 1, lastCount: 15, boss: false);
        add(level, 2, firstDelay: 3, lastCount: 18, boss: false);
        add(level, 3, firstDelay: 3, lastCount: 21, boss: false);
        add(level, 4, firstDelay: 3, lastCount: 24, boss: false);
        add(level, 5, firstDelay: 3, lastCount: 27, boss: true);
    }

    private static void add(Level level, int index, int firstDelay, int lastCount, bool boss)
    {
        var wave = new WaveConfig { Index = index };
        wave.MonsterGroups.Add(group(firstDelay, 3, 6));
        for (int count = 9; count <= lastCount; count += 3) wave.MonsterGroups.Add(group(3, count));
        if (boss)
        {
            MonsterGroupConfig last = group(5, 1);
            last.IsBoss = true;
            wave.MonsterGroups.Add(last);
        }
        level.Waves[index] = wave;
    }

    private static MonsterGroupConfig group(int delay, params int[] counts)
    {
        var g = new MonsterGroupConfig { Delay = delay };
        foreach (int count in counts)
        {
            g.MonsterId.Add(MonsterId);
            g.MonsterNum.Add(count);
        }
        return g;
    }
}
