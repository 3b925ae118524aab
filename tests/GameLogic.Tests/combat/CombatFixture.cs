using System.Numerics;
using ConfigProtobuf;
using Engine;
using GameLib.Assets;
using GameLib.Data;
using GameLib.Framework;
using GameLogic.Control;
using GameLogic.Data;
using TestSupport;

namespace GameLogic.Tests.Combat;

/// <summary>A unit of the battle with no behaviour of its own: only the entity base and what a test sets.</summary>
public sealed class TestUnit : GameEntity
{
    public int hpRefreshes;
    public int mpRefreshes;
    public override void updateHp() => hpRefreshes++;
    public override void updateMp() => mpRefreshes++;
}

/// <summary>
/// A monster of the battle's monster list with no behaviour of its own. It dies without its sound and
/// flying coin, so the effect list holds only what a test launched.
/// </summary>
public sealed class TestMonster : Enemy
{
    public int hpRefreshes;
    public override void updateHp() => hpRefreshes++;
    public override void PlayDeadSound() { }
}

/// <summary>A tower of the battle's tower list with no behaviour of its own.</summary>
public sealed class TestTower : Tower
{
}

/// <summary>
/// A clean battle: the game's own effect templates (read from content/) in an installed package, a
/// configuration in memory with the buff and skill records a test adds, and helpers that place units and
/// run battle ticks the way the battle does (effects, then player-cast cooldowns).
/// </summary>
public abstract class CombatFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly string Root;
    protected readonly Configs Configs = new();

    protected CombatFixture()
    {
        ResetStatics();
        Log.ToConsole = false;
        ComponentRegistry.RegisterAssembly(typeof(EffectLauncher).Assembly);
        Host = new HeadlessHost();
        Root = TestFiles.TempDir("combat");
        Platform.PersistentDataPath = Path.Combine(Root, "persist");
        Platform.StreamingAssetsPath = Path.Combine(Root, "StreamingAssets");
        InstallEffectTemplates();
        Templates.AssetResolver = AssetBundleLoader.resolveAsset;
        var pb = new PBData { configs = Configs };
        DataManager.datas[PBData.name] = pb;
    }

    private static void ResetStatics()
    {
        EngineLoop.ResetAll();
        AssetBundleLoader.ResetForTests();
        AssetBundleConst.ResetForTests();
        EffectPool.ResetForTests();
        EffectManager.ResetForTests();
        DataManager.ResetForTests();
        PBData.ResetForTests();
        GameControl.ResetForTests();
        GameGlobalData.ResetForTests();
        BuffPool.ResetForTests();
    }

    public virtual void Dispose()
    {
        ResetStatics();
        Templates.AssetResolver = null;
        Platform.Reset();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "FivePhases.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("no FivePhases.slnx above the test folder");
        }
    }

    /// <summary>Every template of content/res/prefab/effect, in a package the loader knows.</summary>
    private void InstallEffectTemplates()
    {
        var assets = new Dictionary<string, byte[]>();
        foreach (var f in Directory.GetFiles(Path.Combine(RepoRoot, "content", "res", "prefab", "effect"), "*.prefab"))
            assets["assets/gamelogic/res/prefab/effect/" + Path.GetFileName(f).ToLowerInvariant()] = File.ReadAllBytes(f);
        // The pictures they name are painted by the content builder; a small stand-in picture will do here.
        foreach (var text in assets.Values.Select(System.Text.Encoding.UTF8.GetString).ToList())
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, "\"asset\":\\s*\"([^\"]+\\.png)\""))
                assets[m.Groups[1].Value] = TestFiles.PngHeader(4, 4);
        const string rel = "packages/prefabs.pkg";
        var local = AssetBundleConst.getLocalPath(rel);
        TestFiles.WritePackage(local, assets);
        var config = new AssetBundleConfig();
        config.parse(new[] { $"prefabs,{rel},0,{string.Join(",", assets.Keys)}" });
        AssetBundleLoader.convertResPathToAssetBundlePath(config);
    }

    protected BuffConfig AddBuff(int id, int attackInterval, int duration, float param = 0)
    {
        var b = new BuffConfig { Id = id, AttackInterval = attackInterval, Duration = duration };
        b.Params.Add(param);
        Configs.Buffs[id] = b;
        return b;
    }

    protected SkillConfig AddSkill(int id, int targetType, int count, float damagePerLevel = 0, float radius = 0,
        int cd = 0, int costMp = 0, params int[] buffIds)
    {
        var s = new SkillConfig { Id = id, FindTargetType = targetType, FindTargetCount = count, Cd = cd, CostMp = costMp, MaxLv = 10 };
        s.Params.Add(damagePerLevel);
        s.Params.Add(radius);
        s.BuffIds.Add(buffIds);
        Configs.Skills[id] = s;
        return s;
    }

    /// <summary>A unit at <paramref name="at"/>, listed as a monster, a tower, or neither.</summary>
    protected static GameEntity Unit(Vector3 at, double hp = 100, Side side = Side.None, int defense = 0)
    {
        var go = new GameObject("unit");
        go.transform.position = at;
        GameEntity u = side switch
        {
            Side.Monster => go.AddComponent<TestMonster>(),
            Side.Tower => go.AddComponent<TestTower>(),
            _ => go.AddComponent<TestUnit>(),
        };
        u.maxHp = hp;
        u.hp = hp;
        u.defense = defense;
        u.magicDefense = defense;
        if (u is Enemy e) GameControl.Enemies.Add(e);
        else if (u is Tower t) GameControl.Towers.Add(t);
        return u;
    }

    protected static TestMonster Monster(float x, float z = 0, double hp = 100) => (TestMonster)Unit(new Vector3(x, 0, z), hp, Side.Monster);

    protected enum Side { None, Monster, Tower }

    /// <summary>One battle tick of the effect list and the player-cast cooldowns.</summary>
    protected static void Tick(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++)
        {
            EffectManager.OnFrameUpdate();
            GameGlobalData.OnFrameUpdate();
        }
    }
}
