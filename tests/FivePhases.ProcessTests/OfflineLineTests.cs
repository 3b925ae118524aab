/*
 * Runs the real executable several times on one data folder, shifting its clock with
 * --clock-offset, and checks standard output for the line on time away. The order of runs matters,
 * as each later run starts from what the earlier ones left there.
 */
using System.Text.RegularExpressions;

namespace FivePhases.Tests;

/// <summary>The offline line of the headless runs, from the real executable.</summary>
public sealed class OfflineLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-offline-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private string Run(params string[] args)
    {
        using var run = GameProcess.Start(_dir, args);
        Assert.True(run.WaitForExit(120), "the run did not end: " + run.Stderr);
        Assert.Equal(0, run.ExitCode);
        return run.Stdout;
    }

    /// <summary>
    /// Multiline lets ^ and $ match a single line within the whole captured output.
    /// </summary>
    private static readonly Regex Line = new(@"^offline away_s=(\d+) played_s=([\d.]+) waves_won=(\d+) waves_lost=([01]) gold=[\d.]+ kills=\d+$", RegexOptions.Multiline);

    [Fact]
    public void Autoplay_and_simulate_print_the_time_away_they_played_and_nothing_when_the_clock_went_back()
    {
        Assert.DoesNotMatch(Line, Run("--headless", "--autoplay", "--frames", "30"));

        var m = Line.Match(Run("--headless", "--autoplay", "--frames", "1", "--clock-offset", "600"));
        Assert.True(m.Success, "no offline line");
        // The offset alone accounts for 600; the other 100 allow for real seconds passing between
        // the two runs.
        Assert.InRange(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 600, 700);
        Assert.InRange(double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 0.1, 700);

        // 1200 lies 600 past the previous offset, so the clock is again ahead of the earlier runs.
        Assert.Matches(Line, Run("--simulate", "1", "--clock-offset", "1200"));
        Assert.DoesNotMatch(Line, Run("--simulate", "1", "--clock-offset", "-86400"));
    }
}
