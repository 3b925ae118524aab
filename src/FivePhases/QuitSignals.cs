using System.Runtime.InteropServices;
using Engine;

namespace FivePhases;

/// <summary>
/// SIGINT (Ctrl+C), SIGTERM (a system shutdown, a service stop), SIGHUP (the terminal closed) and SIGQUIT
/// (Ctrl+\) end the game through its quit path, as closing the window does, so the progress is saved. A
/// second signal ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _count;

    /// <summary>How many quit signals arrived.</summary>
    public int Count => Volatile.Read(ref _count);

    public static QuitSignals Install()
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Info($"quit signals: {signal} cannot be caught here ({e.Message})");
            }
        }
        return signals;
    }

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        var (name, number) = context.Signal switch
        {
            PosixSignal.SIGINT => ("SIGINT", 2),
            PosixSignal.SIGHUP => ("SIGHUP", 1),
            PosixSignal.SIGQUIT => ("SIGQUIT", 3),
            _ => ("SIGTERM", 15),
        };
        if (Interlocked.Increment(ref _count) > 1)
        {
            Log.Error($"quit: a second {name}; ending at once without saving");
            Log.CloseFiles();
            int code = 128 + number;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) _exit(code);
            Environment.Exit(code);
        }
        Log.Info($"quit: {name} received; quitting through the game's quit path (send it again to end at once)");
        Application.Quit();
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void _exit(int status);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
