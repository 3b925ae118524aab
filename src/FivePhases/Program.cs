using Engine;
using FivePhases;
using GameLib.Framework;

return SimulationProcess.RunTunedForSimulation(args) ?? GameProgram.Run(args);

namespace FivePhases
{
    public static class GameProgram
    {
        /// <summary>The read-only data folder with the built content; tests point it at the build's folder.</summary>
        internal static string ContentFolder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

        /// <summary>Runs the game; <paramref name="streamingAssets"/> replaces the read-only data folder beside the executable (tests).</summary>
        public static int Run(string[] args, string? streamingAssets = null)
        {
            Options options;
            try
            {
                options = CommandLine.Parse(args);
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine("error: " + e.Message);
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
            }
            if (options.Help)
            {
                Console.Out.WriteLine(CommandLine.Usage);
                return 0;
            }
            if (options.Version)
            {
                Console.Out.WriteLine(CommandLine.VersionText);
                return 0;
            }
            if (options.Screenshot is { } shot && CommandLine.CheckScreenshotPath(shot) is string shotProblem)
            {
                Console.Error.WriteLine("error: " + shotProblem);
                return 2;
            }
            if (options.ClockOffset is double offset) Platform.Clock = new OffsetClock(Platform.Clock, offset);
            if (options.Simulate is int waves) return Simulate(options, waves, streamingAssets);
            if (options.Import is { } import)
            {
                // A file that cannot replace the save is refused before anything starts; the save is not touched.
                var file = GameLogic.Data.SaveBackups.Read(import, GameLogic.Control.GameControl.AppVersion);
                if (file.Problem is { } why)
                {
                    Console.Error.WriteLine($"error: cannot import '{import}': {why}; the current save is unchanged");
                    return 2;
                }
                GameLogic.UI.SaveTransfer.PendingImport = import;
            }

            Platform.PersistentDataPath = options.DataDir;
            Platform.StreamingAssetsPath = streamingAssets ?? ContentFolder;
            using var folderLock = DataFolderLock.TryTake(options.DataDir, out bool taken);
            if (taken)
            {
                // Nothing of this copy goes into the folder: no log, no probe, no window settings.
                StartupFailure.fail(StartupProblem.AlreadyRunning, $"the game is already running with this data folder '{options.DataDir}'");
            }
            else if (CommandLine.CheckDataDir(options.DataDir) is string problem)
            {
                // The logs cannot go to the data folder; the player still gets the message and a log.
                OpenFallbackLog();
                StartupFailure.fail(StartupProblem.DataFolderUnwritable, problem);
            }
            else
            {
                Log.OpenFiles(Path.Combine(options.DataDir, "logs"));
                GameLogic.Report.BattleReport.Open(options.DataDir, ReportMode(options), new GameLogic.Report.PlatformClockView());
            }

            using var signals = QuitSignals.Install();
            try
            {
                int code = options.Headless ? RunHeadless(options) : RunWindow(options);
                if (StartupFailure.hasFailed)
                {
                    string log = Log.Folder is { } folder ? $" (log: {Path.Combine(folder, "error.log")})" : "";
                    Console.Error.WriteLine($"error: the game could not start: {StartupFailure.detail}{log}");
                    return StartupFailure.ExitCode;
                }
                return code;
            }
            catch (Engine.RaylibHost.NoDisplayException e)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
            finally
            {
                GameLogic.Report.BattleReport.Close();
                Log.CloseFiles();
            }
        }

        private static string ReportMode(Options options) =>
            options.AutoPlay ? GameLogic.Report.BattleReport.AutoPlay
            : options.Headless ? GameLogic.Report.BattleReport.Headless
            : GameLogic.Report.BattleReport.Window;

