using System.Diagnostics;
using System.Globalization;
using Engine;
using Google.Protobuf;
using GameLib.View;
using GameLogic.Data;
using GameLogic.Report;
using SaveDataProtobuf;

namespace GameLogic.Control;

/// <summary>
/// How much time away is played when the game starts again: off, or up to 24 hours (8 by default). Kept in
/// the desktop settings as "offlineHours".
/// </summary>
public static class OfflineSettings
{
    static OfflineSettings() => StaticReset.Register(ResetForTests);

    /// <summary>The choices the settings window steps through, in hours (0 = off).</summary>
    public static readonly int[] Steps = [0, 1, 2, 4, 8, 12, 16, 24];

    public const int DefaultHours = 8;

    /// <summary>The longest time away that is played, in seconds (0 = off).</summary>
    public static double CapSeconds { get; set; } = DefaultHours * 3600.0;

    /// <summary>The cap in whole hours, as the settings show and store it.</summary>
    public static int Hours
    {
        get => (int)Math.Round(CapSeconds / 3600.0);
        set => CapSeconds = Math.Clamp(value, 0, 24) * 3600.0;
    }

    /// <summary>The next choice after the current one, wrapping from 24 h back to off.</summary>
    public static void Next()
    {
        int i = Array.IndexOf(Steps, Hours);
        Hours = Steps[(i + 1) % Steps.Length];
    }

    internal static void ResetForTests() => CapSeconds = DefaultHours * 3600.0;
}

/// <summary>What a run of the time away did (read by the away window and the headless line).</summary>
public sealed class OfflineResult
{
    /// <summary>Bars of the gold chart over the time to be played.</summary>
    public const int ChartBars = 48;

    public double AwaySeconds;
    public long TargetTicks;
    public long PlayedTicks;
    public int WavesWon, WavesLost;
    public double GoldAtStart, GoldAtEnd, GoldEarned;
    public long Kills;
    public int HighestWave;
    /// <summary>The wave whose loss ended the run (0: none was lost).</summary>
    public int LostWave;
    public bool Stopped;
    public bool Done;
    /// <summary>Wall seconds spent on the ticks of the run.</summary>
    public double WallSeconds;
    /// <summary>Gold earned since the run began, at the end of each played stretch of the chart (NaN: not played).</summary>
    public readonly double[] GoldChart = Enumerable.Repeat(double.NaN, ChartBars).ToArray();

    public double PlayedSeconds => PlayedTicks / 30.0;

    /// <summary>Ticks of one bar of the gold chart.</summary>
    public long TicksPerBar => Math.Max(1, (TargetTicks + ChartBars - 1) / ChartBars);

    /// <summary>The chart's bar that tick <paramref name="tick"/> (from 1) falls in.</summary>
    public int BarOf(long tick) => (int)Math.Min(ChartBars - 1, (tick - 1) / TicksPerBar);
    public double TargetSeconds => TargetTicks / 30.0;
    public float Progress => TargetTicks > 0 ? (float)Math.Min(1.0, (double)PlayedTicks / TargetTicks) : 1f;

    /// <summary>The headless line: "offline away_s=… played_s=… waves_won=… waves_lost=… gold=… kills=…".</summary>
    public string Line
    {
        get
        {
            var c = CultureInfo.InvariantCulture;
            return "offline away_s=" + AwaySeconds.ToString("0", c) + " played_s=" + PlayedSeconds.ToString("0.#", c) +
                   " waves_won=" + WavesWon.ToString(c) + " waves_lost=" + WavesLost.ToString(c) +
                   " gold=" + GoldEarned.ToString("0.##", c) + " kills=" + Kills.ToString(c);
        }
    }
}

/// <summary>
/// Plays the time away at start by the battle's own rules, on the player's battle itself, with the player's
/// towers, levels and bonuses: nothing is bought, nothing cast, every advert declined; the first lost wave
/// ends it (the wave goes back one and, since nobody could answer the lost wave's offer, the towers stay), and
/// so does a wave that waits for its start because no tower stands.
///
/// It runs on the main thread in slices of at most <see cref="SliceMilliseconds"/> of ticks per frame: the
/// battle's towers, monsters and effects are scene objects and its events are heard by main-thread windows,
/// so no worker may step it. The window stays responsive (the away window's bar moves, its Stop button ends
/// the run and keeps what was played); frames are not held to the frame rate meanwhile. Nothing is drawn
/// or heard of the offline ticks: the battle's camera is off and the away window covers the screen, the
/// ticks' hits, deaths and sounds are dropped, and the HUD hears only what the rules dispatch anyway. During the run the battle clock walks through the time away from where the last
/// run left it, so a bonus running then lasts its own time. The seed is taken from the save (unless one was
/// given), so the same save and the same time away give the same result. Offline waves are rows of mode
/// "offline" in the battle report.
/// </summary>
public static class OfflineProgress
{
    static OfflineProgress() => StaticReset.Register(ResetForTests);

    /// <summary>Less time away than this is not played.</summary>
    public const double MinimumAwaySeconds = 60;

    /// <summary>Wall time of ticks per frame.</summary>
    public static double SliceMilliseconds = 20;

