using System.Text.RegularExpressions;
using Engine;
using FivePhases;

namespace FivePhases.Tests;

/// <summary>
/// <c>--simulate</c> from the command line, in this process, on the game's built content: the line format,
/// reproducibility by seed, and the balance claims that content/README.md makes about the built-in player.
/// </summary>
public sealed partial class SimulationTests() : GameFolderTest("sim")
{
    private static readonly string BuiltContent = FivePhases.Tests.BuiltContent.Folder;

    [GeneratedRegex(@"^wave=(\d+) result=(won|lost) gold=[\d.]+ towers=\d+ kills=\d+ battle_s=[\d.]+$")]
    private static partial Regex WaveLine();

    [GeneratedRegex(@"^summary waves_won=(\d+) waves_lost=(\d+) highest_wave=(\d+) gold_earned=[\d.]+ gold_spent=[\d.]+ kills=(\d+) wall_s=[\d.]+ speed=\d+ longest_wave_s=([\d.]+)$")]
    private static partial Regex SummaryLine();

    private (int Code, List<string> Lines, string Errors) Simulate(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        int code;
        try
        {
            code = GameProgram.Run(args, BuiltContent);
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            GameReset.All();
        }
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList(), errors.ToString());
    }

    [Fact]
    public void ASimulationPrintsAWaveLinePerWaveThenTheSummaryAndTheSameSeedPlaysTheSameBattle()
    {
        var first = Simulate("--simulate", "4", "--seed", "7", "--data-dir", _dir);
        Assert.Equal(0, first.Code);
        Assert.Equal(5, first.Lines.Count);
        Assert.All(first.Lines.Take(4), l => Assert.Matches(WaveLine(), l));
        var summary = SummaryLine().Match(first.Lines[4]);
        Assert.True(summary.Success, first.Lines[4]);
        Assert.Equal(4, int.Parse(summary.Groups[1].Value) + int.Parse(summary.Groups[2].Value));
        Assert.Contains("rss_start_mb=", first.Errors);
        Assert.Empty(File.ReadAllText(Path.Combine(_dir, "logs", "error.log")));

        // A fresh folder of its own (no --data-dir) and the same seed: the same waves, line for line.
        var again = Simulate("--simulate", "4", "--seed", "7");
        Assert.Equal(first.Lines.Take(4), again.Lines.Take(4));
    }

    [Fact]
    public void TheBuiltInPlayerHoldsTheFirstThirtyWavesAndFirstFallsBackWhereTheReadmeSays()
    {
        // content/README.md, "What the built-in player shows": seed 1 wins waves 1 to 30 in a row and the
        // first lost wave comes between waves 40 and 60.
        var run = Simulate("--simulate", "60", "--seed", "1");
        Assert.Equal(0, run.Code);
        var waves = run.Lines.Select(l => WaveLine().Match(l)).Where(m => m.Success)
            .Select(m => (Wave: int.Parse(m.Groups[1].Value), Won: m.Groups[2].Value == "won")).ToList();
        Assert.Equal(60, waves.Count);
        Assert.Equal(Enumerable.Range(1, 30), waves.Take(30).Select(w => w.Wave));
        Assert.All(waves.Take(30), w => Assert.True(w.Won));
        int firstLoss = waves.FindIndex(w => !w.Won);
        Assert.InRange(firstLoss < 0 ? int.MaxValue : waves[firstLoss].Wave, 40, 60);
    }

    [Fact]
    public void ANewcomerWithoutAdvertsDecidesEveryWaveInTimeAndWinsAgainAfterEveryLoss()
    {
        // The cheapest tower by the castle, no upgrades, no skills, every advert declined: it loses towers and
        // waves, but the gold raised after a loss with no tower left always buys the way back.
        var run = Simulate("--simulate", "40", "--seed", "2", "--player", "newcomer");
        Assert.Equal(0, run.Code);
        var waves = run.Lines.Select(l => WaveLine().Match(l)).Where(m => m.Success)
            .Select(m => (Wave: int.Parse(m.Groups[1].Value), Won: m.Groups[2].Value == "won")).ToList();
        Assert.Equal(40, waves.Count);
        Assert.Contains(waves, w => !w.Won);
        // No dead end: a loss is followed by a won wave within a few waves.
        int streak = 0, longest = 0;
        foreach (var w in waves) longest = Math.Max(longest, streak = w.Won ? 0 : streak + 1);
        Assert.InRange(longest, 1, 5);
        var summary = SummaryLine().Match(run.Lines[^1]);
        Assert.True(summary.Success, run.Lines[^1]);
        Assert.InRange(double.Parse(summary.Groups[5].Value, System.Globalization.CultureInfo.InvariantCulture), 1, GameLogic.Control.GameControl.WaveTimeLimitSeconds);
    }

    [Theory]
    [InlineData(new[] { "--simulate", "0" }, 2)]
    [InlineData(new[] { "--simulate", "ten" }, 2)]
    [InlineData(new[] { "--simulate", "5", "--frames", "10" }, 2)]
    public void BadSimulationOptionsAreUsageErrors(string[] args, int code)
    {
        var run = Simulate(args);
        Assert.Equal(code, run.Code);
        Assert.StartsWith("error: ", run.Errors);
    }
}
