using Engine;
using GameLib.Events;
using GameLib.Utils;

namespace GameLib.Data;

/// <summary>
/// Registry of named data sets and owner of the default settings ("defaultConfig.bytes" in the read-only
/// data folder) and the local storage file ("tmp/tmp.war" in the persistent folder).
/// </summary>
public static class DataManager
{
    static DataManager() => StaticReset.Register(ResetForTests);

    /// <summary>Sent with no payload when <see cref="init"/> has finished.</summary>
    public static readonly string AddDataEvent = "AddDataEvent";
    public static readonly Dictionary<string, IBaseData> datas = new();
    /// <summary>The display language code, "zh" or "en"; every text lookup reads it.</summary>
    public static string langKey = "zh";
    public static readonly string localStorageDataName = "localStorageData";
    public static Config defaultConfig = new();
    public static readonly string defaultConfigName = "defaultConfig.bytes";
    public static StorageData? sd;
    public static GameData? gd;

    public static void init()
    {
        sd = new StorageData(localStorageDataName, "tmp.war");
        gd = new GameData();
        sd.BinEncoding = gd;
        addData(sd);
        gd.bringIntoRange();
        langKey = gd.langKey;
        if (string.IsNullOrEmpty(langKey)) langKey = LibUtil.getSystemLanguage();
        loaderConfig();
        EventCenter.dispatchEvent(AddDataEvent, null);
    }

    public static void loaderConfig() =>
        defaultConfig.parseUrl(string.Format("{0}/{1}", Platform.StreamingAssetsPath, defaultConfigName));

    /// <summary>The default setting for <paramref name="key"/>, or null when the settings file has none.</summary>
    public static string? getDefaultConfigValueByKey(string key) =>
        defaultConfig.data.TryGetValue(key, out string? value) ? value : null;

    /// <summary>Registers the data set under its name (replacing, without clearing, any earlier one) and runs its init.</summary>
    public static void addData(IBaseData data)
    {
        datas[data.getName()] = data;
        data.init();
    }

    public static IBaseData? getData(string key) => datas.GetValueOrDefault(key);

    public static void removeData(string key)
    {
        if (!datas.Remove(key, out IBaseData? data)) return;
        data.clear();
    }

    /// <summary>Clears every data set and empties the registry; the default settings stay loaded.</summary>
    public static void clear()
    {
        foreach (IBaseData data in datas.Values) data.clear();
        datas.Clear();
    }

    internal static void ResetForTests()
    {
        // A background save still on its way lands first: a test deletes its data folder after the reset,
        // and a writer still busy there would fail that deletion and log its own failure into the next test.
        foreach (IBaseData data in datas.Values)
            if (data is StorageData storage) storage.flush();
        sd?.flush();
        datas.Clear();
        langKey = "zh";
        defaultConfig = new Config();
        sd = null;
        gd = null;
    }
}
