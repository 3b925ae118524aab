using System.Globalization;
using Engine;
using GameLogic.Control;
using GameLogic.Data;

namespace GameLogic.Report;

/// <summary>
/// The battle report of this process: hears every decided wave of the battle and hands a row to the
/// background writer of the data folder's report database ("report/report.db"). <see cref="Open"/> once
/// the data folder is known; <see cref="Close"/> on quit writes what is queued.
/// </summary>
public static class BattleReport
{
    static BattleReport() => StaticReset.Register(ResetForTests);

    public const string FolderName = "report";
    public const string FileName = "report.db";

    /// <summary>How the waves of this process are played; stored with every row.</summary>
    public const string Window = "window", AutoPlay = "autoplay", Simulate = "simulate", Offline = "offline", Headless = "headless";

    private static ReportWriter? _writer;
    private static IClock _clock = new SystemClock();
    private static readonly Action<int, int> _decided = OnWaveDecided;

    /// <summary>How the waves now decided are played.</summary>
    public static string Mode { get; set; } = Window;

    /// <summary>The open report's writer, or null.</summary>
    public static ReportWriter? Writer => _writer;

    /// <summary>The report database of a data folder.</summary>
    public static string PathIn(string dataDir) => System.IO.Path.Combine(dataDir, FolderName, FileName);

    /// <summary>The report database of the open report (or of the current data folder).</summary>
    public static string Path => _writer?.Path ?? PathIn(Platform.PersistentDataPath);

    /// <summary>
    /// Starts recording the battle's decided waves into the report of <paramref name="dataDir"/>, dated by
    /// <paramref name="clock"/>, as played in <paramref name="mode"/>. The database opens on the writer's thread.
    /// </summary>
    public static void Open(string dataDir, string mode, IClock clock)
    {
        Close();
        Mode = mode;
        _clock = clock;
        _writer = new ReportWriter(PathIn(dataDir), clock);
        GameControl.waveRecorded = _decided;
    }

    /// <summary>Writes the queued rows (at most two seconds) and closes the database.</summary>
    public static void Close()
    {
        if (GameControl.waveRecorded == _decided) GameControl.waveRecorded = null;
        _writer?.Dispose();
        _writer = null;
    }

    /// <summary>Waits until every row handed over is on disk (tests, the window's refresh, quitting).</summary>
    public static bool Flush(TimeSpan timeout) => _writer?.Flush(timeout) ?? true;

    /// <summary>Whole seconds since 1970 of a UTC time.</summary>
    public static long UnixSeconds(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeSeconds();

    /// <summary>The row of the wave being decided now, read from the battle before it moves on.</summary>
    public static WaveRow RowNow(int wave, int result)
    {
        DateTime utc = _clock.UtcNow;
        DateTime local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), _clock.LocalZone);
        return new WaveRow(UnixSeconds(utc), local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), wave,
            result == GameConst.RESULT_SUCCESS, GameControl.waveStartGold, GameControl.gold, GameControl.waveKills,
            GameControl.Towers.Count, (GameControl.battleTicks - GameControl.waveStartTicks) / (double)GameConst.FrameRate, Battle.Current.reportMode ?? Mode);
    }

    private static void OnWaveDecided(int wave, int result)
    {
        // Battles run beside the player's (tests, tools) are not the player's waves, unless they play the
        // player's time away (which names its mode). The writer takes rows from any thread.
        var b = Battle.Current;
        if (_writer is not { } w || (!b.isPlayers && b.reportMode is null)) return;
        w.Post(RowNow(wave, result));
    }

    internal static void ResetForTests()
    {
        Close();
        Mode = Window;
        _clock = new SystemClock();
    }
}

/// <summary>The platform's clock as it is at each reading (so a clock set later, or shifted, is followed).</summary>
public sealed class PlatformClockView : IClock
{
    public DateTime Now => Platform.Clock.Now;
    public DateTime UtcNow => Platform.Clock.UtcNow;
    public TimeZoneInfo LocalZone => Platform.Clock.LocalZone;
}
