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
    /// <summary>The collections of the two crash tests: each runs beside the rest of the assembly, which shares one.</summary>
    public const string SaveKills = "save kills";

    public const string ReportKills = "report kills";

    public static string Dll(string key) =>
        typeof(KilledDriver).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    public static string[] RunAndKill(string dll, string dataDir, string busyPrefix, int millis)
    {
        var lines = new List<string>();
        // Set by the child's handlers, which may still run after this returns: left to the collector.
        var busy = new ManualResetEventSlim();
        using var child = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, dataDir },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } l) return;
            lock (lines) lines.Add(l);
            if (l.StartsWith(busyPrefix, StringComparison.Ordinal)) busy.Set();
        };
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (errors) errors.AppendLine(l); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        child.EnableRaisingEvents = true;
        child.Exited += (_, _) => busy.Set();
        if (child.HasExited) busy.Set();
        if (millis > 0) busy.Wait(TimeSpan.FromSeconds(20));
        if (child.HasExited)
            lock (errors) Assert.Fail("the driver ended by itself: " + errors);
        Thread.Sleep(millis);
        child.Kill(); // SIGKILL: no finaliser, no flush, no clean-up runs
        child.WaitForExit();
        lock (lines) return lines.ToArray();
    }

    /// <summary>The number after the first space of a driver's line.</summary>
    public static double Number(string line) => double.Parse(line[(line.IndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
}
