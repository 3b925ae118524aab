using System.Numerics;

namespace Engine;

public enum KeyCode
{
    None, Escape, Return, Space, Backspace, Tab, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftArrow, RightArrow, UpArrow, DownArrow, LeftShift, LeftControl,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Home,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A touch on the screen (direct) or on a pad beside it (indirect, not a screen position).</summary>
public enum TouchType { Direct, Indirect, Stylus }

/// <summary>
/// One touch as of this frame: its id, position and movement since the previous frame in window pixels,
/// its phase, the seconds since it was last reported, the platform's tap count and its kind.
/// </summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase,
    float deltaTime = 0, int tapCount = 1, TouchType type = TouchType.Direct);

/// <summary>
/// What a gesture layer reads of the pointers each frame: touches, the mouse and its wheel, whether a
/// position is over a UI widget, and the frame clock. The engine's own is <see cref="Input.pointers"/>;
/// tests hand in recorded frames instead, with no window.
/// </summary>
public interface IPointerInput
{
    int touchCount { get; }
    Touch GetTouch(int index);
    bool mousePresent { get; }
    Vector2 mousePosition { get; }
    bool GetMouseButton(int button);
    bool GetMouseButtonDown(int button);
    bool GetMouseButtonUp(int button);

    /// <summary>Vertical wheel movement this frame, in notches; positive when turned up (away from the user).</summary>
    float mouseScrollDelta { get; }

    /// <summary>True when <paramref name="screenPosition"/> (window pixels, y down) is over a raycast target of a canvas.</summary>
    bool IsPointerOverUI(Vector2 screenPosition);

    /// <summary>Seconds since start-up on the frame clock.</summary>
    float time { get; }
}

/// <summary>What the host read from the devices for one frame. Positions are in window pixels, y down.</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    public float Wheel;
    public readonly HashSet<KeyCode> KeysDown = new();

    /// <summary>
    /// Every key press the devices reported since the last frame, in order, also those already released
    /// again (two quick presses are two entries). Taken in, and emptied, when the frame is fed.
    /// </summary>
    public readonly List<KeyCode> KeyPresses = new();
    public readonly List<Touch> Touches = new();
    /// <summary>Files dropped onto the window since the last frame, full paths.</summary>
    public readonly List<string> DroppedFiles = new();

    public void Clear()
    {
        Array.Clear(MouseButtons);
        Wheel = 0;
        KeysDown.Clear();
        KeyPresses.Clear();
        Touches.Clear();
        DroppedFiles.Clear();
    }
}

/// <summary>Touches, mouse and keys as of the current frame, fed by the host before the frame runs.</summary>
public static class Input
{
    static Input() => StaticReset.Register(Reset, ResetOrder.Engine);

    private static readonly bool[] Buttons = new bool[3];
    private static readonly bool[] PrevButtons = new bool[3];
    private static readonly HashSet<KeyCode> Keys = new();
    private static readonly HashSet<KeyCode> PrevKeys = new();

    // Presses not yet reported: a key pressed twice within one frame reports the second press a frame later.
    private static readonly Dictionary<KeyCode, int> PendingPresses = new();
    private static readonly HashSet<KeyCode> PressedThisFrame = new();
    private static readonly Dictionary<KeyCode, int> Counted = new();
    private static readonly List<Touch> TouchList = new();
    private static readonly List<string> Dropped = new();

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseDelta { get; private set; }
    public static float mouseScrollDelta { get; private set; }
    public static bool mousePresent { get; set; } = true;
    public static bool touchSupported { get; set; }

    public static bool GetMouseButton(int button) => (uint)button < 3 && Buttons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && Buttons[button] && !PrevButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !Buttons[button] && PrevButtons[button];

    public static bool GetKey(KeyCode key) => Keys.Contains(key);
    /// <summary>True on the frame a press of the key is reported; no press is lost, however short or quick.</summary>
    public static bool GetKeyDown(KeyCode key) => PressedThisFrame.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !Keys.Contains(key) && PrevKeys.Contains(key);

