using System.Text;

namespace Engine;

public enum LogLevel { Debug, Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The one log facade: information, debug and error lines go to the console and, once a folder is
/// opened, to "info.log" and "error.log" under it. A file that grows past <see cref="MaxFileBytes"/> is
/// moved to ".1" (the older ones to ".2" and ".3", the oldest dropped), so the logs of a long-lived
/// install stay small. Blank lines are not written. Thread-safe. Tests capture lines with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    /// <summary>Size at which a log file is rotated.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>Rotated files kept beside each log ("info.log.1" to "info.log.3").</summary>
    public const int KeptRotations = 3;

    private static readonly object Gate = new();
    private static RotatingFile? _info;
    private static RotatingFile? _error;

    /// <summary>Size at which a log file is rotated (tests make it small).</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;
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

    /// <summary>
    /// Whether a debug line would reach anyone (a capture, the console or the information file); hot paths
    /// check it before building the line's text.
    /// </summary>
    public static bool DebugWanted
    {
        // Read without the lock: the battle asks this many times a tick, and a line written in the same
        // instant as a capture starts or a file opens may as well be built or not.
        get => Volatile.Read(ref _captureCount) > 0 || (ToConsole && ConsoleDebug) || (Volatile.Read(ref _info) is not null && FileDebug);
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Debug(string text)
    {
        // Most runs want no debug lines: those skip the lock and the line.
        if (DebugWanted) Write(LogLevel.Debug, text);
    }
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
            _info = new RotatingFile(Path.Combine(folder, "info.log"));
            _error = new RotatingFile(Path.Combine(folder, "error.log"));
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
        lock (Gate)
        {
            Captures.Add(c);
            Volatile.Write(ref _captureCount, Captures.Count);
        }
        return c;
    }

    internal static void Detach(LogCapture c)
    {
        lock (Gate)
        {
            Captures.Remove(c);
            Volatile.Write(ref _captureCount, Captures.Count);
        }
    }

    private static int _captureCount;

    private static void CloseFilesLocked()
    {
        _info?.Dispose();
        _error?.Dispose();
        _info = _error = null;
        Folder = null;
    }

    private static void Write(LogLevel level, string text)
    {
        // A blank line says nothing; it only makes the log harder to read.
        if (string.IsNullOrWhiteSpace(text)) return;
        lock (Gate)
        {
            var line = new LogLine(level, text);
            foreach (var c in Captures) c.Add(line);
            bool debugSkipsFile = level == LogLevel.Debug && !FileDebug;
            bool toConsole = ToConsole && !(level == LogLevel.Debug && !ConsoleDebug);
            if (!toConsole && (_info is null || debugSkipsFile) && (level != LogLevel.Error || _error is null)) return;
            string stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{Tag(level)}] {Continued(text)}";
            if (level == LogLevel.Error) _error?.WriteLine(stamped);
            if (!debugSkipsFile) _info?.WriteLine(stamped);
            if (!toConsole) return;
            try
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(stamped);
                else Console.Out.WriteLine(stamped);
            }
            catch (IOException)
            {
                // A closed terminal or pipe: the files still have the line.
            }
        }
    }

    /// <summary>
    /// A text of several lines (a received file list, a stack trace) keeps its lines, each further one
    /// marked as belonging to the entry above, so no line of the file stands bare or blank.
    /// </summary>
    private static string Continued(string text)
    {
        if (text.IndexOf('\n') < 0 && text.IndexOf('\r') < 0) return text;
        var lines = text.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        var sb = new StringBuilder(lines[0]);
        for (int i = 1; i < lines.Length; i++) sb.Append(Environment.NewLine).Append("    | ").Append(lines[i]);
        return sb.ToString();
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        _ => "error",
    };

    /// <summary>
    /// One log file, appended to and rotated when it grows too big. Used under <see cref="Gate"/>. A write that
    /// fails (a full disk, a folder made read-only or removed) never reaches the caller: the file is closed,
    /// one line on standard error says why, lines are dropped, and the file is opened again at most every
    /// <see cref="RetrySeconds"/> seconds, so logging resumes by itself once the disk has room again.
    /// </summary>
    private sealed class RotatingFile : IDisposable
    {
        private const double RetrySeconds = 5;
        private static readonly UTF8Encoding Utf8 = new(false);
        private readonly string _path;
        private StreamWriter? _writer;
        private long _size;
        private long _failedAt;
        private bool _failed;

        public RotatingFile(string path)
        {
            _path = path;
            // A folder or a pipe where the log should be is moved aside; opening a pipe would wait for a reader.
            if (StoredFile.Unusable(path) is string problem)
            {
                try
                {
                    string aside = StoredFile.MoveAside(path);
                    Console.Error.WriteLine($"log: '{path}' {problem}; kept as '{aside}'");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"log: '{path}' {problem} and cannot be moved aside: {e.Message}");
                }
            }
            Open();
        }

        public void WriteLine(string line)
        {
            if (_writer is null)
            {
                if (!_failed || System.Diagnostics.Stopwatch.GetElapsedTime(_failedAt).TotalSeconds < RetrySeconds) return;
                _failed = false;
                try
                {
                    Open();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Failed(e, quiet: true);
                    return;
                }
            }
            try
            {
                if (_size >= MaxFileBytes) Rotate();
                if (_writer is null) return;
                _writer.WriteLine(line);
                _size += Utf8.GetByteCount(line) + 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Failed(e, quiet: false);
            }
        }

        private void Failed(Exception e, bool quiet)
        {
            var writer = _writer;
            _writer = null;
            _failed = true;
            _failedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                // Closing flushes what is buffered, which fails again on a full disk: the lines are lost either way.
                writer?.BaseStream.Dispose();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
            }
            if (!quiet) Console.Error.WriteLine($"log: writing '{_path}' failed ({e.Message}); its lines are dropped until it can be written again");
        }

        private void Open()
        {
            var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _size = stream.Length;
            _writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
        }

        private void Rotate()
        {
            try
            {
                _writer?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            _writer = null;
            try
            {
                File.Delete($"{_path}.{KeptRotations}");
                for (int n = KeptRotations - 1; n >= 1; n--)
                    if (File.Exists($"{_path}.{n}")) File.Move($"{_path}.{n}", $"{_path}.{n + 1}");
                File.Move(_path, _path + ".1");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Keep writing to the one file rather than losing lines.
                Console.Error.WriteLine($"log: could not rotate '{_path}': {e.Message}");
            }
            try
            {
                Open();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed(e, quiet: false);
            }
        }

        public void Dispose()
        {
            try
            {
                _writer?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            _writer = null;
        }
    }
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
