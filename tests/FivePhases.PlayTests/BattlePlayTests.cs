/*
 * Runs battles tick by tick without the game's windows, on the start-up and log capture that
 * BattleFixture provides. The tests drive the static GameControl through frames, map taps,
 * simulated mouse input or the AutoPlay player, then read its towers, gold, wave and log lines.
 * Because that state is static, each test calls StartGame before touching it, and a second
 * StartGame with restart set stands for the next launch. The board is 20 by 20 tiles around the
 * world's origin, so tile 0 has its centre at -9.5.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;
using SaveDataProtobuf;

namespace FivePhases.Tests;

/// <summary>Whole battles: determinism, the map's taps, the autoplay player, and saving across a restart.</summary>
public sealed class BattlePlayTests : BattleFixture
{
    /// <summary>Everything the battle decides, as text: gold, wave, every unit's position and health.</summary>
    private static string Snapshot()
    {
        // The invariant culture and the R format make equal text mean equal numbers: a difference
        // in the last digit of a double still shows.
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"ticks={GameControl.battleTicks} wave={GameControl.Wave} gold={GameControl.gold:R} castle={GameControl.castle!.hp:R}\n");
        // A target is written as its index in the enemy list, -1 for none, because object
        // references could not be compared between two battles.
        foreach (var t in GameControl.Towers) sb.Append(c, $"tower {t.id} ({t.mapX},{t.mapY}) hp={t.hp:R} target={GameControl.Enemies.IndexOf((t.target as Enemy)!)}\n");
        foreach (var e in GameControl.Enemies)
            sb.Append(c, $"enemy {e.GetType().Name} {e.position.X:R},{e.position.Y:R},{e.position.Z:R} hp={e.hp:R} state={e._currentState}\n");
        return sb.ToString();
    }

    [Fact]
    public void TheSameSeedGivesTheSameBattleHoweverTimeIsCutIntoFrames()
    {
        // At 30 ticks a second this is 2400 ticks for each of the three runs.
        const int seconds = 80; // some waves won, the next under way
        var snapshots = new List<(int Ticks, string State)>();
        foreach (int ticksPerFrame in new[] { 1, 4, 30 })
        {
            // The same seed and fresh data give each run an equal beginning; only the first run is
            // not a restart, as no snapshot exists yet.
            StartGame(seed: 11, restart: snapshots.Count > 0, freshData: true);
            new AutoPlay(TextWriter.Null).Install();
            GameControl.ResetTickRemainder();
            // The end is counted from the current tick. With 30 ticks a frame, the large frames
            // stop once fewer than 60 ticks remain, so one that runs a tick long cannot overshoot.
            long end = GameControl.battleTicks + seconds * 30;
            // Frames of whole ticks; single-precision rounding may shift a tick between neighbouring
            // frames, so the last few ticks are run one frame each to end on the same tick.
            float frame = ticksPerFrame * GameControl.TickLength;
            while (GameControl.battleTicks < end - 2 * ticksPerFrame) Host.RunFrame(frame);
            while (GameControl.battleTicks < end) Host.RunFrame(GameControl.TickLength);
            Assert.Equal(end, GameControl.battleTicks);
            snapshots.Add((ticksPerFrame, Snapshot()));
        }
        // The space after the 1 matters: without it, wave 10 would match too.
        Assert.DoesNotContain(" wave=1 ", snapshots[0].State); // waves were won on the way
        Assert.Contains("enemy", snapshots[0].State);
        foreach (var (ticks, state) in snapshots) Assert.True(state == snapshots[0].State, $"frames of {ticks} ticks differ:\n{state}\nfrom frames of 1 tick:\n{snapshots[0].State}");
    }

    [Theory]
    // world x, z of the tap → tile
    [InlineData(-9.5f, 0.2f, 0, 10)]
    [InlineData(-0.3f, 5f, 9, 15)]
    [InlineData(9.99f, -9.99f, 19, 0)]
    [InlineData(10f, 10f, 19, 19)] // the far edges belong to the last tile
    public void ATapBuildsOnTheTileUnderThePointer(float x, float z, int tileX, int tileY)
    {
        // Adding 10 and rounding down gives the tile: -0.3 becomes 9.7, so tile 9. A tap at
        // exactly 10 would give 20 and is held to 19.
        StartGame();
        GameControl.gold = 1000;
        var map = GameObject.Find("Ground")!.GetComponent<MapView>()!;
        map.Tap(new Vector3(x, 0, z));
        var tower = Assert.Single(GameControl.Towers);
        Assert.Equal((tileX, tileY), (tower.mapX, tower.mapY));
        Assert.Equal(0, GameControl.GameMap.GetTileState(tileX, tileY));
        Assert.Equal(new Vector3(tileX - 9.5f, 0, tileY - 9.5f), tower.position);
        // The level-one tower costs 100.
        Assert.Equal(900, GameControl.gold);
    }

    [Fact]
    public void AClickOnTheGroundThroughThePointerBuildsOnTheTileUnderIt()
    {
        StartGame();
        GameControl.gold = 1000;
        var pixel = new Vector2(800, 250);
        // The expected tile is worked out from the same pixel before the click, so the test does
        // not depend on where the camera stands.
        var hit = Camera.main!.ScreenPointToGround(pixel, Screen.width, Screen.height)!.Value;
        var tile = GameMap.WorldPointToMapPoint(hit.X, hit.Z);
        Host.Input.MousePosition = pixel;
        // Move, press and release each get a frame of their own, so the game sees the button
        // change state between frames.
        Host.RunFrame();
        Host.Input.MouseButtons[0] = true;
        Host.RunFrame();
        Host.Input.MouseButtons[0] = false;
        Host.RunFrame();
        var tower = Assert.Single(GameControl.Towers);
        Assert.Equal((tile.x, tile.y), (tower.mapX, tower.mapY));
        Assert.Equal(GameControl.CurrentBuildTowerId, tower.id);
    }

    [Fact]
    public void TapsOnTakenTilesLogAndTheLimitIsCheckedBeforeTheGold()
    {
        StartGame();
        var map = GameObject.Find("Ground")!.GetComponent<MapView>()!;
        map.Tap(new Vector3(-0.5f, 0, -0.5f)); // castle tile (9, 9)
        Assert.Contains("有塔：-2", Cap.Infos);

        GameControl.CurrentBuildTowerId = 999;
        // An unknown tower id must build nothing and also add no info line, hence the count before
        // and after.
        int lines = Cap.Infos.Count();
        map.Tap(new Vector3(3.5f, 0, 3.5f));
        Assert.Empty(GameControl.Towers);
        Assert.Equal(lines, Cap.Infos.Count());

        GameControl.CurrentBuildTowerId = 1001;
        GameControl.gold = 0;
        map.Tap(new Vector3(3.5f, 0, 3.5f));
        Assert.Contains("金币不足", Cap.Infos);
        GameControl.Wave = 3;
        for (int i = 0; i < 5; i++) Build(1001, i, 0);
        // The shortage of gold was already logged above, so only lines from here on may be
        // searched. Gold is still 0 and five towers stand: both refusals apply, and seeing just
        // the limit message proves which is checked first.
        int seen = Cap.Lines.Count;
        map.Tap(new Vector3(3.5f, 0, 3.5f));
        var after = Cap.Lines.Skip(seen).Select(l => l.Text).ToList();
        Assert.Contains("塔的数量达到上限", after);
        Assert.DoesNotContain("金币不足", after);
        Assert.Contains(Cap.Infos, l => l.StartsWith("tooltip: ", StringComparison.Ordinal));

        // A destroyed tower frees its tile for the next one.
        GameControl.Towers[0].SetDamage(1e12, GameConst.Holy_DAMAGE, 0);
        // The tile is read as free after one tick has run on the destroyed tower.
        Ticks(1);
        Assert.Equal(GameMap.Free, GameControl.GameMap.GetTileState(0, 0));
        GameControl.gold = 100;
        map.Tap(new Vector3(-9.5f, 0, -9.5f));
        // Exactly 100 gold was enough: the price may equal what the player has.
        Assert.Equal(0, GameControl.gold);
    }

    [Fact]
    public void TheAutoplayPlayerWinsTheFirstWavesWithLevelOneTowers()
    {
        var lines = new StringWriter();
        StartGame(seed: 3);
        var bot = new AutoPlay(lines);
        bot.Install();
        // Asks the installed player directly for its camp; the assertion runs inside the callback.
        GameControl.Dialogs.ShowCamp(c => Assert.Equal(WuXing.CampYang, c));
        // The cap of 6000 ticks, 200 seconds of battle, ends the loop if the player stalls; the
        // line count below then fails.
        for (int i = 0; i < 200 * 30 && bot.WavesDecided < 4; i++) Ticks(1);
        var decided = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, decided.Length);
        for (int w = 1; w <= 4; w++) Assert.StartsWith($"wave={w} result=won gold=", decided[w - 1]);
        Assert.Matches(@"^wave=4 result=won gold=\d+(\.\d+)? towers=5 kills=\d+ battle_s=\d+\.\d$", decided[3]);
        Assert.All(GameControl.Towers, t => Assert.Equal(1, t.level));
    }

    [Fact]
    public void QuittingSavesAndTheNextStartContinuesWhereTheBattleStood()
    {
        StartGame(dialogs: new ScriptedDialogs(camp: 0));
        Assert.Equal(0, GameControl.GameCamp);
        // Raised before the towers are built, so the 1003 tower should come back at level 2 and
        // the 1002 tower at level 1.
        GameGlobalData.upgradeTowerMaxLvOne(1003);
        GameGlobalData.addTechnologyLv(Castle.CastleTechnologyId, 2);
        GameControl.Wave = 7;
        Build(1002, 3, 4);
        Build(1003, 15, 15);
        Ticks(1);
        // Set after the tick, so nothing that happens in it can change the amount that is saved.
        GameControl.gold = 1234;
        Host.Quit(); // the application's quit path saves

        // The dialogs now offer the other camp, so a camp of 0 afterwards can only come from the
        // save.
        StartGame(dialogs: new ScriptedDialogs(camp: 1), restart: true);
        Assert.Equal(1234, GameControl.gold);
        Assert.Equal(7, GameControl.Wave);
        Assert.Equal(0, GameControl.GameCamp);
        // Before the first tick the level is taken from the saved record where there is one; the
        // tower's own level is checked after a tick below.
        Assert.Equal(new[] { (1002, 3, 4, 1), (1003, 15, 15, 2) },
            GameControl.Towers.Select(t => (t.id, t.mapX, t.mapY, t._towerSd?.Lv ?? t.level)).ToArray());
        Assert.Equal(2, GameGlobalData.getTowerMaxLv(1003));
        // Level 3 is the starting level 1 plus the two technology levels added before quitting.
        Assert.Equal(3, GameControl.castle!.level);
        Assert.Equal(3000, GameControl.castle.maxHp);
        Ticks(1);
        Assert.Equal(2, GameControl.Towers[1].level);
    }

    [Fact]
    public void BadTowerEntriesOfASaveAreDroppedAndTheRestIsKept()
    {
        StartGame();
        var pro = GameControl.Pb.GamePro!;
        pro.Towers.Clear();
        pro.Towers.Add(new TowerSD { Id = 1001, X = 2, Y = 2, Lv = 1 });
        // Four entries must go: an id with no configuration, x = 25 beyond the last tile 19, a
        // tile next to the castle's (9, 9), and a second tower on (2, 2), where the first one
        // keeps its place.
        pro.Towers.Add(new TowerSD { Id = 9999, X = 3, Y = 3, Lv = 1 });
        pro.Towers.Add(new TowerSD { Id = 1001, X = 25, Y = 3, Lv = 1 });
        pro.Towers.Add(new TowerSD { Id = 1001, X = 9, Y = 10, Lv = 1 });
        pro.Towers.Add(new TowerSD { Id = 1002, X = 2, Y = 2, Lv = 1 });
        pro.Towers.Add(new TowerSD { Id = 1004, X = 5, Y = 6, Lv = 3 });
        pro.Gold = 4321;
        int errors = Cap.Errors.Count();
        GameControl.readGameProgress();
        Assert.Equal(new[] { (1001, 2, 2), (1004, 5, 6) }, GameControl.Towers.Select(t => (t.id, t.mapX, t.mapY)).ToArray());
        // Four dropped entries add four errors, counted from the number before the read so earlier
        // ones do not matter.
        Assert.Equal(errors + 4, Cap.Errors.Count());
        Assert.Contains(Cap.Errors, l => l.Contains("9999"));
        // The gold is still read although entries were dropped.
        Assert.Equal(4321, GameControl.gold);
    }
}
