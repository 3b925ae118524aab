using Engine;

namespace GameLib.Data;

/// <summary>
/// Whether the game's progress reaches the disk. The background writers report every write here; the
/// first failure after good writes is logged and printed once on standard error with its reason, the
/// window shows it until a write succeeds again, and that success is logged too. The file that failed to
/// be replaced keeps its last good content (the writes replace it whole or not at all). Thread-safe.
/// </summary>
public static class SaveHealth
{
    static SaveHealth() => StaticReset.Register(ResetForTests);

    private static readonly object Gate = new();
    private static Exception? _error;
    private static string _path = "";
    private static int _episodes;

    /// <summary>Why saving fails now, or null while it works.</summary>
    public static Exception? error
    {
        get { lock (Gate) return _error; }
    }

    /// <summary>The file that could not be written.</summary>
    public static string path
    {
        get { lock (Gate) return _path; }
    }

    /// <summary>How many times saving started failing since the start (each shown once).</summary>
    public static int episodes
    {
        get { lock (Gate) return _episodes; }
    }

    /// <summary>A write of <paramref name="file"/> ended, with <paramref name="failure"/> null when it reached the disk.</summary>
    public static void report(string file, Exception? failure)
    {
        bool started, resumed;
        lock (Gate)
        {
            started = failure is not null && _error is null;
            resumed = failure is null && _error is not null && _path == file;
            if (failure is not null)
            {
                // The file that failed first names the trouble (the save itself, before its side files).
                if (started)
                {
                    _path = file;
                    _episodes++;
                }
                _error = failure;
            }
            else if (resumed)
            {
                _error = null;
            }
        }
        if (started)
        {
            string line = $"progress cannot be saved: {reason(failure!, "en")} ({failure!.Message}); the last good save stays in \"{file}\"";
            Log.Error(line);
            if (!Log.ToConsole) WriteStandardError("warning: " + line);
        }
        if (resumed)
        {
            Log.Info($"progress is saved again to \"{file}\"");
            if (!Log.ToConsole) WriteStandardError($"note: progress is saved again to \"{file}\"");
        }
    }

    private static void WriteStandardError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The cause in a few words: a full disk, a read-only disk, no permission, or the system's message.</summary>
    public static string reason(Exception e, string lang)
    {
        bool zh = lang == "zh";
        string m = e.Message;
        if (m.Contains("No space left", StringComparison.OrdinalIgnoreCase) || m.Contains("disk full", StringComparison.OrdinalIgnoreCase) || m.Contains("quota", StringComparison.OrdinalIgnoreCase))
            return zh ? "磁盘已满" : "the disk is full";
        if (m.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
            return zh ? "磁盘是只读的" : "the disk is read-only";
        if (e is UnauthorizedAccessException || m.Contains("denied", StringComparison.OrdinalIgnoreCase))
            return zh ? "没有写入数据文件夹的权限" : "the data folder may not be written";
        return zh ? "写入失败：" + m : "the write failed: " + m;
    }

    /// <summary>What the window shows while saving fails, in <paramref name="lang"/>; null while it works.</summary>
    public static string? message(string lang)
    {
        Exception? e;
        string file;
        lock (Gate)
        {
            e = _error;
            file = _path;
        }
        if (e is null) return null;
        return lang == "zh"
            ? $"无法保存进度：{reason(e, lang)}。上一次成功的存档仍在 {file}，磁盘恢复后会自动继续保存。"
            : $"Progress cannot be saved: {reason(e, lang)}. The last good save stays in {file}; saving resumes by itself once the disk can be written again.";
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _error = null;
            _path = "";
            _episodes = 0;
        }
    }
}
