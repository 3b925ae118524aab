using System.Globalization;
using System.Text;
using Engine;
using Microsoft.Data.Sqlite;

namespace GameLogic.Report;

/// <summary>One decided wave as the report keeps it.</summary>
/// <param name="At">When it was decided, whole seconds since 1970 (UTC).</param>
/// <param name="Day">The player's local day it was decided on, "yyyy-MM-dd".</param>
/// <param name="BattleSeconds">How long the wave took, in battle seconds.</param>
/// <param name="Mode">How it was played: "window", "autoplay", "simulate", "offline" or "headless".</param>
public readonly record struct WaveRow(
    long At, string Day, int Wave, bool Won, double GoldBefore, double GoldAfter, int Kills, int Towers,
    double BattleSeconds, string Mode);

/// <summary>One local day's totals, kept for ever.</summary>
public readonly record struct DayTotals(string Day, int WavesWon, int WavesLost, int HighestWave, long Kills, double BattleSeconds);

/// <summary>What the report window shows, read in one go.</summary>
public sealed record ReportSnapshot(IReadOnlyList<DayTotals> Days, IReadOnlyList<WaveRow> LastWaves, int BestWave,
                                    long WavesWon, long WavesLost, long Kills, double BattleSeconds)
{
    public static readonly ReportSnapshot Empty = new([], [], 0, 0, 0, 0, 0);
}

/// <summary>
/// The battle report's SQLite file: one row per decided wave (kept 90 days) and one row of totals per
/// local day (kept for ever), both written in the same transaction so they always agree. The file runs
/// in write-ahead-log mode and every row is its own transaction, so a process killed at any moment loses
/// at most the row it was writing. A file that does not open as a report is moved aside like a broken
/// save and a new one started.
/// </summary>
public sealed class ReportDatabase : IDisposable
{
    /// <summary>Per-wave rows older than this are deleted; the daily totals stay.</summary>
    public static readonly TimeSpan KeepWaves = TimeSpan.FromDays(90);

    /// <summary>Broken copies kept beside the file; older ones are deleted.</summary>
    public const int KeptBrokenCopies = 5;

    /// <summary>Rows the report window reads for its per-wave charts.</summary>
    public const int RecentWaves = 200;

    /// <summary>Days the report window reads for its per-day chart.</summary>
    public const int RecentDays = 90;

    private const int SchemaVersion = 1;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _insert;
    private readonly SqliteCommand _day;
    private readonly SqliteParameter[] _insertParams;
    private readonly SqliteParameter[] _dayParams;

    public string Path { get; }

    private ReportDatabase(string path, SqliteConnection connection)
    {
        Path = path;
        _connection = connection;
        _insert = connection.CreateCommand();
        _insert.CommandText =
            "INSERT INTO waves (at, day, wave, won, gold_before, gold_after, kills, towers, battle_s, mode) " +
            "VALUES ($at, $day, $wave, $won, $gb, $ga, $kills, $towers, $bs, $mode)";
        _insertParams = AddParameters(_insert, "$at", "$day", "$wave", "$won", "$gb", "$ga", "$kills", "$towers", "$bs", "$mode");
        _day = connection.CreateCommand();
        _day.CommandText =
            "INSERT INTO days (day, waves_won, waves_lost, highest_wave, kills, battle_s) VALUES ($day, $w, $l, $h, $k, $s) " +
            "ON CONFLICT(day) DO UPDATE SET waves_won = waves_won + $w, waves_lost = waves_lost + $l, " +
            "highest_wave = max(highest_wave, $h), kills = kills + $k, battle_s = battle_s + $s";
        _dayParams = AddParameters(_day, "$day", "$w", "$l", "$h", "$k", "$s");
    }

    private static SqliteParameter[] AddParameters(SqliteCommand command, params string[] names)
    {
        var list = new SqliteParameter[names.Length];
        for (int i = 0; i < names.Length; i++) list[i] = command.Parameters.Add(new SqliteParameter { ParameterName = names[i] });
        command.Prepare();
        return list;
    }

    /// <summary>
    /// Opens the report at <paramref name="path"/> for writing, creating it (and its folder) when missing.
    /// A file that is not a report database, or fails its integrity check, is moved aside as
    /// "&lt;name&gt;.broken-&lt;time&gt;" (the newest five are kept) and a new one is started; the log says so.
    /// </summary>
    public static ReportDatabase Open(string path, IClock clock)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        try
        {
            return new ReportDatabase(path, OpenChecked(path));
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            string aside = MoveAside(path, clock);
            Log.Error($"battle report \"{path}\" could not be opened ({e.Message}); kept as \"{aside}\", starting a new one");
            return new ReportDatabase(path, OpenChecked(path));
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Pooling = false,
    }.ToString();

