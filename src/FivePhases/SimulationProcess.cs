using System.Diagnostics;

namespace FivePhases;

/// <summary>
/// A simulation runs the same few hundred methods millions of times and ends in seconds: the tiered JIT's
/// quick first compilation and its later recompilation cost half of such a run (measured: 650 battle
/// seconds per wall second with tiering, 1350 without). The window wants the quick start instead, so
/// tiering stays on in the runtime settings and a simulation starts itself again with it off.
/// </summary>
internal static class SimulationProcess
{
    public const string TieringVariable = "DOTNET_TieredCompilation";

    /// <summary>
    /// For a <c>--simulate</c> command line in a process with tiering on: runs the same command in a child
    /// process with tiering off (sharing this console) and returns its exit code; otherwise null.
    /// </summary>
    public static int? RunWithoutTiering(string[] args)
    {
        if (Environment.GetEnvironmentVariable(TieringVariable) is not null) return null;
        if (Array.IndexOf(args, "--simulate") < 0) return null;
        try
        {
            if (CommandLine.Parse(args).Simulate is null) return null;
        }
        catch (UsageException)
        {
            return null; // the normal path reports the mistake
        }
        string? host = Environment.ProcessPath;
        if (host is null) return null;
        var psi = new ProcessStartInfo(host) { UseShellExecute = false };
        // Started as "dotnet FivePhases.dll": the host needs the assembly again.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(SimulationProcess).Assembly.GetName().Name + ".dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment[TieringVariable] = "0";
        using var child = Process.Start(psi);
        if (child is null) return null;
        // Ctrl+C reaches the child too (same process group): this process only waits for its end.
        Console.CancelKeyPress += static (_, e) => e.Cancel = true;
        child.WaitForExit();
        return child.ExitCode;
    }
}
