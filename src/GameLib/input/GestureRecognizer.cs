using System.Numerics;
using Engine;
using GameLib.Utils;

namespace GameLib.Gesture;

/// <summary>
/// A gesture test run over the fingers of each frame: <see cref="update"/> runs <see cref="execute"/> when
/// <see cref="check"/> passes. Disposing a recognizer clears its callbacks.
/// </summary>
public abstract class GestureRecognizer : IDisposable
{
    private const float Rad2Deg = 57.29578f;

    public GestureEnum name;

    /// <summary>How many fingers the gesture takes.</summary>
    public virtual int getNeedFingerCount() => 1;

    /// <summary>True when the list holds exactly the fingers the gesture takes.</summary>
    public virtual bool check(List<Finger> fingers) => fingers.Count == getNeedFingerCount();

    public virtual void execute(List<Finger> fingers)
    {
    }

    public void update(List<Finger> fingers)
    {
        if (check(fingers)) execute(fingers);
    }

    /// <summary>Clears the callbacks.</summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Now on the clock the fingers were stamped with.</summary>
    protected static float now => InputControl.source.time;

    /// <summary>Both fingers moved this frame, in opposite directions.</summary>
    protected static bool MovedApartOrTogether(Finger f0, Finger f1, float minDOT) =>
        f0.phase == TouchPhase.Moved && f1.phase == TouchPhase.Moved &&
        LibUtil.Vector2MovedInOppositeDirections(f0.deltaPosition, f1.deltaPosition, minDOT);

    /// <summary>Change of the gap between two fingers this frame, pixels; positive when they move apart.</summary>
    protected static float GapDelta(Finger f0, Finger f1)
    {
        var r0 = f0.position - f0.deltaPosition;
        var r1 = f1.position - f1.deltaPosition;
        return Vector2.Distance(f0.position, f1.position) - Vector2.Distance(r0, r1);
    }

    /// <summary>Signed turn of the line between two fingers this frame, degrees, counter-clockwise positive.</summary>
    protected static float AngularGap(Finger f0, Finger f1)
    {
        var before = (f0.position - f0.deltaPosition) - (f1.position - f1.deltaPosition);
        var after = f0.position - f1.position;
        return LibUtil.SignedAngle(Normalised(before), Normalised(after)) * Rad2Deg;
    }

    private static Vector2 Normalised(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }
}

/// <summary>Two fingers moving apart or together; the wheel acts as one.</summary>
public sealed class PinchGestureRecognizer : GestureRecognizer
{
    public bool isIgnoreRotation = true;
    public float minDistance = 5;
    public float minDOT = -0.7f;
    public float minRotation = 1;

    /// <summary>The gap change of the last pinch, pixels.</summary>
    public float delta;

    public Action<PinchGestureRecognizer>? PinchUpdateAction;

    public PinchGestureRecognizer() => name = GestureEnum.Pinch;

    public override int getNeedFingerCount() => 2;

    public override bool check(List<Finger> fingers)
    {
        if (!base.check(fingers)) return false;
        var (f0, f1) = (fingers[0], fingers[1]);
        if (!MovedApartOrTogether(f0, f1, minDOT)) return false;
        if (!isIgnoreRotation && MathF.Abs(AngularGap(f0, f1)) > minRotation) return false;
        float gap = GapDelta(f0, f1);
        if (MathF.Abs(gap) < minDistance) return false;
        delta = gap;
        return true;
    }

    public override void execute(List<Finger> fingers) => PinchUpdateAction?.Invoke(this);

    public override void Dispose()
    {
        PinchUpdateAction = null;
        base.Dispose();
    }
}

/// <summary>Two fingers turning about each other.</summary>
public sealed class RotationGestureRecognizer : GestureRecognizer
{
    public float minDOT = -0.7f;
    public float minRotation = 1;

    /// <summary>The turn of the last rotation, degrees.</summary>
    public float rotationDelta;

