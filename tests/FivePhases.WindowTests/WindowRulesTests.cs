/*
 * Checks the HUD panels and the dialogs by setting the game's state directly, calling the handlers
 * that buttons would call, and reading the texts and flags that result. The constructor starts the
 * game, answers the camp question and pauses, in that order, so gold and waves do not move by
 * themselves during a test. Frames still run while paused, and tests use them to let panels
 * refresh. A test that needs the battle to go on has to call UnPause.
 */
using Engine;
using Engine.UI;
using GameLib.Data;
using GameLib.Services;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.UI;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>What the HUD panels, screens and dialogs show and do, in the running game (headless, camp chosen).</summary>
public sealed class WindowRulesTests : RunningGameTest
{
    public WindowRulesTests() : base("rules")
    {
        Start();
        ChooseCamp();
        GameControl.Pause(); // the rules below are checked on a battle that stands still
        _host.RunFrames(1);
    }

    /// <summary>
    /// Finds a HUD part by its type even while it is hidden, and returns the first one found.
    /// </summary>
    private static T Hud<T>() where T : Component => UIManager.getUI(UIName.mainUI)!.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// The cases are both ends of the range and a wave next to the lower one: wave 1 has nothing
    /// before it and wave 1000 nothing after it.
    /// </summary>
    [Theory]
    [InlineData(1, "", false, "2", true)]
    [InlineData(2, "1", true, "3", true)]
    [InlineData(1000, "999", true, "", false)]
    public void TheWavePanelHidesTheNumbersThatDoNotExist(int wave, string left, bool leftShown, string right, bool rightShown)
    {
        GameControl.Wave = wave;
        // Setting Wave alone is not relied on to redraw the panel, so the test sends the event
        // itself.
        GameLib.Events.EventCenter.dispatchEvent(GameLogicEventConst.level_change);
        var ui = Hud<LevelUI>();
        Assert.Equal((wave.ToString(), left, leftShown, right, rightShown),
            (ui.LevelText!.text, ui.leftText!.text, ui.leftImage!.gameObject.activeSelf, ui.rightText!.text, ui.rightImage!.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(0L, "00:00")]      // never bought: the text stays as it was
    [InlineData(-5L, "00:00")]     // expired
    [InlineData(125L, "02:05")]
    public void BonusCountdownsShowTheTimeLeft(long left, string expected)
    {
        long now = GameControl.ServerTime;
        // What is stored is the end time, not the length. Zero is kept as zero, since now + 0
        // would mean a bonus that ends at this moment and not one never bought. With 125 the end
        // lies 2 minutes and 5 seconds ahead, shown as 02:05.
        GameGlobalData.SetStatusTime(BuffType.DoubleGoldDuration, left == 0 ? 0 : now + left);
        _host.RunFrames(12); // past one 0.33 s refresh
        Assert.Equal(expected, Hud<LeftBtnUI>().goldTimeText!.text);
    }

    /// <summary>
    /// Zero counts as not above zero and is therefore red, without a sign. The tower screen's form
    /// has two spaces in front and, for gains, one more before the plus.
    /// </summary>
    [Theory]
    [InlineData(0.15f, "<color=#08FA2B>+15%</color>", "  <color=#08FA2B> +15%</color>")]
    [InlineData(-0.1f, "<color=#930000>-10%</color>", "  <color=#930000>-10%</color>")]
    [InlineData(0f, "<color=#930000>0%</color>", "  <color=#930000>0%</color>")]
    public void CampAndElementValuesAreGreenAboveZeroAndRedOtherwise(float v, string hud, string towerScreen)
    {
        Assert.Equal(hud, YinYangWuXingUI.Percent(v));
        Assert.Equal(towerScreen, TowerInfoUI.BonusSuffix(v));
    }

    [Fact]
    public void TheAdvertOfferSaysWhatItGivesAndRunsOnlyTheButtonsOwnCallback()
    {
        var ads = UIManager.openUI(UIName.adsUI).GetComponent<AdsUI>()!;
        ads.setAdsKey("KEY_GOLD", null, null);
        Assert.Equal(GameControl.getLang("adsui_lable2"), ads.showText!.text);
        // The amount has to be set before setAdsKey, which writes it into the text in place of
        // {0}.
        ads.gold = 1500;
        ads.setAdsKey("OpenGame", null, null);
        Assert.Equal(GameControl.getLang("adsui_lable5").Replace("{0}", LibUtil.ShowDoubleInShortString(1500)), ads.showText.text);
        ads.setAdsKey("battleFail", null, null);
        Assert.Equal(GameControl.getLang("adsui_lable4"), ads.showText.text);

        // The list is kept over both openings of the window, so a callback that ran twice, or the
        // wrong one, would show up as an extra entry.
        var calls = new List<string>();
        ads.setAdsKey("KEY_DPS", () => calls.Add("ok"), () => calls.Add("close"));
        ads.closeFun();
        Assert.Equal(new[] { "close" }, calls);
        Assert.Null(UIManager.getUI(UIName.adsUI));

        // Closing removed the window, so it is opened anew and given its callbacks again.
        ads = UIManager.openUI(UIName.adsUI).GetComponent<AdsUI>()!;
        ads.setAdsKey("KEY_DPS", () => calls.Add("ok"), () => calls.Add("close"));
        ads.okFun();
        Assert.Equal(new[] { "close", "ok" }, calls);
        // Accepting passes the offer's key on to the advert control.
        Assert.Equal("KEY_DPS", GoogleMobileAdsControl.current.eventName);
    }

    [Fact]
    public void WithAdvertsSwitchedOffTheOfferSaysNoVideoAndCannotBeAccepted()
    {
        // Must be set before the load is started, as it is the load that has to fail.
        DesktopAdService.failLoading = true;
        GoogleMobileAdsControl.current.CreateAndLoadRewardedAd();
        // The load ends in real time and not after a known number of frames, so the test waits for
        // the flag, for ten seconds at most.
        Assert.True(_host.RunUntilReal(() => GoogleMobileAdsControl.current.loadFailed, seconds: 10));
        var ads = UIManager.openUI(UIName.adsUI).GetComponent<AdsUI>()!;
        ads.setAdsKey("KEY_GOLD", null, null);
        _host.RunFrames(1);
        Assert.False(ads.okBtn!.interactable);
        Assert.Equal(GameControl.getLang("ui_novideo"), ads.statusText!.text);
        ads.closeFun();
        GameControl.UnPause();
        // Counted after UnPause, as the constructor left the battle paused; more ticks after five
        // frames show that a failed advert does not hold it up.
        long ticks = GameControl.battleTicks;
        _host.RunFrames(5);
        Assert.True(GameControl.battleTicks > ticks, "the battle goes on");
    }

    [Fact]
    public void TooltipsUseTheirOwnItemsAndGoBackToTheIdleQueue()
    {
        GameControl.showTooltip("a");
        var prompt = UIManager.getUI(UIName.promptUI)!.GetComponent<PromptUI>()!;
        // A few frames apart, so that the second tip comes while the first is still showing and
        // has to take an item of its own.
        _host.RunFrames(6);
        GameControl.showTooltip("b");
        var shown = prompt.gameObject.GetComponentsInChildren<TooltipItem>().ToList();
        Assert.Equal(2, shown.Count);
        Assert.Equal(new[] { "a", "b" }, shown.Select(t => t.label!.text));
        // Long enough for both tips to run out and their items to go idle.
        _host.RunFrames(40);
        Assert.Equal(2, prompt.idleCount);
        var first = shown[0];
        // The item of "a" went idle first, so it is the first to be used again, now for "c".
        GameControl.showTooltip("c");
        Assert.Equal("c", first.label!.text);
        Assert.True(first.gameObject.activeSelf);
    }

    [Fact]
    public void ATechnologyBelowItsPrerequisiteCannotBePressedAndAFullOneShowsNoMarker()
    {
        // Plenty of gold, so that a button that cannot be pressed is not locked for lack of money.
        GameControl.AddGold(1e9);
        var tech = UIManager.openUI(UIName.technologyUI).GetComponent<TechnologyUI>()!;
        _host.RunFrames(1);
        var pb = GameControl.Pb;
        // The first technology that depends on another; in a new game that other one has not been
        // reached yet.
        var locked = tech.items.First(i => pb.getTechnologyConfig(i.ID).PreNeedId > 0);
        Assert.False(locked.btn!.interactable);
        Assert.False(locked.addImage!.gameObject.activeSelf);
        var castle = tech.items.Single(i => i.ID == 1000);
        Assert.True(castle.btn!.interactable);
        Assert.True(castle.addImage!.gameObject.activeSelf);
        var config = pb.getTechnologyConfig(1000);
        // Adds the full number of levels at once, which reaches the maximum from any starting
        // level.
        GameGlobalData.addTechnologyLv(1000, config.MaxLv);
        // The level was changed behind the window's back, so the list and the detail side are both
        // told to draw themselves again.
        tech.updateItem();
        tech.selectedConfig(config);
        Assert.False(castle.addImage.gameObject.activeSelf);
        Assert.False(tech.upgradeBtn!.gameObject.activeSelf);
    }

    [Fact]
    public void ASkillAtItsHighestLevelKeepsTheGold()
    {
        GameControl.AddGold(1e9);
        var skills = UIManager.openUI(UIName.skillUI).GetComponent<SkillUI>()!;
        _host.RunFrames(1);
        var sc = skills.selectSC!;
        while (GameGlobalData.getSkillLv(sc.Id) < sc.MaxLv) GameGlobalData.upgradeSkillLvOne(sc.Id);
        // Read once the skill is at its maximum, so that only what upgradeFun does can change it.
        double gold = GameControl.gold;
        using var log = Log.Capture();
        skills.upgradeFun();
        Assert.Equal(gold, GameControl.gold);
        // The message shows that the upgrade was refused because of the level and not for some
        // other reason.
        Assert.Contains(log.Lines, l => l.Text == "升级到了最大等级上限了！！！");
    }

    [Fact]
    public void TheSoundSwitchMutesBothVolumesAndTheLanguageChoiceIsStored()
    {
        var set = UIManager.openUI(UIName.setUI).GetComponent<SetUI>()!;
        _host.RunFrames(1);
        Assert.Equal("v" + GameLib.Framework.GameVersion.text, set.versionText!.text);
        // The switch reads as "muted": on sets both volumes to 0, off sets them back to 1.
        set.soundT!.isOn = true;
        Assert.Equal((0f, 0f), (DataManager.gd!.bgV, DataManager.gd.soundV));
        set.soundT.isOn = false;
        Assert.Equal((1f, 1f), (DataManager.gd.bgV, DataManager.gd.soundV));
        // Opened before the language changes, so its button text has to change in a window that is
        // already showing.
        var skills = UIManager.openUI(UIName.skillUI).GetComponent<SkillUI>()!;
        _host.RunFrames(1);
        set.langDropdown!.value = 1;
        Assert.Equal("en", DataManager.langKey);
        Assert.Equal("en", DataManager.gd.langKey);
        Assert.Equal("Upgrade", skills.upgradeBtnText!.text);
        // What was stored is what the next start reads.
        var stored = new GameData();
        // Read from the file into a fresh object, so values held only in memory would not pass.
        stored.UnmarshalBinary(File.ReadAllBytes(DataManager.sd!.path));
        Assert.Equal(("en", 1f), (stored.langKey, stored.bgV));
    }

    [Fact]
    public void DraggingACoolingSkillWarnsOnceAndCastsNothing()
    {
        var item = Hud<ActiveSkillItem>();
        var skill = item.activeSkill!;
        // Cast directly, without a drag, so that the drag below meets a skill that is already
        // cooling.
        skill.ReleaseSkill(); // cast: the cooldown starts
        Assert.True(skill.isCooling);
        using var log = Log.Capture();
        var data = new PointerEventData();
        item.OnBeginDrag(data);
        item.OnDrag(data);
        item.OnEndDrag(data);
        // The three drag handlers run one after the other, and Single fails if more than one of
        // them warns.
        Assert.Single(log.Infos, l => l == "tooltip: " + GameControl.getLang("mainUI_label1"));
        // No skill may be left chosen, or it could still be cast once the drag is over.
        Assert.Null(GameControl.activeSkill);
    }
}
