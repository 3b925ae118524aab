using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibHost;

/// <summary>
/// Reads mouse, keys and touches from raylib into one reused <see cref="InputSnapshot"/> per frame.
/// A mouse button pressed and released between two frames (a fast click, a touchpad tap) leaves no trace
/// in raylib's button state; the X server's raw button events still show it, and such a click is
/// reported as the button held down for one frame, so the UI sees a press and, a frame later, a release.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly KeyCode[] FromRaylib = BuildReverseMap();

    private Dictionary<int, (Vector2 Position, double Time)> _touchesBefore = new();
    private Dictionary<int, (Vector2 Position, double Time)> _touchesNow = new();

    private X11ClickWatcher? _clicks;

    public InputSnapshot Snapshot { get; } = new();

    /// <summary>Whether clicks shorter than a frame are heard from the display server.</summary>
    public bool HearsShortClicks => _clicks is not null;

    /// <summary>Starts listening for short clicks (once the window is open).</summary>
    public void Open()
    {
        _clicks ??= X11ClickWatcher.TryOpen();
        if (_clicks is null) Log.Debug("short clicks: raw mouse buttons unavailable, raylib's button state only");
    }

    public void Dispose()
    {
        _clicks?.Dispose();
        _clicks = null;
    }

    /// <summary>Fills the snapshot for the coming frame. <paramref name="pixelScale"/> maps window units to framebuffer pixels.</summary>
    public void Read(Vector2 pixelScale)
    {
        var s = Snapshot;
        s.Clear();
        s.MousePosition = GetMousePosition() * pixelScale;
        _clicks?.Drain(count: IsCursorOnScreen());
        for (int b = 0; b < Buttons.Length; b++)
        {
            var rb = Buttons[b];
            bool down = IsMouseButtonDown(rb);
            if (_clicks is not null)
            {
                // What raylib saw itself needs no help; a whole click it missed shows as one frame held.
                if (down || IsMouseButtonPressed(rb) || IsMouseButtonReleased(rb)) _clicks.Consume(b);
                else if (_clicks.TakeTap(b)) down = true;
            }
            s.MouseButtons[b] = down;
        }
        s.Wheel = GetMouseWheelMove();

        foreach (var (key, raylibKey) in KeyMap)
            if (IsKeyDown(raylibKey)) s.KeysDown.Add(key);
        // Every press in raylib's queue is reported, also one pressed and released between two frames
        // (it never shows as down) and the second of two quick presses, so the game sees each of them.
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            if ((uint)k < (uint)FromRaylib.Length && FromRaylib[k] != KeyCode.None) s.KeyPresses.Add(FromRaylib[k]);

        ReadTouches(s, pixelScale);
        if (IsFileDropped()) ReadDroppedFiles(s);
    }

    private static unsafe void ReadDroppedFiles(InputSnapshot s)
    {
        var list = LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) s.DroppedFiles.Add(path);
        }
        finally
        {
            UnloadDroppedFiles(list);
        }
    }

    private void ReadTouches(InputSnapshot s, Vector2 pixelScale)
    {
        _touchesNow.Clear();
        double now = GetTime();
        int count = GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            int id = GetTouchPointId(i);
            var pos = GetTouchPosition(i) * pixelScale;
            if (_touchesBefore.TryGetValue(id, out var before))
            {
                var delta = pos - before.Position;
                var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                s.Touches.Add(new Touch(id, pos, delta, phase, (float)(now - before.Time)));
            }
            else s.Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            _touchesNow[id] = (pos, now);
        }
        foreach (var (id, before) in _touchesBefore)
            if (!_touchesNow.ContainsKey(id))
                s.Touches.Add(new Touch(id, before.Position, Vector2.Zero, TouchPhase.Ended, (float)(now - before.Time)));
        (_touchesBefore, _touchesNow) = (_touchesNow, _touchesBefore);
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.Home, KeyboardKey.Home),
        };
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        return map.ToArray();
    }

    private static KeyCode[] BuildReverseMap()
    {
        int max = 0;
        foreach (var (_, k) in KeyMap) max = Math.Max(max, (int)k);
        var reverse = new KeyCode[max + 1];
        foreach (var (key, k) in KeyMap) reverse[(int)k] = key;
        return reverse;
    }
}
