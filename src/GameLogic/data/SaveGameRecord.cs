using Engine;
using SaveDataProtobuf;

namespace GameLogic.Data;

/// <summary>
/// The save game's record rules that need no battle: the fresh record of a first start, the version
/// check, copying the battle's values into the record, and the conversions between the record's lists
/// and the progression tables (id → level, status kind → value and time mark).
/// </summary>
public static class SaveGameRecord
{
    public const string VersionMismatchLog = "当前存档的版本号和当前游戏不符，无法读取存档。将重新建立存档，以前存档将被删除";
    public const double StartGold = 250;
    public const int StartWave = 1;
    public const int StartCastleLv = 1;
    /// <summary>Camp not chosen yet.</summary>
    public const int NoCamp = -1;

    /// <summary>The record of a new game; its version stays empty until the first save fills it in.</summary>
    public static GameProgressInfo fresh() => new()
    {
        Gold = StartGold,
        CurrentWave = StartWave,
        Castle = new CastleSD { Lv = StartCastleLv },
        GameCamp = NoCamp,
        NewPlayerHelpStr = "",
        Version = "",
    };

    /// <summary>
    /// Replaces a missing record, or one written by another application version (exact text comparison),
    /// with a fresh one through <see cref="PBData.GamePro"/>. Returns whether it did.
    /// </summary>
    public static bool checkVersion(PBData data, string appVersion)
    {
        if (data.GamePro is { } pro && pro.Version == appVersion) return false;
        Log.Info(VersionMismatchLog);
        data.GamePro = fresh();
        return true;
    }

    /// <summary>
    /// Copies the battle's own values into the record: version, gold, wave, camp, tutorial record, the
    /// standing towers in list order and the castle level.
    /// </summary>
    public static void writeBattle(GameProgressInfo pro, string version, double gold, int currentWave, int gameCamp,
                                   string newPlayerHelpStr, IEnumerable<TowerSD> towers, int castleLv)
    {
        pro.Version = version;
        pro.Gold = gold;
        pro.CurrentWave = currentWave;
        pro.GameCamp = gameCamp;
        pro.NewPlayerHelpStr = newPlayerHelpStr;
        pro.Towers.Clear();
        pro.Towers.Add(towers);
        pro.Castle = new CastleSD { Lv = castleLv };
    }

    public static void ToSkillSD(IEnumerable<KeyValuePair<int, int>> skillLvs, ICollection<SkillSD> list)
    {
        foreach ((int id, int lv) in skillLvs) list.Add(new SkillSD { Id = id, Lv = lv });
    }

    /// <summary>Empties the table, then sets id → level for each record in order (a later duplicate wins).</summary>
    public static void UpdateSkillSD(IEnumerable<SkillSD> list, IDictionary<int, int> skillLvs)
    {
        skillLvs.Clear();
        foreach (SkillSD sd in list) skillLvs[sd.Id] = sd.Lv;
    }

    public static void ToTowerLvsSD(IEnumerable<KeyValuePair<int, int>> towerLvs, ICollection<TowerLvSD> list)
    {
        foreach ((int id, int lv) in towerLvs) list.Add(new TowerLvSD { Id = id, Lv = lv });
    }

    public static void UpdateTowerLvsSD(IEnumerable<TowerLvSD> list, IDictionary<int, int> towerLvs)
    {
        towerLvs.Clear();
        foreach (TowerLvSD sd in list) towerLvs[sd.Id] = sd.Lv;
    }

    public static void ToTechnologySD(IEnumerable<KeyValuePair<int, int>> technologyLvs, ICollection<TechnologyLvsSD> list)
    {
        foreach ((int id, int lv) in technologyLvs) list.Add(new TechnologyLvsSD { Id = id, Lv = lv });
    }

    public static void UpdateTechnologySD(IEnumerable<TechnologyLvsSD> list, IDictionary<int, int> technologyLvs)
    {
        technologyLvs.Clear();
        foreach (TechnologyLvsSD sd in list) technologyLvs[sd.Id] = sd.Lv;
    }

    /// <summary>One record per status value; the time mark comes from the time table, 0 when it has none.</summary>
    public static void ToBuffStatusSD(IEnumerable<KeyValuePair<int, float>> values, IReadOnlyDictionary<int, long> times,
                                      ICollection<BuffStatus> list)
    {
        foreach ((int id, float value) in values)
            list.Add(new BuffStatus { Id = id, Value = value, Time = times.GetValueOrDefault(id) });
    }

    public static void UpdateBuffStatusSD(IEnumerable<BuffStatus> list, IDictionary<int, float> values, IDictionary<int, long> times)
    {
        values.Clear();
        times.Clear();
        foreach (BuffStatus sd in list)
        {
            values[sd.Id] = sd.Value;
            times[sd.Id] = sd.Time;
        }
    }
}
