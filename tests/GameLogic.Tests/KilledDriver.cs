using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace GameLogic.Tests;

/// <summary>
/// One run of a crash-test driver (a child process of this test project): started on a data folder, left
/// to work until it has printed a line starting with <c>busyPrefix</c> and then <c>millis</c> more
/// milliseconds (0: killed at once, during its start), then killed outright. Returns what it printed.
/// </summary>
internal static class KilledDriver
{
    public static string Dll(string key) =>
        typeof(KilledDriver).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    public static string[] RunAndKill(string dll, string dataDir, string busyPrefix, int millis)
    {
        var lines = new List<string>();
        using var child = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, dataDir },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        child.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add(l); };
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (errors) errors.AppendLine(l); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        var clock = Stopwatch.StartNew();
        while (millis > 0 && clock.ElapsedMilliseconds < 20_000 && !child.HasExited && !Busy(lines, busyPrefix)) Thread.Sleep(1);
        if (child.HasExited)
            lock (errors) Assert.Fail("the driver ended by itself: " + errors);
        Thread.Sleep(millis);
        child.Kill(); // SIGKILL: no finaliser, no flush, no clean-up runs
        child.WaitForExit();
        lock (lines) return lines.ToArray();
    }

    /// <summary>The number after the first space of a driver's line.</summary>
    public static double Number(string line) => double.Parse(line[(line.IndexOf(' ') + 1)..], CultureInfo.InvariantCulture);

    private static bool Busy(List<string> lines, string prefix)
    {
        lock (lines) return lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }
}
