using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Services;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;
using GameLogic.UI;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>A battle played through the windows, then replayed headless from its command log.</summary>
public sealed class BattleReplayTests : GameFolderTest
{
    private static readonly ManualClock Clock = new(new DateTime(2026, 6, 1, 4, 0, 0, DateTimeKind.Utc));

    public BattleReplayTests() : base("replay")
    {
        Platform.PersistentDataPath = _dir;
        Platform.StreamingAssetsPath = BuiltContent.Folder;
    }

    /// <summary>Answers nothing: the replay's commands carry the player's answers.</summary>
    private sealed class SilentDialogs : IBattleDialogs
    {
        public void ShowCamp(Action<int> onConfirm) { }
        public void ShowAds(string adKey, double gold, Action onConfirm, Action onClose) { }
    }

    [Fact]
    public void A_battle_played_through_the_windows_replays_headless_to_the_same_state()
    {
        Platform.Clock = Clock;
        DesktopAdService.loadDelay = TimeSpan.Zero;
        GameControl.Seed = 5;
        var host = new HeadlessHost();
        var main = WindowGame.Start();
        Assert.True(host.RunUntilReal(() => main.isInit, seconds: 60), "start-up did not finish");
        host.RunFrames(2);
        var camp = UIManager.getUI(UIName.yinyangUI)!.GetComponent<YinYangUI>()!;
        camp.yangFun();
        camp.okFun();

        var map = GameObject.FindObjectOfType<MapView>()!;
        void Tap(int kind, int x, int y)
        {
            GameControl.CurrentBuildTowerId = kind;
            map.Tap(new Vector3(x - 10 + 0.5f, 0, y - 10 + 0.5f));
        }
        // By the open gate, where the monsters come onto the board.
        Tap(1001, 9, 17);
        Tap(1002, 10, 17);
        GameControl.StartWave(); // no tower stood when wave 1 was made: it waited for its start
        host.RunFrames(200);
        Tap(1003, 8, 17);
        Tap(1004, 11, 17);
        Tap(1005, 11, 17); // taken: refused, and refused again in the replay
        host.RunFrames(900); // gold from the kills pays for the upgrades

        // An upgrade through the tower screen.
        var pb = GameControl.Pb;
        var towers = UIManager.openUI(UIName.towerUI).GetComponentInChildren<TowerInfoUI>(includeInactive: true)!;
        host.RunFrames(1);
        towers.setData(pb.GetTowerConfig(1002));
        towers.upgradeFun();
        UIManager.closeUI(UIName.towerUI);
        host.RunFrames(300);

        // A skill dropped on the crowd nearest the castle (the pointer over the ground).
        var item = UIManager.getUI(UIName.mainUI)!.GetComponentInChildren<ActiveSkillItem>(includeInactive: true)!;
        var at = GameControl.Enemies.Count > 0 ? GameControl.Enemies[0].position : new Vector3(0, 0, 3);
        var drag = new PointerEventData { pointerCurrentRaycast = new RaycastResult(map.gameObject, null, null, at, Vector2.Zero, 0) };
        item.OnBeginDrag(drag);
        item.OnEndDrag(drag);
        host.RunFrames(600);

        var played = Battle.Current;
        var kinds = played.commandLog.Select(c => c.Command.Kind).ToHashSet();
        Assert.Superset(new HashSet<BattleCommandKind>
        {
            BattleCommandKind.ChooseCamp, BattleCommandKind.Build, BattleCommandKind.UpgradeTowerKind,
            BattleCommandKind.Cast,
        }, kinds);
        Assert.True(played.battleTicks > 1500, $"the battle hardly ran: {played.battleTicks} pause={played.IsPause} log={string.Join("; ", played.commandLog)}");
        Assert.NotEmpty(played.Towers);

        var replay = new Battle(pb, played.startRecord!.Clone(), 5, Clock) { Dialogs = new SilentDialogs() };
        replay.StartBeside();
        replay.Replay(played.commandLog, played.battleTicks);
        Assert.Equal(played.Towers.Count, replay.Towers.Count);
        Assert.Equal(played.gold, replay.gold);
        Assert.Equal(played.StateHash(), replay.StateHash());
    }
}
