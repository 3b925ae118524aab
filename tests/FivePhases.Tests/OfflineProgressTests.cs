using System.Text.RegularExpressions;
using Engine;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Report;
using GameLogic.UI;
using Microsoft.Data.Sqlite;
using SaveDataProtobuf;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>The time away played at start: by the battle's rules, from the save, with its window and its line.</summary>
public sealed class OfflineProgressTests : BattleFixture
{
    /// <summary>Wave 3 with plenty of gold: the built-in player then builds an army at the gates.</summary>
    private static GameProgressInfo Strong() => SavedBattles.AtWave(3, 200_000);

    /// <summary>Wave 40 with two towers of level 1: the wave is lost.</summary>
    private static GameProgressInfo Weak()
    {
        var r = SavedBattles.AtWave(40, 100);
        r.Towers.Add(new TowerSD { Id = 1001, Lv = 1, X = 3, Y = 3 });
        r.Towers.Add(new TowerSD { Id = 1002, Lv = 1, X = 16, Y = 16 });
        return r;
    }

    private GameProgressInfo SavedRecord()
    {
        var data = new GameLib.Data.GameData();
        data.UnmarshalBinary(File.ReadAllBytes(Path.Combine(Dir, "tmp", "tmp.war")));
        return data.gamePro!;
    }

    /// <summary>A first run that leaves <paramref name="record"/> saved, then a start after the clock moved by <paramref name="away"/>.</summary>
    private void StartAfter(GameProgressInfo record, TimeSpan away, double capSeconds = 8 * 3600, TimeZoneInfo? zone = null,
        IBattleDialogs? dialogs = null, Action? also = null)
    {
        StartGame();
        GameControl.replaceProgress(record);
        if (record.Towers.Count == 0)
        {
            // A first run in which the built-in player builds and levels an army, then leaves it to the save.
            new UpgradingAutoPlay(TextWriter.Null, 1000).Install();
            Ticks(20 * 30);
            GameControl.beforeTick = null;
            GameControl.waveDecided = null;
        }
        StartGame(restart: true, dialogs: dialogs, beforeStart: () =>
        {
            var clock = (ManualClock)Platform.Clock;
            clock.UtcNow += away;
            if (zone is not null) clock.LocalZone = zone;
            OfflineSettings.CapSeconds = capSeconds;
            also?.Invoke();
        });
    }

    /// <summary>Declines every advert but keeps the towers after a lost wave, as the time away does.</summary>
    private sealed class Declining : IBattleDialogs
    {
        public void ShowCamp(Action<int> onConfirm) => onConfirm(1);

        public void ShowAds(string adKey, double gold, Action onConfirm, Action onClose)
        {
            if (adKey == GameControl.battleFail_ads) onConfirm();
            else onClose();
        }
    }

    [Fact]
    public void Time_away_ends_as_a_headless_battle_of_the_same_length_from_the_same_start_and_its_waves_are_offline_rows()
    {
        GameProgressInfo? saved = null;
        StartAfter(Strong(), TimeSpan.FromSeconds(100), also: () =>
        {
            saved = SavedRecord();
            BattleReport.Open(Dir, BattleReport.Window, Platform.Clock);
        });
        Assert.True(OfflineProgress.Running);
        OfflineProgress.PlayToEnd();
        var run = OfflineProgress.Last!;
        Assert.True(100 * 30 == run.PlayedTicks, run.Line);
        Assert.Equal(0, run.WavesLost);
        Assert.True(run.WavesWon >= 1, "no wave was decided in 100 s");
        Assert.Equal(BattleReport.Window, BattleReport.Mode);

        var headless = new Battle(GameControl.Pb, saved!, GameControl.battleSeed, Platform.Clock) { Dialogs = new Declining() };
        headless.StartBeside();
        headless.RunTicks(100 * 30);
        Assert.Equal(headless.StateHash(), run.EndHash);
        Assert.Equal(headless.goldEarned, run.GoldEarned);
        // The player's battle took the run's end: gold, wave, the ticks, and every tower with its level and health.
        Assert.Equal(headless.Wave, GameControl.Wave);
        Assert.Equal(headless.gold, GameControl.gold);
        Assert.Equal(100 * 30, GameControl.battleTicks);
        GameControl.StartPendingEntities();
        Assert.Equal(headless.Towers.Select(t => (t.id, t.level, t.mapX, t.mapY, t.hp)), GameControl.Towers.Select(t => (t.id, t.level, t.mapX, t.mapY, t.hp)));
        Assert.Contains(GameControl.Towers, t => t.hp < t.maxHp);

        Assert.True(BattleReport.Flush(TimeSpan.FromSeconds(10)));
        using var db = new SqliteConnection("Data Source=" + BattleReport.Path);
        db.Open();
        using var q = db.CreateCommand();
        q.CommandText = "SELECT COUNT(*) FROM waves WHERE mode = 'offline'";
        Assert.Equal((long)run.WavesWon, (long)q.ExecuteScalar()!);
    }

