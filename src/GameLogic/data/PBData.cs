using ConfigProtobuf;
using Engine;
using GameLib.Assets;
using GameLib.Audio;
using GameLib.Data;
using GameLib.View;
using Google.Protobuf;
using Google.Protobuf.Collections;
using SaveDataProtobuf;

namespace GameLogic.Data;

/// <summary>
/// The game configuration at run time: the parsed configuration file, the built-in wave table, every
/// record and text lookup, and the player's current progress record. Registered with the data manager
/// under "LoadPBData".
/// </summary>
public class PBData : IBaseData, IAudioConfig, IUIPathConfig, ILanguageConfig
{
    static PBData() => StaticReset.Register(ResetForTests);

    public const string name = "LoadPBData";
    public const string defaultPbPath = "assets/gamelogic/res/config/pb.bytes";

    /// <summary>
    /// Where the configuration bytes come from: asset path in, whole file content out (null when there is
    /// no such asset). The content packages by default; tests read from memory.
    /// </summary>
    public static Func<string, byte[]?> configSource = fromContentPackages;

    public Configs? configs;
    public Level? level;
    private GameProgressInfo? _gamePro;

    /// <summary>
    /// The current progress record, shared with the local storage record so the next save writes it.
    /// </summary>
    public GameProgressInfo? GamePro
    {
        get => _gamePro;
        set
        {
            _gamePro = value;
            localGameData().gamePro = value;
        }
    }

    public string getName() => name;

    public void init()
    {
        string? path = DataManager.getDefaultConfigValueByKey("pbPath");
        if (string.IsNullOrEmpty(path))
        {
            Log.Info("游戏配置文件 pb.bytes 路径没有在默认配置文件里设置 现在取用默认配置：" + defaultPbPath);
            path = defaultPbPath;
        }
        configs = loadConfigs(path);
        // This holder is the audio manager's sound table and the window manager's window-path table.
        AudioManager.configs = this;
        UIManager.UiPathsConfig = this;

        GameData gameData = localGameData();
        AudioManager.musicVolume = gameData.bgV;
        AudioManager.soundVolume = gameData.soundV;
        _gamePro = gameData.gamePro;

        level = new Level();
        WaveConfigSettings.fill(level);
    }

    /// <summary>Drops the configuration and the wave table; the progress record stays.</summary>
    public void clear()
    {
        configs = null;
        level = null;
    }

    public AudioClipConfig getAudioClipConfig(string key) => find(loaded().Sounds, key, "sound");

    public UIPathConfig getUIPathConfig(string key) => find(loaded().UiPaths, key, "window path");

    public LanguageConfig getLanguageConfig(string key) => find(loaded().Languages, key, "text");

    /// <summary>The text for <paramref name="key"/> in the language <see cref="DataManager.langKey"/> names right now, with the bound keys named in it.</summary>
    public string getLanguage(string key)
    {
        LanguageConfig entry = getLanguageConfig(key);
        string code = DataManager.langKey;
        LanguageType language = code switch
        {
            nameof(LanguageType.zh) => LanguageType.zh,
            nameof(LanguageType.en) => LanguageType.en,
            _ => throw new KeyNotFoundException($"language code \"{code}\" is not a display language (text \"{key}\")"),
        };
        int index = (int)language;
        if (index >= entry.Languages.Count)
            throw new KeyNotFoundException($"text \"{key}\" has no {code} translation");
        return GameLogic.Control.KeyBindings.Fill(entry.Languages[index]);
    }

    public MonsterConfig getMonsterConfig(int id) => find(loaded().Monsters, id, "monster");

    public TowerConfig GetTowerConfig(int id) => find(loaded().Towers, id, "tower");

    public SkillConfig getSkillConfig(int id) => find(loaded().Skills, id, "skill");

    public BuffConfig getBuffConfig(int id) => find(loaded().Buffs, id, "buff");

    public TechnologyConfig getTechnologyConfig(int id) => find(loaded().Technologys, id, "technology");

    /// <summary>Every tower kind, in the order of the configuration file.</summary>
    public MapField<int, TowerConfig> getTowers() => loaded().Towers;

    /// <summary>Every skill, in the order of the configuration file.</summary>
    public MapField<int, SkillConfig> getskills() => loaded().Skills;

    public MapField<int, TechnologyConfig> getTechnologys() => loaded().Technologys;

    public WaveConfig getWaveConfig(int index)
    {
        if (level is null) throw new InvalidOperationException("the wave table is not built; PBData is not initialised");
        return find(level.Waves, index, "wave slot", "the built-in wave table");
    }

    /// <summary>
    /// Writes the local storage file: the player's settings and the current progress record. The record is
    /// encoded now; the file is written in the background (one write at a time, the newest record wins),
    /// so a slow disk never stalls a frame. <see cref="waitForSaves"/> waits until it is on disk.
    /// </summary>
    public void saveGameProgress() => localStorage().saveInBackground();

    /// <summary>Blocks until the last save has reached the disk (quitting calls this).</summary>
    public void waitForSaves() => localStorage().flush();

    private static StorageData localStorage() =>
        DataManager.getData(DataManager.localStorageDataName) as StorageData
        ?? throw new InvalidOperationException($"data set \"{DataManager.localStorageDataName}\" is not registered; nothing can be saved");

    internal static void ResetForTests() => configSource = fromContentPackages;

    private static byte[]? fromContentPackages(string path)
    {
        try
        {
            return AssetBundleLoader.Load<TextAsset>(null, path).bytes;
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    }

    private static Configs loadConfigs(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = configSource(path);
        }
        catch (Exception e)
        {
            throw fail($"game configuration file \"{path}\" could not be loaded: {e.Message}", e);
        }
        if (bytes is null) throw fail($"game configuration file \"{path}\" is missing from the content", null);

        Configs parsed;
        try
        {
            parsed = Configs.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw fail($"game configuration file \"{path}\" is not a valid Configs message: {e.Message}", e);
        }
        // A file of nothing but unknown fields parses, but leaves the game with no data at all.
        if (parsed.Sounds.Count + parsed.UiPaths.Count + parsed.Languages.Count + parsed.Monsters.Count +
            parsed.Skills.Count + parsed.Towers.Count + parsed.Buffs.Count + parsed.Technologys.Count == 0)
            throw fail($"game configuration file \"{path}\" is not a valid Configs message: it holds no records", null);
        return parsed;
    }

    private static InvalidDataException fail(string message, Exception? inner)
    {
        Log.Error(message);
        return new InvalidDataException(message, inner);
    }

    private Configs loaded() =>
        configs ?? throw new InvalidOperationException("the game configuration is not loaded; PBData is not initialised");

    private static GameData localGameData()
    {
        if (DataManager.getData(DataManager.localStorageDataName) is StorageData { BinEncoding: GameData gameData })
            return gameData;
        throw new InvalidOperationException(
            $"data set \"{DataManager.localStorageDataName}\" with its game data is not registered; initialise the data manager first");
    }

    private static TValue find<TKey, TValue>(MapField<TKey, TValue> map, TKey key, string what,
                                             string table = "the game configuration") where TKey : notnull =>
        map.TryGetValue(key, out TValue? value) ? value : throw new KeyNotFoundException($"{what} {describe(key)} is not in {table}");

    private static string describe<TKey>(TKey key) => key is string s ? $"\"{s}\"" : $"{key}";
}