    /// <summary>Where the headless line goes once a run ends (the autoplay and the simulation set it); null: the log only.</summary>
    public static TextWriter? Output;

    /// <summary>Called once a run ended (stopped, lost or played out).</summary>
    public static event Action<OfflineResult>? Finished;

    private static OfflineResult? _run;
    private static Battle? _battle;
    private static IBattleDialogs? _dialogs;
    private static Action? _beforeTick;
    private static Action<int, int>? _waveDecided;
    private static string _mode = BattleReport.Window;
    private static long _clockBase, _clockNow;
    private static float _realAtBegin;
    private static bool _lost;
    private static readonly Action<int, int> _onWave = OnWaveDecided;

    /// <summary>The run now playing, or the last one of this process (null: none).</summary>
    public static OfflineResult? Last => _run;

    /// <summary>True while the time away is being played.</summary>
    public static bool Running => _run is { Done: false };

    /// <summary>
    /// Starts the player's battle (<see cref="GameControl.Start"/>) and, when the trusted time away is over
    /// a minute and offline play is on, the run of the time away, which the following frames play.
    /// </summary>
    public static void StartBattle()
    {
        double away = GameClock.awaySeconds ?? 0;
        bool play = away > MinimumAwaySeconds && OfflineSettings.CapSeconds > 0 && CanPlay();
        if (!play)
        {
            if (GameClock.awaySeconds is double a && a > 0) Log.Info($"offline: {a.ToString("0", CultureInfo.InvariantCulture)} s away; nothing played");
            GameControl.Start();
            return;
        }
        var pro = GameControl.Pb.GamePro!;
        GameControl.Seed ??= SeedOf(pro);
        _dialogs = GameControl.Dialogs;
        _beforeTick = GameControl.beforeTick;
        _waveDecided = GameControl.waveDecided;
        GameControl.Dialogs = new OfflineDialogs();
        GameControl.beforeTick = null;
        GameControl.waveDecided = _onWave;
        GameControl.Start();
        Begin(away);
    }

    /// <summary>
    /// A save to play on: of this version, its camp chosen (the first start asks for it), and no lost wave's
    /// offer left open when the game was quit (that question is the player's).
    /// </summary>
    private static bool CanPlay() =>
        GameControl.Pb.GamePro is { } pro && pro.Version == GameControl.AppVersion && pro.GameCamp != WuXing.CampNone && !pro.FailOfferOpen;

