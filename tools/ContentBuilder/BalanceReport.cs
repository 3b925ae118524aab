using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace ContentBuilder;

/// <summary>One decided wave of a simulated battle, as the game prints it.</summary>
public readonly record struct WaveResult(int Wave, bool Won, double Gold, int Towers, int Kills, double BattleSeconds);

/// <summary>What one seed's simulated battle did.</summary>
public sealed record BalanceRun(int Seed, IReadOnlyList<WaveResult> Waves, string Summary)
{
    public int HighestWon => Waves.Where(w => w.Won).Select(w => w.Wave).DefaultIfEmpty(0).Max();

    /// <summary>The wave of the first loss, or null.</summary>
    public int? FirstLoss => Waves.Where(w => !w.Won).Select(w => (int?)w.Wave).FirstOrDefault();

    /// <summary>How many waves were played until <paramref name="wave"/> was first won, or null.</summary>
    public int? RoundsToWin(int wave)
    {
        for (int i = 0; i < Waves.Count; i++)
            if (Waves[i].Won && Waves[i].Wave == wave) return i + 1;
        return null;
    }
}

/// <summary>
/// The balance report: the real battle, played headless by the game's built-in player (the same code as
/// the game's <c>--simulate</c>), on the content just built. Each seed runs in a process of its own, because
/// the battle's state is process-wide.
/// </summary>
public static partial class BalanceReport
{
    [GeneratedRegex(@"^wave=(\d+) result=(won|lost) gold=([\d.]+) towers=(\d+) kills=(\d+) battle_s=([\d.]+)$")]
    private static partial Regex WaveLine();

    /// <summary>Plays <paramref name="waves"/> waves with seed <paramref name="seed"/> on the built content in <paramref name="streamingAssets"/>.</summary>
    public static BalanceRun Play(string streamingAssets, int seed, int waves)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "fivephases-balance-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { typeof(BalanceReport).Assembly.Location, "--simulate-battle", streamingAssets, dataDir,
                         waves.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            // The battle runs fastest when the JIT recompiles its hot methods without waiting (see the game's --simulate).
            psi.Environment["DOTNET_TC_CallCountingDelayMs"] = "0";
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the battle process");
            var errors = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"the simulated battle (seed {seed}) failed: {errors.Result}");
            var list = new List<WaveResult>();
            string summary = "";
            var c = CultureInfo.InvariantCulture;
            foreach (string raw in output.Split('\n'))
            {
                string line = raw.Trim();
                var m = WaveLine().Match(line);
                if (m.Success)
                    list.Add(new WaveResult(int.Parse(m.Groups[1].Value, c), m.Groups[2].Value == "won", double.Parse(m.Groups[3].Value, c),
                        int.Parse(m.Groups[4].Value, c), int.Parse(m.Groups[5].Value, c), double.Parse(m.Groups[6].Value, c)));
                else if (line.StartsWith("summary ", StringComparison.Ordinal)) summary = line;
            }
            return new BalanceRun(seed, list, summary);
        }
        finally
        {
            try
            {
                if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The battle process: one simulation, its lines on standard output.</summary>
    public static int SimulateBattle(string streamingAssets, string dataDir, int waves, int seed, TextWriter stdout)
    {
        Directory.CreateDirectory(dataDir);
        Engine.Log.OpenFiles(Path.Combine(dataDir, "logs"));
        try
        {
            var summary = GameLogic.Control.BattleSimulation.Run(waves, seed, dataDir, streamingAssets, stdout);
            stdout.WriteLine(summary.Line);
            return 0;
        }
        finally
        {
            Engine.Log.CloseFiles();
        }
    }

    /// <summary>The report for <paramref name="seeds"/> seeds of <paramref name="waves"/> waves each.</summary>
    public static string Write(string streamingAssets, int seeds = 3, int waves = 100)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        int[] marks = [10, 20, 30, 40, 50, 60];
        sb.AppendLine($"The real battle, played by the built-in player ({waves} waves per seed): waves played until wave N was first won");
        sb.AppendLine(" seed " + string.Concat(marks.Select(m => $"{"w" + m,6}")) + "  first loss  highest won  losses");
        var runs = new BalanceRun[seeds];
        Parallel.For(0, seeds, s => runs[s] = Play(streamingAssets, s, waves));
        foreach (var r in runs)
        {
            sb.Append(string.Format(inv, "{0,5} ", r.Seed));
            foreach (int m in marks) sb.Append(string.Format(inv, "{0,6}", r.RoundsToWin(m)?.ToString(inv) ?? "-"));
            sb.AppendLine(string.Format(inv, "  {0,10}  {1,11}  {2,6}", r.FirstLoss?.ToString(inv) ?? "none", r.HighestWon, r.Waves.Count(w => !w.Won)));
        }
        sb.AppendLine();
        foreach (var r in runs) sb.AppendLine(string.Format(inv, "  seed {0}: {1}", r.Seed, r.Summary));
        return sb.ToString();
    }
}
