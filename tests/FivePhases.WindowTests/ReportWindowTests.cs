/*
 * Fills a report database with known rows, starts the game on it and checks the report window
 * against figures worked out from those rows. The constructor must write the rows and close the
 * database before BattleReport opens it, and start the game after that. The rows and the names of
 * exports take their time from the shared _clock, so dates and file names can be compared exactly.
 * Each test answers the camp question itself, since one of them checks what happens before it.
 */
using Engine;
using GameLib.Services;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Report;
using GameLogic.UI;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>The report window in the running game (headless): opened by key and button, its charts, the CSV export, Escape.</summary>
public sealed class ReportWindowTests : RunningGameTest
{
    private readonly PlayerHands _hands;

    public ReportWindowTests() : base("reportui")
    {
        // Ten days of play before this start, the last 250 waves of them on the newest day.
        long now = BattleReport.UnixSeconds(_clock.UtcNow);
        using (var db = ReportDatabase.Open(BattleReport.PathIn(_dir), _clock))
        {
            // One won wave a day, from wave 10 on 2026-12-20 to wave 19 on 2026-12-29.
            for (int d = 0; d < 10; d++)
                db.Add(new WaveRow(now - (10 - d) * 86400L, $"2026-12-{20 + d:00}", 10 + d, true, 10, 20, 5, 5, 30, BattleReport.Window));
            // Waves 1 to 60 over and over, one second apart, with one in ten lost (i = 3, 13, 23
            // and so on).
            for (int i = 0; i < 250; i++)
                db.Add(new WaveRow(now - 250 + i, "2027-01-01", 1 + i % 60, i % 10 != 3, i, i * 2.0, i % 40, 5, 30, BattleReport.AutoPlay));
        }
        BattleReport.Open(_dir, BattleReport.Window, _clock);
        Start();
        _hands = new PlayerHands(_host);
    }

    private static ReportUI? Window => UIManager.getUI(UIName.reportUI)?.GetComponent<ReportUI>();

    [Fact]
    public void R_waits_for_the_camp_then_opens_the_report_with_its_charts_and_Escape_closes_it()
    {
        _hands.Key(KeyCode.R);
        Assert.Null(Window); // the camp question must be answered first
        ChooseCamp();
        _host.RunFrames(1);

        _hands.Key(KeyCode.R);
        var ui = Assert.IsType<ReportUI>(Window);
        Assert.Equal(200, ui.snapshot.LastWaves.Count);
        Assert.Equal(200, ui.goldChart!.heights.Count);
        Assert.Equal(1f, ui.goldChart.heights.Max());
        Assert.Equal(200, ui.stripChart!.colors!.Count);
        // The last 200 rows are i = 50 to 249, and 20 of them have i % 10 == 3.
        Assert.Equal(20, ui.stripChart.colors.Count(c => c == ReportCharts.Lost));
        // Ninety calendar days, the newest played day last, the days without play empty.
        Assert.Equal(ReportDatabase.RecentDays, ui.daysChart!.heights.Count);
        Assert.Equal(1f, ui.daysChart.heights[^1]);
        Assert.Equal(0f, ui.daysChart.heights[^2]);
        // The last bar is 2027-01-01 with best wave 60. The two days before it have no rows, and
        // the fourth from the end is 2026-12-29 with wave 19, drawn as 19/60.
        Assert.Equal(19f / 60, ui.daysChart.heights[^4], 3);
        Assert.Equal(60, ui.snapshot.BestWave);
        Assert.Contains("60", ui.totalsText!.text);

        _hands.Key(KeyCode.Escape);
        Assert.Null(Window);
        // The press that closes the report must not open the settings as well.
        Assert.Null(UIManager.getUI(UIName.setUI));
    }

    [Fact]
    public void The_HUD_button_opens_it_new_waves_show_up_and_Export_CSV_writes_the_file_it_names()
    {
        ChooseCamp();
        _host.RunFrames(1);
        var button = UIManager.getUI(UIName.mainUI)!.GetComponentInChildren<ReportButton>()!;
        _hands.Click(button);
        var ui = Assert.IsType<ReportUI>(Window);
        Assert.Equal(260, ui.snapshot.WavesWon + ui.snapshot.WavesLost);

        // A wave decided while the window is open appears within the refresh.
        GameControl.waveRecorded!(77, GameLogic.Data.GameConst.RESULT_SUCCESS);
        // The row must be in the database before the window's next refresh reads it.
        Assert.True(BattleReport.Flush(TimeSpan.FromSeconds(10)));
        _host.RunFrames(ReportUI.RefreshFrames + 1);
        Assert.Equal(77, ui.snapshot.LastWaves[^1].Wave);
        Assert.Equal(77, ui.snapshot.BestWave);

        _hands.Click(ui.exportBtn!);
        // Waits for the export to end; the frame after it lets the window show the result.
        ui.WaitForExport();
        _host.RunFrames(1);
        string csv = Assert.IsType<string>(ui.exportedPath);
        Assert.Equal(Path.Combine(_dir, "exports", "report-20270102-093000.csv"), csv);
        Assert.Contains(csv, ui.exportText!.text);
        var lines = File.ReadAllLines(csv);
        // A header, the 260 prepared rows and the wave added above.
        Assert.Equal(1 + 261, lines.Length);
        Assert.StartsWith("2027-01-02T09:30:00Z,2027-01-02,77,won,", lines[^1]);

        GameLib.View.UIManager.changeLangauge("zh");
        Assert.Contains(csv, ui.exportText.text);
        Assert.StartsWith("已导出 261 行", ui.exportText.text);
    }
}
