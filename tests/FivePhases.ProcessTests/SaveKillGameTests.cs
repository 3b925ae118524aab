using System.Diagnostics;
using System.Reflection;
using GameLib.Data;
using GameLogic.Control;
using GameLogic.Data;

namespace FivePhases.Tests;

/// <summary>
/// The real executable, headless with the built-in player, killed outright at random moments of its
/// battle (it saves every 150 frames and at every wave change, many times a second when headless). Each
/// start after a kill must read the save it left: no start meets a file it cannot decode or starts over.
/// </summary>
public sealed class SaveKillGameTests : IDisposable
{
    private static readonly string GameDll = Path.Combine(Path.GetDirectoryName(typeof(SaveKillGameTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "StreamingAssets").Value!)!, "FivePhases.dll");

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-killgame-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public async Task Killing_the_running_game_never_leaves_a_save_the_next_start_cannot_read()
    {
        // Twelve kills in three data folders killed side by side, each folder a run of starts that each
        // read what the kill before left.
        var folders = Enumerable.Range(0, 3).Select(i => Task.Run(() => KillAgainAndAgain(Path.Combine(_dir, i.ToString()), seed: 7 + i, runs: 4)));
        int[] saves = await Task.WhenAll(folders);
        Assert.True(saves.Sum() >= 10, $"only {saves.Sum()} of 12 runs left a save");
    }

    /// <summary>Starts the game on <paramref name="dir"/> and kills it <paramref name="runs"/> times; returns how many runs left a save.</summary>
    private static int KillAgainAndAgain(string dir, int seed, int runs)
    {
        string save = Path.Combine(dir, "tmp", "tmp.war");
        var random = new Random(seed);
        int saves = 0;
        for (int run = 0; run < runs; run++)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { GameDll, "--headless", "--autoplay", "--data-dir", dir },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            GameProcess.UseShortRunJit(start);
            using var game = Process.Start(start)!;
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            // Kill at a random moment after this run's battle has started (it saves at once, then every
            // 150 frames), however long a busy machine takes to start the process.
            var started = DateTime.UtcNow;
            while (!(File.Exists(save) && File.GetLastWriteTimeUtc(save) >= started.AddSeconds(-1)) && !game.HasExited)
            {
                Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(90), $"run {run}: no save within 90 s");
                Thread.Sleep(10);
            }
            Thread.Sleep(random.Next(0, 1100));
            Assert.False(game.HasExited, $"run {run}: the game ended by itself with code {(game.HasExited ? game.ExitCode : 0)}");
            game.Kill();
            game.WaitForExit();

            if (!File.Exists(save))
            {
                Assert.True(saves == 0, $"run {run}: the save is gone");
                continue; // killed before the first battle began
            }
            var read = new GameData();
            read.UnmarshalBinary(File.ReadAllBytes(save)); // a torn file throws here
            Assert.Equal(GameControl.AppVersion, read.gamePro!.Version);
            saves++;
        }

        // Only the very first start found no record; every later one read the one the kill left.
        string info = File.ReadAllText(Path.Combine(dir, "logs", "info.log"));
        Assert.Single(info.Split('\n'), l => l.EndsWith(SaveGameRecord.NewGameLog));
        Assert.DoesNotContain(SaveGameRecord.VersionMismatchLog, info);
        Assert.DoesNotContain("could not be decoded", File.ReadAllText(Path.Combine(dir, "logs", "error.log")));
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(dir, "tmp")), f => f.Contains(".broken-") || f.Contains(".version-"));
        return saves;
    }
}
