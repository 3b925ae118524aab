using System.Diagnostics;
using System.Globalization;
using Engine;
using GameLib;
using GameLib.Audio;
using GameLib.Data;
using GameLib.Events;
using GameLib.Utils;
using GameLogic.Data;
using GameLogic.Map;

namespace GameLogic.Control;

/// <summary>What a simulation run did.</summary>
public sealed record SimulationSummary(
    int WavesWon, int WavesLost, int HighestWave, double GoldEarned, double GoldSpent, long Kills,
    double WallSeconds, double BattleSeconds, long ResidentBytesAtStart, long ResidentBytesAtEnd, long AllocatedBytes = 0,
    double LongestWaveSeconds = 0)
{
    public double Speed => WallSeconds > 0 ? BattleSeconds / WallSeconds : 0;

    /// <summary>The closing line: the same key=value form as the wave lines.</summary>
    public string Line
    {
        get
        {
            var c = CultureInfo.InvariantCulture;
            return "summary waves_won=" + WavesWon.ToString(c) + " waves_lost=" + WavesLost.ToString(c) +
                   " highest_wave=" + HighestWave.ToString(c) + " gold_earned=" + GoldEarned.ToString("0.##", c) +
                   " gold_spent=" + GoldSpent.ToString("0.##", c) + " kills=" + Kills.ToString(c) +
                   " wall_s=" + WallSeconds.ToString("0.00", c) + " speed=" + Speed.ToString("0", c) +
                   " longest_wave_s=" + LongestWaveSeconds.ToString("0.0", c);
        }
    }
}

/// <summary>
/// Runs the real battle headless with the built-in player for a number of waves, as fast as the machine
/// allows: the game's own start-up (content update from the data folder, configuration, castle and gates,
/// battle start), no drawing, no sound, frames of one battle second. The local clock is the battle's own
/// (a fixed morning plus the battle time), so the camp and element bonuses and the seed alone decide the
/// battle: the same seed prints the same wave lines. Used by <c>--simulate</c> and by the content
/// builder's balance report, one run per process.
/// </summary>
public static class BattleSimulation
{
    // A run switches the debug lines off for its process; tests that run one get them back.
    static BattleSimulation() => StaticReset.Register(ResetForTests);

    internal static void ResetForTests() => Log.FileDebug = true;

