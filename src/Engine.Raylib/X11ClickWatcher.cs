using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// Hears the mouse buttons straight from the X server, so that a press and release that both arrive
/// between two frames are not lost. raylib only keeps each button's latest state, and a fast click or a
/// touchpad tap (a few milliseconds) comes and goes inside one of its event polls. This opens a second
/// connection to the display and listens to the raw button events of the master pointer on the root
/// window, which any number of clients may do without taking anything from the window's own connection.
/// Raw events carry no window, so the caller counts them only while the pointer is over its window.
/// Off X11 (no DISPLAY, no XInput 2.2, no libraries) <see cref="TryOpen"/> returns null and the host
/// relies on raylib alone.
/// </summary>
internal sealed unsafe class X11ClickWatcher : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _tap = new bool[3];

    private X11ClickWatcher(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Connects to the display of DISPLAY and asks for raw button events; null where that cannot be done.</summary>
    public static X11ClickWatcher? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad(LibX11, out var x11) || !NativeLibrary.TryLoad(LibXi, out var xi)) return null;
        NativeLibrary.Free(x11);
        NativeLibrary.Free(xi);
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (!XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(d, ref major, ref minor) != 0
                || major < 2 || (major == 2 && minor < 2))
            {
                XCloseDisplay(d);
                return null;
            }
            byte* mask = stackalloc byte[3];
            mask[0] = 0;
            mask[1] = 1 << (XIRawButtonPress & 7);
            mask[2] = 1 << (XIRawButtonRelease & 7);
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = mask };
            if (XISelectEvents(d, XDefaultRootWindow(d), &em, 1) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            XFlush(d);
            return new X11ClickWatcher(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"raw mouse buttons are not available: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Takes in the button events the server sent since the last call. <paramref name="count"/> says
    /// whether they happened over the window (events outside it are dropped).
    /// </summary>
    public void Drain(bool count)
    {
        if (_display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (cookie->evtype is XIRawButtonPress or XIRawButtonRelease)
                {
                    int button = ((XIRawEvent*)cookie->data)->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button >= 0 && count) Note(button, cookie->evtype == XIRawButtonPress);
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    internal void Note(int button, bool press)
    {
        if (press) _held[button] = true;
        else if (_held[button])
        {
            _held[button] = false;
            _tap[button] = true;
        }
    }

    /// <summary>raylib saw this button do something this frame: what the server said is already known.</summary>
    public void Consume(int button) => _tap[button] = false;

    /// <summary>True once for a complete press and release that raylib missed.</summary>
    public bool TakeTap(int button)
    {
        bool t = _tap[button];
        _tap[button] = false;
        return t;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] private static extern int XPending(IntPtr display);
    [DllImport(LibX11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(LibX11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(LibXi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
