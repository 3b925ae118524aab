/*
 * Checks that open screens stop the battle, that closing them gives back the pause state from
 * before, and that a dragged skill is refused or moved to the board's edge. The constructor builds
 * a tower so that battle ticks advance, and TicksOver then tells a held battle from a running one.
 * The tests open screens by HUD buttons or UIManager and close them with Escape, topmost first.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Map;
using GameLogic.Tutorial;
using GameLogic.UI;

namespace FivePhases.Tests;

/// <summary>Screens that hold the battle, and player skills dropped where they cannot land, through the real windows.</summary>
public sealed class ScreenHoldTests : CampChosenWindowTest
{
    public ScreenHoldTests()
    {
        // A tower stands, so the wave runs.
        Build(1001, 10, 17);
        _hands.Frames(2);
    }

    /// <summary>
    /// Runs the frames and returns how many battle ticks they brought: 0 means the battle is held.
    /// A call on a running battle moves it on.
    /// </summary>
    private long TicksOver(int frames)
    {
        long before = GameControl.battleTicks;
        _hands.Frames(frames);
        return GameControl.battleTicks - before;
    }

    private static MainUI Main_ => UIManager.getUI(UIName.mainUI)!.GetComponent<MainUI>()!;

    /// <summary>
    /// A screen added here needs its own button in the switch below or a place in the openUI
    /// condition; otherwise the default arm clicks the castle's button, which is meant for the
    /// technologies.
    /// </summary>
    public static TheoryData<string> Screens() => new() { UIName.setUI, UIName.towerUI, UIName.skillUI, UIName.technologyUI, UIName.reportUI, UIName.backupUI, UIName.keysUI };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AScreenHoldsTheBattleWhileOpenAndEscapeLetsItRunOn(string screen)
    {
        // The battle must be running beforehand, or the zero ticks further down would prove
        // nothing about the screen.
        Assert.True(TicksOver(10) > 0);
        if (screen is UIName.reportUI or UIName.backupUI or UIName.keysUI) UIManager.openUI(screen);
        else
            _hands.Click(screen switch
            {
                UIName.setUI => Main_.setBtn!,
                UIName.towerUI => Main_.towerBtn!,
                UIName.skillUI => Main_.skillBtn!,
                _ => PlayerHands.Hud<CastleHPUI>().btn!,
            });
        Assert.NotNull(UIManager.getUI(screen));
        Assert.Equal(0, TicksOver(30));
        _hands.Key(KeyCode.Escape);
        Assert.Null(UIManager.getUI(screen));
        Assert.False(GameControl.IsPause);
        Assert.True(TicksOver(10) > 0);
    }

    [Fact]
    public void ClosingNestedScreensRestoresThePauseThePlayerHadChosen()
    {
        _hands.Key(KeyCode.Space);
        Assert.True(GameControl.IsPause);
        _hands.Click(Main_.towerBtn!);
        UIManager.openUI(UIName.setUI);
        _hands.Key(KeyCode.Escape);                // the settings on top close first
        Assert.NotNull(UIManager.getUI(UIName.towerUI));
        Assert.Equal(0, TicksOver(10));
        _hands.Key(KeyCode.Escape);
        Assert.Null(UIManager.getUI(UIName.towerUI));
        Assert.True(GameControl.IsPause);          // still the player's pause
        Assert.Equal(0, TicksOver(10));
        _hands.Key(KeyCode.Space);
        Assert.True(TicksOver(10) > 0);

        // Not paused before: the battle runs again once the last of two stacked screens closes.
        _hands.Click(Main_.skillBtn!);
        UIManager.openUI(UIName.setUI);
        _hands.Key(KeyCode.Escape);
        // The player has not paused here, so the zero comes from the skill screen still open
        // underneath.
        Assert.Equal(0, TicksOver(10));
        _hands.Key(KeyCode.Escape);
        Assert.True(TicksOver(10) > 0);
    }

    [Fact]
    public void TheSettingKeepsTheBattleRunningBehindScreensAndIsKept()
    {
        _hands.Click(Main_.setBtn!);
        var set = PlayerHands.Window<SetUI>(UIName.setUI);
        Assert.False(set.keepRunningT!.isOn);
        _hands.Click(set.keepRunningT);
        Assert.True(ScreenHold.keepBattleRunning);
        Assert.True(TicksOver(10) > 0);
        Assert.Contains("keepBattleRunning=1", File.ReadAllText(DesktopSettings.FilePath));

        // Only the value in memory is cleared, so it can come back true only if Load reads it from
        // the file.
        ScreenHold.keepBattleRunning = false;
        DesktopSettings.Load();
        Assert.True(ScreenHold.keepBattleRunning);
        _hands.Click(set.keepRunningT);
        Assert.Equal(0, TicksOver(10));
    }

    /// <summary>
    /// For the second drop, ninety ground points from x = -9 to 8.8 at z = 10.8 are tried, and the
    /// first one whose pixel is inside the window with no UI over it is used. First throws if there
    /// is none.
    /// </summary>
    [Fact]
    public void ASkillDroppedOnAWindowIsRefusedAndOneDroppedBesideTheBoardLandsOnItsEdge()
    {
        var meteor = PlayerHands.Hud<ActiveSkillItem>();
        var skill = meteor.activeSkill!;

        // Onto the gold panel: nothing is cast, the cooldown is not spent, a tip says why.
        var gold = PlayerHands.Hud<GoldUI>().GetComponent<RectTransform>()!.screenRect;
        _hands.Drag(meteor, gold.center, () => Assert.False(MapView.skillRange.gameObject.activeSelf));
        _hands.Frames(30);
        Assert.False(skill.isCooling);
        Assert.Null(GameControl.activeSkill);
        // Inactive tips are included, so one already hidden after the 30 frames still counts.
        var prompt = UIManager.getUI(UIName.promptUI)!.GetComponentsInChildren<TooltipItem>(includeInactive: true);
        Assert.Contains(prompt, t => t.label!.text == GameControl.getLang("mainUI_offboard"));

        // Onto the ground just beyond the board's far edge: the marker and the skill stand on the edge.
        var beside = Enumerable.Range(0, 90).Select(i => new Vector3(-9 + i * 0.2f, 0, 10.8f))
            .Select(w => PlayerHands.GroundPixel(w))
            .First(p => p is { } q && q.X > 0 && q.Y > 0 && q.X < Screen.width && q.Y < Screen.height && EventSystem.RaycastUI(q).gameObject is null)!.Value;
        Vector3 marker = default;
        _hands.Drag(meteor, beside, () =>
        {
            Assert.True(MapView.skillRange.gameObject.activeSelf);
            marker = MapView.skillRange.position;
        });
        // The drop at z = 10.8 lies 0.8 beyond the edge, so the marker is pulled back to 10.
        Assert.Equal(10f, marker.Z, 3);
        _hands.Until(() => skill.isCooling, "the meteor to land");
        Assert.Equal(10f, skill.pos.Z, 3);
        Assert.InRange(skill.pos.X, -10f, 10f);
    }
}
