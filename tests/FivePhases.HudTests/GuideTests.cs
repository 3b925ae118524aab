using System.Numerics;
using Engine;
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
