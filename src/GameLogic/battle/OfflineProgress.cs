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

/// <summary>
/// What a run of the time away did (read by the away window and the headless line). The worker that plays
/// the run writes it; the window reads the counts and the chart meanwhile (each a whole word, so it sees a
/// value the worker wrote, perhaps one step old) and the rest once <see cref="Done"/>.
/// </summary>
public sealed class OfflineResult
{
    /// <summary>Bars of the gold chart over the time to be played.</summary>
    public const int ChartBars = 48;

    public double AwaySeconds;
    public long TargetTicks;
    private long _playedTicks;
    public int WavesWon, WavesLost;
    public double GoldAtStart, GoldAtEnd, GoldEarned;
    public long Kills;
    public int HighestWave;
    /// <summary>Towers standing when the run began and when it ended (a lost wave keeps those still standing).</summary>
    public int TowersAtStart, TowersAtEnd;
    /// <summary>The wave whose loss ended the run (0: none was lost).</summary>
    public int LostWave;
    public bool Stopped;
    private volatile bool _done;
    /// <summary>Wall seconds spent on the ticks of the run.</summary>
    public double WallSeconds;
    /// <summary>The state hash (<see cref="Battle.StateHash"/>) of the battle that played the run, at its end.</summary>
    public ulong EndHash;
    /// <summary>Gold earned since the run began, at the end of each played stretch of the chart (NaN: not played).</summary>
    public readonly double[] GoldChart = Enumerable.Repeat(double.NaN, ChartBars).ToArray();

    /// <summary>Ticks played so far (the worker moves it on; any thread may read it).</summary>
    public long PlayedTicks
    {
        get => Interlocked.Read(ref _playedTicks);
        set => Interlocked.Exchange(ref _playedTicks, value);
    }

    /// <summary>The run ended and its result was taken into the player's battle.</summary>
    public bool Done
    {
        get => _done;
        set => _done = value;
    }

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
/// Plays the time away at start by the battle's own rules, with the player's towers, levels and bonuses:
/// nothing is bought, nothing cast, every advert declined; the first lost wave ends it (the wave goes back one
/// and, since nobody could answer the lost wave's offer, the towers stay), and so does a wave that waits for
/// its start because no tower stands.
///
/// The run plays on a battle of its own, built from a copy of the player's progress record and the seed taken
/// from the save (unless one was given), in a scene of its own on a worker thread; the same save and the same
/// time away give the same result. Meanwhile the player's battle is held and the window keeps its frames: the
/// away window's bar follows the worker's count of ticks, and its Stop button (or quitting) ends the run
/// between two ticks, keeping what was played. Nothing of the run is drawn or heard, and it raises no events
/// the windows listen to. During the run its battle clock walks through the time away from where the last run
/// left it, so a bonus running then lasts its own time. When the run ends the main thread takes its record
/// into the player's battle through the restore path (gold, wave, towers with their health, levels, bonuses)
/// with the battle clock and the ticks played. Offline waves are rows of mode "offline" in the battle report.
/// </summary>
public static class OfflineProgress
{
    static OfflineProgress() => StaticReset.Register(ResetForTests);

    /// <summary>Less time away than this is not played.</summary>
    public const double MinimumAwaySeconds = 60;

    /// <summary>Ticks the worker plays between two updates of the bar (it looks at the Stop button every tick).</summary>
    public const int TicksPerStep = 32;

    /// <summary>
    /// The worker holds after this many ticks until it is stopped (tests and screenshots that look at a run
    /// in the middle); no hold by default.
    /// </summary>
    internal static long HoldAfterTicks = long.MaxValue;

    /// <summary>Where the headless line goes once a run ends (the autoplay and the simulation set it); null: the log only.</summary>
    public static TextWriter? Output;

    /// <summary>Called on the main thread once a run ended (stopped, lost or played out) and was taken into the player's battle.</summary>
    public static event Action<OfflineResult>? Finished;

    private static OfflineResult? _run;
    private static Battle? _away;
    private static Thread? _worker;
    private static Exception? _failure;
    private static volatile bool _stopRequested;
    private static volatile bool _workerEnded;
    private static long _clockBase, _clockNow;
    private static float _realAtBegin;
    private static int _frameAtBegin;
    private static bool _lost;
    private static double _goldEarnedAtBegin;
    private static Camera? _camera;
    private static bool _fileDebug;

    /// <summary>The run now playing, or the last one of this process (null: none).</summary>
    public static OfflineResult? Last => _run;

    /// <summary>True while the time away is being played (or its result not yet taken).</summary>
    public static bool Running => _run is { Done: false };

