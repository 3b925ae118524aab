using ConfigProtobuf;
using System.Globalization;
using System.Text;
using Engine;
using GameLib.Data;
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
    /// <summary>The line of a first start: there is no save yet, so nothing is replaced.</summary>
    public const string NewGameLog = "no save yet: a new game starts";
    public const double StartGold = 250;
    public const int StartWave = 1;
    public const int StartCastleLv = 1;
    /// <summary>Camp not chosen yet.</summary>
    public const int NoCamp = -1;
    /// <summary>Side length of the map in tiles; the castle stands on tiles 9 and 10 of both axes.</summary>
    public const int MapSize = 20;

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
    /// with a fresh one through <see cref="PBData.GamePro"/>. Returns whether it did. A replaced record
    /// is first kept beside the save file as "tmp.war.version-&lt;version&gt;-&lt;time&gt;", so an update
    /// never throws a player's progress away without a copy; when that copy cannot be made the record
    /// is left alone and the error reaches the caller.
    /// </summary>
    public static bool checkVersion(PBData data, string appVersion)
    {
        if (data.GamePro is { } pro && pro.Version == appVersion) return false;
        if (data.GamePro is { } old)
        {
            backUp(old);
            Log.Info(VersionMismatchLog);
        }
        else Log.Info(NewGameLog);
        data.GamePro = fresh();
        return true;
    }

    /// <summary>Copies the save file holding <paramref name="old"/> beside itself; returns the copy's path.</summary>
    public static string backUp(GameProgressInfo old)
    {
        if (DataManager.getData(DataManager.localStorageDataName) is not StorageData { path.Length: > 0 } storage)
            throw new InvalidOperationException($"data set \"{DataManager.localStorageDataName}\" is not registered; the old save cannot be kept");
        string stamp = Platform.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string stem = $"{storage.path}.version-{fileSafe(old.Version)}-{stamp}";
        string copy = stem;
        for (int n = 2; File.Exists(copy); n++) copy = $"{stem}-{n}";
        try
        {
            storage.flush();
            if (File.Exists(storage.path))
            {
                File.Copy(storage.path, copy);
            }
            else
            {
                // The record did not come from the file (nothing written yet): keep it in the file's own layout.
                var kept = new GameData { gamePro = old };
                if (storage.BinEncoding is GameData settings)
                    (kept.sessionKey, kept.langKey, kept.bgV, kept.soundV) = (settings.sessionKey, settings.langKey, settings.bgV, settings.soundV);
                AtomicFile.WriteAllBytes(copy, kept.MarshalBinary());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the save of version \"{old.Version}\" could not be copied to \"{copy}\"; it is kept and not replaced: {e.Message}");
            throw new IOException($"the save of version \"{old.Version}\" could not be backed up to \"{copy}\": {e.Message}", e);
        }
        Log.Info($"the save of version \"{old.Version}\" is kept as \"{copy}\"");
        return copy;
    }

    private static string fileSafe(string version)
    {
        if (version.Length == 0) return "none";
        var sb = new StringBuilder(version.Length);
        foreach (char c in version) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        return sb.ToString();
    }

    /// <summary>
    /// The saved towers that can stand on the map, in record order. An entry is dropped, with a log line,
    /// when its kind is not in the configuration, its level is below 1, its cell lies outside the 20 × 20
    /// map or on the castle, or an earlier entry already holds its cell.
    /// </summary>
    public static List<TowerSD> keptTowers(IEnumerable<TowerSD> towers, Func<int, bool> kindKnown)
    {
        var kept = new List<TowerSD>();
        var taken = new HashSet<(int, int)>();
        int index = 0;
        foreach (TowerSD t in towers)
        {
            string? fault =
                !kindKnown(t.Id) ? $"tower kind {t.Id} is not in the game configuration"
                : t.Lv < 1 ? $"level {t.Lv} is below 1"
                : t.X is < 0 or >= MapSize || t.Y is < 0 or >= MapSize ? $"cell ({t.X}, {t.Y}) is outside the {MapSize} × {MapSize} map"
                : isCastleCell(t.X, t.Y) ? $"cell ({t.X}, {t.Y}) belongs to the castle"
                : !taken.Add((t.X, t.Y)) ? $"cell ({t.X}, {t.Y}) is already held by an earlier tower"
                : null;
            if (fault is null) kept.Add(t);
            else Log.Error($"saved tower {index} (kind {t.Id}, level {t.Lv} at ({t.X}, {t.Y})) dropped: {fault}");
            index++;
        }
        return kept;
    }

    public static bool isCastleCell(int x, int y) => x is 9 or 10 && y is 9 or 10;

    /// <summary>
    /// Wave and gold the battle can start from: a wave outside 1 to 1000 is moved to the nearest end, and
    /// gold that is not a number or below 0 becomes 0, each with a log line.
    /// </summary>
    public static (double Gold, int Wave) battleValues(GameProgressInfo pro)
    {
        int wave = Math.Clamp(pro.CurrentWave, 1, GameConst.maxWave);
        if (wave != pro.CurrentWave) Log.Error($"saved wave {pro.CurrentWave} is outside 1 to {GameConst.maxWave}; the battle starts at wave {wave}");
        double gold = pro.Gold;
        if (!double.IsFinite(gold) || gold < 0)
        {
            Log.Error($"saved gold {gold.ToString(CultureInfo.InvariantCulture)} is not a valid amount; the battle starts with 0 gold");
            gold = 0;
        }
        return (gold, wave);
    }

    /// <summary>
    /// Brings the record's values into the ranges the game can play with, one log line for each value
    /// changed: the camp to −1, 0 or 1 (anything else: not chosen, so the choice opens again); skill levels
    /// to 1 to the skill's highest level, technology levels to 0 to the technology's highest level, tower kind
    /// and tower levels to 1 to the highest level whose prices and strengths the configuration can still
    /// compute (entries the configuration lacks are dropped); status values to finite values within what
    /// the technologies can give their kind; bonus ends to 0 or later.
    /// </summary>
    public static void bringIntoRange(GameProgressInfo pro, PBData pb)
    {
        if (pro.GameCamp is not (NoCamp or 0 or 1))
        {
            Log.Error($"saved camp {pro.GameCamp} is not -1, 0 or 1; the camp is not chosen yet");
            pro.GameCamp = NoCamp;
        }
        var skills = pb.getskills();
        levels(pro.Skills, "skill", s => s.Id, s => s.Lv, (s, v) => s.Lv = v,
            id => skills.TryGetValue(id, out var c) ? (1, Math.Max(1, c.MaxLv)) : null);
        var techs = pb.getTechnologys();
        levels(pro.TechnologyLvs, "technology", s => s.Id, s => s.Lv, (s, v) => s.Lv = v,
            id => techs.TryGetValue(id, out var c) ? (0, Math.Max(0, c.MaxLv)) : null);
        var towers = pb.getTowers();
        levels(pro.TowerLvs, "tower kind", s => s.Id, s => s.Lv, (s, v) => s.Lv = v,
            id => towers.TryGetValue(id, out var c) ? (1, highestTowerLevel(c)) : null);
        foreach (TowerSD t in pro.Towers)
        {
            if (!towers.TryGetValue(t.Id, out var c) || t.Lv < 1) continue; // dropped later with its own line
            int top = highestTowerLevel(c);
            if (t.Lv <= top) continue;
            Log.Error($"saved tower (kind {t.Id} at ({t.X}, {t.Y})) level {t.Lv} is above {top}; it stands at level {top}");
            t.Lv = top;
        }
        foreach (BuffStatus st in pro.Status)
        {
            var (low, high) = statusBounds(st.Id, techs.Values);
            float v = st.Value;
            float kept = float.IsFinite(v) ? Math.Clamp(v, low, high) : 0f;
            if (!kept.Equals(v))
            {
                Log.Error($"saved status {st.Id} value {v.ToString(CultureInfo.InvariantCulture)} is outside {low.ToString(CultureInfo.InvariantCulture)} to {high.ToString(CultureInfo.InvariantCulture)}; using {kept.ToString(CultureInfo.InvariantCulture)}");
                st.Value = kept;
            }
            if (st.Time < 0)
            {
                Log.Error($"saved status {st.Id} end {st.Time} is before 1970; it has no end");
                st.Time = 0;
            }
        }
    }

    private static void levels<T>(Google.Protobuf.Collections.RepeatedField<T> list, string what, Func<T, int> id, Func<T, int> lv,
                                  Action<T, int> setLv, Func<int, (int Low, int High)?> bounds)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            T item = list[i];
            if (bounds(id(item)) is not { } b)
            {
                Log.Error($"saved {what} {id(item)} is not in the game configuration; dropped");
                list.RemoveAt(i);
                continue;
            }
            int kept = Math.Clamp(lv(item), b.Low, b.High);
            if (kept == lv(item)) continue;
            Log.Error($"saved {what} {id(item)} level {lv(item)} is outside {b.Low} to {b.High}; using {kept}");
            setLv(item, kept);
        }
    }

    /// <summary>The highest level of a tower kind whose strengths and prices are still finite numbers.</summary>
    public static int highestTowerLevel(TowerConfig c)
    {
        bool finite(int lv) =>
            double.IsFinite(GameGlobalData.curve(c.HpNum1, c.HpNum2, lv)) && double.IsFinite(GameGlobalData.curve(c.MpNum1, c.MpNum2, lv))
            && double.IsFinite(GameGlobalData.curve(c.AtkNum1, c.AtkNum2, lv)) && double.IsFinite(GameGlobalData.curve(c.CostGoldNum1, c.CostGoldNum2, lv))
            && double.IsFinite(GameGlobalData.curve(c.UpgradeGoldNum1, c.UpgradeGoldNum2, lv));
        const int Ceiling = 1 << 20;
        if (finite(Ceiling)) return Ceiling;
        int lo = 1, hi = Ceiling; // finite(lo) holds (or lo is 1), finite(hi) does not
        while (hi - lo > 1)
        {
            int mid = lo + (hi - lo) / 2;
            if (finite(mid)) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>What the technologies can give status kind <paramref name="kind"/>: from 0 to their values at their highest levels.</summary>
    private static (float Low, float High) statusBounds(int kind, IEnumerable<TechnologyConfig> techs)
    {
        float low = 0, high = 0;
        foreach (var tc in techs)
            for (int k = 0; k < tc.BuffTypes.Count && k < tc.BuffTypesVaule.Count; k++)
            {
                if (tc.BuffTypes[k] != kind) continue;
                float top = Math.Max(0, tc.MaxLv) * tc.BuffTypesVaule[k];
                low = Math.Min(low, top);
                high = Math.Max(high, top);
            }
        return (low, high);
    }

    /// <summary>Loading, steps after the battle values: skill, status, tower-kind and technology tables from the record.</summary>
    public static void readProgression(GameProgressInfo pro)
    {
        GameGlobalData.UpdateSkillSD(pro.Skills);
        GameGlobalData.UpdateBuffStatusSD(pro.Status);
        GameGlobalData.UpdateTowerLvsSD(pro.TowerLvs);
        GameGlobalData.UpdateTechnologySD(pro.TechnologyLvs);
    }

    /// <summary>Saving, the progression part: the four tables into the record's lists, each emptied first.</summary>
    public static void writeProgression(GameProgressInfo pro)
    {
        pro.Skills.Clear();
        GameGlobalData.ToSkillSD(pro.Skills);
        pro.Status.Clear();
        GameGlobalData.ToBuffStatusSD(pro.Status);
        pro.TowerLvs.Clear();
        GameGlobalData.ToTowerLvsSD(pro.TowerLvs);
        pro.TechnologyLvs.Clear();
        GameGlobalData.ToTechnologySD(pro.TechnologyLvs);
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
