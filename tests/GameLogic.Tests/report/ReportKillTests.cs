using Engine;
using GameLogic.Report;

namespace GameLogic.Tests.Report;

/// <summary>
/// A process killed outright while it records waves never leaves a battle report that does not open: the
/// file always holds an unbroken run of rows, every row the process had waited for and at most the rows
/// still in flight missing, with the day's totals matching the rows exactly.
/// </summary>
[Collection(KilledDriver.ReportKills)]
public sealed class ReportKillTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fp-report-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static string DriverDll => KilledDriver.Dll("ReportKillDriver");

    [Fact]
    public async Task Killing_the_game_while_it_records_waves_loses_at_most_the_rows_in_flight()
    {
        // Thirty kills while rows are written, in three data folders killed side by side: each folder is a
        // run of starts, each start going on from what the kill before left.
        var chains = Enumerable.Range(0, 3).Select(i => Task.Run(() => Chain(Path.Combine(_root, i.ToString()), 20270102 + i, kills: 10)));
        int[] killedWhileWriting = await Task.WhenAll(chains);
        Assert.All(killedWhileWriting, k => Assert.True(k >= 10, $"only {k} kills of a folder landed while rows were written"));
    }

    /// <summary>Starts and kills the driver on one folder until <paramref name="kills"/> kills landed while it wrote rows.</summary>
    private static int Chain(string root, int seed, int kills)
    {
        string path = BattleReport.PathIn(root);
        var random = new Random(seed);
        int lastDurable = 0, lastPosted = 0, onDisk = 0;
        int killedWhileWriting = 0;

        for (int run = 0; killedWhileWriting < kills && run < 4 * kills; run++)
        {
            // Most kills land while rows are being written; every fifth during the start, while the file opens.
            int wait = run % 5 == 4 ? 0 : random.Next(1, 150);
            string[] seen = KilledDriver.RunAndKill(DriverDll, root, "posted ", wait);
            if (seen.FirstOrDefault(l => l.StartsWith("start ", StringComparison.Ordinal)) is { } start)
                Assert.Equal(onDisk, (int)KilledDriver.Number(start));
            foreach (string l in seen)
            {
                if (l.StartsWith("posted ", StringComparison.Ordinal)) lastPosted = Math.Max(lastPosted, (int)KilledDriver.Number(l));
                if (l.StartsWith("durable ", StringComparison.Ordinal)) lastDurable = Math.Max(lastDurable, (int)KilledDriver.Number(l));
            }
            if (seen.Any(l => l.StartsWith("posted ", StringComparison.Ordinal))) killedWhileWriting++;

            if (!File.Exists(path)) continue; // killed before the file was made
            // The game's own open: it would move a file that does not open aside; none may be.
            ReportDatabase.Open(path, new SystemClock()).Dispose();
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.broken-*"));
            var waves = ReportDatabase.ReadAllWaves(path).Select(w => w.Wave).ToList();
            Assert.Equal(Enumerable.Range(1, waves.Count), waves);
            Assert.InRange(waves.Count, lastDurable, lastPosted);
            var days = ReportDatabase.ReadAllDays(path);
            Assert.Equal(waves.Count, days.Sum(d => d.WavesWon + d.WavesLost));
            Assert.Equal(waves.Count(w => w % 9 == 0), days.Sum(d => d.WavesLost));
            onDisk = lastDurable = lastPosted = waves.Count; // the next run goes on from here
        }

        return killedWhileWriting;
    }
}