    /// <summary>The local clock's start: 08:00 UTC on a fixed day.</summary>
    public static readonly DateTime ClockStart = new(2026, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>Battle seconds per engine frame of the run.</summary>
    public const float FrameSeconds = 1f;

    /// <summary>The device clock during a simulation: the start plus the battle time.</summary>
    private sealed class BattleClock : IClock
    {
        public DateTime UtcNow => ClockStart.AddSeconds(GameControl.battleTicks / 30.0);
        public DateTime Now => DateTime.SpecifyKind(UtcNow, DateTimeKind.Local);
        public TimeZoneInfo LocalZone => TimeZoneInfo.Utc;
    }

    /// <summary>The scene entry of a simulation: the game's start-up chain without windows.</summary>
    private sealed class SimulationEntry : Behaviour
    {
        public bool isInit;

        protected override void Start()
        {
            BattleGround.Build();
            new GameObject("Canvas").AddComponent<Engine.UI.Canvas>();
            ComponentRegistry.RegisterAssembly(typeof(PBData).Assembly);
            GameFramework.init(OnReady, OnContent);
        }

        private static void OnContent()
        {
            EventCenter.dispatchEvent(GameEventConst.GAME_RES_UPDATE_COMPLETE, null);
            DataManager.addData(new PBData());
            GameControl.ServerTime = GameClock.startTime();
        }

        private void OnReady()
        {
            AudioManager.enableSound = false;
            AudioManager.enableMusic = false;
            BattleScene.Populate();
            OfflineProgress.StartBattle();
            isInit = true;
        }

        protected override void Update()
        {
            if (!isInit) return;
            GameFramework.update(Time.deltaTime);
            if (!OfflineProgress.Update()) GameControl.OnFrameUpdate();
        }
    }

    /// <summary>
    /// Plays <paramref name="waves"/> waves from a fresh start in <paramref name="dataDir"/> with the content
    /// of <paramref name="streamingAssets"/>, writing the per-wave lines to <paramref name="output"/>.
    /// Call once per process: it starts the game's static modules.
    /// </summary>
    public static SimulationSummary Run(int waves, int? seed, string dataDir, string streamingAssets, TextWriter output,
                                        PlayerKind playerKind = PlayerKind.Upgrader)
    {
        if (waves <= 0) throw new ArgumentOutOfRangeException(nameof(waves), "a simulation plays at least one wave");
        var player = AutoPlay.Create(playerKind, output, waves);
        OfflineProgress.Output = output;
        // Information and error lines are kept; the per-hit diagnostics would only slow the run down.
        Log.FileDebug = false;
        // Nobody sees this battle: its monsters are made without their pictures.
        Battle.Current.drawn = false;
        Application.unattended = true;
        var host = StartGame(dataDir, streamingAssets, seed, player);

        long rssStart = ResidentBytes();
        double ticksAtStart = GameControl.battleTicks;
        // The totals are the simulated waves' own, not those of time away played at the start.
        double earnedAtStart = GameControl.goldEarned, spentAtStart = GameControl.goldSpent;
        long allocatedAtStart = GC.GetTotalAllocatedBytes();
        var clock = Stopwatch.StartNew();
        while (player.WavesDecided < waves && !Application.QuitRequested)
            host.RunFrame(FrameSeconds);
        clock.Stop();
        long rssEnd = ResidentBytes();
        long allocated = GC.GetTotalAllocatedBytes() - allocatedAtStart;

        return new SimulationSummary(player.WavesWon, player.WavesLost, player.HighestWaveWon,
            GameControl.goldEarned - earnedAtStart, GameControl.goldSpent - spentAtStart, player.Kills, clock.Elapsed.TotalSeconds,
            (GameControl.battleTicks - ticksAtStart) / 30.0, rssStart, rssEnd, allocated, player.LongestWaveSeconds);
    }

    /// <summary>
    /// Starts the game headless in <paramref name="dataDir"/> with the content of <paramref name="streamingAssets"/>,
    /// the battle's clock and <paramref name="player"/> (if any) installed, and runs frames until the battle has
    /// started. Returns the host that steps it. Once per process.
    /// </summary>
    public static HeadlessHost StartGame(string dataDir, string streamingAssets, int? seed, AutoPlay? player)
    {
        Platform.PersistentDataPath = dataDir;
        Platform.StreamingAssetsPath = streamingAssets;
        // Time away is measured on the device's clock (a folder of the player's may have been away);
        // the battle's local clock is its own.
        GameClock.deviceClock = Platform.Clock;
        Platform.Clock = new BattleClock();
        Log.ToConsole = false;

        var host = new HeadlessHost();
        GameControl.Seed = seed;
        player?.Install();
        // This clock stands still until the battle runs, so a failed copy of the content is not waited out.
        GameLib.Assets.AssetBundleUpdate.giveUpAfter = 1;
        var entry = new GameObject("SimulationMain").AddComponent<SimulationEntry>();
        // The start-up waits for the content copy on a worker thread: the limit is wall time, not frames,
        // which a fast machine runs through long before a busy one has copied the content.
        var waited = Stopwatch.StartNew();
        while (!entry.isInit)
        {
            if (GameLib.Framework.StartupFailure.hasFailed)
                throw new InvalidOperationException("the game could not start: " + GameLib.Framework.StartupFailure.detail);
            if (Application.QuitRequested) throw new InvalidOperationException("the game quit before the battle started");
            if (waited.Elapsed > StartLimit)
                throw new InvalidOperationException("the battle did not start within " + StartLimit.TotalSeconds + " s (is the content in " + streamingAssets + "?)");
            host.RunFrame();
            if (host.FramesRun > 100) Thread.Sleep(1);
        }
        // Time away is played before the simulated waves.
        OfflineProgress.PlayToEnd();
        return host;
    }

    /// <summary>How long the start-up may take before the run gives up.</summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private static long ResidentBytes()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }
}
