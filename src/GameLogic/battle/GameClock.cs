using System.Globalization;
using Engine;
using GameLib.Data;
using GameLib.Utils;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>
/// The battle clock across runs, the time base of the timed bonuses. Within a run it follows the real
/// time since start-up, so a clock change during play moves nothing. Between runs it remembers, in
/// "tmp/clock.cfg" beside the save, the device's UTC clock and the battle clock at the last save; the next
/// start sets the battle clock to that battle time plus the time away on the UTC clock — a time zone or
/// daylight-saving change shifts nothing, and a device clock that went back gives no time away (it is not
/// trusted), so the clock never runs backwards and a bonus never lasts longer than it was granted. A
/// bonus end further ahead than the longest grant the player's technologies allow is brought back to it.
/// The camp and the elements read the device's clock directly and are not affected.
/// </summary>
public static class GameClock
{
    static GameClock() => StaticReset.Register(ResetForTests);

    public const string FileName = "clock.cfg";

    /// <summary>Seconds of a bonus before technologies add to it.</summary>
    public const int BonusSeconds = 300;

    private static BackgroundFileWriter? _writer;

    /// <summary>The device clock the time away is measured on; null: the platform's.</summary>
    public static IClock? deviceClock;

    private static IClock Device => deviceClock ?? Platform.Clock;

    /// <summary>Trusted seconds since the last save of an earlier run (0 when the clock went back); null on a first start.</summary>
    public static double? awaySeconds { get; private set; }

    public static string FilePath => Path.Combine(Platform.PersistentDataPath, StorageData.FolderName, FileName);

    /// <summary>The battle clock for this start (see the class summary); logs a clock that went back.</summary>
    public static long startTime()
    {
        awaySeconds = null;
        long device = LibUtil.GetTimeStamp();
        if (read() is not (double seenUtc, long seenGame)) return device;
        double utc = (Device.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        double away = utc - seenUtc;
        if (away < 0)
        {
            Log.Info($"game clock: the device clock is {(-away).ToString("0", CultureInfo.InvariantCulture)} s behind the last save; the time away counts as 0");
            away = 0;
        }
        awaySeconds = away;
        return seenGame + (long)away;
    }

    /// <summary>The last save's (UTC seconds, battle clock), or null when there is none or it does not read (then it is moved aside).</summary>
    private static (double, long)? read()
    {
        string file = FilePath;
        string? text = StoredFile.ReadText(file, out string? problem);
        if (text is null && problem is null) return null;
        if (text is not null)
        {
            double? utc = null;
            long? game = null;
            foreach (var raw in text.Split('\n'))
            {
                var line = raw.Trim();
                int eq = line.IndexOf('=');
                if (eq < 0) continue;
                string name = line[..eq], value = line[(eq + 1)..];
                if (name == "seen_utc" && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double u) && double.IsFinite(u)) utc = u;
                else if (name == "seen_game" && long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long g) && g >= 0) game = g;
            }
            if (utc is double a && game is long b) return (a, b);
            problem = "does not hold seen_utc and seen_game";
        }
        try
        {
            Log.Error($"game clock file '{file}' {problem}; kept as '{StoredFile.MoveAside(file)}', the device clock is used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"game clock file '{file}' {problem} and cannot be moved aside ({e.Message}); the device clock is used");
        }
        return null;
    }

    /// <summary>Remembers the device's UTC clock and the battle clock of a save (written in the background, like the save).</summary>
    public static void noteSave(long serverTime)
    {
        string file = FilePath;
        if (_writer is null || _writer.path != file) _writer = new BackgroundFileWriter(file);
        double utc = (Device.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        _writer.Post(System.Text.Encoding.UTF8.GetBytes(
            "seen_utc=" + utc.ToString("0.###", CultureInfo.InvariantCulture) + "\nseen_game=" + serverTime.ToString(CultureInfo.InvariantCulture) + "\n"));
    }

    /// <summary>Waits until the last clock record reached the disk.</summary>
    public static void flush() => _writer?.Flush();

    /// <summary>The longest bonus of <paramref name="kind"/> the player's technologies grant now, in seconds.</summary>
    public static long longestGrant(BuffType kind)
    {
        int tech = kind == BuffType.DoubleGoldDuration ? 1001 : 1002;
        float value;
        try
        {
            value = GameGlobalData.getTechnologyValue(tech, 0);
        }
        catch (KeyNotFoundException)
        {
            value = 0;
        }
        return BonusSeconds + (long)MathF.Round(100f * (float.IsFinite(value) ? Math.Max(0, value) : 0));
    }

    /// <summary>Brings each running bonus's end to at most its longest grant after <paramref name="now"/>, with a log line.</summary>
    public static void boundBonusEnds(long now)
    {
        foreach (var kind in new[] { BuffType.DoubleGoldDuration, BuffType.DoubleDamageDuration })
        {
            long end = GameGlobalData.GetStatusTime(kind);
            if (end <= now) continue;
            long longest = longestGrant(kind);
            if (end - now <= longest) continue;
            Log.Error($"saved bonus {kind} ends {end - now} s from now, longer than the {longest} s it can be granted for; it ends in {longest} s");
            GameGlobalData.SetStatusTime(kind, now + longest);
        }
    }

    internal static void ResetForTests()
    {
        _writer?.Flush();
        _writer = null;
        awaySeconds = null;
        deviceClock = null;
    }
}
