using System.Numerics;
using Engine;
using GameLogic.Control;
using GameLogic.Map;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>
/// The real game, started from the built content in an empty data folder, with the battle running. Tests
/// then drive the battle through its ticks and read its state, as the window would.
/// </summary>
public abstract class BattleFixture : IDisposable
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "fp-battle-" + Guid.NewGuid().ToString("N"));
    protected HeadlessHost Host = null!;
    protected Main Main = null!;
    protected LogCapture Cap = null!;

    protected BattleFixture()
    {
        Reset();
    }

    private void Reset()
    {
        GameReset.All();
        Log.ToConsole = false;
        Platform.PersistentDataPath = Dir;
        Platform.StreamingAssetsPath = BuiltContent.Folder;
        Platform.Clock = new ManualClock(new DateTime(2026, 6, 1, 4, 0, 0, DateTimeKind.Utc));
        Cap?.Dispose();
        Cap = Log.Capture();
    }

    public virtual void Dispose()
    {
        Cap.Dispose();
        GameReset.All();
        if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Starts the game (seeded, with the given dialogs) and returns once the battle started; the battle is
    /// then paused or running as the dialogs left it. A restart quits the running game first (which saves)
    /// and starts again on the same data folder, or on an empty one with <paramref name="freshData"/>;
    /// <paramref name="beforeStart"/> runs just before the start.
    /// </summary>
    protected void StartGame(int seed = 7, IBattleDialogs? dialogs = null, bool restart = false, bool freshData = false, Action? beforeStart = null)
    {
        if (restart)
        {
            Host.Quit();
            Reset();
            if (freshData && Directory.Exists(Dir)) Directory.Delete(Dir, true);
        }
        // What changes between two runs (the clock, a setting) is set here, after the reset.
        beforeStart?.Invoke();
        GameControl.Seed = seed;
        // The rules tests answer the camp and advert questions themselves; the window tests play the real dialogs.
        GameControl.Dialogs = dialogs ?? new ScriptedDialogs();
        Host = new HeadlessHost();
        Main = GameProgram.CreateEntry();
        // A failed start-up says why at once instead of running out the clock.
        Host.RunUntilReal(() => Main.isInit || GameLib.Framework.StartupFailure.hasFailed, seconds: 60);
        Assert.True(Main.isInit, "start-up did not finish: " + (GameLib.Framework.StartupFailure.detail ?? "still running after 60 s"));
    }

    /// <summary>A running battle with no spawner and an unbreakable castle: only what a test places acts.</summary>
    protected void QuietBattle(IBattleDialogs? dialogs = null)
    {
        StartGame(dialogs: dialogs);
        GameControl.CurrentWave!.isRunning = false;
        foreach (var e in GameControl.Enemies) e.DestroySelf();
        GameControl.Enemies.Clear();
        GameControl.castle!.hp = 1e15;
    }

    /// <summary>A tower of <paramref name="kind"/> on tile (x, y), bought like a tap would, gold given first.</summary>
    protected static Tower Build(int kind, int x, int y)
    {
        GameControl.CurrentBuildTowerId = kind;
        GameControl.gold += 1_000_000;
        Assert.True(MapView.TryBuild(new Point(x, y)), $"could not build {kind} at ({x}, {y})");
        GameControl.gold -= 1_000_000;
        return GameControl.Towers[^1];
    }

    /// <summary>A monster of <paramref name="id"/> placed at a ground point, as the spider places its spawn.</summary>
    protected static Enemy Spawn(int id, Vector3 at, bool boss = false)
    {
        var e = GameControl.CreatePrefab<Enemy>("monster", GameControl.Pb.getMonsterConfig(id).PrefabPath);
        e.isBoss = boss;
        e.assignPosition = true;
        e.transform.position = at;
        GameControl.AddEnemy(e);
        return e;
    }

    /// <summary>Runs battle ticks directly (no frame time).</summary>
    protected static void Ticks(int n) => GameControl.RunTicks(n);
}

/// <summary>Answers the battle's dialogs as a test says: a camp, and accept or decline adverts.</summary>
public sealed class ScriptedDialogs(int camp = 1, bool acceptAds = true) : IBattleDialogs
{
    public readonly List<string> Offers = new();

    public void ShowCamp(Action<int> onConfirm) => onConfirm(camp);

    public void ShowAds(string adKey, double gold, Action onConfirm, Action onClose)
    {
        Offers.Add(adKey);
        if (acceptAds) onConfirm();
        else onClose();
    }
}