    public Action<RotationGestureRecognizer>? RotationUpdateAction;

    public RotationGestureRecognizer() => name = GestureEnum.Rotation;

    public override int getNeedFingerCount() => 2;

    public override bool check(List<Finger> fingers)
    {
        if (!base.check(fingers)) return false;
        var (f0, f1) = (fingers[0], fingers[1]);
        if (!MovedApartOrTogether(f0, f1, minDOT)) return false;
        float angle = AngularGap(f0, f1);
        if (MathF.Abs(angle) < minRotation) return false;
        rotationDelta = angle;
        return true;
    }

    public override void execute(List<Finger> fingers) => RotationUpdateAction?.Invoke(this);

    public override void Dispose()
    {
        RotationUpdateAction = null;
        base.Dispose();
    }
}

/// <summary>One finger dragged: start, updates while it moves, finish when it lifts after moving.</summary>
public sealed class SwipeGestureRecognizer : GestureRecognizer
{
    public Vector2 currentPosition;
    public Vector2 startPosition;

    /// <summary>Seconds since the finger went down.</summary>
    public float time;

    private bool isMove;

    public Action<SwipeGestureRecognizer>? SwipeStartAction;
    public Action<SwipeGestureRecognizer>? SwipeUpdateAction;
    public Action<SwipeGestureRecognizer>? SwipeFinishAction;

    public SwipeGestureRecognizer() => name = GestureEnum.Swipe;

    public override void execute(List<Finger> fingers)
    {
        var f = fingers[0];
        currentPosition = f.position;
        switch (f.phase)
        {
            case TouchPhase.Began:
                isMove = false;
                time = 0;
                startPosition = f.position;
                SwipeStartAction?.Invoke(this);
                break;
            case TouchPhase.Moved:
                isMove = true;
                time = now - f.startTime;
                SwipeUpdateAction?.Invoke(this);
                break;
            case TouchPhase.Ended when isMove:
                time = now - f.startTime;
                SwipeFinishAction?.Invoke(this);
                isMove = false;
                break;
        }
    }

    public override void Dispose()
    {
        SwipeStartAction = SwipeUpdateAction = SwipeFinishAction = null;
        base.Dispose();
    }
}

/// <summary>One finger pressed and lifted within 3 pixels: a click when quick, a long click otherwise.</summary>
public sealed class TapGestureRecognizer : GestureRecognizer
{
    /// <summary>The most seconds a press may last to count as a click.</summary>
    public float clickMaxTime = 0.2f;

    /// <summary>Seconds the last press lasted.</summary>
    public float clickTime;

    public Vector2 currentPosition;

    private const float MaxClickTravel = 3;
    private bool isDown;
    private Vector2 startPoint;

    public Action<TapGestureRecognizer>? TapDownAction;
    public Action<TapGestureRecognizer>? TapUpAction;
    public Action<TapGestureRecognizer>? TapClickAction;
    public Action<TapGestureRecognizer>? TapLongClickAction;

    public TapGestureRecognizer() => name = GestureEnum.Tap;

    public override void execute(List<Finger> fingers)
    {
        var f = fingers[0];
        currentPosition = f.position;
        switch (f.phase)
        {
            case TouchPhase.Began:
                isDown = true;
                startPoint = f.position;
                TapDownAction?.Invoke(this);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled when isDown:
                clickTime = now - f.startTime;
                TapUpAction?.Invoke(this);
                // Lifted away from where it went down: neither kind of click, and the press stays open.
                if (Vector2.Distance(currentPosition, startPoint) > MaxClickTravel) break;
                if (clickTime < clickMaxTime) TapClickAction?.Invoke(this);
                else TapLongClickAction?.Invoke(this);
                isDown = false;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                isDown = false;
                break;
        }
    }

    public override void Dispose()
    {
        TapDownAction = TapUpAction = TapClickAction = TapLongClickAction = null;
        base.Dispose();
    }
}
