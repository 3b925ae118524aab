/*
 * Checks the battle rules by driving the shared GameControl state directly and reading it back.
 * Every test calls StartGame first, then sets fields such as Wave, gold or the castle's hp, and
 * lets time pass through Ticks or the host's frames. Assigning Wave changes only the number;
 * createWave must follow before the gates and monsters match it. Win and Lose only prepare the end
 * of a wave, and the single tick they run lets the game decide it and move on to the next wave.
 */
using System.Numerics;
using Engine;
using GameLib.Events;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;

namespace FivePhases.Tests;

/// <summary>The battle controller's rules on the real game: ticks, pause, waves and gates, limits, gold.</summary>
public sealed class BattleRulesTests : BattleFixture
{
    /// <summary>Ends the current wave as won: no monster left and nothing more to spawn.</summary>
    private static void Win()
    {
        // The tick counts a wave as won only with an empty field and isFinish set, so both are
        // arranged before it runs.
        foreach (var e in GameControl.Enemies) e.DestroySelf();
        GameControl.Enemies.Clear();
        GameControl.CurrentWave!.isFinish = true;
        Ticks(1);
    }

    /// <summary>Ends the current wave as lost: the castle falls.</summary>
    private static void Lose()
    {
        // The blow is far above the castle's usual 1000 hp, but would not fell one raised to 1e15
        // as some tests do.
        GameControl.castle!.SetDamage(1e12, GameConst.Holy_DAMAGE, 0);
        Ticks(1);
    }

    [Fact]
    public void FramesAreSpentOnWholeTicksOfSinglePrecision()
    {
        StartGame();
        // Measures by difference, so ticks already run by StartGame or earlier calls do not
        // matter.
        long Ran(float frame)
        {
            long before = GameControl.battleTicks;
            Host.RunFrame(frame);
            return GameControl.battleTicks - before;
        }
        // Time left over from earlier frames would shift the counts, so the remainder starts at
        // zero.
        GameControl.ResetTickRemainder();
        Assert.Equal(new long[] { 1, 1, 1 }, new[] { Ran(1f / 30f), Ran(1f / 30f), Ran(1f / 30f) });
        // 0.1 s leaves 0.033333328, just below the tick of 0.033333335: two ticks, the third comes next frame.
        GameControl.ResetTickRemainder();
        Assert.Equal(2, Ran(0.1f));
        Assert.Equal(0.033333328f, GameControl.TickRemainder);
        // The 0.033333328 left over plus 0.001 passes the tick length, so a very short frame still
        // runs the owed tick.
        Assert.Equal(1, Ran(0.001f));
        GameControl.ResetTickRemainder();
        // Three frames add up to 0.03, still short of a tick; the fourth makes 0.04 and pays for
        // one.
        Assert.Equal(new long[] { 0, 0, 0, 1 }, new[] { Ran(0.01f), Ran(0.01f), Ran(0.01f), Ran(0.01f) });
    }

    [Fact]
    public void PausedFramesRunNoTicksAndDoNotCountTowardsTheSave()
    {
        StartGame();
        var pro = GameControl.Pb.GamePro!;
        GameControl.Pause();
        long ticks = GameControl.battleTicks;
        int frames = GameControl.saveDataFrame;
        // A marker value: a save during the pause would copy it into pro.Gold, which is checked
        // below.
        GameControl.gold = 777;
        Host.RunFrames(400);
        Assert.Equal(ticks, GameControl.battleTicks);
        Assert.Equal(frames, GameControl.saveDataFrame);
        Assert.NotEqual(777, pro.Gold);

        GameControl.UnPause();
        GameControl.castle!.hp = 1e15; // no wave change (and its save) meanwhile
        // Stops one frame short of the save. The counter kept its value through the pause, so the
        // frames already counted are subtracted; the single frame after this one saves and sets
        // the counter back to 0.
        Host.RunFrames(GameControl.SaveEveryFrames - frames - 1);
        Assert.NotEqual(GameControl.gold, pro.Gold);
        Host.RunFrame();
        Assert.Equal(0, GameControl.saveDataFrame);
        Assert.Equal(GameControl.gold, pro.Gold);
    }

