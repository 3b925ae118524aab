/*
 * Drives SaveBackups with a clock the test moves by hand and real files in a temporary folder. The
 * rotation tests call OnSaved as the game would after a save, then compare List with the copies
 * the keeping rules should leave. The last test writes one file of each sort and checks what Read
 * reports. Save builds the bytes for all of them, with gold tied to the wave so that a file read
 * back can be recognised.
 */
using Engine;
using GameLib.Data;
using GameLogic.Data;
using SaveDataProtobuf;

namespace GameLogic.Tests.Data;

/// <summary>The rotating save copies on an injected clock, and which save files a restore or an import takes.</summary>
public sealed class SaveBackupsTests : IDisposable
{
    /// <summary>
    /// Unique to each test case, so copies left by one case cannot count as earlier copies in
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-backups-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case that fails early may never have created the folder, and Directory.Delete throws
        // on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static byte[] Save(int wave, string version = "1.0.0") =>
        new GameData { gamePro = new GameProgressInfo { Version = version, CurrentWave = wave, Gold = wave * 100 } }.MarshalBinary();

    [Theory]
    [InlineData("UTC")]
    [InlineData("Asia/Shanghai")]
    [InlineData("America/St_Johns")] // half an hour off: the hours and days are the player's own
    public void Saves_every_ten_minutes_for_nine_days_keep_the_newest_of_each_of_the_last_24_hours_and_7_days(string zone)
    {
        var tz = TimeZoneInfo.FindSystemTimeZoneById(zone);
        // Saves fall at 3, 13, ... 53 minutes past, six to a UTC hour. The run ends at 23:53 on 1
        // January, so it also crosses a year's end.
        var clock = new ManualClock(new DateTime(2026, 12, 24, 0, 3, 0, DateTimeKind.Utc), tz);
        var backups = new SaveBackups(_dir, clock);
        var madeAt = new List<DateTime>();
        for (int i = 0; i < 9 * 24 * 6; i++)
        {
            if (i > 0) clock.Advance(TimeSpan.FromMinutes(10));
            backups.OnSaved(Save(i + 1));
            // Recorded at once, because later saves rotate older copies away and the final list no
            // longer shows them.
            if (backups.List().Any(b => b.Utc == clock.UtcNow)) madeAt.Add(clock.UtcNow);
        }
        DateTime now = clock.UtcNow;
        // A copy is made once an hour, at the first save of the hour (UTC hours: zones with half hours still copy hourly).
        Assert.Equal(9 * 24, madeAt.Count);

        var kept = backups.List().Select(b => b.Utc).ToList();
        DateTime Local(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(utc, tz);
        var expected = new HashSet<DateTime>();
        // Hours are grouped by the player's local date and hour, and the newest copy of each is
        // expected to stay.
        foreach (var g in madeAt.Where(t => t > now.AddHours(-24)).GroupBy(t => Local(t).Date.AddHours(Local(t).Hour))) expected.Add(g.Max());
        DateTime today = Local(now).Date;
        // Seven local calendar days, today included. The set absorbs copies already kept for the
        // last 24 hours.
        foreach (var g in madeAt.Where(t => Local(t).Date > today.AddDays(-7)).GroupBy(t => Local(t).Date)) expected.Add(g.Max());
        Assert.Equal(expected.OrderDescending(), kept);
        // In UTC, today's newest copy is among the 24 hourly ones, leaving 6 other days: 30. In
        // Shanghai the 24 hours reach back over yesterday's newest copy too, leaving 5: 29.
        Assert.InRange(kept.Count, 24 + 5, 24 + 7);

        // The newest copy is the one made last, and it reads as a whole save.
        var newest = SaveBackups.Read(backups.List()[0].Path, "1.0.0");
        Assert.Null(newest.Problem);
        Assert.Equal(madeAt.Count - 1, madeAt.IndexOf(backups.List()[0].Utc));
    }

    [Fact]
    public void A_clock_that_went_back_still_gets_copies_and_a_new_process_does_not_copy_twice_in_one_hour()
    {
        var clock = new ManualClock(new DateTime(2027, 1, 2, 10, 20, 0, DateTimeKind.Utc));
        new SaveBackups(_dir, clock).OnSaved(Save(5));
        clock.Advance(TimeSpan.FromMinutes(30));
        // The new object has only the files in the folder to tell it that this hour already has
        // its copy.
        var again = new SaveBackups(_dir, clock); // a restart within the hour
        again.OnSaved(Save(6));
        Assert.Single(again.List());

        clock.UtcNow = new DateTime(2027, 1, 2, 7, 5, 0, DateTimeKind.Utc); // the clock was set three hours back
        again.OnSaved(Save(7));
        // The list is ordered by the time stamped on the copy, so the one made last comes second
        // here.
        Assert.Equal([new DateTime(2027, 1, 2, 10, 20, 0), new DateTime(2027, 1, 2, 7, 5, 0)], again.List().Select(b => b.Utc));
    }

    [Theory]
    [InlineData("missing", SaveFileProblem.Missing)]
    [InlineData("garbage", SaveFileProblem.NotASave)]
    [InlineData("truncated", SaveFileProblem.NotASave)]
    [InlineData("other version", SaveFileProblem.OtherVersion)]
    [InlineData("good", SaveFileProblem.None)]
    public void Only_a_whole_save_of_this_version_is_taken(string what, SaveFileProblem expected)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "in.war");
        byte[] good = Save(42);
        // The missing case has no branch, so the folder exists but the file does not.
        switch (what)
        {
            case "garbage": File.WriteAllText(path, "PK\u0003\u0004 a zip, not a save"); break;
            case "truncated": File.WriteAllBytes(path, good[..^5]); break;
            case "other version": File.WriteAllBytes(path, Save(42, "0.9.1")); break;
            case "good": File.WriteAllBytes(path, good); break;
        }
        var file = SaveBackups.Read(path, "1.0.0");
        Assert.Equal(expected, file.Kind);
        // Problem is null only for a save that can be taken, so callers may test either it or
        // Kind.
        Assert.Equal(expected == SaveFileProblem.None, file.Problem is null);
        if (expected == SaveFileProblem.None) Assert.Equal((42, 4200.0), (file.Wave, file.Gold));
        // Detail carries the version found in the file.
        if (expected == SaveFileProblem.OtherVersion) Assert.Equal("0.9.1", file.Detail);
    }
}