    private static SqliteConnection OpenChecked(string path)
    {
        var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            c.Open();
            Exec(c, "PRAGMA busy_timeout=2000");
            string check = Scalar(c, "PRAGMA quick_check") as string ?? "";
            if (check != "ok") throw new InvalidDataException("integrity check: " + check);
            long version = Convert.ToInt64(Scalar(c, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion) throw new InvalidDataException($"it was written by a newer game (schema {version})");
            // Only a file that passed the checks is changed. In WAL mode NORMAL keeps every committed row
            // through a killed process; only a power cut may lose the last ones.
            Exec(c, "PRAGMA journal_mode=WAL");
            Exec(c, "PRAGMA synchronous=NORMAL");
            if (version < SchemaVersion)
            {
                Exec(c, """
                    CREATE TABLE IF NOT EXISTS waves (
                      id INTEGER PRIMARY KEY, at INTEGER NOT NULL, day TEXT NOT NULL, wave INTEGER NOT NULL,
                      won INTEGER NOT NULL, gold_before REAL NOT NULL, gold_after REAL NOT NULL, kills INTEGER NOT NULL,
                      towers INTEGER NOT NULL, battle_s REAL NOT NULL, mode TEXT NOT NULL);
                    CREATE INDEX IF NOT EXISTS waves_at ON waves (at);
                    CREATE TABLE IF NOT EXISTS days (
                      day TEXT PRIMARY KEY, waves_won INTEGER NOT NULL, waves_lost INTEGER NOT NULL,
                      highest_wave INTEGER NOT NULL, kills INTEGER NOT NULL, battle_s REAL NOT NULL);
                    PRAGMA user_version = 1;
                    """);
            }
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>Writes one decided wave and its day's totals in one transaction.</summary>
    public void Add(in WaveRow row)
    {
        using var tx = _connection.BeginTransaction();
        _insert.Transaction = tx;
        _day.Transaction = tx;
        Write(row);
        tx.Commit();
    }

    private void Write(in WaveRow row)
    {
        _insertParams[0].Value = row.At;
        _insertParams[1].Value = row.Day;
        _insertParams[2].Value = row.Wave;
        _insertParams[3].Value = row.Won ? 1 : 0;
        _insertParams[4].Value = Finite(row.GoldBefore);
        _insertParams[5].Value = Finite(row.GoldAfter);
        _insertParams[6].Value = row.Kills;
        _insertParams[7].Value = row.Towers;
        _insertParams[8].Value = Finite(row.BattleSeconds);
        _insertParams[9].Value = row.Mode;
        _insert.ExecuteNonQuery();
        _dayParams[0].Value = row.Day;
        _dayParams[1].Value = row.Won ? 1 : 0;
        _dayParams[2].Value = row.Won ? 0 : 1;
        _dayParams[3].Value = row.Wave;
        _dayParams[4].Value = row.Kills;
        _dayParams[5].Value = Finite(row.BattleSeconds);
        _day.ExecuteNonQuery();
    }

    /// <summary>Writes many rows in one transaction (a batch of waves played away, tools and benchmarks).</summary>
    public void AddAll(IReadOnlyList<WaveRow> rows)
    {
        using var tx = _connection.BeginTransaction();
        _insert.Transaction = tx;
        _day.Transaction = tx;
        for (int i = 0; i < rows.Count; i++) Write(rows[i]);
        tx.Commit();
    }

    // SQLite stores no infinities in a REAL column that a CSV reader would take; a report never needs them.
    private static double Finite(double v) => double.IsFinite(v) ? v : v > 0 ? double.MaxValue : 0;

    /// <summary>Deletes the per-wave rows decided before <paramref name="nowUtcSeconds"/> minus 90 days; returns how many.</summary>
    public int Prune(long nowUtcSeconds)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "DELETE FROM waves WHERE at < $cut";
        cmd.Parameters.AddWithValue("$cut", nowUtcSeconds - (long)KeepWaves.TotalSeconds);
        return cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _insert.Dispose();
        _day.Dispose();
        _connection.Dispose();
    }

    // ---- reading (any thread, its own connection) ----

    /// <summary>
    /// Reads what the report window shows from the file at <paramref name="path"/>: the last 90 days'
    /// totals, the last 200 waves, the best wave and the totals of all days. A missing file reads as empty.
    /// </summary>
    public static ReportSnapshot ReadSnapshot(string path)
    {
        if (!File.Exists(path)) return ReportSnapshot.Empty;
        using var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
        c.Open();
        if (Convert.ToInt64(Scalar(c, "PRAGMA user_version"), CultureInfo.InvariantCulture) != SchemaVersion) return ReportSnapshot.Empty;
        using var tx = c.BeginTransaction(deferred: true);
        var days = new List<DayTotals>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT day, waves_won, waves_lost, highest_wave, kills, battle_s FROM days ORDER BY day DESC LIMIT " +
                              RecentDays.ToString(CultureInfo.InvariantCulture);
            using var r = cmd.ExecuteReader();
            while (r.Read()) days.Add(new DayTotals(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4), r.GetDouble(5)));
        }
        days.Reverse();
        var waves = new List<WaveRow>(RecentWaves);
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT at, day, wave, won, gold_before, gold_after, kills, towers, battle_s, mode FROM waves ORDER BY id DESC LIMIT " +
                              RecentWaves.ToString(CultureInfo.InvariantCulture);
            using var r = cmd.ExecuteReader();
            while (r.Read()) waves.Add(ReadRow(r));
        }
        waves.Reverse();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT ifnull(max(highest_wave), 0), ifnull(sum(waves_won), 0), ifnull(sum(waves_lost), 0), " +
                              "ifnull(sum(kills), 0), ifnull(sum(battle_s), 0) FROM days";
            using var r = cmd.ExecuteReader();
            r.Read();
            return new ReportSnapshot(days, waves, r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetDouble(4));
        }
    }

    /// <summary>Every per-wave row still kept, oldest first (tests and the CSV export).</summary>
    public static List<WaveRow> ReadAllWaves(string path)
    {
        var list = new List<WaveRow>();
        if (!File.Exists(path)) return list;
        using var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT at, day, wave, won, gold_before, gold_after, kills, towers, battle_s, mode FROM waves ORDER BY id";
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(ReadRow(r));
        return list;
    }

    /// <summary>Every day's totals, oldest first.</summary>
    public static List<DayTotals> ReadAllDays(string path)
    {
        var list = new List<DayTotals>();
        if (!File.Exists(path)) return list;
        using var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT day, waves_won, waves_lost, highest_wave, kills, battle_s FROM days ORDER BY day";
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new DayTotals(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4), r.GetDouble(5)));
        return list;
    }

    private static WaveRow ReadRow(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3) != 0, r.GetDouble(4), r.GetDouble(5), r.GetInt32(6),
        r.GetInt32(7), r.GetDouble(8), r.GetString(9));

    /// <summary>
    /// Writes every kept wave row to <paramref name="csvPath"/> (a header line, then one line per wave,
    /// oldest first, times in UTC ISO 8601), through a temporary file so a failed export leaves no half file.
    /// Returns the number of rows.
    /// </summary>
    public static int ExportCsv(string path, string csvPath)
    {
        var rows = ReadAllWaves(path);
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(64 + rows.Count * 96);
        sb.Append("time_utc,day,wave,result,gold_before,gold_after,kills,towers,battle_s,mode\n");
        foreach (var w in rows)
        {
            sb.Append(DateTimeOffset.FromUnixTimeSeconds(w.At).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", c)).Append(',')
              .Append(w.Day).Append(',')
              .Append(w.Wave.ToString(c)).Append(',')
              .Append(w.Won ? "won" : "lost").Append(',')
              .Append(w.GoldBefore.ToString("R", c)).Append(',')
              .Append(w.GoldAfter.ToString("R", c)).Append(',')
              .Append(w.Kills.ToString(c)).Append(',')
              .Append(w.Towers.ToString(c)).Append(',')
              .Append(w.BattleSeconds.ToString("0.###", c)).Append(',')
              .Append(w.Mode).Append('\n');
        }
        AtomicFile.WriteAllBytes(csvPath, Encoding.UTF8.GetBytes(sb.ToString()));
        return rows.Count;
    }

    // ---- helpers ----

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static string MoveAside(string path, IClock clock)
    {
        string stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.broken-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.broken-{stamp}-{n:00}";
        File.Move(path, aside);
        // The log and index files belong to the broken file; a new database must not pick them up.
        foreach (string suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var copies = Directory.GetFiles(folder, System.IO.Path.GetFileName(path) + ".broken-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        for (int i = 0; i < copies.Length - KeptBrokenCopies; i++)
        {
            try
            {
                File.Delete(copies[i]);
                File.Delete(copies[i] + "-wal");
                File.Delete(copies[i] + "-shm");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"battle report: the old broken copy '{copies[i]}' could not be deleted: {e.Message}");
            }
        }
        return aside;
    }
}
