/*
 * Gives the data tests a clean, isolated set of the program's static managers. The constructor
 * resets them, points the Platform folders below a temporary root and makes PBData read its
 * configuration from the Assets dictionary. A test then calls Start, or repeats its steps by hand
 * when it has to act between them, and Dispose resets everything again and deletes the root.
 */
using ConfigProtobuf;
using Engine;
using GameLib.Data;
using GameLib.Events;
using GameLogic.Data;
using Google.Protobuf;

namespace GameLogic.Tests.Data;

/// <summary>
/// A data manager over temporary folders and a configuration served from memory, as the content loader
/// would serve it.
/// </summary>
public abstract class PBDataTest : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so the recursive delete in Dispose can't
    /// hit the files of another run.
    /// </summary>
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "fp-pbdata-" + Guid.NewGuid().ToString("N"));
    protected readonly LogCapture Cap;
    protected readonly Dictionary<string, byte[]> Assets = new();
    protected readonly List<string> Requested = new();

    protected PBDataTest()
    {
        Log.ToConsole = false;
        DataManager.ResetForTests();
        PBData.ResetForTests();
        GameGlobalData.ResetForTests();
        GameLogic.Control.GameControl.ResetForTests();
        EventCenter.ResetForTests();
        Platform.PersistentDataPath = Path.Combine(Root, "persistent");
        Platform.StreamingAssetsPath = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(Platform.StreamingAssetsPath);
        // Has to follow PBData.ResetForTests. A path absent from Assets yields null, which stands
        // for a missing file, and is still recorded in Requested.
        PBData.configSource = path =>
        {
            Requested.Add(path);
            return Assets.GetValueOrDefault(path);
        };
        Cap = Log.Capture();
    }

    protected string StoragePath => Path.Combine(Platform.PersistentDataPath, "tmp", "tmp.war");

    protected void Settings(string text) =>
        File.WriteAllText(Path.Combine(Platform.StreamingAssetsPath, "defaultConfig.bytes"), text);

    /// <summary>
    /// Tower 1002 leaves all but its id at the defaults, and "zhOnly" has one text where "yin" has
    /// two, so lookups in a second language can fail.
    /// </summary>
    protected static Configs SmallConfigs()
    {
        var c = new Configs();
        c.Towers[1001] = new TowerConfig { Id = 1001, AtkNum1 = 10, HpNum1 = 100, PrefabPath = "assets/gamelogic/res/prefab/tower/tower1001.prefab" };
        c.Towers[1002] = new TowerConfig { Id = 1002 };
        c.Skills[2001] = new SkillConfig { Id = 2001, MaxLv = 10 };
        c.Buffs[3001] = new BuffConfig { Id = 3001, Duration = 90 };
        c.Technologys[1000] = new TechnologyConfig { Id = 1000, MaxLv = 50 };
        c.Monsters[1001] = new MonsterConfig { Id = 1001 };
        c.Sounds["click"] = new AudioClipConfig { Key = "click", Volume = 0.5f };
        c.UiPaths["mainUI"] = new UIPathConfig { Key = "mainUI", Path = "assets/gamelogic/res/ui/mainui.prefab" };
        c.Languages["yin"] = new LanguageConfig { Key = "yin", Languages = { "阴", "Yin" } };
        c.Languages["zhOnly"] = new LanguageConfig { Key = "zhOnly", Languages = { "只有中文" } };
        return c;
    }

    /// <summary>Data manager up, configuration at the default path, PBData registered.</summary>
    protected PBData Start(Configs? configs = null)
    {
        Settings("pbPath=assets/gamelogic/res/config/pb.bytes\n");
        Assets["assets/gamelogic/res/config/pb.bytes"] = (configs ?? SmallConfigs()).ToByteArray();
        DataManager.init();
        var pb = new PBData();
        // The configuration is read here, so the settings and Assets must be filled before.
        DataManager.addData(pb);
        return pb;
    }

    public void Dispose()
    {
        Cap.Dispose();
        DataManager.ResetForTests();
        PBData.ResetForTests();
        GameGlobalData.ResetForTests();
        GameLogic.Control.GameControl.ResetForTests();
        EventCenter.ResetForTests();
        Platform.Reset();
        Directory.Delete(Root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
