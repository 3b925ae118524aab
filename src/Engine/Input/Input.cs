using System.Numerics;

namespace Engine;

public enum KeyCode
{
    None, Escape, Return, Space, Backspace, Tab, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftArrow, RightArrow, UpArrow, DownArrow, LeftShift, LeftControl,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>What the host read from the devices for one frame. Positions are in window pixels, y down.</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    public float Wheel;
    public readonly HashSet<KeyCode> KeysDown = new();
    public readonly List<Touch> Touches = new();

    public void Clear()
    {
        Array.Clear(MouseButtons);
        Wheel = 0;
        KeysDown.Clear();
        Touches.Clear();
    }
}

/// <summary>Touches, mouse and keys as of the current frame, fed by the host before the frame runs.</summary>
public static class Input
{
    private static readonly bool[] Buttons = new bool[3];
    private static readonly bool[] PrevButtons = new bool[3];
    private static readonly HashSet<KeyCode> Keys = new();
    private static readonly HashSet<KeyCode> PrevKeys = new();
    private static readonly List<Touch> TouchList = new();

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseDelta { get; private set; }
    public static float mouseScrollDelta { get; private set; }
    public static bool mousePresent { get; set; } = true;
    public static bool touchSupported { get; set; }

    public static bool GetMouseButton(int button) => (uint)button < 3 && Buttons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && Buttons[button] && !PrevButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !Buttons[button] && PrevButtons[button];

    public static bool GetKey(KeyCode key) => Keys.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Keys.Contains(key) && !PrevKeys.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !Keys.Contains(key) && PrevKeys.Contains(key);

    public static int touchCount => TouchList.Count;
    public static Touch GetTouch(int index) => TouchList[index];

    /// <summary>Takes in the devices' state for a new frame.</summary>
    public static void Feed(InputSnapshot s)
    {
        Array.Copy(Buttons, PrevButtons, 3);
        Array.Copy(s.MouseButtons, Buttons, 3);
        PrevKeys.Clear();
        PrevKeys.UnionWith(Keys);
        Keys.Clear();
        Keys.UnionWith(s.KeysDown);
        mouseDelta = s.MousePosition - mousePosition;
        mousePosition = s.MousePosition;
        mouseScrollDelta = s.Wheel;
        TouchList.Clear();
        TouchList.AddRange(s.Touches);
    }

    internal static void Reset()
    {
        Array.Clear(Buttons);
        Array.Clear(PrevButtons);
        Keys.Clear();
        PrevKeys.Clear();
        TouchList.Clear();
        mousePosition = mouseDelta = Vector2.Zero;
        mouseScrollDelta = 0;
    }
}
