using System.Diagnostics;
using System.Text;

namespace FivePhases.Tests;

/// <summary>
/// The real executable in a process of its own, with its standard error collected and its log readable
/// while it runs; stopped with a signal, as a terminal or a shutdown stops it. Disposing kills what still runs.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public static readonly string Executable = Path.Combine(Path.GetDirectoryName(BuiltContent.Folder)!, "FivePhases");

    private readonly Process _process;
    private readonly StringBuilder _stderr = new();
    private readonly StringBuilder _stdout = new();

    public string DataDir { get; }

    private GameProcess(string dataDir, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        DataDir = dataDir;
        // A signal ignored by whatever starts the tests stays ignored in every child: start with them at their default.
        var start = new ProcessStartInfo("env") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=INT,TERM,HUP,QUIT", Executable, "--data-dir", dataDir }.Concat(args)) start.ArgumentList.Add(a);
        UseShortRunJit(start);
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        _process = Process.Start(start)!;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data);
        };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (_stdout) _stdout.AppendLine(e.Data);
        };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    /// <summary>
    /// The runtime's own compile settings for a game started by a test: quick first compiles and no
    /// profiling. The game opts out of quick compiles so that a long time away plays fast at start; a test's
    /// start plays little or none of it, and quick compiles save it about a fifth of its processor time.
    /// </summary>
    public static void UseShortRunJit(ProcessStartInfo start)
    {
        start.Environment["DOTNET_TC_QuickJit"] = "1";
        start.Environment["DOTNET_TieredPGO"] = "0";
    }

    public static GameProcess Start(string dataDir, params string[] args) => new(dataDir, args);

    public static GameProcess StartWith(IReadOnlyDictionary<string, string> environment, string dataDir, params string[] args) => new(dataDir, args, environment);

    public string Stderr
    {
        get { lock (_stderr) return _stderr.ToString(); }
    }

    /// <summary>The standard output so far.</summary>
    public string Stdout
    {
        get { lock (_stdout) return _stdout.ToString(); }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string SaveFile => Path.Combine(DataDir, "tmp", "tmp.war");

    /// <summary>The information log so far (empty while there is none).</summary>
    public string InfoLog => ReadShared(Path.Combine(DataDir, "logs", "info.log"));

    public string ErrorLog => ReadShared(Path.Combine(DataDir, "logs", "error.log"));

    private static string ReadShared(string file)
    {
        try
        {
            using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Waits until <paramref name="condition"/> holds, the process ended, or the time is up; returns the condition.</summary>
    public bool WaitFor(Func<bool> condition, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && !_process.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(20);
        return condition();
    }

    /// <summary>Waits until the battle has started (its first save is written then).</summary>
    public bool WaitForBattle(double seconds = 60) => WaitFor(() => InfoLog.Contains("start-up: done"), seconds);

    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString()]);
        kill.WaitForExit();
    }

    public bool WaitForExit(double seconds = 30)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
        _process.WaitForExit(); // the output readers finish
        return true;
    }

    /// <summary>Stops the game the way a shutdown does and returns its exit code (-1 when it would not end).</summary>
    public int Stop()
    {
        if (!_process.HasExited) Signal("TERM");
        return WaitForExit() ? _process.ExitCode : -1;
    }

    /// <summary>The save on disk now.</summary>
    public GameLib.Data.GameData ReadSave()
    {
        var data = new GameLib.Data.GameData();
        data.UnmarshalBinary(File.ReadAllBytes(SaveFile));
        return data;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
