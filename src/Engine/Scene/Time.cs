namespace Engine;

/// <summary>The frame clock, advanced by the host once per frame.</summary>
public static class Time
{
    static Time() => StaticReset.Register(Reset, ResetOrder.Engine);

    /// <summary>Seconds the current frame covers.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Game seconds since start (sum of frame times).</summary>
    public static double time { get; internal set; }

    /// <summary>Real seconds since start-up.</summary>
    public static float realtimeSinceStartup => (float)RealTimeSource();

    /// <summary>Number of frames begun since start-up.</summary>
    public static int frameCount { get; internal set; }

    internal static Func<double> RealTimeSource = SystemRealTime;

    private static readonly System.Diagnostics.Stopwatch Watch = System.Diagnostics.Stopwatch.StartNew();

    private static double SystemRealTime() => Watch.Elapsed.TotalSeconds;

    internal static void Reset()
    {
        deltaTime = 0;
        time = 0;
        frameCount = 0;
        RealTimeSource = SystemRealTime;
    }
}

/// <summary>Application-wide switches the game may set and the host reads.</summary>
public static class Application
{
    static Application() => StaticReset.Register(Reset, ResetOrder.Engine);

    /// <summary>Frames per second the host should hold; 0 or less means as fast as possible.</summary>
    public static int targetFrameRate { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends the loop after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static bool isFocused { get; internal set; } = true;

    public static string platform => Platform.PlatformKind;

    public static bool isAndroid => Platform.PlatformKind == "Android";

    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Set where nobody sees the game or points at it (a simulation): the frame's passes then neither lay out the
    /// canvases, nor arrange grids, nor route the pointer, nor animate particles; a rectangle or a draw list
    /// asked for is still laid out at once.
    /// </summary>
    public static bool unattended;

    internal static void Reset()
    {
        unattended = false;
        targetFrameRate = 0;
        QuitRequested = false;
        isFocused = true;
    }
}

/// <summary>The window's size in pixels, as the host reports it.</summary>
public static class Screen
{
    static Screen() => StaticReset.Register(() => SetSize(1280, 720), ResetOrder.Engine);

    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static bool fullScreen { get; internal set; }

    public static void SetSize(int w, int h)
    {
        width = w;
        height = h;
    }
}
