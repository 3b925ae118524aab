using ConfigProtobuf;
using Engine;
using GameLib.Data;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>
/// The spawner of one wave: releases the wave's monster groups one after another, each the group's delay
/// (in seconds, 30 ticks each) after the previous one, with kinds drawn from the built-in lists and sizes
/// scaled by the number of open gates. Kinds and gates come from the wave's plan
/// (<see cref="WaveForecast.Plan"/>), drawn from a stream of its own, so the forecast shows exactly what
/// comes. Reports <see cref="isFinish"/> on the tick after the last group.
/// </summary>
public sealed class Wave
{
    public int _birthTimeFrameCounter;
    public int _currentIndex;
    public PBData _pb;
    public WaveConfig _wc;
    public bool isFinish;
    public bool isRunning;
    public int[] monsterIds;
    public int[] bossIds;
    /// <summary>The wave number this spawner releases.</summary>
    public readonly int level;
    private List<PlannedSpawn>? _plan;
    private int _planGates = -1;

    public Wave(int level)
    {
        this.level = level;
        monsterIds = WaveForecast.MonsterIds;
        bossIds = WaveForecast.BossIds;
        _pb = GameControl.Pb;
        _wc = WaveForecast.ConfigOf(_pb, level);
    }

    public void Start()
    {
        _birthTimeFrameCounter = 0;
        _currentIndex = 0;
        isFinish = false;
        isRunning = true;
    }

    public void OnFrameUpdate()
    {
        if (isFinish || !isRunning) return;
        var groups = _wc.MonsterGroups;
        if (_currentIndex >= groups.Count)
        {
            isFinish = true;
            isRunning = false;
            return;
        }
        _birthTimeFrameCounter++;
        var group = groups[_currentIndex];
        // A group whose delay rounds to no tick at all is released on the first tick instead of never.
        int due = Math.Max(1, (int)(group.Delay * 30f));
        if (_birthTimeFrameCounter != due) return;
        Log.Info("本关卡第" + _currentIndex + "波怪物生成");
        _birthTimeFrameCounter = 0;
        GenerateMonster(group);
        _currentIndex++;
    }

    /// <summary>Every monster of this wave with its group, gate and kind, for the gates open now.</summary>
    public List<PlannedSpawn> Plan
    {
        get
        {
            int gates = GameControl.Transfers.Count;
            if (_plan is null || _planGates != gates)
            {
                _plan = WaveForecast.Plan(_wc, GameControl.battleSeed, level, gates);
                _planGates = gates;
            }
            return _plan;
        }
    }

    /// <summary>The group being released next (the groups before it are on the map).</summary>
    public int nextGroup => _currentIndex;

    public void GenerateMonster(MonsterGroupConfig mgc)
    {
        var plan = Plan;
        // By reference: two groups of equal numbers are still two groups.
        int group = -1;
        for (int g = 0; g < _wc.MonsterGroups.Count && group < 0; g++)
            if (ReferenceEquals(_wc.MonsterGroups[g], mgc)) group = g;
        int lastId = -1;
        for (int i = 0; i < plan.Count; i++)
        {
            var s = plan[i];
            if (s.Group != group) continue;
            if (s.MonsterId != lastId) Log.Info("monsterId:" + s.MonsterId);
            lastId = s.MonsterId;
            var config = _pb.getMonsterConfig(s.MonsterId);
            var monster = BattlePools.CreateMonster(config.PrefabPath);
            monster.id = s.MonsterId;
            monster.isBoss = s.Boss;
            monster.gateIndex = s.Gate;
            GameControl.AddEnemy(monster);
        }
    }
}
