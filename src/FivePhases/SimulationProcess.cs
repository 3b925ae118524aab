using System.Diagnostics;

namespace FivePhases;

/// <summary>
/// A simulation runs the same few hundred methods millions of times and ends in seconds, so when the JIT
/// recompiles the hot ones matters: the runtime waits 100 ms after the last new method before it starts
/// (measured, <c>--simulate 100 --seed 1</c>: 1560 battle seconds per wall second with the tiered JIT off,
/// 1670 with the default tiering, 1700–1790 with tiering and no wait). Its garbage is short-lived, so a
/// small first generation keeps the resident memory flat (over <c>--simulate 1000</c>: a peak of 91 MB with
/// 1 MB, 100–102 MB with 2 MB, 108–114 MB with the runtime's default; <c>--simulate 100</c> is about 2 % slower
/// with 1 MB than with 2 MB). The game compiles every method
/// optimized at its first call (quick compilation is off for the window's start), which in a simulation costs a
/// fifth of the run on methods first called mid-battle; the child compiles methods without loops quickly first and
/// optimizes the hot ones in the background, without profile-guided instrumentation (median of 9 alternated runs on
/// a busy machine: 2060 against 1980 battle seconds per wall second; 2530 against 2350 on a quieter one). The window
/// wants the defaults, so a simulation starts itself again with these settings.
/// </summary>
internal static class SimulationProcess
{
    /// <summary>The wait before hot methods are recompiled; the child runs with it 0.</summary>
    public const string DelayVariable = "DOTNET_TC_CallCountingDelayMs";

    /// <summary>The size of the garbage collector's first generation; the child runs with 1 MB.</summary>
    public const string FirstGenerationVariable = "DOTNET_GCgen0size";

    /// <summary>Tiering on or off: set by whoever runs the game, it also keeps the simulation in one process.</summary>
    public const string TieringVariable = "DOTNET_TieredCompilation";

    /// <summary>
    /// For a <c>--simulate</c> command line in a process with the default JIT settings: runs the same command
    /// in a child process with no recompilation wait and a small first generation (sharing this console)
    /// and returns its exit code; otherwise null.
    /// </summary>
    public static int? RunTunedForSimulation(string[] args)
    {
        if (Environment.GetEnvironmentVariable(DelayVariable) is not null || Environment.GetEnvironmentVariable(TieringVariable) is not null) return null;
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
        psi.Environment[DelayVariable] = "0";
        psi.Environment["DOTNET_TC_QuickJit"] = "1";
        psi.Environment["DOTNET_TC_QuickJitForLoops"] = "0";
        psi.Environment["DOTNET_TieredPGO"] = "0";
        psi.Environment[FirstGenerationVariable] = "0x100000";
        using var child = Process.Start(psi);
        if (child is null) return null;
        // Ctrl+C reaches the child too (same process group): this process only waits for its end.
        Console.CancelKeyPress += static (_, e) => e.Cancel = true;
        child.WaitForExit();
        return child.ExitCode;
    }
}
