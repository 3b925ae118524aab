using Engine;
using GameLogic.Control;
using GameLogic.Map;

namespace FivePhases.Tests;

/// <summary>The battlefield's look on the real game: the build ghost's verdicts and that a headless battle builds none of the look.</summary>
public sealed class BattleLookGameTests : BattleFixture
{
    // The ghost says what a tap would meet, in the build rule's order: the tile, then the limit, then the gold.
    [Fact]
    public void TheGhostNamesWhyATileCannotTakeTheChosenKind()
    {
        StartGame();
        GameControl.UnPause();
        var first = Build(1001, 3, 3);
        GameControl.CurrentBuildTowerId = 1002;
        GameControl.gold = 1_000_000;
        var cases = new (int X, int Y, BuildVerdict Want)[]
        {
            (4, 3, BuildVerdict.Buildable),
            (3, 3, BuildVerdict.Taken),   // a tower stands there
            (9, 10, BuildVerdict.Taken),  // the castle's tiles
            (-1, 3, BuildVerdict.Taken),  // off the board
        };
        foreach (var (x, y, want) in cases) Assert.Equal(want, PlacementGhost.Check(x, y));
        Assert.Same(first, PlacementGhost.TowerAt(3, 3));
        Assert.Null(PlacementGhost.TowerAt(4, 3));

        GameControl.gold = 0;
        Assert.Equal(BuildVerdict.Gold, PlacementGhost.Check(4, 3));
        while (GameControl.CanBuildTower()) Build(1001, 1 + GameControl.Towers.Count, 0);
        Assert.Equal(BuildVerdict.Limit, PlacementGhost.Check(4, 3)); // the limit before the gold
        Assert.Equal(BuildVerdict.Taken, PlacementGhost.Check(3, 3));  // the tile before the limit
        Assert.Contains(GameControl.getLang(PlacementGhost.ReasonKey(BuildVerdict.Limit)!), new[] { "Tower limit reached", "防御塔已达上限" });

        GameControl.CurrentBuildTowerId = 0;
        Assert.Equal(BuildVerdict.NoKind, PlacementGhost.Check(4, 3));
    }

    // Held behind a window (the start's advert offer, a screen), a tower has not started yet; it already
    // carries and shows the level it starts with: its kind's when built, its record's when restored.
    [Fact]
    public void ATowerNotYetStartedShowsTheLevelItStartsWith()
    {
        StartGame();
        GameControl.Pause();
        GameLogic.Data.GameGlobalData.upgradeTowerMaxLvOne(1001);
        var built = Build(1001, 3, 3);
        var pro = GameControl.Pb.GamePro!.Clone();
        pro.Towers.Clear();
        pro.Towers.Add(new SaveDataProtobuf.TowerSD { Id = 1001, Lv = 5, X = 4, Y = 4 });
        GameControl.replaceProgress(pro);
        var restored = GameControl.Towers.Single();
        foreach (var (tower, want) in new[] { (built, 2), (restored, 5) })
        {
            Assert.False(tower.isStarted);
            Assert.Equal(want, tower.level);
            Assert.Equal(want.ToString(System.Globalization.CultureInfo.InvariantCulture), tower.textMesh!.text);
        }
    }

    // The window's setting, light and feedback belong to the window: a headless battle has none of them,
    // while the ticks still record what a view would show.
    [Fact]
    public void AHeadlessBattleBuildsNoneOfTheLookButRecordsWhatAViewWouldShow()
    {
        StartGame();
        GameControl.UnPause();
        GameControl.StartWave();
        Assert.Null(GameObject.FindObjectOfType<BattleLookView>());
        Assert.Null(GameObject.Find("Setting"));
        Assert.Empty(WorldMarks.Blobs);

        var tower = Build(1001, 10, 14);
        Assert.Contains(tower.transform.position, BattleEvents.built);
        // A hit inside a tick is recorded with its amount and whether a monster took it.
        GameControl.beforeTick = () =>
        {
            if (GameControl.Enemies.Count > 0) GameControl.Enemies[0].SetDamage(5, GameLogic.Data.GameConst.P_DAMAGE, 0);
        };
        bool hit = false;
        for (int i = 0; i < 900 && !hit; i++)
        {
            GameControl.RunTicks(1);
            hit = BattleEvents.damages.Exists(d => d.OnMonster && d.Amount > 0 && !d.Skill);
        }
        Assert.True(hit, "no hit on a monster was recorded");
    }

    // A tap on a tower's tile selects it; a tap on empty ground then only lets it go (it builds nothing),
    // and Escape lets it go before it would open the settings. The castle's tiles open the technologies.
    [Fact]
    public void TowersAreSelectedAndLetGoByTapsAndEscapeAndTheCastleOpensItsTechnologies()
    {
        StartGame();
        GameControl.UnPause();
        var tower = Build(1003, 4, 4);
        var map = GameObject.FindObjectOfType<MapView>()!;
        static System.Numerics.Vector3 Tile(int x, int y) => new(x - 10 + 0.5f, 0, y - 10 + 0.5f);

        map.Tap(Tile(4, 4));
        Assert.Same(tower, GameLogic.UI.TowerSelection.Standing);
        Assert.NotNull(GameLogic.UI.TowerSelectPanel.current);

        GameControl.gold = 1_000_000;
        int towers = GameControl.Towers.Count;
        map.Tap(Tile(6, 6));
        Assert.Null(GameLogic.UI.TowerSelection.Standing);
        Assert.Equal(towers, GameControl.Towers.Count); // the deselecting tap built nothing
        map.Tap(Tile(6, 6));
        Assert.Equal(towers + 1, GameControl.Towers.Count); // the next one builds

        tower.OnPointerClick(new Engine.UI.PointerEventData());
        Assert.Same(tower, GameLogic.UI.TowerSelection.Standing);
        GameLogic.UI.DesktopControls.Escape();
        Assert.Null(GameLogic.UI.TowerSelection.Standing);
        Assert.Null(GameLib.View.UIManager.getUI(GameLib.View.UIName.setUI));

        map.Tap(Tile(9, 10));
        Assert.NotNull(GameLib.View.UIManager.getUI(GameLib.View.UIName.technologyUI));
    }

    // The wave panel counts the monsters still to beat: those on the field and those the wave's later
    // groups will still bring; the bar is the share already beaten.
    [Fact]
    public void TheWavePanelCountsTheMonstersLeftAndTheShareBeaten()
    {
        StartGame();
        GameControl.UnPause();
        GameControl.StartWave();
        var wave = GameControl.CurrentWave!;
        var (atStart, beatenAtStart) = GameLogic.UI.WaveProgressView.Of(wave, GameControl.Enemies.Count, 0, GameControl.Transfers.Count);
        Assert.True(atStart > 0);
        Assert.Equal(0f, beatenAtStart);

        for (int i = 0; i < 3000 && wave._currentIndex < wave._wc.MonsterGroups.Count; i++) GameControl.RunTicks(1);
        var (left, _) = GameLogic.UI.WaveProgressView.Of(wave, GameControl.Enemies.Count, GameControl.waveKills, GameControl.Transfers.Count);
        Assert.Equal(GameControl.Enemies.Count, left); // every group is out: only the field is left
        Assert.Equal(atStart, GameControl.Enemies.Count + GameControl.waveKills);
        Assert.Equal(0.25f, GameLogic.UI.WaveProgressView.Of(null, 3, 1, 1).Beaten);
    }
}
