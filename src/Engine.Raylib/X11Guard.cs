using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// Xlib's own handlers end the process on the first protocol error ("X Error of failed request:
/// BadWindow") and on a lost display connection. A window destroyed from outside (a window manager's
/// forced close, xdotool, xkill) or a display server that goes away must end the game through its quit
/// path instead, so the progress is saved. Errors are logged once each; the host then leaves its loop.
/// </summary>
internal static unsafe class X11Guard
{
    private static bool _installed;
    private static int _windowLost;
    private static int _errors;

    /// <summary>Called when the display connection is gone, before the process ends: run the quit path here, without the window.</summary>
    public static Action? DisplayLost { get; set; }

    /// <summary>True once an X error said the window (or something it draws with) no longer exists.</summary>
    public static bool WindowLost => Volatile.Read(ref _windowLost) != 0;

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        try
        {
            XSetErrorHandler(&OnError);
            XSetIOErrorHandler(&OnIOError);
            _installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: the window is not an X window, and there are no X errors to catch.
        }
    }

    // XErrorEvent on 64-bit: int type, Display*, XID resourceid, unsigned long serial, then the codes.
    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public IntPtr display;
        public ulong resourceid;
        public ulong serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    private const int BadWindow = 3, BadDrawable = 9;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, XErrorEvent* e)
    {
        try
        {
            int code = e->error_code;
            bool gone = code is BadWindow or BadDrawable;
            if (gone) Interlocked.Exchange(ref _windowLost, 1);
            // One line for the first error and then only every thousandth: a lost window errs on every call.
            int n = Interlocked.Increment(ref _errors);
            if (n == 1 || n % 1000 == 0)
                Log.Info($"window: X error {code} (request {e->request_code}.{e->minor_code}, resource 0x{e->resourceid:x}){(gone ? "; the window is gone, quitting" : "")} ({n} so far)");
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(IntPtr display)
    {
        // Xlib ends the process when this returns; the game's quit path runs first.
        try
        {
            Log.Info("window: the connection to the display was closed; quitting through the quit path");
            DisplayLost?.Invoke();
            Log.CloseFiles();
        }
        catch (Exception)
        {
        }
        _exit(0);
        return 0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void _exit(int status);
}
