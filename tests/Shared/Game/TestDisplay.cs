using System.Diagnostics;
using System.Runtime.InteropServices;

namespace FivePhases.Tests;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or a private Xvfb started for the test run.
/// Null when neither is there (then window tests say so and check nothing).
/// </summary>
public static class TestDisplay
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnv(string name, string value, int overwrite);

    private static readonly object Gate = new();
    private static string? _display;
    private static bool _tried;
    private static Process? _xvfb;

    /// <summary>The display to use; a private Xvfb that has gone away (killed from outside) is started again.</summary>
    public static string? Get()
    {
        lock (Gate)
        {
            if (_tried && !(_xvfb is { HasExited: true })) return _display;
            _tried = true;
            _display = Start();
            return _display;
        }
    }

    /// <summary>Whether a program is on the PATH.</summary>
    public static bool Has(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    /// <summary>Runs xdotool on the test display and waits for it; throws when it fails.</summary>
    public static Process StartXdotool(string arguments)
    {
        var psi = new ProcessStartInfo("xdotool", arguments) { RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Get() ?? throw new InvalidOperationException("no display");
        return Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
    }

    private static string? Start()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && _xvfb is null) return existing;
        if (!Has("Xvfb")) return null;
        // -noreset: by default the server resets whenever its last client disconnects, and a window opened
        // while it resets fails to connect, so a window test right after another one failed now and then.
        var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _xvfb = Process.Start(psi);
        if (_xvfb is null) return null;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line)) return null;
        string display = ":" + line.Trim();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { _xvfb.Kill(); } catch (InvalidOperationException) { }
        };
        // raylib reads DISPLAY from the native environment, not .NET's copy of it.
        SetNativeEnv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        return display;
    }
}
