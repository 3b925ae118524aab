/*
 * Covers the command line at the level of CommandLine itself: the exact message for each mistake,
 * the options and defaults that Parse returns, and the check of the data folder. It also tests the
 * clock behind a time offset, using a manual clock as the device. None of these tests starts the
 * game.
 */
using FivePhases;

namespace FivePhases.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each line is split at spaces, so "--frames" alone becomes an array of one element and stands
    /// for an option with its value missing. In "--frames -3" the next word starts with a dash but
    /// is still taken as the value, hence the complaint about '-3' and not about a missing value.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames needs a positive whole number, not 'abc'")]
    [InlineData("--frames -3", "--frames needs a positive whole number, not '-3'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window; drop --headless")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--headless --frame-stats", "--frame-stats measures the window's frames; drop --headless and --simulate")]
    [InlineData("--simulate 3 --frame-stats", "--frame-stats measures the window's frames; drop --headless and --simulate")]
    [InlineData("--simulate 5 --player expert", "--player needs newcomer, upgrader or builder, not 'expert'")]
    [InlineData("--headless --player newcomer", "--player chooses the built-in player of --autoplay or --simulate; add one of them")]
    [InlineData("--clock-offset soon", "--clock-offset needs a number of seconds (at most a hundred years either way), not 'soon'")]
    [InlineData("--clock-offset 1e12", "--clock-offset needs a number of seconds (at most a hundred years either way), not '1e12'")]
    public void MistakesAreReportedInOneLine(string line, string message)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void OptionsAreReadAndScreenshotsGetADefaultFrameCount()
    {
        var o = CommandLine.Parse(new[] { "--data-dir", "/tmp/fp", "--screenshot", "/tmp/s.png" });
        Assert.Equal("/tmp/fp", o.DataDir);
        Assert.False(o.Headless);
        // No --frames was given here, so the count comes from the screenshot option.
        Assert.Equal(CommandLine.DefaultScreenshotFrames, o.Frames);
        Assert.Equal("/tmp/s.png", o.Screenshot);

        var h = CommandLine.Parse(new[] { "--headless", "--frames", "90" });
        Assert.True(h.Headless);
        Assert.Equal(90, h.Frames);
        // Without --data-dir a default folder is chosen; its parent depends on the machine, so the
        // test looks at the end of the path.
        Assert.EndsWith("FivePhases", h.DataDir);
        Assert.False(h.AutoPlay);
        Assert.Null(h.Seed);

        var a = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", "-42" });
        Assert.True(a.AutoPlay);
        // A negative seed is valid, unlike a negative frame count.
        Assert.Equal(-42, a.Seed);
        Assert.Equal(GameLogic.Control.PlayerKind.Upgrader, a.Player);
        Assert.Equal(GameLogic.Control.PlayerKind.Newcomer, CommandLine.Parse(new[] { "--simulate", "3", "--player", "newcomer" }).Player);
        Assert.Equal(GameLogic.Control.PlayerKind.Builder, CommandLine.Parse(new[] { "--autoplay", "--player", "builder" }).Player);
        Assert.Null(a.ClockOffset);
        Assert.Equal(-86400.5, CommandLine.Parse(new[] { "--clock-offset", "-86400.5" }).ClockOffset);
    }

    [Fact]
    public void AnOffsetClockMovesTheDeviceClockAndItsLocalHourButNotTheMonotonicClock()
    {
        // 10:00 UTC is 18:00 in Shanghai (UTC+8). Three hours back gives 07:00 UTC and 15:00 local
        // time, the two values checked below.
        var device = new Engine.ManualClock(new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc), TimeZoneInfo.FindSystemTimeZoneById("Asia/Shanghai"));
        var shifted = new Engine.OffsetClock(device, -3 * 3600);
        Assert.Equal(new DateTime(2026, 3, 1, 7, 0, 0), shifted.UtcNow);
        Assert.Equal(15, shifted.Now.Hour); // the camp and the elements read this hour
        device.Advance(TimeSpan.FromSeconds(5));
        device.UtcNow = device.UtcNow.AddDays(-1); // the device clock set back
        // The five seconds from Advance count, while the day taken off UtcNow does not, so elapsed
        // time cannot run backwards when the device clock is changed.
        Assert.Equal(5, shifted.MonotonicSeconds);
    }

    [Fact]
    public void UnwritableDataFolderIsAOneLineProblem()
    {
        // GetTempFileName also creates the file, which is what blocks the path below it.
        string file = Path.GetTempFileName();
        try
        {
            // A path below a plain file can never be a folder.
            string? problem = CommandLine.CheckDataDir(Path.Combine(file, "data"));
            Assert.NotNull(problem);
            Assert.StartsWith("cannot use data folder", problem);
            Assert.DoesNotContain("\n", problem);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
