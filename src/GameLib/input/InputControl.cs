using System.Numerics;
using Engine;

namespace GameLib.Gesture;

/// <summary>
/// The gesture layer. Each frame it turns the touches, or without touches the mouse, into
/// <see cref="Finger"/> records and offers them to the registered recognizers. The wheel becomes a
/// two-finger pinch of 10 pixels per notch. Pointers over a UI widget are ignored, so gestures never act
/// through windows. Idle until <see cref="enable"/> is set. Main thread only.
/// </summary>
public static class InputControl
{
    static InputControl() => StaticReset.Register(ResetForTests);

    /// <summary>Fingers by id, kept across frames.</summary>
    public static readonly Dictionary<int, Finger> fingers = new();

    /// <summary>The fingers of the current frame, in the order they were processed.</summary>
    public static readonly List<Finger> fingersList = new();

    /// <summary>The driver object when the controller updates itself.</summary>
    public static GameObject? inputGameObject;

    /// <summary>The registered recognizers, in registration order.</summary>
    public static readonly List<GestureRecognizer> checkGestureList = new();

    public static bool enable;
    public static bool isSelfUpdate;

    /// <summary>Where the pointers are read from: the engine's input, or recorded frames in tests.</summary>
    public static IPointerInput source = Input.pointers;

    private const float WheelPixelsPerNotch = 5;

    public static void init()
    {
        fingers.Clear();
        checkGestureList.Clear();
        if (isSelfUpdate && inputGameObject is null)
        {
            inputGameObject = new GameObject("inputControl");
            inputGameObject.AddComponent<InputControlHelper>();
        }
    }

    public static void reset()
    {
        enable = false;
        isSelfUpdate = false;
        if (inputGameObject is not null)
        {
            Engine.Object.Destroy(inputGameObject);
            inputGameObject = null;
        }
    }

    /// <summary>Registers <paramref name="g"/>; false for a nameless or already registered recognizer.</summary>
    public static bool addGesture(GestureRecognizer g)
    {
        if (g.name == GestureEnum.None || checkGestureList.Contains(g)) return false;
        checkGestureList.Add(g);
        return true;
    }

    public static void removeGesture(GestureRecognizer g)
    {
        if (g.name == GestureEnum.None) return;
        checkGestureList.RemoveAll(x => ReferenceEquals(x, g));
    }

    /// <summary>The finger kept for <paramref name="id"/>, made when missing; true exactly when it was made.</summary>
    public static bool getFingerById(int id, out Finger finger)
    {
        if (fingers.TryGetValue(id, out var found))
        {
            finger = found;
            return false;
        }
        finger = new Finger(id);
        fingers[id] = finger;
        return true;
    }

    /// <summary>The per-frame step; the argument is not used.</summary>
    public static void update(float delayTime)
    {
        if (!enable) return;
        if (isSelfUpdate && (inputGameObject is null || inputGameObject.IsDestroyed)) return;
        fingersList.Clear();
        if (source.touchCount > 0) readTouches();
        else if (source.mousePresent) readMouse();
        if (fingersList.Count == 0) return;
        // Index walk: a callback may register or remove recognizers.
        for (int i = 0; i < checkGestureList.Count; i++)
        {
            var g = checkGestureList[i];
            if (g.check(fingersList)) g.execute(fingersList);
        }
    }

    private static void readTouches()
    {
        float now = source.time;
        for (int i = 0; i < source.touchCount; i++)
        {
            var t = source.GetTouch(i);
            if (t.type == TouchType.Indirect || source.IsPointerOverUI(t.position)) continue;
            getFingerById(t.fingerId, out var f);
            if (t.phase == TouchPhase.Began)
            {
                f.reset();
                f.phase = TouchPhase.Began;
                f.startPosition = t.position;
                f.startTime = now;
            }
            f.phase = t.phase;
            f.deltaTime = t.deltaTime;
            f.deltaPosition = t.deltaPosition;
            f.position = t.position;
            f.tapCount = t.tapCount;
            fingersList.Add(f);
        }
    }

    private static void readMouse()
    {
        var mouse = source.mousePosition;
        if (source.IsPointerOverUI(mouse)) return;
        float now = source.time;

        float w = source.mouseScrollDelta;
        if (MathF.Abs(w) > 1e-6f)
        {
            float a = WheelPixelsPerNotch * w;
            var f0 = prepareWheelFinger(0, now);
            f0.position = new Vector2(a, 0);
            f0.deltaPosition = new Vector2(MathF.Abs(a), 0);
            fingersList.Add(f0);
            var f1 = prepareWheelFinger(1, now);
            f1.position = -new Vector2(a, 0);
            f1.deltaPosition = -new Vector2(MathF.Abs(a), 0);
            fingersList.Add(f1);
        }

        TouchPhase phase;
        if (source.GetMouseButtonDown(0)) phase = TouchPhase.Began;
        else if (source.GetMouseButtonUp(0)) phase = TouchPhase.Ended;
        else if (source.GetMouseButton(0)) phase = TouchPhase.Moved;
        else return;

        getFingerById(0, out var f);
        if (phase == TouchPhase.Began)
        {
            f.reset();
            f.phase = TouchPhase.Began;
            f.startPosition = f.position = mouse;
            f.startTime = now;
            f.lastTime = 0;
            f.deltaTime = 0;
            f.deltaPosition = Vector2.Zero;
        }
        else
        {
            f.phase = phase;
            f.deltaTime = now - f.lastTime;
            f.deltaPosition = mouse - f.position;
            f.position = mouse;
            f.lastTime = now;
        }
        f.tapCount = 1;
        fingersList.Add(f);
    }

    private static Finger prepareWheelFinger(int id, float now)
    {
        bool created = getFingerById(id, out var f);
        f.reset();
        f.phase = TouchPhase.Moved;
        if (created)
        {
            f.startPosition = Vector2.Zero;
            f.startTime = now;
            f.lastTime = 0;
            f.deltaTime = 0;
            f.deltaPosition = f.position = Vector2.Zero;
            f.tapCount = 1;
        }
        else
        {
            f.position = Vector2.Zero;
            f.deltaTime = now - f.lastTime;
            f.lastTime = now;
        }
        return f;
    }

    internal static void ResetForTests()
    {
        reset();
        fingers.Clear();
        fingersList.Clear();
        checkGestureList.Clear();
        source = Input.pointers;
    }
}

/// <summary>Drives <see cref="InputControl.update"/> from its own object when the controller updates itself.</summary>
public sealed class InputControlHelper : Behaviour
{
    protected override void Update() => InputControl.update(Time.deltaTime);
}
