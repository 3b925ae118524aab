using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// The ALSA sound library prints its own complaints to the console when a machine has no sound card
/// ("ALSA lib conf.c: ... No such file or directory"), a dozen lines at every start. The game already
/// reports a missing sound output once in its log, so ALSA's own error printer is replaced by a silent one.
/// </summary>
internal static class AlsaQuiet
{
    // ALSA's handler is variadic; ours takes the fixed leading arguments and ignores everything.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    private static readonly ErrorHandler Silent = (_, _, _, _, _) => { };
    private static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            snd_lib_error_set_handler(Marshal.GetFunctionPointerForDelegate(Silent));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: raylib will not find one either, and nothing is printed.
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);
}