        private static void OpenFallbackLog()
        {
            try
            {
                Log.OpenFiles(Path.Combine(Path.GetTempPath(), "FivePhases-logs"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("error: no log folder can be written: " + e.Message);
            }
        }

        /// <summary>
        /// --simulate: the battle headless with the built-in player, in a fresh data folder of its own (removed
        /// afterwards) unless --data-dir names one; the wave lines and the summary go to standard output, the
        /// resident memory at the battle's start and end to standard error.
        /// </summary>
        private static int Simulate(Options options, int waves, string? streamingAssets)
        {
            string dir = options.DataDirGiven
                ? options.DataDir
                : Path.Combine(Path.GetTempPath(), "fivephases-simulate-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
            using var folderLock = DataFolderLock.TryTake(dir, out bool taken);
            if (taken)
            {
                Console.Error.WriteLine($"error: the game is already running with this data folder '{dir}'");
                return 1;
            }
            if (CommandLine.CheckDataDir(dir) is string problem)
            {
                Console.Error.WriteLine("error: " + problem);
                return 1;
            }
            Log.OpenFiles(Path.Combine(dir, "logs"));
            // Waves simulated into a folder of the player's are in its report; a folder of its own goes away with it.
            // The rows carry the real time: the simulation's own clock only drives the battle.
            if (options.DataDirGiven) GameLogic.Report.BattleReport.Open(dir, GameLogic.Report.BattleReport.Simulate, Platform.Clock);
            try
            {
                var summary = GameLogic.Control.BattleSimulation.Run(waves, options.Seed, dir, streamingAssets ?? ContentFolder, Console.Out, options.Player);
                Console.Out.WriteLine(summary.Line);
                Console.Out.Flush();
                Console.Error.WriteLine($"memory rss_start_mb={summary.ResidentBytesAtStart / 1048576.0:0.0} rss_end_mb={summary.ResidentBytesAtEnd / 1048576.0:0.0} allocated_mb={summary.AllocatedBytes / 1048576.0:0.0}");
                return 0;
            }
            catch (InvalidOperationException) when (StartupFailure.hasFailed)
            {
                Console.Error.WriteLine($"error: the game could not start: {StartupFailure.detail} (log: {Path.Combine(dir, "logs", "error.log")})");
                return StartupFailure.ExitCode;
            }
            finally
            {
                GameLogic.Report.BattleReport.Close();
                Log.CloseFiles();
                if (!options.DataDirGiven)
                {
                    try
                    {
                        Directory.Delete(dir, recursive: true);
                    }
                    catch (IOException)
                    {
                    }
                }
            }
        }

        /// <summary>Creates the scene's entry object, as the engine does when it loads the game scene.</summary>
        public static Main CreateEntry() => new GameObject("Main").AddComponent<Main>();

        /// <summary>Gives the battle its seed and, with --autoplay, the built-in player.</summary>
        private static void SetUpBattle(Options options)
        {
            GameLogic.Control.GameControl.Seed = options.Seed;
            // The player answers the battle's questions in the windows; the built-in player answers them itself.
            if (!options.AutoPlay)
            {
                GameLogic.Control.GameControl.Dialogs = new GameLogic.UI.WindowDialogs();
                return;
            }
            GameLogic.Control.AutoPlay.Create(options.Player).Install();
            GameLogic.Control.OfflineProgress.Output = Console.Out;
            // Standard output carries the per-wave lines; the log still goes to its files.
            if (options.Headless) Log.ToConsole = false;
        }

        /// <summary>The scene of a run: the game's entry, or only the failure message when the start-up already failed.</summary>
        private static Main? CreateScene()
        {
            if (StartupFailure.hasFailed)
            {
                StartupScreen.Create(null);
                return null;
            }
            return CreateEntry();
        }

        private static int RunHeadless(Options options)
        {
            var host = new HeadlessHost();
            SetUpBattle(options);
            var main = CreateScene();
            if (main is not null)
            {
                // Frames count from the battle's start, so a run is the same whatever the disk speed (and a
                // short run on a fresh data folder does not end while the content is still being copied); the
                // time away is played before the frames count too.
                while ((!main.isInit || GameLogic.Control.OfflineProgress.Running) && !Application.QuitRequested && !StartupFailure.hasFailed)
                {
                    host.RunFrame();
                    if (GameLib.Assets.AssetBundleUpdate.status.phase == GameLib.Assets.ContentUpdatePhase.Waiting) Thread.Sleep(5);
                }
            }
            int frames = 0;
            while (!Application.QuitRequested && !StartupFailure.hasFailed && (options.Frames is not int n || frames < n))
            {
                host.RunFrame();
                frames++;
                // Frames run as fast as they can; while the update waits out a back-off there is nothing to run.
                if (GameLib.Assets.AssetBundleUpdate.status.phase == GameLib.Assets.ContentUpdatePhase.Waiting) Thread.Sleep(5);
            }
            host.Quit();
            return 0;
        }

        private static int RunWindow(Options options)
        {
            bool remember = !StartupFailure.hasFailed;
            var host = new Engine.RaylibHost.RaylibHost(new Engine.RaylibHost.RaylibHostOptions
            {
                MaxFrames = options.Frames,
                ScreenshotPath = options.Screenshot,
                Placement = remember ? WindowSettings.Load(options.DataDir) : null,
                RecordFrameWork = options.FrameStats,
            });
            try
            {
                host.Run(setup: () =>
                {
                    GameLogic.Map.BattleLook.Enabled = true;
                    SetUpBattle(options);
                    CreateScene();
                });
            }
            finally
            {
                if (remember && host.FinalPlacement is { } place) WindowSettings.Save(options.DataDir, place);
                if (options.FrameStats) Console.Out.WriteLine(host.FrameWork.Line());
            }
            return 0;
        }
    }
}