    /// <summary>Every key whose press is reported this frame (for a "press a key" prompt).</summary>
    public static IReadOnlyCollection<KeyCode> keysDownThisFrame => PressedThisFrame;

    /// <summary>The key the host reads to show or hide its frame-time overlay; None reads no key.</summary>
    public static KeyCode overlayKey { get; set; } = KeyCode.F3;

    public static int touchCount => TouchList.Count;
    public static Touch GetTouch(int index) => TouchList[index];

    /// <summary>Files dropped onto the window this frame (empty on most frames).</summary>
    public static IReadOnlyList<string> droppedFiles => Dropped;

    /// <summary>The pointers as the engine reads them this frame, for the gesture layer.</summary>
    public static IPointerInput pointers { get; } = new EnginePointers();

    private sealed class EnginePointers : IPointerInput
    {
        public int touchCount => TouchList.Count;
        public Touch GetTouch(int index) => TouchList[index];
        public bool mousePresent => Input.mousePresent;
        public Vector2 mousePosition => Input.mousePosition;
        public bool GetMouseButton(int button) => Input.GetMouseButton(button);
        public bool GetMouseButtonDown(int button) => Input.GetMouseButtonDown(button);
        public bool GetMouseButtonUp(int button) => Input.GetMouseButtonUp(button);
        public float mouseScrollDelta => Input.mouseScrollDelta;
        public bool IsPointerOverUI(Vector2 screenPosition) => UI.EventSystem.IsPointerOverUI(screenPosition);
        public float time => (float)Time.time;
    }

    /// <summary>Takes in the devices' state for a new frame.</summary>
    public static void Feed(InputSnapshot s)
    {
        Array.Copy(Buttons, PrevButtons, 3);
        Array.Copy(s.MouseButtons, Buttons, 3);
        PrevKeys.Clear();
        PrevKeys.UnionWith(Keys);
        Keys.Clear();
        Keys.UnionWith(s.KeysDown);
        CountPresses(s);
        mouseDelta = s.MousePosition - mousePosition;
        mousePosition = s.MousePosition;
        mouseScrollDelta = s.Wheel;
        TouchList.Clear();
        TouchList.AddRange(s.Touches);
        Dropped.Clear();
        if (s.DroppedFiles.Count > 0) Dropped.AddRange(s.DroppedFiles);
    }

    /// <summary>
    /// A key's presses this frame are its reported presses, or one when it went down without a report
    /// (a host that only knows held keys); each frame reports at most one press per key.
    /// </summary>
    private static void CountPresses(InputSnapshot s)
    {
        Counted.Clear();
        foreach (var k in s.KeyPresses) Counted[k] = Counted.GetValueOrDefault(k) + 1;
        s.KeyPresses.Clear();
        foreach (var k in Keys)
            if (!PrevKeys.Contains(k) && !Counted.ContainsKey(k)) Counted[k] = 1;
        foreach (var (k, n) in Counted) PendingPresses[k] = PendingPresses.GetValueOrDefault(k) + n;
        PressedThisFrame.Clear();
        foreach (var k in PendingPresses.Keys) PressedThisFrame.Add(k);
        foreach (var k in PressedThisFrame)
        {
            if (PendingPresses[k] <= 1) PendingPresses.Remove(k);
            else PendingPresses[k]--;
        }
    }

    internal static void Reset()
    {
        PendingPresses.Clear();
        PressedThisFrame.Clear();
        Array.Clear(Buttons);
        Array.Clear(PrevButtons);
        Keys.Clear();
        PrevKeys.Clear();
        TouchList.Clear();
        Dropped.Clear();
        mousePosition = mouseDelta = Vector2.Zero;
        mouseScrollDelta = 0;
        overlayKey = KeyCode.F3;
    }
}
