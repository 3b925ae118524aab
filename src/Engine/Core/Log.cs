using System.Text;

namespace Engine;

public enum LogLevel { Debug, Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The one log facade: information, debug and error lines go to the console and, once a folder is
/// opened, to "info.log" and "error.log" under it. Thread-safe. Tests capture lines with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _info;
    private static StreamWriter? _error;
    private static readonly List<LogCapture> Captures = new();

    /// <summary>Write lines to the console as well (on by default; tests turn it off to stay quiet).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Show debug lines on the console (they always go to the capture and the info file).</summary>
    public static bool ConsoleDebug { get; set; }

    /// <summary>
    /// Whether debug lines go to the information file (the default). Long headless runs switch it off: a
    /// simulation of hundreds of waves would otherwise spend its time writing diagnostics.
    /// </summary>
    public static bool FileDebug { get; set; } = true;

    public static string? Folder { get; private set; }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Error(Exception e) => Write(LogLevel.Error, e.ToString());
    public static void Error(string text, Exception e) => Write(LogLevel.Error, text + " " + e);

    /// <summary>Starts writing "info.log" and "error.log" into <paramref name="folder"/> (appending).</summary>
    public static void OpenFiles(string folder)
    {
        lock (Gate)
        {
            CloseFilesLocked();
            Directory.CreateDirectory(folder);
            _info = Open(Path.Combine(folder, "info.log"));
            _error = Open(Path.Combine(folder, "error.log"));
            Folder = folder;
        }
    }

    public static void CloseFiles()
    {
        lock (Gate) CloseFilesLocked();
    }

    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c);
        return c;
    }

    internal static void Detach(LogCapture c)
    {
        lock (Gate) Captures.Remove(c);
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };

    private static void CloseFilesLocked()
    {
        _info?.Dispose();
        _error?.Dispose();
        _info = _error = null;
        Folder = null;
    }

    private static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            var line = new LogLine(level, text);
            foreach (var c in Captures) c.Add(line);
            bool debugSkipsFile = level == LogLevel.Debug && !FileDebug;
            bool toConsole = ToConsole && !(level == LogLevel.Debug && !ConsoleDebug);
            if (!toConsole && (_info is null || debugSkipsFile) && (level != LogLevel.Error || _error is null)) return;
            string stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{Tag(level)}] {text}";
            if (level == LogLevel.Error) _error?.WriteLine(stamped);
            if (!debugSkipsFile) _info?.WriteLine(stamped);
            if (!toConsole) return;
            if (level == LogLevel.Error) Console.Error.WriteLine(stamped);
            else Console.Out.WriteLine(stamped);
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        _ => "error",
    };
}

/// <summary>Collects every line written while it is alive; dispose to stop.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public bool Contains(string text, LogLevel? level = null) =>
        Lines.Any(l => l.Text == text && (level is null || l.Level == level));

    internal void Add(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose() => Log.Detach(this);
}