    /// <summary>The seed a save gives the time away: a hash of its progress record.</summary>
    public static int SeedOf(GameProgressInfo pro)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte x in pro.ToByteArray())
        {
            h ^= x;
            h *= 1099511628211UL;
        }
        return (int)(h & int.MaxValue);
    }

    private static void Begin(double away)
    {
        _battle = Battle.Current;
        _lost = false;
        var run = new OfflineResult
        {
            AwaySeconds = away,
            TargetTicks = (long)(Math.Min(away, OfflineSettings.CapSeconds) * 30),
            GoldAtStart = GameControl.gold,
            GoldAtEnd = GameControl.gold,
            HighestWave = GameControl.Wave,
        };
        run.GoldEarned = 0;
        _run = run;
        _mode = BattleReport.Mode;
        BattleReport.Mode = BattleReport.Offline;
        // The battle clock walks through the time away from where the last run left it.
        _clockNow = GameControl.ServerTime;
        // From the last run's own battle time (the start's clock less the time away), however long the start took.
        _clockBase = _battle.serverTime - (long)away;
        _realAtBegin = Time.realtimeSinceStartup;
        _goldEarnedAtBegin = GameControl.goldEarned;
        // Nothing of the battle is drawn while it plays, and frames follow each other without waiting.
        _camera = Camera.main;
        if (_camera is not null) _camera.enabled = false;
        _frameRate = Application.targetFrameRate;
        Application.targetFrameRate = 0;
        // Nor are the ticks' diagnostic lines written: hours of them would only slow the run and flood the log.
        _fileDebug = Log.FileDebug;
        Log.FileDebug = false;
        Log.Info($"offline: {away.ToString("0", CultureInfo.InvariantCulture)} s away; playing {run.TargetSeconds.ToString("0", CultureInfo.InvariantCulture)} s (seed {GameControl.battleSeed})");
        if (UIManager.root is not null) UI.AwayUI.Open();
    }

    private static double _goldEarnedAtBegin;
    private static Camera? _camera;
    private static int _frameRate;
    private static bool _fileDebug;

    /// <summary>One frame's slice of the run; false when no run plays (the frame then steps the battle as usual).</summary>
    public static bool Update()
    {
        if (!Running) return false;
        Play(SliceMilliseconds);
        return true;
    }

    /// <summary>Plays ticks of the run for at most <paramref name="milliseconds"/> of wall time (or to its end).</summary>
    public static void Play(double milliseconds)
    {
        if (_run is not { Done: false } run || _battle is not { } battle) return;
        var was = battle.Enter();
        var watch = Stopwatch.StartNew();
        try
        {
            long perBar = run.TicksPerBar;
            while (true)
            {
                // A wave that waits for its start (no tower stands) has nothing to play.
                for (int i = 0; i < 32 && run.PlayedTicks < run.TargetTicks && !_lost && !GameControl.IsWaitingForStart; i++)
                {
                    GameControl.ServerTime = _clockBase + run.PlayedTicks / 30;
                    GameControl.Tick();
                    run.PlayedTicks++;
                    if (run.PlayedTicks % perBar == 0 || run.PlayedTicks == run.TargetTicks)
                        run.GoldChart[run.BarOf(run.PlayedTicks)] = GameControl.goldEarned - _goldEarnedAtBegin;
                }
                // What the offline ticks did for the eyes and ears is dropped.
                BattleEvents.Clear();
                run.GoldAtEnd = GameControl.gold;
                run.GoldEarned = GameControl.goldEarned - _goldEarnedAtBegin;
                if (run.PlayedTicks >= run.TargetTicks || _lost || GameControl.IsWaitingForStart)
                {
                    run.WallSeconds += watch.Elapsed.TotalSeconds;
                    watch.Reset();
                    Finish(stopped: false);
                    return;
                }
                if (watch.Elapsed.TotalMilliseconds >= milliseconds) return;
            }
        }
        finally
        {
            run.WallSeconds += watch.Elapsed.TotalSeconds;
            Battle.Leave(was);
        }
    }

    /// <summary>Plays the whole run now (headless starts, tests).</summary>
    public static void PlayToEnd()
    {
        while (Running) Play(1000);
    }

    /// <summary>The Stop button (and quitting): ends the run, keeping what was played.</summary>
    public static void Stop(bool quitting = false)
    {
        if (!Running || _battle is not { } battle) return;
        var was = battle.Enter();
        try
        {
            Finish(stopped: true, quitting);
        }
        finally
        {
            Battle.Leave(was);
        }
    }

    private static void OnWaveDecided(int wave, int result)
    {
        if (_run is not { } run) return;
        run.Kills += GameControl.waveKills;
        if (result == GameConst.RESULT_SUCCESS) run.WavesWon++;
        else if (result == GameConst.RESULT_FAIL)
        {
            run.WavesLost++;
            run.LostWave = wave;
            _lost = true;
        }
        run.HighestWave = Math.Max(run.HighestWave, GameControl.Wave);
    }

    private static void Finish(bool stopped, bool quitting = false)
    {
        var run = _run!;
        run.Stopped = stopped;
        run.Done = true;
        run.Kills += GameControl.waveKills;
        run.GoldAtEnd = GameControl.gold;
        run.GoldEarned = GameControl.goldEarned - _goldEarnedAtBegin;
        // The stretch of the chart the run ended in shows where it ended.
        if (run.PlayedTicks > 0) run.GoldChart[run.BarOf(run.PlayedTicks)] = run.GoldEarned;
        BattleEvents.Clear();
        GameControl.ServerTime = _clockNow + (long)(Time.realtimeSinceStartup - _realAtBegin);
        GameControl.Dialogs = _dialogs ?? GameControl.Dialogs;
        GameControl.beforeTick = _beforeTick;
        GameControl.waveDecided = _waveDecided;
        _dialogs = null;
        _beforeTick = null;
        _waveDecided = null;
        BattleReport.Mode = _mode;
        if (_camera is not null && Engine.Object.IsAlive(_camera)) _camera.enabled = true;
        _camera = null;
        Application.targetFrameRate = _frameRate;
        Log.FileDebug = _fileDebug;
        // The lost wave's offer was never made: its pause ends with the run, the towers stay.
        GameControl.UnPause();
        GameControl.saveGameProgress();
        string line = run.Line;
        Log.Info(line + (stopped ? " (stopped)" : _lost ? " (a wave was lost)" : "") + " wall_s=" + run.WallSeconds.ToString("0.00", CultureInfo.InvariantCulture) +
                 " speed=" + (run.WallSeconds > 0 ? run.PlayedSeconds / run.WallSeconds : 0).ToString("0", CultureInfo.InvariantCulture));
        Output?.WriteLine(line);
        Output?.Flush();
        // The start's advert offer, which the run declined, is the player's to answer now (not when quitting).
        if (!quitting) GameControl.OfferStartAdvert();
        Finished?.Invoke(run);
    }

    internal static void ResetForTests()
    {
        _run = null;
        _battle = null;
        _dialogs = null;
        _beforeTick = null;
        _waveDecided = null;
        _camera = null;
        Output = null;
        Finished = null;
        SliceMilliseconds = 20;
    }

    /// <summary>The dialogs while the time away plays: every advert declined, the lost wave's offer not made (the towers stay).</summary>
    private sealed class OfflineDialogs : IBattleDialogs
    {
        public void ShowCamp(Action<int> onConfirm) => onConfirm(GameControl.GameCamp);

        public void ShowAds(string adKey, double gold, Action onConfirm, Action onClose)
        {
            // Nobody can answer the lost wave's offer: it is not made, and the towers stay as if kept.
            if (adKey == GameControl.battleFail_ads) onConfirm();
            else onClose();
        }
    }
}
