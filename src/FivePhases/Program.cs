using Engine;
using FivePhases;

return GameProgram.Run(args);

namespace FivePhases
{
    public static class GameProgram
    {
        public static int Run(string[] args)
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

            if (CommandLine.CheckDataDir(options.DataDir) is string problem)
            {
                Console.Error.WriteLine("error: " + problem);
                return 1;
            }

            Platform.PersistentDataPath = options.DataDir;
            Platform.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
            Log.OpenFiles(Path.Combine(options.DataDir, "logs"));
            try
            {
                return options.Headless ? RunHeadless(options) : RunWindow(options);
            }
            catch (Engine.RaylibHost.NoDisplayException e)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
            finally
            {
                Log.CloseFiles();
            }
        }

        /// <summary>Creates the scene's entry object, as the engine does when it loads the game scene.</summary>
        public static Main CreateEntry() => new GameObject("Main").AddComponent<Main>();

        /// <summary>Gives the battle its seed and, with --autoplay, the built-in player.</summary>
        private static void SetUpBattle(Options options)
        {
            GameLogic.Control.GameControl.Seed = options.Seed;
            if (!options.AutoPlay) return;
            new GameLogic.Control.AutoPlay().Install();
            // Standard output carries the per-wave lines; the log still goes to its files.
            if (options.Headless) Log.ToConsole = false;
        }

        private static int RunHeadless(Options options)
        {
            var host = new HeadlessHost();
            SetUpBattle(options);
            var main = CreateEntry();
            if (options.AutoPlay)
            {
                // Frames count from the battle's start, so a run is the same whatever the disk speed.
                while (!main.isInit && !Application.QuitRequested) host.RunFrame();
            }
            if (options.Frames is int n) host.RunFrames(n);
            else while (!Application.QuitRequested) host.RunFrame();
            host.Quit();
            return 0;
        }

        private static int RunWindow(Options options)
        {
            var host = new Engine.RaylibHost.RaylibHost(new Engine.RaylibHost.RaylibHostOptions
            {
                MaxFrames = options.Frames,
                ScreenshotPath = options.Screenshot,
            });
            host.Run(setup: () =>
            {
                SetUpBattle(options);
                CreateEntry();
            });
            return 0;
        }
    }
}
