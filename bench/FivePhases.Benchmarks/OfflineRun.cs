using System.Diagnostics;
using System.Globalization;
using Engine;
using GameLogic.Control;
using GameLogic.Data;

namespace FivePhases.Benchmarks;

/// <summary>
/// The time away played at start, measured on the real game: a first run in which the built-in player
/// spends a fortune on an army at wave <c>wave</c>, then a start after <c>hours</c> away (the clock record
/// moved back), whose run is played to its end or its first lost wave. Prints the offline line, the wall
/// time and the battle seconds per wall second. Run with <c>-- --quick-offline [HOURS] [WAVE] [DIR]</c>; with
/// DIR the prepared data folder is kept there instead, for a window run of the game on it.
/// </summary>
public static class OfflineRun
{
    public static void Measure(double hours, int wave, string? keep = null)
    {
        string root = keep ?? Path.Combine(Path.GetTempPath(), "fp-bench-offline-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.ToConsole = false;
            Log.FileDebug = false;
            var host = Start(root);
            var pro = SaveGameRecord.fresh();
            pro.Version = GameControl.AppVersion;
            pro.GameCamp = 1;
            pro.Gold = 1e18;
            pro.CurrentWave = 40;
            GameControl.replaceProgress(pro);
            GameControl.UnPause();
            var player = new UpgradingAutoPlay(TextWriter.Null, 1_000_000);
            player.Install();
            GameControl.RunTicks(60 * 30);
            GameControl.beforeTick = null;
            GameControl.waveDecided = null;
            GameControl.Wave = wave;
            GameControl.createWave();
            int towers = GameControl.Towers.Count;
            host.Quit();
            StaticReset.ResetAll();
            Log.ToConsole = false;
            Log.FileDebug = false;

            // The last run left the game this long ago.
            string clock = Path.Combine(root, "tmp", GameClock.FileName);
            var lines = File.ReadAllLines(clock);
            for (int i = 0; i < lines.Length; i++)
                if (lines[i].StartsWith("seen_utc=", StringComparison.Ordinal))
                    lines[i] = "seen_utc=" + (double.Parse(lines[i][9..], CultureInfo.InvariantCulture) - hours * 3600).ToString("0.###", CultureInfo.InvariantCulture);
            File.WriteAllLines(clock, lines);
            // A folder to keep is left for the game itself to start on (the window's speed).
            if (keep is not null) return;

            var second = Start(root);
            var watch = Stopwatch.StartNew();
            OfflineProgress.PlayToEnd();
            watch.Stop();
            var run = OfflineProgress.Last ?? throw new InvalidOperationException("no time away was played");
            Console.WriteLine(run.Line);
            Console.WriteLine($"towers={towers} wall_s={watch.Elapsed.TotalSeconds:0.00} speed={run.PlayedSeconds / watch.Elapsed.TotalSeconds:0} battle s per wall s, highest_wave={run.HighestWave}");
            second.Quit();
        }
        finally
        {
            if (keep is null)
                try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static HeadlessHost Start(string root)
    {
        Platform.PersistentDataPath = root;
        Platform.StreamingAssetsPath = BuiltContent.Folder;
        GameControl.Seed = 35;
        GameControl.Dialogs = new AutoPlay(TextWriter.Null);
        return HeavyBattle.Boot();
    }
}
