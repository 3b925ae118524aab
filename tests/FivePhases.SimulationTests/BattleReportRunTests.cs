/*
 * Plays the game in this process, once as a simulation and once as a headless autoplay, and takes
 * the wave lines it prints as the expected content of the battle report. The rows read back from
 * the database in the data folder are then matched to those lines by position, so a missing, extra
 * or reordered row fails the test.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using FivePhases;
using GameLogic.Report;

namespace FivePhases.Tests;

/// <summary>Every wave the real game decides lands in the data folder's battle report, as the wave lines tell it.</summary>
public sealed partial class BattleReportRunTests() : GameFolderTest("report")
{
    /// <summary>
    /// Groups 1 to 5 are wave, result, gold, towers and kills, and the test reads them by number.
    /// The battle time has no group; the test checks it loosely on the row.
    /// </summary>
    [GeneratedRegex(@"^wave=(\d+) result=(won|lost) gold=([\d.]+) towers=(\d+) kills=(\d+) battle_s=[\d.]+$")]
    private static partial Regex WaveLine();

    [Theory]
    [InlineData("simulate", new[] { "--simulate", "6", "--seed", "3" })]
    [InlineData("autoplay", new[] { "--headless", "--autoplay", "--seed", "3", "--frames", "4000" })]
    public void Each_decided_wave_is_a_row_with_the_values_of_its_wave_line(string mode, string[] args)
    {
        // Console.Out belongs to the whole process, so the finally block puts it back even when
        // the run throws.
        var output = new StringWriter();
        var oldOut = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = GameProgram.Run([.. args, "--data-dir", _dir], BuiltContent.Folder);
        }
        finally
        {
            Console.SetOut(oldOut);
        }
        Assert.Equal(0, code);
        // Trim drops the carriage return that a split on '\n' can leave, which would keep the
        // pattern's end from matching.
        var lines = output.ToString().Split('\n').Select(l => WaveLine().Match(l.Trim())).Where(m => m.Success).ToList();
        // Without a minimum, a run that printed no wave would compare two empty lists and pass.
        Assert.True(lines.Count >= 3, output.ToString());

        var rows = ReportDatabase.ReadAllWaves(BattleReport.PathIn(_dir));
        Assert.Equal(lines.Count, rows.Count);
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < rows.Count; i++)
        {
            var m = lines[i].Groups;
            var row = rows[i];
            Assert.Equal((int.Parse(m[1].Value, c), m[2].Value == "won", mode), (row.Wave, row.Won, row.Mode));
            Assert.Equal(double.Parse(m[3].Value, c), row.GoldAfter, 2);
            Assert.Equal((int.Parse(m[4].Value, c), int.Parse(m[5].Value, c)), (row.Towers, row.Kills));
            Assert.True(row.BattleSeconds > 1, $"wave {row.Wave} lasted {row.BattleSeconds} s");
            // Each wave starts with the gold the one before it ended with.
            if (i > 0) Assert.Equal(rows[i - 1].GoldAfter, row.GoldBefore);
        }
        Assert.InRange(DateTimeOffset.FromUnixTimeSeconds(rows[0].At).UtcDateTime, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow);
        var day = Assert.Single(ReportDatabase.ReadAllDays(BattleReport.PathIn(_dir)));
        Assert.Equal(rows.Count, day.WavesWon + day.WavesLost);
        Assert.Equal(rows.Max(r => r.Wave), day.HighestWave);
    }
}