    /// <summary>
    /// Starts the player's battle (<see cref="GameControl.Start"/>) and, when the trusted time away is over
    /// a minute and offline play is on, the run of the time away on a worker.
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
        // The start's advert offer is declined now and made again once the run ended.
        var dialogs = GameControl.Dialogs;
        GameControl.Dialogs = new OfflineDialogs();
        try
        {
            GameControl.Start();
        }
        finally
        {
            GameControl.Dialogs = dialogs;
        }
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
        var h = new Battle.StateHasher();
        foreach (byte x in pro.ToByteArray()) h.Add(x);
        return (int)(h.Value & int.MaxValue);
    }

    private static void Begin(double away)
    {
        var player = Battle.Current;
        var run = new OfflineResult
        {
            AwaySeconds = away,
            TargetTicks = (long)(Math.Min(away, OfflineSettings.CapSeconds) * 30),
            GoldAtStart = GameControl.gold,
            GoldAtEnd = GameControl.gold,
            HighestWave = GameControl.Wave,
            TowersAtStart = GameControl.Towers.Count,
            TowersAtEnd = GameControl.Towers.Count,
        };
        _run = run;
        _lost = false;
        _stopRequested = false;
        _workerEnded = false;
        _failure = null;
        // The battle clock walks through the time away from where the last run left it: from the last run's
        // own battle time (the start's clock less the time away), however long the start took.
        _clockNow = GameControl.ServerTime;
        _clockBase = player.serverTime - (long)away;
        _realAtBegin = Time.realtimeSinceStartup;
        _frameAtBegin = Time.frameCount;
        // The player's battle waits for the result.
        GameControl.Pause();

        var beside = new Battle(GameControl.Pb, GameControl.Pb.GamePro!.Clone(), GameControl.battleSeed, player.Clock)
        {
            Dialogs = new OfflineDialogs(),
            drawn = false,
            reportMode = BattleReport.Offline,
            waveDecided = OnWaveDecided,
            // The start reads the clock the player's start read.
            serverTime = _clockNow,
            startTime = _realAtBegin,
        };
        _away = beside;
        _goldEarnedAtBegin = 0;
        // Nothing of the battle is drawn while the away window covers it.
        _camera = Camera.main;
        if (_camera is not null) _camera.enabled = false;
        // Nor are the ticks' diagnostic lines written: hours of them would only slow the run and flood the log.
        _fileDebug = Log.FileDebug;
        Log.FileDebug = false;
        Log.Info($"offline: {away.ToString("0", CultureInfo.InvariantCulture)} s away; playing {run.TargetSeconds.ToString("0", CultureInfo.InvariantCulture)} s (seed {GameControl.battleSeed})");
        _worker = new Thread(() => Work(beside, run)) { IsBackground = true, Name = "time away" };
        _worker.Start();
        if (UIManager.root is not null) UI.AwayUI.Open();
    }

    /// <summary>The worker: starts the run's battle and plays it to its end or to the Stop button.</summary>
    private static void Work(Battle battle, OfflineResult run)
    {
        var watch = Stopwatch.StartNew();
        var was = battle.Enter();
        try
        {
            battle.StartBeside();
            run.GoldAtStart = run.GoldAtEnd = battle.gold;
            _goldEarnedAtBegin = battle.goldEarned;
            long perBar = run.TicksPerBar;
            long played = 0;
            // A wave that waits for its start (no tower stands) has nothing to play.
            bool Playing() => played < run.TargetTicks && !_lost && !GameControl.IsWaitingForStart && !_stopRequested;
            while (Playing())
            {
                for (int i = 0; i < TicksPerStep && played < HoldAfterTicks && Playing(); i++)
                {
                    GameControl.ServerTime = _clockBase + played / 30;
                    GameControl.Tick();
                    played++;
                    if (played % perBar == 0 || played == run.TargetTicks)
                        run.GoldChart[run.BarOf(played)] = GameControl.goldEarned - _goldEarnedAtBegin;
                }
                // What the ticks did for the eyes and ears is dropped.
                BattleEvents.Clear();
                run.GoldEarned = GameControl.goldEarned - _goldEarnedAtBegin;
                run.PlayedTicks = played;
                while (played >= HoldAfterTicks && !_stopRequested) Thread.Sleep(1);
            }
            run.Kills += GameControl.waveKills;
            run.GoldAtEnd = GameControl.gold;
            run.TowersAtEnd = GameControl.Towers.Count;
            run.GoldEarned = GameControl.goldEarned - _goldEarnedAtBegin;
            // The stretch of the chart the run ended in shows where it ended.
            if (played > 0) run.GoldChart[run.BarOf(played)] = run.GoldEarned;
            run.EndHash = battle.StateHash();
            // The battle's record now holds where the run ended (its gold, wave, towers, levels and bonuses).
            GameControl.saveGameProgress();
        }
        catch (Exception e)
        {
            _failure = e;
        }
        finally
        {
            Battle.Leave(was);
            run.WallSeconds = watch.Elapsed.TotalSeconds;
            _workerEnded = true;
        }
    }

