using Engine;

namespace GameLib.Framework;

/// <summary>What kept the game from starting.</summary>
public enum StartupProblem
{
    /// <summary>No usable content: the packages could not be fetched after the retries.</summary>
    NoContent,

    /// <summary>The content is stored but the configuration (or another start-up asset) does not load.</summary>
    ConfigurationDoesNotLoad,

    /// <summary>The data folder (save, content, logs) cannot be written.</summary>
    DataFolderUnwritable,

    /// <summary>Any other fault of the start-up chain.</summary>
    StartupError,

    /// <summary>Another copy of the game runs with the same data folder.</summary>
    AlreadyRunning,
}

/// <summary>
/// The one record of a start-up the game cannot get past. The first failure wins; the hosts show it
/// (a message in the window, or standard error without one) and end the process with a non-zero exit code.
/// </summary>
public static class StartupFailure
{
    /// <summary>The exit code of a run whose start-up failed.</summary>
    public const int ExitCode = 1;

    public static StartupProblem? problem { get; private set; }

    /// <summary>One line in English for the log and standard error: what failed and why.</summary>
    public static string? detail { get; private set; }

    public static bool hasFailed => problem is not null;

    /// <summary>Raised once, on the thread that reports the failure (the main thread in the game).</summary>
    public static event Action? failed;

    /// <summary>Records the failure (a later one is only logged) and writes it to the error log.</summary>
    public static void fail(StartupProblem kind, string text)
    {
        text = text.ReplaceLineEndings(" ").Trim();
        if (problem is not null)
        {
            Log.Error("start-up: a further failure after the start-up had already failed: " + text);
            return;
        }
        problem = kind;
        detail = text;
        Log.Error("start-up failed: " + text);
        failed?.Invoke();
    }

    /// <summary>The message for the player in <paramref name="lang"/> ("zh" or anything else for English).</summary>
    public static string playerMessage(string lang, string? logFile)
    {
        bool zh = lang == "zh";
        string what = (problem ?? StartupProblem.StartupError, zh) switch
        {
            (StartupProblem.NoContent, true) => "无法获取游戏内容：内容服务器没有应答，本机也没有可用的内容。",
            (StartupProblem.NoContent, false) => "The game's content could not be fetched: the content server does not answer and no usable content is stored.",
            (StartupProblem.ConfigurationDoesNotLoad, true) => "游戏配置无法加载，内容可能已损坏。",
            (StartupProblem.ConfigurationDoesNotLoad, false) => "The game's configuration does not load; the content may be damaged.",
            (StartupProblem.DataFolderUnwritable, true) => "无法写入游戏的数据文件夹（存档、内容和日志都放在那里）。",
            (StartupProblem.DataFolderUnwritable, false) => "The game's data folder cannot be written (the save, the content and the logs live there).",
            (StartupProblem.AlreadyRunning, true) => "游戏已经在使用这个数据文件夹运行，不能再开一个。",
            (StartupProblem.AlreadyRunning, false) => "The game is already running with this data folder; a second copy cannot use it.",
            (_, true) => "启动时发生错误。",
            _ => "An error stopped the start-up.",
        };
        string head = zh ? "游戏无法启动" : "The game cannot start";
        string log = problem == StartupProblem.AlreadyRunning ? (zh ? "数据文件夹：" : "Data folder: ") + Platform.PersistentDataPath
            : logFile is null
            ? (zh ? "没有日志文件。" : "No log file could be written.")
            : (zh ? "详情见日志文件：" : "Details are in the log file: ") + logFile;
        string close = zh ? "关闭窗口即可退出。" : "Close the window to quit.";
        return $"{head}\n\n{what}\n\n{log}\n\n{close}";
    }

    static StartupFailure() => StaticReset.Register(ResetForTests);

    internal static void ResetForTests()
    {
        problem = null;
        detail = null;
        failed = null;
    }
}
