using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// raylib and its sound library print their own warnings to the console ("WARNING: AUDIO: Failed to
/// initialize playback device" on a machine without a sound card). Their lines go to the game's log
/// file instead, as debug lines; the game reports what matters to the player itself.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Format(text, args).TrimEnd();
            if (message.Length == 0) return;
            string kind = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "warning",
                TraceLogLevel.Error or TraceLogLevel.Fatal => "error",
                _ => "info",
            };
            Log.Debug($"raylib {kind}: {message}");
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format is null) return "";
        // The arguments are a C va_list; only the C library can read them.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int n = vsnprintf(buffer, size, format, args);
            if (n >= 0) return Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
        }
        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
