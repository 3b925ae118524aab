/*
 * Replays hand-written pointer frames through the static InputControl and compares the text log
 * left by its recognizers with the expected one. The constructor makes a Recorded source the
 * controller's input and registers four recognizers whose callbacks append to _heard. Play then
 * puts one frame at a time into the source and calls InputControl.update, so the callbacks fill
 * _heard as the frames pass. A table of sequences drives the main theory; the other tests look at
 * the off switch, registration and recognizers used on their own. Since the controller's state is
 * static, it is reset both before and after a test.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using GameLib.Gesture;

namespace GameLib.Tests.Input;

/// <summary>The gesture layer fed with recorded pointer frames: which gestures each sequence must produce, and no others.</summary>
public sealed class GestureTests : IDisposable
{
    /// <summary>One recorded frame: the clock, the mouse (position, left button held, wheel) and the touches.</summary>
    public sealed record Frame(float Time, Vector2 Mouse, bool Held = false, float Wheel = 0, Touch[]? Touches = null);

    /// <summary>Plays recorded frames to the controller; positions inside <see cref="Window"/> are over a UI widget.</summary>
    private sealed class Recorded : IPointerInput
    {
        public Frame Now = new(0, Vector2.Zero);
        /// <summary>
        /// Button state of the frame before, kept by Play. Comparing it with Now.Held turns a plain
        /// held flag into edges: held true, true, false gives a down on the first frame and an up
        /// on the third.
        /// </summary>
        public bool WasHeld;
        /// <summary>
        /// Null until a test sets it, and then no position counts as over the UI.
        /// </summary>
        public (Vector2 Min, Vector2 Max)? Window;
        public bool mousePresent { get; set; } = true;

        public int touchCount => Now.Touches?.Length ?? 0;
        /// <summary>
        /// The index must be below touchCount: a frame without touches holds a null array, so a
        /// read would throw.
        /// </summary>
        public Touch GetTouch(int index) => Now.Touches![index];
        public Vector2 mousePosition => Now.Mouse;
        public bool GetMouseButton(int button) => button == 0 && Now.Held;
        public bool GetMouseButtonDown(int button) => button == 0 && Now.Held && !WasHeld;
        public bool GetMouseButtonUp(int button) => button == 0 && !Now.Held && WasHeld;
        public float mouseScrollDelta => Now.Wheel;
        public float time => Now.Time;

        /// <summary>
        /// A null Window fails the pattern, so the answer is false. The edges are inclusive: with a
        /// window from (0, 0) to (40, 40), the point (40, 40) is over it and (41, 40) is not.
        /// </summary>
        public bool IsPointerOverUI(Vector2 p) =>
            Window is var (min, max) && p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y;
    }

    private readonly Recorded _input = new();
    private readonly List<string> _heard = new();

    public GestureTests()
    {
        InputControl.ResetForTests();
        InputControl.source = _input;
        InputControl.init();
        InputControl.enable = true;
        var pinch = new PinchGestureRecognizer { PinchUpdateAction = g => Heard("pinch", g.delta) };
        var rotation = new RotationGestureRecognizer { RotationUpdateAction = g => Heard("rotation", g.rotationDelta) };
        var swipe = new SwipeGestureRecognizer
        {
            SwipeStartAction = _ => _heard.Add("swipe start"),
            SwipeUpdateAction = g => Heard("swipe update", g.time),
            SwipeFinishAction = g => Heard("swipe finish", g.time),
        };
        var tap = new TapGestureRecognizer
        {
            TapDownAction = _ => _heard.Add("tap down"),
            TapUpAction = g => Heard("tap up", g.clickTime),
            TapClickAction = _ => _heard.Add("tap click"),
            TapLongClickAction = _ => _heard.Add("tap long"),
        };
        // A refused registration would leave a gesture silent, so it fails here at once. Where
        // swipe and tap report in the same frame, the expected lists name swipe first, in line
        // with this order.
        foreach (GestureRecognizer g in new GestureRecognizer[] { pinch, rotation, swipe, tap }) Assert.True(InputControl.addGesture(g));
    }

    public void Dispose() => InputControl.ResetForTests();

    /// <summary>
    /// Rounds to two decimals and drops trailing zeros, so float noise in 1.1f - 1f still reads
    /// "0.1". The invariant culture keeps the decimal separator a dot whatever the machine's
    /// settings.
    /// </summary>
    private void Heard(string what, float value) => _heard.Add(what + " " + value.ToString("0.##", CultureInfo.InvariantCulture));

    private void Play(IEnumerable<Frame> frames)
    {
        foreach (var frame in frames)
        {
            _input.Now = frame;
            InputControl.update(0);
            // Must follow the update: set any earlier, WasHeld would equal Now.Held and neither a
            // down nor an up edge would appear.
            _input.WasHeld = frame.Held;
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static Frame M(float t, float x, float y, bool held) => new(t, V(x, y), held);

    /// <summary>
    /// The pointer rests at (600, 300), well outside the window the theory sets, so the wheel is
    /// not taken as meant for the UI.
    /// </summary>
    private static Frame Wheel(float t, float w) => new(t, V(600, 300), Wheel: w);

    /// <summary>
    /// (x, y) is where the finger is now and (dx, dy) the step that brought it there, so x 97 with
    /// dx -3 means it came from 100.
    /// </summary>
    private static Touch T(int id, float x, float y, float dx, float dy, TouchPhase phase, TouchType type = TouchType.Direct) =>
        new(id, V(x, y), V(dx, dy), phase, 1f / 30, 1, type);

    /// <summary>
    /// The mouse stays at (0, 0) with the button up, so a touch frame carries no mouse press.
    /// </summary>
    private static Frame Touches(float t, params Touch[] touches) => new(t, V(0, 0), Touches: touches);

    /// <summary>
    /// Expected values follow from the frames. Fingers at x 100 and 200 that move to 97 and 203
    /// widen the gap from 100 to 106: "pinch 6". Fingers at (300, 305) and (100, 295) were level
    /// one step earlier, so their line turned by atan(10 / 200), or 2.86 degrees. Tap and swipe
    /// times count from the press: 1 to 1.1 reads 0.1. A lift after 0.1 is a click and after 0.3 or
    /// 0.5 a long click, while a lift 4 pixels away is neither.
    /// </summary>
    public static TheoryData<string, Frame[], string[]> Sequences => new()
    {
        { "one wheel notch up", [Wheel(1, 1)], ["pinch 10"] },
        { "one wheel notch down", [Wheel(1, -1)], ["pinch -10"] },
        { "a wheel step too small to pinch", [Wheel(1, 0.4f)], [] },
        { "two wheel notches over two frames", [Wheel(1, 1), Wheel(1.1f, 2)], ["pinch 10", "pinch 20"] },
        {
            "two fingers apart by 3 pixels each",
            [Touches(0, T(0, 100, 300, 0, 0, TouchPhase.Began), T(1, 200, 300, 0, 0, TouchPhase.Began)),
             Touches(0.1f, T(0, 97, 300, -3, 0, TouchPhase.Moved), T(1, 203, 300, 3, 0, TouchPhase.Moved))],
            ["pinch 6"]
        },
        {
            "two fingers moving the same way",
            [Touches(0.1f, T(0, 97, 300, -3, 0, TouchPhase.Moved), T(1, 197, 300, -3, 0, TouchPhase.Moved))],
            []
        },
        {
            "two fingers apart, but one is stationary",
            [Touches(0.1f, T(0, 90, 300, -10, 0, TouchPhase.Moved), T(1, 200, 300, 0, 0, TouchPhase.Stationary))],
            []
        },
        {
            "two fingers turning about their middle",
            [Touches(0.1f, T(0, 300, 305, 0, 5, TouchPhase.Moved), T(1, 100, 295, 0, -5, TouchPhase.Moved))],
            ["rotation 2.86"]
        },
        {
            "a quick mouse click",
            [M(1, 50, 50, true), M(1.1f, 51, 50, false)],
            ["swipe start", "tap down", "tap up 0.1", "tap click"]
        },
        {
            "a long mouse press",
            [M(1, 50, 50, true), M(1.5f, 50, 50, false)],
            ["swipe start", "tap down", "tap up 0.5", "tap long"]
        },
        {
            "a press lifted 4 pixels away",
            [M(1, 50, 50, true), M(1.1f, 54, 50, false)],
            ["swipe start", "tap down", "tap up 0.1"]
        },
        {
            "a mouse drag",
            [M(1, 50, 50, true), M(1.2f, 80, 50, true), M(1.4f, 120, 60, true), M(1.6f, 120, 60, false)],
            ["swipe start", "tap down", "swipe update 0.2", "swipe update 0.4", "swipe finish 0.6", "tap up 0.6"]
        },
        {
            "a touch tap",
            [Touches(2, T(3, 400, 400, 0, 0, TouchPhase.Began)), Touches(2.1f, T(3, 400, 400, 0, 0, TouchPhase.Ended))],
            ["swipe start", "tap down", "tap up 0.1", "tap click"]
        },
        {
            "a cancelled touch",
            [Touches(2, T(3, 400, 400, 0, 0, TouchPhase.Began)), Touches(2.3f, T(3, 400, 400, 0, 0, TouchPhase.Canceled))],
            ["swipe start", "tap down", "tap up 0.3", "tap long"]
        },
        {
            "a touch that starts over a window",
            [Touches(2, T(3, 20, 20, 0, 0, TouchPhase.Began)), Touches(2.1f, T(3, 20, 20, 0, 0, TouchPhase.Ended))],
            []
        },
        {
            "a mouse click over a window, with the wheel",
            [new Frame(1, V(20, 20), true, 1), M(1.1f, 20, 20, false)],
            []
        },
        {
            "an indirect touch",
            [Touches(2, T(3, 400, 400, 0, 0, TouchPhase.Began, TouchType.Indirect))],
            []
        },
        {
            "a touch and a mouse press at once: only the touch counts",
            [new Frame(2, V(500, 500), true, Touches: [T(3, 400, 400, 0, 0, TouchPhase.Began)]),
             new Frame(2.1f, V(600, 600), false, Touches: [T(3, 400, 400, 0, 0, TouchPhase.Ended)])],
            ["swipe start", "tap down", "tap up 0.1", "tap click"]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void RecordedSequencesProduceExactlyTheirGestures(string what, Frame[] frames, string[] expected)
    {
        // Applies to the whole table, so sequences that should produce gestures keep clear of this
        // corner; their presses start at (50, 50) or further out.
        _input.Window = (V(0, 0), V(40, 40));
        Play(frames);
        // Order and count matter as well as content, so an extra gesture fails just as a missing
        // one does.
        Assert.True(expected.SequenceEqual(_heard), $"{what}: heard [{string.Join(", ", _heard)}]");
    }

    /// <summary>
    /// With the controller on, these frames would give a pinch and a tap, so the empty log is down
    /// to the switch. The empty finger list shows that the press was not tracked either.
    /// </summary>
    [Fact]
    public void NothingIsReadWhileTheControllerIsOff()
    {
        InputControl.enable = false;
        Play([Wheel(1, 1), M(1, 50, 50, true), M(1.1f, 50, 50, false)]);
        Assert.Empty(_heard);
        Assert.Empty(InputControl.fingersList);
    }

    [Fact]
    public void RecognizersAreRegisteredOnceAndFingersAreKeptPerId()
    {
        var tap = new TapGestureRecognizer();
        // Accepted although the constructor has already registered another TapGestureRecognizer:
        // what the next line refuses is the same instance twice, not a second one of its type.
        Assert.True(InputControl.addGesture(tap));
        Assert.False(InputControl.addGesture(tap));
        Assert.False(InputControl.addGesture(new TapGestureRecognizer { name = GestureEnum.None }));
        InputControl.removeGesture(tap);
        Assert.DoesNotContain(tap, InputControl.checkGestureList);

        // The result tells whether the finger was created by this call: true for the first request
        // of id 9, false once it exists, with the same object handed out both times.
        Assert.True(InputControl.getFingerById(9, out var first));
        Assert.False(InputControl.getFingerById(9, out var again));
        Assert.Same(first, again);
        Assert.Equal((9, 0), (first.fingerId, first.tapCount));
    }

    /// <summary>
    /// Both fingers came from y 300, at x 300 and 100. Their distance grows from 200 to about 223.6
    /// while their line turns by about 10 degrees, so the movement is pinch and rotation at once.
    /// The default recognizer accepts it, and the one with isIgnoreRotation off refuses it. Neither
    /// is registered; check is called directly.
    /// </summary>
    [Fact]
    public void ARotationIsNotAPinchWhenRotationIsNotIgnored()
    {
        var strict = new PinchGestureRecognizer { isIgnoreRotation = false };
        var twist = new List<Finger>
        {
            new(0) { position = V(310, 320), deltaPosition = V(10, 20), phase = TouchPhase.Moved },
            new(1) { position = V(90, 280), deltaPosition = V(-10, -20), phase = TouchPhase.Moved },
        };
        var loose = new PinchGestureRecognizer();
        Assert.True(loose.check(twist));
        Assert.False(strict.check(twist));
    }

    /// <summary>
    /// Both callbacks are set to real delegates first, so the nulls afterwards can come from
    /// Dispose alone.
    /// </summary>
    [Fact]
    public void DisposingARecognizerClearsItsCallbacks()
    {
        var tap = new TapGestureRecognizer { TapDownAction = _ => { }, TapClickAction = _ => { } };
        tap.Dispose();
        Assert.Null(tap.TapDownAction);
        Assert.Null(tap.TapClickAction);
    }
}
