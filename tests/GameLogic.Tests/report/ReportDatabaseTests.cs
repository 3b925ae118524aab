/*
 * Drives the SQLite battle report in a temporary folder that is new for each test instance, so
 * tests share no files. Rows go in through ReportDatabase.Open or ReportWriter, which is disposed
 * before the static readers open the same path again. A manual clock fixed at noon UTC on 2
 * January 2027 supplies the row times and the suffix of files moved aside, which is why the
 * expected texts can be literal.
 */
using Engine;
using GameLogic.Report;
using Microsoft.Data.Sqlite;

namespace GameLogic.Tests.Report;

/// <summary>The battle report's database: rows and day totals, the 90-day bound, broken files, the window's read and the CSV.</summary>
public sealed class ReportDatabaseTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-report-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new(new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// Tests that open the database directly leave creating the report folder to it; those that
    /// plant a file first create the folder themselves.
    /// </summary>
    private string DbPath => Path.Combine(_dir, "report", "report.db");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The time and the day are separate arguments and need not agree, which lets a test spread
    /// rows over many days while their times stay close together. Gold before and after is fixed at
    /// 100 and 150, towers at 5.
    /// </summary>
    private static WaveRow Row(long at, string day, int wave, bool won, int kills = 10, double seconds = 30, string mode = "window") =>
        new(at, day, wave, won, 100, 150, kills, 5, seconds, mode);

    private long Now => BattleReport.UnixSeconds(_clock.UtcNow);

    [Fact]
    public void Day_totals_follow_the_rows_and_outlive_them_past_ninety_days()
    {
        // 91 days before 2 January 2027 is 3 October 2026, so both old rows fall outside the bound
        // and Prune reports 2.
        long old = Now - (long)TimeSpan.FromDays(91).TotalSeconds;
        using (var db = ReportDatabase.Open(DbPath, _clock))
        {
            db.Add(Row(old, "2026-10-03", 40, won: true, kills: 7, seconds: 20));
            db.Add(Row(old + 60, "2026-10-03", 41, won: false, kills: 3, seconds: 15));
            db.Add(Row(Now, "2027-01-02", 12, won: true, kills: 9, seconds: 40));
            db.Add(Row(Now + 1, "2027-01-02", 13, won: true, kills: 11, seconds: 45));
            Assert.Equal(2, db.Prune(Now));
        }

        var waves = ReportDatabase.ReadAllWaves(DbPath);
        Assert.Equal([12, 13], waves.Select(w => w.Wave));
        // The first day keeps its totals although its rows are gone: kills 7 + 3 = 10, seconds 20
        // + 15 = 35. Its best wave is 41 even though that wave was lost.
        Assert.Equal(
            [new DayTotals("2026-10-03", 1, 1, 41, 10, 35), new DayTotals("2027-01-02", 2, 0, 13, 20, 85)],
            ReportDatabase.ReadAllDays(DbPath));

        var shot = ReportDatabase.ReadSnapshot(DbPath);
        Assert.Equal(41, shot.BestWave);
        // These sums include the pruned day: wins 1 + 2, losses 1 + 0, kills 10 + 20.
        Assert.Equal((3L, 1L, 30L), (shot.WavesWon, shot.WavesLost, shot.Kills));
        Assert.Equal(["2026-10-03", "2027-01-02"], shot.Days.Select(d => d.Day));
    }

    [Fact]
    public void The_window_reads_the_last_two_hundred_waves_oldest_first_and_the_last_ninety_days()
    {
        using (var db = ReportDatabase.Open(DbPath, _clock))
        {
            var start = new DateTime(2026, 9, 1);
            // Five rows a day make 100 days, more than the snapshot returns, and the last one is 1
            // September plus 99 days, 9 December.
            for (int i = 0; i < 500; i++)
                db.Add(Row(Now + i, start.AddDays(i / 5).ToString("yyyy-MM-dd"), i + 1, won: i % 7 != 0));
        }
        var shot = ReportDatabase.ReadSnapshot(DbPath);
        Assert.Equal(Enumerable.Range(301, 200), shot.LastWaves.Select(w => w.Wave));
        Assert.Equal(ReportDatabase.RecentDays, shot.Days.Count);
        Assert.Equal("2026-12-09", shot.Days[^1].Day);
        // The totals still cover all 500 waves, not just the 200 rows and the recent days
        // returned.
        Assert.Equal(500, shot.WavesWon + shot.WavesLost);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("newer schema")]
    [InlineData("torn")]
    public void A_file_that_does_not_open_as_a_report_is_moved_aside_and_a_new_one_started(string fault)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        switch (fault)
        {
            case "garbage":
                File.WriteAllBytes(DbPath, "this is not a database, it is a note the player left"u8.ToArray());
                break;
            case "newer schema":
                // Pooling is off so that disposing the connection releases the file; a pooled one
                // could keep it open and get in the way of the move.
                using (var c = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE x (a); PRAGMA user_version = 99;";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "torn":
                using (var db = ReportDatabase.Open(DbPath, _clock))
                    for (int i = 0; i < 300; i++) db.Add(Row(Now, "2027-01-02", i + 1, true));
                // The second half of the file overwritten: pages the database points to are garbage now.
                var bytes = File.ReadAllBytes(DbPath);
                // The first half, with the file header, stays intact, so checking the header alone
                // would not notice the damage.
                for (int i = bytes.Length / 2; i < bytes.Length; i++) bytes[i] = 0xA5;
                File.WriteAllBytes(DbPath, bytes);
                break;
        }
        byte[] before = File.ReadAllBytes(DbPath);

        using (var capture = Log.Capture())
        using (var db = ReportDatabase.Open(DbPath, _clock))
        {
            db.Add(Row(Now, "2027-01-02", 5, true));
            Assert.Contains(capture.Errors, l => l.Contains("could not be opened") && l.Contains(".broken-20270102-120000"));
        }

        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "report.db.broken-*"));
        // The old file must survive byte for byte under its new name.
        Assert.Equal(before, File.ReadAllBytes(aside));
        Assert.Equal([5], ReportDatabase.ReadAllWaves(DbPath).Select(w => w.Wave));
    }

    [Fact]
    public void Only_the_newest_five_broken_copies_are_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        for (int i = 0; i < 7; i++)
        {
            File.WriteAllText(DbPath, "broken " + i);
            ReportDatabase.Open(DbPath, _clock).Dispose();
            File.Delete(DbPath);
            // Each broken copy is named after the clock's second, so advancing it gives all seven
            // distinct names.
            _clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Name order is also age order. Of copies 0 to 6 the newest five are 2 to 6, so the first
        // one kept holds "broken 2".
        var kept = Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "report.db.broken-*").Order().ToArray();
        Assert.Equal(5, kept.Length);
        Assert.Equal("broken 2", File.ReadAllText(kept[0]));
    }

    [Fact]
    public void The_csv_holds_a_header_and_one_line_per_kept_wave()
    {
        using (var db = ReportDatabase.Open(DbPath, _clock))
        {
            // 13.8666 seconds is exported rounded to three decimals as 13.867, while 70 in the
            // next row gets no trailing zeros.
            db.Add(new WaveRow(Now, "2027-01-02", 7, true, 250, 1234.5, 45, 5, 13.8666, "simulate"));
            db.Add(new WaveRow(Now + 30, "2027-01-02", 8, false, 1234.5, 0.25, 3, 0, 70, "autoplay"));
        }
        string csv = Path.Combine(_dir, "out", "report.csv");
        // The returned count leaves out the header, and the export has to create the missing out
        // folder itself.
        Assert.Equal(2, ReportDatabase.ExportCsv(DbPath, csv));
        Assert.Equal(
            [
                "time_utc,day,wave,result,gold_before,gold_after,kills,towers,battle_s,mode",
                "2027-01-02T12:00:00Z,2027-01-02,7,won,250,1234.5,45,5,13.867,simulate",
                "2027-01-02T12:00:30Z,2027-01-02,8,lost,1234.5,0.25,3,0,70,autoplay",
            ],
            File.ReadAllLines(csv));
    }

    [Fact]
    public void The_writer_puts_posted_rows_on_disk_off_the_callers_thread_and_a_missing_file_reads_empty()
    {
        // This must run before the writer creates the file; the result is the shared Empty
        // instance, not merely an equal one.
        Assert.Same(ReportSnapshot.Empty, ReportDatabase.ReadSnapshot(DbPath));
        using (var writer = new ReportWriter(DbPath, _clock))
        {
            for (int i = 1; i <= 50; i++) writer.Post(Row(Now, "2027-01-02", i, true));
            // Posted rows are written in the background, so Written is only checked once Flush
            // confirms within ten seconds that they are through.
            Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(50, writer.Written);
        }
        Assert.Equal(Enumerable.Range(1, 50), ReportDatabase.ReadAllWaves(DbPath).Select(w => w.Wave));
    }
}
