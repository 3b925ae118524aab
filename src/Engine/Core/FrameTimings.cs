namespace Engine;

/// <summary>
/// What the game tells the window's frame-time overlay and the frame statistics: the time its fixed
/// ticks took in this frame, what stands on the field, and from when the frames count (loading frames
/// would only blur the figures). Main thread only.
/// </summary>
public static class FrameTimings
{
    static FrameTimings() => StaticReset.Register(ResetForTests, ResetOrder.Engine);

    /// <summary>Seconds the game spent on its fixed ticks in the current frame; the host clears it at frame start.</summary>
    public static double TickSeconds { get; private set; }

    /// <summary>Monsters, towers and effects on the field, as the game last counted them.</summary>
    public static int Monsters { get; set; }

    public static int Towers { get; set; }

    public static int Effects { get; set; }

    /// <summary>True once the game runs its battle: the frame statistics count frames from then on.</summary>
    public static bool Recording { get; set; }

    public static void AddTick(double seconds) => TickSeconds += seconds;

    /// <summary>The host starts a frame.</summary>
    public static void BeginFrame() => TickSeconds = 0;

    private static void ResetForTests()
    {
        TickSeconds = 0;
        Monsters = Towers = Effects = 0;
        Recording = false;
    }
}

/// <summary>
/// The work of every recorded frame (milliseconds), summed up at the end as one line:
/// <c>frame_stats frames=… median_ms=… p95_ms=… p99_ms=… max_ms=…</c>. A percentile is the sample at
/// that rank of the sorted list (nearest rank).
/// </summary>
public sealed class FrameWorkStats
{
    private readonly List<double> _ms = new(1 << 14);

    public int Count => _ms.Count;

    public void Add(double milliseconds) => _ms.Add(milliseconds);

    /// <summary>The sample at fraction <paramref name="q"/> (0 to 1) of the sorted samples; 0 without samples.</summary>
    public double Percentile(double q) => Rank(Sorted(), q);

    public string Line()
    {
        var sorted = Sorted();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return string.Create(c, $"frame_stats frames={_ms.Count} median_ms={Rank(sorted, 0.5):0.00} p95_ms={Rank(sorted, 0.95):0.00} p99_ms={Rank(sorted, 0.99):0.00} max_ms={Rank(sorted, 1):0.00}");
    }

    private double[] Sorted()
    {
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    private static double Rank(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(Math.Clamp(q, 0, 1) * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
