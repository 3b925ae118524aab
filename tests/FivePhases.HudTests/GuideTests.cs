using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Tutorial;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Tutorial;
using GameLogic.UI;

namespace FivePhases.Tests;

/// <summary>The new-player guide on a first start, played through the real windows.</summary>
public sealed class GuideTests : BattleFixture
{
    private PlayerHands _hands = null!;

    private void Start(int seed, bool restart = false)
    {
        StartGame(seed, new WindowDialogs(), restart);
        _hands = new PlayerHands(Host);
        _hands.Frames(2);
    }

    private static GuideUI? Guide => UIManager.getUI(UIName.guideUI)?.GetComponent<GuideUI>();

    /// <summary>Does what the guide shows, if it shows something: "Got it", a drag to its drop point, or a click on its point.</summary>
    private bool FollowGuide()
    {
        if (Guide is not { shownStep: > 0, point: { } at } guide) return false;
        if (guide.okBtn!.gameObject.activeSelf) _hands.Click(guide.okBtn);
        else if (guide.dropAt is { } drop) _hands.Drag(at, drop);
        else _hands.ClickAt(at);
        return true;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(12)]
    public void AFirstStartThatFollowsOnlyTheGuideWinsTheFirstThreeWaves(int seed)
    {
        Start(seed);
        var decided = new List<(int Wave, int Result)>();
        GameControl.waveDecided = (w, r) => decided.Add((w, r));
        var shown = new List<int>();
        int? skillTarget = null;
        _hands.Until(() =>
        {
            if (Guide?.shownStep is int s and > 0 && (shown.Count == 0 || shown[^1] != s)) shown.Add(s);
            // Where the skill step points, monsters stand: at least three within the meteor's reach.
            if (Guide is { shownKey: "guide_skill", dropAt: { } drop } && skillTarget is null)
            {
                var ground = Camera.main!.ScreenPointToGround(drop, Screen.width, Screen.height)!.Value;
                float reach = GameGlobalData.getActiveSkill(10000).getAttackRange() + 0.5f;
                skillTarget = GameControl.Enemies.Count(e => e.isStarted && !e.isDead && Vector3.Distance(e.position with { Y = 0 }, ground) <= reach);
            }
            FollowGuide();
            return decided.Count >= 3;
        }, "three waves decided", maxFrames: 30 * 60 * 15);

        Assert.Equal([(1, GameConst.RESULT_SUCCESS), (2, GameConst.RESULT_SUCCESS), (3, GameConst.RESULT_SUCCESS)], decided);
        // The steps came in their order, each shown until the player did it.
        Assert.Equal([NewPlayerGuide.CampStep, NewPlayerGuide.KindStep, NewPlayerGuide.BuildStep, NewPlayerGuide.StartStep], shown.Take(4));
        Assert.True(skillTarget >= 3, $"the skill step pointed at {skillTarget} monsters");
        // With wave 3 won every step of the first start is done; the save's record says so.
        _hands.Frames(1);
        Assert.All(NewPlayerGuide.MainSteps, s => Assert.True(NewPlayerGuide.Done(s), $"step {s} is not done"));
        GameControl.saveGameProgress();
        Assert.Equal("1,2,3,4,5,6,7", GameControl.Pb.GamePro!.NewPlayerHelpStr);
    }