    /// <summary>
    /// Once per frame on the main thread: false when no run plays (the frame then steps the player's battle as
    /// usual); while one plays, true, and the run's result is taken in once the worker ended.
    /// </summary>
    public static bool Update()
    {
        if (!Running) return false;
        if (_workerEnded) Finish(stopped: false);
        return true;
    }

    /// <summary>Waits for the whole run and takes its result in (headless starts, tests).</summary>
    public static void PlayToEnd()
    {
        if (!Running) return;
        Finish(stopped: false);
    }

    /// <summary>The Stop button (and quitting): ends the run between two ticks, keeping what was played.</summary>
    public static void Stop(bool quitting = false)
    {
        if (!Running) return;
        bool ended = _workerEnded;
        _stopRequested = true;
        _worker?.Join();
        Finish(stopped: !ended, quitting);
    }

    /// <summary>A decided wave of the run (on the worker, the run's battle current).</summary>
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

    /// <summary>On the main thread, the worker ended: the run's record becomes the player's battle.</summary>
    private static void Finish(bool stopped, bool quitting = false)
    {
        var run = _run!;
        var away = _away!;
        run.Stopped = stopped;
        _worker?.Join();
        _worker = null;
        _away = null;
        // The window's frames while the worker played, and the main thread's cost of taking the result in.
        float windowSeconds = Time.realtimeSinceStartup - _realAtBegin;
        int frames = Time.frameCount - _frameAtBegin;
        long adoptStarted = Stopwatch.GetTimestamp();
        if (_failure is { } failure)
        {
            // The player's battle stays as it was started: nothing of the run is taken.
            Log.Error("offline: the time away could not be played; nothing of it is kept: ", failure);
            run.PlayedTicks = 0;
            run.WavesWon = run.WavesLost = 0;
            run.Kills = 0;
            run.GoldEarned = 0;
        }
        else Adopt(away);
        away.Discard();
        double adoptMs = Stopwatch.GetElapsedTime(adoptStarted).TotalMilliseconds;
        BattleEvents.Clear();
        GameControl.ServerTime = _clockNow + (long)(Time.realtimeSinceStartup - _realAtBegin);
        run.Done = true;
        if (_camera is not null && Engine.Object.IsAlive(_camera)) _camera.enabled = true;
        _camera = null;
        Log.FileDebug = _fileDebug;
        // The lost wave's offer was never made: its pause ends with the run, the towers stay.
        GameControl.UnPause();
        GameControl.saveGameProgress();
        string line = run.Line;
        Log.Info(line + (stopped ? " (stopped)" : _lost ? " (a wave was lost)" : "") + " wall_s=" + run.WallSeconds.ToString("0.00", CultureInfo.InvariantCulture) +
                 " speed=" + (run.WallSeconds > 0 ? run.PlayedSeconds / run.WallSeconds : 0).ToString("0", CultureInfo.InvariantCulture) +
                 " window_frames=" + frames.ToString(CultureInfo.InvariantCulture) +
                 " window_fps=" + (windowSeconds > 0 ? frames / windowSeconds : 0).ToString("0", CultureInfo.InvariantCulture) +
                 " adopt_ms=" + adoptMs.ToString("0.0", CultureInfo.InvariantCulture));
        Output?.WriteLine(line);
        Output?.Flush();
        // The start's advert offer, which the run declined, is the player's to answer now (not when quitting).
        if (!quitting) GameControl.OfferStartAdvert();
        Finished?.Invoke(run);
    }

    /// <summary>Takes the run's end into the player's battle: its record through the restore path, the towers' health, the ticks.</summary>
    private static void Adopt(Battle away)
    {
        var health = new double[away.Towers.Count];
        for (int i = 0; i < health.Length; i++) health[i] = away.Towers[i].hp;
        GameControl.battleTicks = away.battleTicks;
        GameControl.goldEarned += _run!.GoldEarned;
        GameControl.replaceProgress(away.record!);
        // The restore keeps the record's towers in its order, so each takes the health its twin ended with.
        var towers = GameControl.Towers;
        if (towers.Count == health.Length)
            for (int i = 0; i < towers.Count; i++) towers[i].keepHealth(health[i]);
    }

    internal static void ResetForTests()
    {
        if (_worker is { } w)
        {
            _stopRequested = true;
            w.Join();
        }
        _worker = null;
        _away = null;
        _run = null;
        _camera = null;
        _failure = null;
        Output = null;
        Finished = null;
        HoldAfterTicks = long.MaxValue;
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