    [Fact]
    public void WavesMoveThroughTheGateBoundariesAndALostWaveLowersTheTowerLimit()
    {
        StartGame(dialogs: new ScriptedDialogs(acceptAds: true));
        // Wave 10 is the last with one gate and a limit of 10 towers; winning it crosses both
        // boundaries at once.
        GameControl.Wave = 10;
        GameControl.createWave();
        Assert.Single(GameControl.Transfers);
        Assert.Equal(10, GameControl.GetTowerLimitCount());
        var gate1 = GameObject.Find("Transfer1");
        Assert.Null(gate1); // hidden while closed (Find sees only active objects)

        Win();
        Assert.Equal(11, GameControl.Wave);
        Assert.Equal(2, GameControl.Transfers.Count);
        Assert.Equal("Transfer1", GameControl.Transfers[1].gameObject.name);
        Assert.True(GameControl.Transfers[1].gameObject.activeSelf);
        Assert.Equal(15, GameControl.GetTowerLimitCount());
        // Fills the limit of wave 11 exactly, along the row y = 0.
        for (int i = 0; i < 15; i++) Build(1001, i, 0);
        Assert.False(GameControl.CanBuildTower());

        Lose(); // the advert is accepted: the towers stay
        Assert.Equal(10, GameControl.Wave);
        Assert.Single(GameControl.Transfers);
        Assert.False(GameControl.Transfers.Count > 1);
        Assert.Equal(15, GameControl.Towers.Count);
        // Room left is the limit minus the standing towers, 10 - 15, and is not held at zero.
        Assert.Equal(-5, GameControl.GetBuildTowerCount());
        // With gold in plenty, only the limit can refuse the build.
        GameControl.gold = 1e9;
        Assert.False(MapView.TryBuild(new Point(0, 5)));
        Assert.Contains(Cap.Infos, l => l.Contains("塔的数量达到上限"));
        Assert.Equal(1000, GameControl.castle!.hp); // revived
        Assert.Empty(GameControl.Enemies);
    }

    /// <summary>
    /// The rows sit on the edges: losing wave 1 repeats it, winning wave 1000 repeats that, and
    /// gates follow the new wave number. Winning 20 opens a third gate for 21, and losing 21 closes
    /// it again.
    /// </summary>
    [Theory]
    // start wave, won?, wave after, open gates after
    [InlineData(1, false, 1, 1)]
    [InlineData(1, true, 2, 1)]
    [InlineData(20, true, 21, 3)]
    [InlineData(21, false, 20, 2)]
    [InlineData(30, true, 31, 4)]
    [InlineData(1000, true, 1000, 4)]
    [InlineData(1000, false, 999, 4)]
    public void WaveNumbersStayWithinOneAndAThousand(int wave, bool won, int after, int gates)
    {
        StartGame();
        GameControl.Wave = wave;
        GameControl.createWave();
        if (won) Win();
        else Lose();
        Assert.Equal(after, GameControl.Wave);
        Assert.Equal(gates, GameControl.Transfers.Count);
        // The old wave's outcome must not carry over into the wave that replaced it.
        Assert.Equal(GameConst.RESULT_OTHER, GameControl.CurrentWaveResult);
    }

    [Fact]
    public void DecliningTheFailureAdvertRemovesEveryTowerAndFreesTheirTiles()
    {
        var dialogs = new ScriptedDialogs(acceptAds: false);
        StartGame(dialogs: dialogs);
        Build(1001, 3, 3);
        Build(1002, 4, 3);
        Lose();
        Assert.Equal(new[] { GameControl.battleFail_ads }, dialogs.Offers); // a first start asks for the camp instead
        Assert.Empty(GameControl.Towers);
        // Removing a tower must also release its tile, or the rebuild on (3, 3) below would be
        // refused.
        Assert.Equal(GameMap.Free, GameControl.GameMap.GetTileState(3, 3));
        Assert.Equal(GameMap.Free, GameControl.GameMap.GetTileState(4, 3));
        Assert.False(GameControl.IsPause);
        // The two towers took every coin; with none left standing the gold buys the cheapest tower again.
        Assert.Equal(100, GameControl.gold);
        // TryBuild takes the kind from this field, so it is set first.
        GameControl.CurrentBuildTowerId = 1001;
        Assert.True(MapView.TryBuild(new Point(3, 3)));
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(5, 5)]
    [InlineData(6, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 15)]
    [InlineData(35, 35)]
    [InlineData(36, 40)]
    [InlineData(1000, 40)]
    public void TheTowerLimitRoundsTheWaveUpToFiveAndStopsAtForty(int wave, int limit)
    {
        StartGame();
        // The limit depends on the wave number alone, so no createWave is needed: 11 gives 15, 36
        // gives 40, and 1000 is held at 40.
        GameControl.Wave = wave;
        Assert.Equal(limit, GameControl.GetTowerLimitCount());
    }

