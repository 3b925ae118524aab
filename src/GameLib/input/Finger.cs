using System.Numerics;
using Engine;

namespace GameLib.Gesture;

/// <summary>One pointer as the gesture layer sees it, kept per id between frames. Screen pixels, seconds.</summary>
public sealed class Finger
{
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition;

    /// <summary>Seconds since the previous report of this pointer.</summary>
    public float deltaTime;

    /// <summary>Touch id; 0 for the mouse; 0 and 1 for the wheel's two virtual fingers.</summary>
    public int fingerId;

    /// <summary>Time of the previous report (mouse and wheel only).</summary>
    public float lastTime;

    public TouchPhase phase;
    public Vector2 position;

    /// <summary>Where the pointer went down.</summary>
    public Vector2 startPosition;

    /// <summary>When the pointer went down, seconds since start-up.</summary>
    public float startTime;

    /// <summary>The platform's tap count for touches; 1 for mouse and wheel.</summary>
    public int tapCount;

    public Finger(int id)
    {
        fingerId = id;
        startPosition = Vector2.Zero;
        startTime = 0;
        tapCount = 0;
    }

    public void reset()
    {
        position = Vector2.Zero;
        deltaPosition = Vector2.Zero;
        deltaTime = 0;
        phase = TouchPhase.Ended;
        startTime = 0;
    }
}

public enum GestureEnum
{
    None = 0,
    Pinch = 1,
    Swipe = 2,
    Rotation = 3,
    Tap = 4,
}
