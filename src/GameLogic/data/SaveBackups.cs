using System.Globalization;
using Engine;
using GameLib.Data;
using SaveDataProtobuf;

namespace GameLogic.Data;

/// <summary>Why a save file is refused.</summary>
public enum SaveFileProblem { None, Missing, Unreadable, TooLarge, NotASave, OtherVersion }

/// <summary>A save file read for a restore or an import: what it holds, or why it is refused.</summary>
/// <param name="Problem">Null when the file can be taken; otherwise the reason (for the log).</param>
/// <param name="Kind">The reason's kind; <paramref name="Detail"/> is its one argument (the file's version, the error).</param>
public sealed record SaveFile(string Path, GameData? Data, string? Problem, SaveFileProblem Kind = SaveFileProblem.None, string Detail = "")
{
    public GameProgressInfo? Progress => Data?.gamePro;
    public int Wave => Progress?.CurrentWave ?? 0;
    public double Gold => Progress?.Gold ?? 0;
}

/// <summary>One kept copy of the save.</summary>
public readonly record struct SaveBackup(string Path, DateTime Utc);

/// <summary>
/// Rotating copies of the save in the data folder's "backups" folder: whenever a save reaches the disk
/// and no copy was made in the current hour, its bytes are copied as "save-&lt;UTC time&gt;.war". Kept are
/// the newest copy of each of the last 24 hours and the newest copy of each of the last 7 days (local
/// days of the injected clock); the rest is deleted. The copies are written on the save's own writer
/// thread, so the frame never waits for them. Also reads a save file for a restore or an import and
/// exports the current save.
/// </summary>
public sealed class SaveBackups
{
    public const string FolderName = "backups";
    public const string ExportFolderName = "exports";
    public const int KeptHours = 24;
    public const int KeptDays = 7;
    private const string Prefix = "save-";
    private const string Suffix = ".war";
    private const string StampFormat = "yyyyMMdd-HHmmss";

    private readonly object _gate = new();
    private readonly IClock _clock;
    private DateTime? _lastHour;

    public SaveBackups(string dataDir, IClock clock)
    {
        Folder = System.IO.Path.Combine(dataDir, FolderName);
        _clock = clock;
    }

    /// <summary>The folder the copies are kept in.</summary>
    public string Folder { get; }

    /// <summary>
    /// A save with these bytes reached the disk: copies them when the current hour has no copy yet, then
    /// drops the copies the rotation no longer keeps. Failures are logged; the save itself is not affected.
    /// </summary>
    public void OnSaved(byte[] bytes)
    {
        lock (_gate)
        {
            try
            {
                DateTime utc = DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc);
                DateTime hour = HourOf(utc);
                _lastHour ??= List().Select(b => (DateTime?)HourOf(b.Utc)).FirstOrDefault();
                if (_lastHour == hour) return;
                string path = System.IO.Path.Combine(Folder, Prefix + utc.ToString(StampFormat, CultureInfo.InvariantCulture) + Suffix);
                AtomicFile.WriteAllBytes(path, bytes);
                _lastHour = hour;
                // No log line: the copy lands on the writer's thread, at no fixed point of the frames.
                Prune();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("save backup could not be written: " + e.Message);
            }
        }
    }

    /// <summary>The copies on disk, newest first.</summary>
    public List<SaveBackup> List()
    {
        var list = new List<SaveBackup>();
        if (!Directory.Exists(Folder)) return list;
        foreach (string f in Directory.GetFiles(Folder, Prefix + "*" + Suffix))
        {
            string stamp = System.IO.Path.GetFileName(f)[Prefix.Length..^Suffix.Length];
            if (DateTime.TryParseExact(stamp, StampFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
                list.Add(new SaveBackup(f, utc));
        }
        list.Sort((a, b) => b.Utc.CompareTo(a.Utc));
        return list;
    }

    /// <summary>Deletes the copies the rotation does not keep; returns their paths.</summary>
    public List<string> Prune()
    {
        DateTime now = DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc);
        DateTime today = Local(now).Date;
        var hours = new HashSet<DateTime>();
        var days = new HashSet<DateTime>();
        var deleted = new List<string>();
        foreach (var b in List())
        {
            DateTime local = Local(b.Utc);
            DateTime hour = new(local.Year, local.Month, local.Day, local.Hour, 0, 0);
            // Newest first: the first copy seen in a bucket is the one that bucket keeps.
            bool keep = false;
            if (b.Utc > now.AddHours(-KeptHours) && hours.Add(hour)) keep = true;
            if (local.Date > today.AddDays(-KeptDays) && days.Add(local.Date)) keep = true;
            if (keep) continue;
            try
            {
                File.Delete(b.Path);
                deleted.Add(b.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"save backup '{b.Path}' could not be deleted: {e.Message}");
            }
        }
        return deleted;
    }

    private DateTime Local(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), _clock.LocalZone);

    private static DateTime HourOf(DateTime utc) => new(utc.Year, utc.Month, utc.Day, utc.Hour, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Reads a save file as the game writes it and says whether it can replace the current save: it must
    /// decode and come from this version of the game. Nothing is changed.
    /// </summary>
    public static SaveFile Read(string path, string appVersion)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new SaveFile(path, null, "the file does not exist", SaveFileProblem.Missing);
            // A save is a few kilobytes; anything this large is not one.
            if (info.Length > 16 << 20)
                return new SaveFile(path, null, $"the file is {info.Length} bytes, far too large for a save", SaveFileProblem.TooLarge);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new SaveFile(path, null, "the file cannot be read: " + e.Message, SaveFileProblem.Unreadable, e.Message);
        }
        var data = new GameData();
        try
        {
            data.UnmarshalBinary(bytes);
        }
        catch (InvalidDataException e)
        {
            return new SaveFile(path, null, "the file is not a save of this game: " + e.Message, SaveFileProblem.NotASave);
        }
        if (data.gamePro is not { } pro) return new SaveFile(path, null, "the file holds no saved game", SaveFileProblem.NotASave);
        if (pro.Version != appVersion)
            return new SaveFile(path, null, $"the save comes from version \"{pro.Version}\" of the game; this is version \"{appVersion}\"",
                                SaveFileProblem.OtherVersion, pro.Version.Length > 0 ? pro.Version : "?");
        return new SaveFile(path, data, null);
    }

    /// <summary>Copies the save file at <paramref name="savePath"/> to the data folder's "exports" folder; returns the copy's path.</summary>
    public static string Export(string savePath, string dataDir, IClock clock)
    {
        string stamp = clock.Now.ToString(StampFormat, CultureInfo.InvariantCulture);
        string target = System.IO.Path.Combine(dataDir, ExportFolderName, Prefix + stamp + Suffix);
        AtomicFile.WriteAllBytes(target, File.ReadAllBytes(savePath));
        return target;
    }
}