    /// <summary>
    /// At every window size and UI scale the guide's box stays on screen and leaves the framed thing, its
    /// arrow and the open dialog (the camp choice) in sight, from the camp step to the first upgrade.
    /// The fixture: a first start at each size, following the guide.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 75)]
    [InlineData(800, 600, 150)]
    [InlineData(800, 600, 200)]
    [InlineData(1024, 768, 175)]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 200)]
    [InlineData(1920, 1080, 150)]
    [InlineData(1920, 1080, 200)]
    public void TheGuidesBoxLeavesTheFramedThingAndTheOpenDialogInSight(int width, int height, int uiScale)
    {
        StartGame(4, new WindowDialogs(), beforeStart: () => Screen.SetSize(width, height));
        _hands = new PlayerHands(Host);
        UIScale.percent = uiScale;
        _hands.Frames(2);
        var problems = new List<string>();
        var seen = new HashSet<string>();
        int waves = 0;
        GameControl.waveDecided = (_, _) => waves++;
        _hands.Until(() =>
        {
            if (Guide is { shownStep: > 0, target: { } target } guide)
            {
                Canvas.ForceUpdateCanvases();
                string sight = $"{guide.shownKey}{(UIManager.getUI(UIName.yinyangUI)?.GetComponent<YinYangUI>()?.yinyang >= 0 ? " confirm" : "")}";
                var box = guide.box!.screenRect;
                var arrow = guide.arrow!.gameObject.activeInHierarchy ? guide.arrow.screenRect : (Rect?)null;
                if (seen.Add(sight))
                {
                    string where = $"{sight} at {width}x{height} {uiScale} %: box {box} drawn at {guide.box.contentScale:0.00}";
                    if (box.xMin < -0.5f || box.yMin < -0.5f || box.xMax > width + 0.5f || box.yMax > height + 0.5f) problems.Add(where + " leaves the window");
                    if (box.Overlaps(target)) problems.Add($"{where} covers the framed {target}");
                    if (arrow is { } a && box.Overlaps(a)) problems.Add($"{where} covers the arrow {a}");
                    if (GuideUI.OpenDialog() is { } dialog && box.Overlaps(dialog))
                    {
                        // A dialog that leaves no strip of 240 px beside it (a small window at a large scale)
                        // leaves no room for the box: it may then cover a corner of it (a tenth of it), no more.
                        float room = MathF.Max(MathF.Max(dialog.xMin, width - dialog.xMax), MathF.Max(dialog.yMin, height - dialog.yMax));
                        float covered = (MathF.Min(box.xMax, dialog.xMax) - MathF.Max(box.xMin, dialog.xMin)) * (MathF.Min(box.yMax, dialog.yMax) - MathF.Max(box.yMin, dialog.yMin));
                        if (room >= 240 || covered > dialog.width * dialog.height * 0.1f) problems.Add($"{where} covers {covered / (dialog.width * dialog.height):P0} of the dialog {dialog}");
                    }
                    if (!guide.label!.fitsRect) problems.Add($"{where}: its text does not fit");
                }
            }
            FollowGuide();
            return waves >= 2 || Guide?.shownKey == "guide_upgrade_open";
        }, "the guide's first steps", maxFrames: 30 * 60 * 8);
        Assert.Contains("guide_camp", seen);
        Assert.Contains("guide_camp confirm", seen);
        Assert.Contains("guide_kind", seen);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // A tip says why a thing the guide asked for did not happen; the guide's box must not cover it.
    [Fact]
    public void ATipShowsAboveTheGuidesBox()
    {
        Start(5);
        Assert.Equal(NewPlayerGuide.CampStep, Guide!.shownStep);
        GameControl.showTooltip("a tip");
        _hands.Frames(3);
        var prompt = UIManager.getUI(UIName.promptUI)!;
        Assert.True(prompt.transform.GetSiblingIndex() > Guide!.transform.GetSiblingIndex(), "the tip is drawn under the guide");
        // The guide still stands above the windows it points into.
        Assert.True(Guide.transform.GetSiblingIndex() > UIManager.getUI(UIName.yinyangUI)!.transform.GetSiblingIndex());
    }

    [Fact]
    public void EscapeSkipsTheGuideForGoodAndTheSettingsReplayIt()
    {
        Start(5);
        Assert.Equal(NewPlayerGuide.CampStep, Guide!.shownStep);
        _hands.Key(KeyCode.Escape);
        Assert.Null(Guide);
        // Escape did nothing else: the camp must still be answered.
        var camp = PlayerHands.Window<YinYangUI>(UIName.yinyangUI);
        camp.yangFun();
        _hands.Click(camp.okBtn!);
        _hands.Frames(3);
        Assert.Null(Guide);

        // The next start remembers it.
        Start(5, restart: true);
        Assert.Null(Guide);
        _hands.Click(PlayerHands.Window<AdsUI>(UIName.adsUI).closeBtn!);
        Assert.False(NewPlayerGuide.IsOpen);

        // Replayed from the settings: the camp step again, now on the HUD's camp panel with "Got it".
        _hands.Click(UIManager.getUI(UIName.mainUI)!.GetComponent<MainUI>()!.setBtn!);
        _hands.Click(PlayerHands.Window<SetUI>(UIName.setUI).replayGuideBtn!);
        _hands.Frames(2);
        Assert.Null(UIManager.getUI(UIName.setUI));
        Assert.Equal((NewPlayerGuide.CampStep, "guide_camp_hud"), (Guide!.shownStep, Guide.shownKey));
        _hands.Click(Guide.okBtn!);
        _hands.Frames(1);
        Assert.Equal(NewPlayerGuide.KindStep, Guide!.shownStep);

        // The Skip button ends it as Escape does.
        _hands.Click(Guide.skipBtn!);
        Assert.Null(Guide);
        Assert.False(NewPlayerGuide.IsOpen);
    }

    [Fact]
    public void TheLostWavesOfferIsExplainedTheFirstTimeItAppears()
    {
        // No video loads until the test ends (the reset lets them go), however long the machine takes to
        // play up to the offer.
        GameLib.Services.DesktopAdService.heldLoads = new ManualResetEventSlim();
        Start(9);
        var camp = PlayerHands.Window<YinYangUI>(UIName.yinyangUI);
        camp.yangFun();
        _hands.Click(camp.okBtn!);
        Build(1001, 10, 3);
        GameControl.StartWave(); // no tower stood when wave 1 was made: it waits for its start
        GameControl.castle!.hp = 1;
        _hands.Until(() => NewPlayerGuide.LostWaveOffer() is not null, "the lost wave's offer", 30 * 60 * 10);
        _hands.Frames(1);
        Assert.Equal((NewPlayerGuide.LostWaveStep, "guide_lost"), (Guide!.shownStep, Guide.shownKey));
        // No video has loaded yet: the guide points at the way on that works, closing the offer.
        var offer = NewPlayerGuide.LostWaveOffer()!;
        Assert.False(offer.okBtn!.interactable);
        Assert.Equal(offer.closeBtn!.GetComponent<Engine.UI.RectTransform>()!.screenRect, Guide.target);
        _hands.Click(Guide.okBtn!);
        Assert.True(NewPlayerHelpControl.current.checkCompleteId(NewPlayerGuide.LostWaveStep));
        Assert.NotEqual(NewPlayerGuide.LostWaveStep, Guide?.shownStep ?? 0);
    }
}
