using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Events;
using GameLib.Services;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.UI;

namespace FivePhases.Tests;

/// <summary>
/// A first start played through the real windows, the way a player does it: every action is a pointer
/// click on a window's button or on the map (a press and a release over it) or a key, never a call into
/// the game. The checks read the game's state.
/// </summary>
public sealed class PlayThroughTests : BattleFixture
{
    private int _rewards;

    public PlayThroughTests()
    {
        DesktopAdService.loadDelay = TimeSpan.FromMilliseconds(20);
        DesktopAdService.watchSeconds = 1f;
        EventCenter.addListener(GameLogicEventConst.googleAdsRewardEvent, (_, _) => _rewards++);
    }

    // ----- the player's hands -----

    private PlayerHands Hands => _hands ??= new PlayerHands(Host);
    private PlayerHands? _hands;

    private void Frames(int n) => Hands.Frames(n);

    private void Until(Func<bool> condition, string what, int maxFrames = 30 * 60 * 20) => Hands.Until(condition, what, maxFrames);

    /// <summary>
    /// Waits for the ad service's worker threads without running a frame: the game stands still meanwhile,
    /// so the battle reaches each check after the same ticks however slowly the machine runs those threads.
    /// </summary>
    private static void UntilWorker(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"gave up waiting for {what}");
            Thread.Sleep(1);
        }
    }

    private void ClickAt(Vector2 pixel) => Hands.ClickAt(pixel);

    private void Click(Component widget) => Hands.Click(widget);

    private void Drag(Component widget, Vector2 to, Action? whileOver = null) => Hands.Drag(widget, to, whileOver);

    private void Key(KeyCode key) => Hands.Key(key);

    /// <summary>The window pixel that shows the middle of map tile (x, y).</summary>
    private static Vector2 TilePixel(int x, int y)
    {
        var target = new Vector3(x - 10 + 0.5f, 0, y - 10 + 0.5f);
        var cam = Camera.main!;
        Vector2 best = default;
        float bestD = float.MaxValue;
        for (int step = 16; step >= 1; step /= 4)
        {
            var centre = best;
            int span = step == 16 ? Math.Max(Screen.width, Screen.height) : step * 8;
            for (int px = (int)centre.X - span; px <= centre.X + span; px += step)
                for (int py = (int)centre.Y - span; py <= centre.Y + span; py += step)
                {
                    if (px < 0 || py < 0 || px >= Screen.width || py >= Screen.height) continue;
                    if (cam.ScreenPointToGround(new Vector2(px, py), Screen.width, Screen.height) is not { } g) continue;
                    float d = Vector3.Distance(g, target);
                    if (d < bestD) (bestD, best) = (d, new Vector2(px, py));
                }
        }
        Assert.True(bestD < 0.2f, $"tile ({x}, {y}) is not on screen");
        return best;
    }

    /// <summary>Plays on until the condition holds: builds where there is room and gold, and keeps the towers of a lost wave.</summary>
    private void PlayUntil(Func<bool> condition, string what) =>
        Until(() =>
        {
            if (UIManager.getUI(UIName.adsUI)?.GetComponent<AdsUI>() is { _adsKey: "battleFail" } fail && fail.okBtn!.interactable)
            {
                Click(fail.okBtn);
                WatchTheAdvert();
            }
            else if (!GameControl.IsPause && GameControl.gold >= 400 && GameControl.CanBuildTower()) BuildOneTower();
            return condition();
        }, what);

    private void BuildOneTower()
    {
        Assert.True(AutoPlay.FreeTileNearCastle(out var p), "no free tile");
        int before = GameControl.Towers.Count;
        ClickAt(TilePixel(p.x, p.y));
        Assert.Equal(before + 1, GameControl.Towers.Count);
    }

    private static T Window<T>(string key) where T : Component => PlayerHands.Window<T>(key);

    private static T Hud<T>() where T : Component => PlayerHands.Hud<T>();

    private void WatchTheAdvert()
    {
        Until(() => DesktopAdService.shownCard is not null, "the sponsor card");
        var card = DesktopAdService.shownCard!;
        int rewards = _rewards;
        Until(() => card.earned, "the advert's countdown");
        // The reward comes from a worker thread through the main-thread queue (nothing else uses it during
        // the battle). It is awaited without frames, so it reaches the game on the very next frame, however
        // long the worker took, and the HUD's countdown shows it after the same frames every run.
        UntilWorker(() => MainThreadQueue.PendingCount > 0, "the advert's reward to be queued");
        Frames(2);
        Assert.Equal(rewards + 1, _rewards);
        Click(card.closeButton!);
        // Waiting for the next advert with frames running would let the battle play on for as long as the
        // worker takes, and a monster might fell a tower before the check that the advert kept them all.
        UntilWorker(() => GoogleMobileAdsControl.current.isAdReady, "the next advert to load");
    }

    private void AcceptOffer()
    {
        var ads = Window<AdsUI>(UIName.adsUI);
        UntilWorker(() => GoogleMobileAdsControl.current.isAdReady, "the advert to load");
        Until(() => ads.okBtn!.interactable, "the offer's watch button");
        Click(ads.okBtn!);
        WatchTheAdvert();
    }

    private void LoseTheWave()
    {
        // The castle is brought to its last hit point so that the next monster at the gate ends the wave.
        GameControl.castle!.hp = 1;
        Until(() => UIManager.getUI(UIName.adsUI) is not null, "the lost wave's offer", 30 * 60 * 60);
    }

    [Fact]
    public void AFirstStartPlayedThroughTheWindows()
    {
        // On the fixture's clock: the camp's bonus follows the minute of the day and the element in power its
        // hour, so on the real clock the battle changed with the time of the run.
        StartGame(dialogs: new WindowDialogs());
        Frames(2);

        // The camp: confirming without a choice keeps the battle paused; then yang is picked on its half of the sign.
        var camp = Window<YinYangUI>(UIName.yinyangUI);
        Click(camp.okBtn!);
        Assert.True(GameControl.IsPause);
        Assert.Equal(GameControl.getLang("yinyangui_lable1"), camp.showText!.text);
        var sign = camp.yangBtn!.GetComponent<RectTransform>()!.screenRect;
        ClickAt(new Vector2(sign.x + sign.width * 0.8f, sign.y + sign.height * 0.5f));
        Assert.Equal(1, camp.yinyang);
        Click(camp.okBtn!);
        Assert.Null(UIManager.getUI(UIName.yinyangUI));
        Assert.Equal(1, GameControl.GameCamp);
        Assert.False(GameControl.IsPause);

        // Towers: the stone tower is chosen with key 1, the archer with a click on the bar; tiles are clicked on the map.
        var bar = Hud<TowerListUI>();
        Key(KeyCode.Alpha2);
        Assert.Equal(1002, GameControl.CurrentBuildTowerId);
        Click(bar.items[0].btn!);
        Assert.Equal(1001, GameControl.CurrentBuildTowerId);
        // Where to build is the player's judgement; the built-in player's choice (near the open gate) serves here.
        BuildOneTower();
        BuildOneTower();
        Assert.Equal(2, GameControl.Towers.Count);
        Assert.Equal("2/5", Hud<TowerNumUI>().numText!.text);

        // With no tower standing the first wave waited; its button below the wave panel starts it.
        Assert.True(GameControl.IsWaitingForStart);
        Assert.Empty(GameControl.Enemies);
        Click(Hud<StartWaveUI>().startBtn!);
        Assert.False(GameControl.IsWaitingForStart);

        // Battle speed 4× with F, then wave 1 is won, more towers joining as gold comes in.
        Key(KeyCode.F);
        Key(KeyCode.F);
        Assert.Equal(4, BattleSpeed.speed);
        Until(() =>
        {
            if (GameControl.gold >= 100 && GameControl.CanBuildTower()) BuildOneTower();
            return GameControl.Wave == 2;
        }, "wave 1 to be won");
        Assert.Equal("2", Hud<LevelUI>().LevelText!.text);

        // A skill dragged from the bar onto the map: the range disc follows the pointer, letting go casts it there.
        var meteor = Hud<ActiveSkillItem>();
        Drag(meteor, TilePixel(10, 3), () => Assert.True(GameLogic.Map.MapView.skillRange.gameObject.activeSelf));
        Assert.Null(GameControl.activeSkill);
        Assert.False(GameLogic.Map.MapView.skillRange.gameObject.activeSelf);
        Until(() => meteor.activeSkill!.isCooling, "the meteor to land");

        // A tower kind's level, through the tower screen's upgrade button.
        PlayUntil(() => GameControl.gold >= 400, "gold for the upgrades");
        Click(UIManager.getUI(UIName.mainUI)!.GetComponent<MainUI>()!.towerBtn!);
        var towerUI = Window<TowerUI>(UIName.towerUI);
        Frames(1);
        Assert.Equal(1001, towerUI.selected!.Id);
        double before = GameControl.gold;
        Click(towerUI.rightUI!.upgradeBtn!);
        Assert.Equal(2, GameGlobalData.getTowerMaxLv(1001));
        Assert.True(GameControl.gold < before);
        Assert.Equal("Lv2", towerUI.rightUI.LvText!.text);
        Click(towerUI.closeBtn!);
        Assert.Null(UIManager.getUI(UIName.towerUI));

        // A skill, through the skill screen.
        PlayUntil(() => GameControl.gold >= 400, "gold for the skill");
        Click(UIManager.getUI(UIName.mainUI)!.GetComponent<MainUI>()!.skillBtn!);
        var skillUI = Window<SkillUI>(UIName.skillUI);
        Frames(1);
        int skill = skillUI.selectSC!.Id;
        Click(skillUI.upgradeBtn!);
        Assert.Equal(2, GameGlobalData.getSkillLv(skill));
        Key(KeyCode.Escape);
        Assert.Null(UIManager.getUI(UIName.skillUI));

        // A castle technology, through the castle's button.
        PlayUntil(() => GameControl.gold >= 400, "gold for the technology");
        Click(Hud<CastleHPUI>().btn!);
        var tech = Window<TechnologyUI>(UIName.technologyUI);
        Frames(1);
        Assert.Equal(1000, tech.selected!.Id);
        Click(tech.upgradeBtn!);
        Assert.Equal(1, GameGlobalData.getTechnologysLv(1000));
        Click(tech.closeBtn!);

        // The double-gold advert, then the gold advert of the chest button: its gold arrives doubled.
        var left = Hud<LeftBtnUI>();
        Click(left.goldBtn!);
        Assert.Equal("KEY_GOLD", Window<AdsUI>(UIName.adsUI)._adsKey);
        AcceptOffer();
        Until(() => GameControl.IsStatusActive(BuffType.DoubleGoldDuration), "the double-gold bonus");
        Assert.NotEqual("00:00", left.goldTimeText!.text);
        double reward = GameControl.getOpenGameRewardGold();
        Click(left.adsRewardGoldBtn!);
        double goldBefore = GameControl.gold;
        double waveGold = 0;
        AcceptOffer();
        waveGold = GameControl.gold - goldBefore;
        Assert.True(waveGold >= 2 * reward, $"the reward {reward} came as {waveGold}");

        // A lost wave: watching the advert keeps the towers.
        (int wave, int result) decided = default;
        GameControl.waveDecided = (w, r) => decided = (w, r);
        // The castle falls now, before this wave's kinds can fell the towers the advert is to keep.
        GameControl.castle!.hp = 0;
        GameControl.castle.isDead = true;
        LoseTheWave();
        Assert.Equal(GameConst.RESULT_FAIL, decided.result);
        int wave = decided.wave;
        // Monsters may have felled towers on the way; what stands when the wave is lost is what the advert keeps.
        int towers = GameControl.Towers.Count;
        Assert.True(towers >= 1);
        Assert.Equal(Math.Max(1, wave - 1), GameControl.Wave);
        Assert.Equal("battleFail", Window<AdsUI>(UIName.adsUI)._adsKey);
        Assert.True(GameControl.IsPause);
        AcceptOffer();
        Assert.Equal(towers, GameControl.Towers.Count);
        Assert.False(GameControl.IsPause);

        // Another lost wave, and the offer declined with its close button: the towers are gone.
        LoseTheWave();
        Click(Window<AdsUI>(UIName.adsUI).closeBtn!);
        Frames(2);
        Assert.Empty(GameControl.Towers);
        Assert.False(GameControl.IsPause);
        Assert.DoesNotContain(Cap.Lines, l => l.Level == LogLevel.Error);
    }
}
