using ConfigProtobuf;
using Engine;
using GameLib.Data;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>
/// The spawner of one wave: releases the wave's monster groups one after another, each the group's delay
/// (in seconds, 30 ticks each) after the previous one, with kinds drawn from the built-in lists and sizes
/// scaled by the number of open gates. Reports <see cref="isFinish"/> on the tick after the last group.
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

    public Wave(int level)
    {
        monsterIds = new[] { 1001, 1002, 1004, 1005, 1006, 1007, 1008, 1011, 1012, 1013, 1018, 1019, 1020, 1022 };
        bossIds = new[] { 1003, 1009, 1010, 1014, 1015, 1016, 1017, 1021 };
        _pb = DataManager.getData(PBData.name) as PBData
              ?? throw new InvalidOperationException($"data set \"{PBData.name}\" is not registered; a wave needs the game configuration");
        int slot = level % 5;
        _wc = _pb.getWaveConfig(slot == 0 ? 5 : slot);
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

    public void GenerateMonster(MonsterGroupConfig mgc)
    {
        int gates = GameControl.Transfers.Count;
        float f = (gates - 1) * 0.25f + 1f;
        var random = GameControl.random;
        for (int i = 0; i < mgc.MonsterId.Count; i++)
        {
            int[] ids = mgc.IsBoss ? bossIds : monsterIds;
            int id = ids[random.Range(0, ids.Length)];
            Log.Info("monsterId:" + id);
            var config = _pb.getMonsterConfig(id);
            int n = (int)(f * mgc.MonsterNum[i]);
            for (int k = 0; k < n; k++)
            {
                var monster = GameControl.CreatePrefab<Enemy>("monster", config.PrefabPath);
                monster.isBoss = mgc.IsBoss;
                GameControl.AddEnemy(monster);
            }
        }
    }
}
