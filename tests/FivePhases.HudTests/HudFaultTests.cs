/*
 * Checks what a player sees and can click in the HUD and the screens: language changes, drawing
 * order, button states, hover tips, UI scale and units. HudFaultTests drives the windows through
 * _hands, which sends keys and clicks and runs frames, then reads the result from the live
 * components. Several tests fetch a text or a pixel first and change the language or the gold
 * afterwards, so they cover updates of what is already open. The hover tests go through RestOn and
 * measure the tip only after it. UpgradeScreenTextTests compares the upgrade screens' texts with
 * the unit formatters and with English wording.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;
using GameLogic.Tutorial;
using GameLogic.UI;

namespace FivePhases.Tests;

/// <summary>What the HUD and the screens show a player, through the real windows (camp chosen, guide skipped).</summary>
public sealed class HudFaultTests : CampChosenWindowTest
{

    [Fact]
    public void TheCampInTheSettingsFollowsTheLanguage()
    {
        UIManager.changeLangauge("zh");
        _hands.Key(KeyCode.Escape);
        var set = PlayerHands.Window<SetUI>(UIName.setUI);
        var name = set.GetComponentInChildren<YinYangItem>()!.showText!;
        Assert.Equal("阳", name.text);
        // Setting the value changes the language within the same call: no frame runs before the
        // label, fetched earlier, is read again.
        set.langDropdown!.value = 1;
        Assert.Equal("Yang", name.text);
    }

    [Fact]
    public void ADialogOpenedAfterTheLanguageListIsDrawnAndClickedAboveIt()
    {
        _hands.Key(KeyCode.Escape);
        var list = PlayerHands.Window<SetUI>(UIName.setUI).langDropdown!;
        _hands.Click(list);
        Assert.True(list.IsExpanded);
        var item = list.listObject!.GetComponentsInChildren<Button>()[1].GetComponent<RectTransform>()!.screenRect.center;
        // The pixel must hit the list now, or finding the offer there later would not show which
        // of the two is on top.
        Assert.True(PlayerHands.IsWithin(EventSystem.RaycastUI(item).gameObject!, list.listObject));

        var offer = UIManager.openUI(UIName.adsUI);
        _hands.Frames(1);
        Assert.True(PlayerHands.IsWithin(EventSystem.RaycastUI(item).gameObject!, offer));
        // A click that got through to the list could pick another language, so the key is noted
        // first and must be unchanged after.
        string lang = GameLib.Data.DataManager.langKey;
        _hands.ClickAt(item);
        Assert.Equal(lang, GameLib.Data.DataManager.langKey);
    }

    // The settings hold the battle, so the count stands still while the language changes under it.
    [Fact]
    public void TheWavePanelsCountAndTheTowerPanelFollowTheLanguageWhileTheBattleIsHeld()
    {
        UIManager.changeLangauge("zh");
        var tower = Build(1001, 10, 14);
        GameControl.StartWave();
        TowerSelection.Select(tower);
        _hands.Frames(2);
        var left = UIManager.getUI(UIName.mainUI)!.GetComponentInChildren<WaveProgressView>()!.leftText!;
        var stats = TowerSelectPanel.current!.stats!;
        Assert.StartsWith("剩余 ", left.text);
        Assert.EndsWith(Units.Tiles(tower.attackRange), stats.text);

        UIManager.openUI(UIName.setUI);
        PlayerHands.Window<SetUI>(UIName.setUI).langDropdown!.value = 1;
        _hands.Frames(1);
        Assert.StartsWith("Left ", left.text);
        // Units.Tiles is called anew, so the expected ending is in the new language for the same
        // range.
        Assert.EndsWith(Units.Tiles(tower.attackRange), stats.text);
        Assert.Contains("tile", stats.text);
    }

    [Fact]
    public void ThePauseButtonShowsPlayWhilePaused()
    {
        var icon = UIManager.getUI(UIName.mainUI)!.GetComponent<DesktopControls>()!.pauseBtn!.transform.Find("Icon")!.gameObject.GetComponent<Engine.UI.Image>()!;
        _hands.Key(KeyCode.Space);
        Assert.Equal("play", icon.sprite!.name);
        _hands.Key(KeyCode.Space);
        Assert.Equal("pause", icon.sprite!.name);
    }

    [Fact]
    public void TwoQuickPressesWithinOneFrameAreTwoPresses()
    {
        Assert.Equal(1, BattleSpeed.speed);
        // Both presses are queued before a frame runs. F steps the speed 1, 2, 4, so two presses
        // end at 4; merged into one they would end at 2.
        Host.Input.KeyPresses.Add(KeyCode.F);
        Host.Input.KeyPresses.Add(KeyCode.F);
        _hands.Frames(2);
        Assert.Equal(4, BattleSpeed.speed);
    }

    [Theory]
    [InlineData(UIName.towerUI)]
    [InlineData(UIName.skillUI)]
    [InlineData(UIName.technologyUI)]
    public void AnUpgradeThatCannotBePaidShowsADisabledButton(string screen)
    {
        GameControl.gold = 0;
        var window = UIManager.openUI(screen);
        _hands.Frames(2);
        Button up = screen switch
        {
            UIName.towerUI => window.GetComponent<TowerUI>()!.rightUI!.upgradeBtn!,
            UIName.skillUI => window.GetComponent<SkillUI>()!.upgradeBtn!,
            _ => window.GetComponent<TechnologyUI>()!.upgradeBtn!,
        };
        Assert.False(up.interactable);
        // The window stays open while the gold changes, so the button has to pick up the new
        // amount within one frame.
        GameControl.gold = 1e9;
        _hands.Frames(1);
        Assert.True(up.interactable);
    }

    /// <summary>
    /// Puts the pointer on a pixel, runs 30 frames so that a tip can appear, and returns its text.
    /// The pointer stays there, so callers can measure the tip afterwards.
    /// </summary>
    private string RestOn(Vector2 pixel)
    {
        Host.Input.MousePosition = pixel;
        _hands.Frames(30);
        return HoverTipView.Ensure().shownText;
    }

    [Fact]
    public void TheBuildBarsTipLeavesTheOtherKindsInSight()
    {
        var items = PlayerHands.Hud<TowerListUI>().items;
        var first = items[0].GetComponent<RectTransform>()!.screenRect;
        Assert.Equal(GameControl.getLang("tip_buildTower"), RestOn(first.center));
        var tip = HoverTipView.Ensure().GetComponent<RectTransform>()!.screenRect;
        foreach (var item in items)
        {
            var r = item.GetComponent<RectTransform>()!.screenRect;
            // Rectangles overlap only if they do so on both axes, and the strict comparisons let
            // the tip touch an item's edge. The item under the pointer is checked too.
            Assert.False(tip.xMin < r.xMax && r.xMin < tip.xMax && tip.yMin < r.yMax && r.yMin < tip.yMax, $"the tip {tip} covers {item.gameObject.name} {r}");
        }
    }

    // The castle's body stands above its tiles and takes the pointer's ray; a click on it opens the technologies.
    [Fact]
    public void AClickOnTheCastleOpensTheTechnologies()
    {
        var castle = PlayerHands.GroundPixel(new Vector3(0, 0.8f, 0))!.Value;
        _hands.ClickAt(castle);
        Assert.NotNull(UIManager.getUI(UIName.technologyUI));
    }

    // At the largest UI scale the HUD grows about 1.2 times, the screens twice: a tip grows with what it is on.
    [Fact]
    public void AtTheLargestScaleATipGrowsWithWhatItIsOn()
    {
        UIScale.percent = 200;
        _hands.Frames(2);
        Canvas.ForceUpdateCanvases();
        // The gold panel is 240 units wide, so its pixel width over 240 is the HUD's scale: 288 px
        // would give 1.2.
        float hud = UIManager.getUI(UIName.mainUI)!.transform.Find("Gold")!.gameObject.GetComponent<RectTransform>()!.screenRect.width / 240f;
        var tip = HoverTipView.Ensure().GetComponent<RectTransform>()!;
        var item = PlayerHands.Hud<TowerListUI>().items[0].GetComponent<RectTransform>()!.screenRect;
        Assert.Equal(GameControl.getLang("tip_buildTower"), RestOn(item.center));
        Assert.Equal(hud * tip.sizeDelta.Y, tip.screenRect.height, 1);

        var tower = UIManager.openUI(UIName.towerUI).GetComponent<TowerUI>()!;
        _hands.Frames(2);
        Canvas.ForceUpdateCanvases();
        var icon = tower.rightUI!.skillBtns.First(b => b.gameObject.activeSelf);
        Assert.NotEqual("", RestOn(icon.GetComponent<RectTransform>()!.screenRect.center));
        // Screens scale by the smaller ratio to 1280 × 720, times 2 for 200 percent: a 1920 × 1080
        // window gives 1.5 × 2 = 3.
        float screen = MathF.Min(Screen.width / 1280f, Screen.height / 720f) * 2f;
        Assert.Equal(screen * tip.sizeDelta.Y, tip.screenRect.height, 1);
    }

    [Fact]
    public void TipsShowOnATowerBuiltWhilePausedOnTheCastleAndOnTheTowerScreensSkillIcons()
    {
        _hands.Key(KeyCode.Space);
        GameControl.gold = 1e6;
        Assert.True(MapView.TryBuild(new GameLogic.Map.Point(12, 12)));
        var at = PlayerHands.GroundPixel(new Vector3(2.5f, 0.4f, 2.5f))!.Value;
        Assert.Equal(GameControl.getLang("towerName_1001") + "  Lv1", RestOn(at));

        var castle = PlayerHands.GroundPixel(new Vector3(0, 0.8f, 0))!.Value;
        // Only the first six characters are compared, because the later placeholders are filled
        // with empty strings here. A text shorter than six would make the slice throw.
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, GameControl.getLang("tip_castleOnMap"), 1, "", "")[..6], RestOn(castle));

        var tower = UIManager.openUI(UIName.towerUI).GetComponent<TowerUI>()!;
        _hands.Frames(2);
        var info = tower.rightUI!;
        var icon = info.skillBtns.First(b => b.gameObject.activeSelf);
        Canvas.ForceUpdateCanvases();
        // A button's place in skillBtns is also its skill's place in Skills, so the index leads
        // from the icon to the id.
        int skill = info.tc!.Skills[Array.IndexOf(info.skillBtns, icon)];
        Assert.Equal(TowerInfoUI.SkillTip(skill), RestOn(icon.GetComponent<RectTransform>()!.screenRect.center));
        Assert.Contains(GameControl.getLang("skillName_" + skill), TowerInfoUI.SkillTip(skill));
    }
}

/// <summary>
/// Opens the windows directly, without pointer or keys. The language is set to English because the
/// tests compare literal words such as armour and tiles.
/// </summary>
public sealed class UpgradeScreenTextTests : BattleFixture
{
    public UpgradeScreenTextTests()
    {
        StartGame(4);
        UIManager.changeLangauge("en");
    }

    [Fact]
    public void ValuesCarryTheirUnitsAndTheNextLevelsValue()
    {
        var skills = UIManager.openUI(UIName.skillUI).GetComponent<SkillUI>()!;
        Host.RunFrames(2);
        var sc = skills.selectSC!;
        Assert.Equal(Units.Seconds(GameGlobalData.getSkillCD(sc, 1)) + " → " + Units.Seconds(GameGlobalData.getSkillCD(sc, 2)), skills.cdText!.text);
        Assert.EndsWith(" s", skills.cdText.text);
        // 900 battle ticks at 30 a second make 30 s.
        Assert.Equal("30 s", Units.Seconds(900));
        UIManager.closeUI(UIName.skillUI);

        var info = UIManager.openUI(UIName.towerUI).GetComponent<TowerUI>()!.rightUI!;
        Host.RunFrames(2);
        Assert.StartsWith("armour ", info.DefText!.text);
        Assert.EndsWith(" s", info.attackSpeedText!.text);
        Assert.EndsWith("%", info.dodgeText!.text);
        Assert.EndsWith(" tiles", info.attackRangeText!.text);
        Assert.Contains(" → ", info.hpText!.text);
        UIManager.closeUI(UIName.towerUI);

        var tech = UIManager.openUI(UIName.technologyUI).GetComponent<TechnologyUI>()!;
        Host.RunFrames(2);
        Assert.StartsWith("Not researched yet\n→ Lv1: ", tech.descText!.text);
        // A technology not yet researched must not show a gain of zero as its current value.
        Assert.DoesNotContain("+0 ", tech.descText.text);
    }
}