    [Fact]
    public void GoldDoublesUntilTheBonusEndsAndNeverGoesNegative()
    {
        StartGame();
        // The status time is the moment the bonus ends, compared with ServerTime: at 999 ten coins
        // count as 20, at 1000 the bonus is already over and they count as 10.
        GameGlobalData.SetStatusTime(BuffType.DoubleGoldDuration, 1000);
        GameControl.gold = 0;
        GameControl.ServerTime = 999;
        GameControl.AddGold(10);
        Assert.Equal(20, GameControl.gold);
        GameControl.ServerTime = 1000;
        GameControl.AddGold(10);
        Assert.Equal(30, GameControl.gold);
        GameControl.gold = 250;
        // Taking 300 from 250 stops at 0 instead of leaving -50.
        GameControl.MinusGold(300);
        Assert.Equal(0, GameControl.gold);
    }

    [Theory]
    [InlineData(1, 450)]
    [InlineData(2, 693)]
    [InlineData(5, 1755)]
    [InlineData(6, 585)]
    public void TheStartAdvertPaysByWave(int wave, double gold)
    {
        StartGame();
        GameControl.Wave = wave;
        Assert.Equal(gold, GameControl.getOpenGameRewardGold());
        double before = GameControl.gold;
        EventCenter.dispatchEvent(GameLogicEventConst.googleAdsRewardEvent, GameControl.openGame_ads);
        // The same event with the other advert's id must pay nothing, so the total below grows by
        // one reward only.
        EventCenter.dispatchEvent(GameLogicEventConst.googleAdsRewardEvent, GameControl.battleFail_ads);
        Assert.Equal(before + gold, GameControl.gold);
    }

    [Fact]
    public void WaveOneReleasesItsGroupsOnScheduleAndFinishesTheTickAfterTheLast()
    {
        StartGame();
        // The castle has to outlast the whole schedule, since a lost wave would replace the one
        // being counted.
        GameControl.castle!.hp = 1e15;
        GameControl.Wave = 1;
        GameControl.createWave();
        GameControl.StartWave(); // no tower stands: the wave waits for the player
        // Released so far (monster shells splash other monsters, so some may have died already).
        int Count() => GameControl.Enemies.Count + GameControl.waveKills;
        Ticks(29);
        Assert.Equal(0, Count());
        Ticks(1);
        Assert.Equal(9, Count()); // 3 and 6
        // The next release comes 90 ticks after the first: nothing up to tick 119, then nine more
        // at tick 120.
        Ticks(89);
        Assert.Equal(9, Count());
        Ticks(1);
        Assert.Equal(18, Count());
        Ticks(180);
        Assert.Equal(45, Count()); // then 12 and 15
        Assert.False(GameControl.CurrentWave!.isFinish);
        // The last monsters come out by tick 300, but isFinish is set only in tick 301.
        Ticks(1);
        Assert.True(GameControl.CurrentWave!.isFinish);
    }

    /// <summary>
    /// The sums match wave 1's groups of 3, 6, 9, 12, 15 and so on, times 1.25 with two gates (7.5
    /// becomes 7) and 1.75 with four (10.5 becomes 10). The final 1 of wave 35 is the boss that
    /// waves divisible by five bring.
    /// </summary>
    [Theory]
    // wave, monsters of the whole wave: sub-groups scaled by the open gates, truncated
    [InlineData(11, 3 + 7 + 11 + 15 + 18)]
    [InlineData(31, 5 + 10 + 15 + 21 + 26)]
    [InlineData(35, 5 + 10 + 15 + 21 + 26 + 31 + 36 + 42 + 47 + 1)]
    public void GroupSizesGrowWithTheOpenGates(int wave, int monsters)
    {
        StartGame();
        GameControl.castle!.hp = 1e15;
        GameControl.Wave = wave;
        GameControl.createWave();
        GameControl.StartWave();
        int bosses = 0;
        while (!GameControl.CurrentWave!.isFinish)
        {
            // New monsters are appended, so looking only from the old count onwards keeps a boss
            // from being counted again in later ticks.
            int before = GameControl.Enemies.Count;
            Ticks(1);
            for (int i = before; i < GameControl.Enemies.Count; i++)
                if (GameControl.Enemies[i].isBoss) bosses++;
        }
        Assert.Equal(monsters, GameControl.Enemies.Count + GameControl.waveKills);
        Assert.Equal(wave % 5 == 0 ? 1 : 0, bosses);
    }
}