    public static TheoryData<string, double, string?, double> Clocks() => new()
    {
        // what the clock did between the runs, seconds, time zone, seconds played
        { "set back a day", -86400, null, 0 },
        { "time zone changed only", 0, "Asia/Kolkata", 0 },
        { "under a minute away", 30, null, 0 },
        { "ten days ahead: the cap", 10 * 86400, null, 90 },
        { "ten minutes away, offline play off", 600, null, -1 },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_time_played_is_the_trusted_time_away_up_to_the_cap(string change, double seconds, string? zone, double played)
    {
        var tz = zone is null ? null : TimeZoneInfo.FindSystemTimeZoneById(zone);
        StartAfter(Strong(), TimeSpan.FromSeconds(seconds), capSeconds: played < 0 ? 0 : 90, zone: tz);
        OfflineProgress.PlayToEnd();
        if (played <= 0)
        {
            Assert.True(OfflineProgress.Last is null, change);
            return;
        }
        var run = OfflineProgress.Last!;
        Assert.InRange(run.AwaySeconds, seconds - 1, seconds + 5);
        Assert.Equal(played, run.PlayedSeconds);
    }

    [Fact]
    public void Stop_keeps_what_was_played_and_the_battle_goes_on_from_there()
    {
        var dialogs = new ScriptedDialogs(acceptAds: false);
        // The worker holds after two minutes, so the frames below see it in the middle of the run.
        StartAfter(Strong(), TimeSpan.FromHours(2), dialogs: dialogs, also: () => OfflineProgress.HoldAfterTicks = 120 * 30);
        var window = UIManager.getUI(UIName.awayUI)!.GetComponent<AwayUI>()!;
        // Frames keep coming and the bar moves while the worker plays.
        var run = OfflineProgress.Last!;
        Assert.True(Host.RunUntilReal(() => run.PlayedTicks == 120 * 30, seconds: 60), "the worker did not play on: " + run.Line);
        Host.RunFrames(3);
        Assert.True(OfflineProgress.Running);
        Assert.InRange(window.progress, 1e-6f, 0.99f);
        Assert.True(window.stopBtn!.gameObject.activeSelf);

        window.stopBtn.onClick.Invoke();
        Assert.False(OfflineProgress.Running);
        Assert.True(run.Stopped);
        long played = run.PlayedTicks;
        Assert.Equal(120 * 30, played);
        Assert.Equal(played, GameControl.battleTicks);
        Assert.True(window.okBtn!.gameObject.activeSelf);
        // The start's advert is offered once the run ended (and declined here); the battle runs on.
        Assert.Equal(1, dialogs.Offers.Count(k => k == GameControl.openGame_ads));
        Assert.False(GameControl.IsPause);
        Host.RunFrames(10);
        Assert.True(GameControl.battleTicks > played);

        GameControl.saveGameProgress();
        GameControl.Pb.waitForSaves();
        var saved = SavedRecord();
        Assert.Equal(GameControl.Wave, saved.CurrentWave);
        Assert.Equal(GameControl.gold, saved.Gold);
        window.okBtn.onClick.Invoke();
        Assert.Null(UIManager.getUI(UIName.awayUI));
    }

    [Fact]
    public void With_no_tower_standing_the_wave_waits_and_the_time_away_plays_nothing()
    {
        var empty = Weak();
        empty.Towers.Clear();
        StartAfter(empty, TimeSpan.FromHours(1));
        OfflineProgress.PlayToEnd();
        var run = OfflineProgress.Last!;
        Assert.Equal(0, run.PlayedTicks);
        Assert.True(GameControl.IsWaitingForStart);
        Assert.Equal(0, run.WavesWon + run.WavesLost);
        Assert.Equal(run.HighestWave, GameControl.Wave);
    }

    [Fact]
    public void The_first_lost_wave_ends_the_run_a_wave_back_with_the_towers_kept_and_no_offer_made()
    {
        var dialogs = new ScriptedDialogs(acceptAds: false);
        int towersAtLoss = -1;
        // Listening from before the start: the time away begins with the start, on its worker, and may lose
        // its wave before this thread gets back here.
        StartAfter(Weak(), TimeSpan.FromHours(1), dialogs: dialogs,
            also: () => GameControl.waveRecorded = (_, result) => towersAtLoss = result == GameConst.RESULT_FAIL ? GameControl.Towers.Count : towersAtLoss);
        OfflineProgress.PlayToEnd();
        var run = OfflineProgress.Last!;
        Assert.Equal(1, run.WavesLost);
        Assert.Equal(40, run.LostWave);
        Assert.Equal(39, GameControl.Wave);
        Assert.True(run.PlayedTicks < run.TargetTicks);
        Assert.DoesNotContain(GameControl.battleFail_ads, dialogs.Offers);
        Assert.True(towersAtLoss >= 0);
        Assert.Equal(towersAtLoss, GameControl.Towers.Count);
        Assert.False(GameControl.IsPause);
        // The window says how many towers the loss left, beside how many stood when the player left.
        Assert.Equal((GameControl.Towers.Count, 2), (run.TowersAtEnd, run.TowersAtStart));
        var shown = UIManager.getUI(UIName.awayUI)!.GetComponent<AwayUI>()!.statsText!.text;
        var towersLine = System.Text.RegularExpressions.Regex.Matches(shown.Split('\n')[^1], @"\d+").Select(m => int.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal([run.TowersAtEnd, 2], towersLine);
    }
}

public sealed class OfflineSettingTests : BattleFixture
{
    [Fact]
    public void The_settings_button_steps_the_cap_to_off_and_the_choice_is_kept_and_obeyed_at_the_next_start()
    {
        StartGame();
        UIManager.changeLangauge("en");
        var setting = UIManager.openUI(UIName.setUI).GetComponentInChildren<OfflineSetting>()!;
        Host.RunFrames(1);
        Assert.Equal("Offline play: up to 8 h", setting.label!.text);
        foreach (var (hours, text) in new[] { (12, "up to 12 h"), (16, "up to 16 h"), (24, "up to 24 h"), (0, "off") })
        {
            setting.button!.onClick.Invoke();
            Assert.Equal(hours, OfflineSettings.Hours);
            Assert.Equal("Offline play: " + text, setting.label.text);
        }
        Assert.Contains("offlineHours=0", File.ReadAllText(DesktopSettings.FilePath));

        // Off: ten minutes away play nothing at the next start.
        StartGame(restart: true, beforeStart: () => ((ManualClock)Platform.Clock).UtcNow += TimeSpan.FromMinutes(10));
        Assert.Equal(0, OfflineSettings.Hours);
        Assert.Null(OfflineProgress.Last);

        // A value that is not one of the choices is ignored with a log line.
        File.WriteAllText(DesktopSettings.FilePath, "offlineHours=5\n");
        OfflineSettings.ResetForTests();
        DesktopSettings.Load();
        Assert.Equal(OfflineSettings.DefaultHours, OfflineSettings.Hours);
        Assert.Contains(Cap.Errors, e => e.EndsWith("ignoring the line \"offlineHours=5\"", StringComparison.Ordinal));
    }
}
