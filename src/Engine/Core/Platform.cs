using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>The device's clock. Game code reads time only through <see cref="Platform.Clock"/>.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }

    /// <summary>
    /// Seconds on a clock that only moves forward, at the pace of real time, whatever is done to the
    /// device's clock: waits and time-outs are measured on it.
    /// </summary>
    double MonotonicSeconds => SystemClock.ProcessWatch.Elapsed.TotalSeconds;
}

public sealed class SystemClock : IClock
{
    internal static readonly System.Diagnostics.Stopwatch ProcessWatch = System.Diagnostics.Stopwatch.StartNew();

    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>
/// The device's clock moved by a fixed number of seconds (--clock-offset): for trying time away and clock
/// changes without touching the machine's clock. The monotonic clock is not moved.
/// </summary>
public sealed class OffsetClock(IClock inner, double offsetSeconds) : IClock
{
    public double OffsetSeconds { get; } = offsetSeconds;
    public DateTime UtcNow => inner.UtcNow.AddSeconds(OffsetSeconds);
    public DateTime Now => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow, LocalZone), DateTimeKind.Local);
    public TimeZoneInfo LocalZone => inner.LocalZone;
    public double MonotonicSeconds => inner.MonotonicSeconds;
}

/// <summary>A clock that tests set and advance by hand.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime utc, TimeZoneInfo? zone = null)
    {
        UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        LocalZone = zone ?? TimeZoneInfo.Utc;
    }

    /// <summary>The device's clock; setting it is a clock change, which the monotonic clock does not follow.</summary>
    public DateTime UtcNow { get; set; }
    public TimeZoneInfo LocalZone { get; set; }
    public DateTime Now => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow, LocalZone), DateTimeKind.Local);

    /// <summary>Moves only by <see cref="Advance"/>: time passing, as opposed to the clock being set.</summary>
    public double MonotonicSeconds { get; private set; }

    public void Advance(TimeSpan by)
    {
        UtcNow += by;
        if (by > TimeSpan.Zero) MonotonicSeconds += by.TotalSeconds;
    }
}

/// <summary>
/// The one uniform random source. Three draws: a float in a closed range, an integer in a
/// half-open range, and a fraction from 0 to 1 inclusive.
/// </summary>
public sealed class UniformRandom
{
    // xoshiro128** seeded through splitmix64: a generator of our own, so a seed gives the same sequence on
    // every runtime for ever (the runtime's seeded Random promises no such thing), and its state is four
    // words a battle can hash.
    private uint _s0, _s1, _s2, _s3;

    public UniformRandom(int? seed = null) => Seed(seed ?? System.Random.Shared.Next());

    public void Seed(int seed)
    {
        ulong x = unchecked((ulong)(uint)seed);
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // splitmix64 never yields four zero words from one seed, but the generator must not start at zero.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The generator's state as two words (for state hashes).</summary>
    public ulong State0 => (ulong)_s0 << 32 | _s1;

    public ulong State1 => (ulong)_s2 << 32 | _s3;

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer from <paramref name="min"/> up to but excluding <paramref name="max"/>; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : (int)(min + (long)Below((uint)((long)max - min)));

    /// <summary>A fraction from 0 to 1, both ends included.</summary>
    public float Value => (float)(Below(int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>A whole number from 0 up to but excluding <paramref name="bound"/> (at least 1), without bias.</summary>
    private uint Below(uint bound)
    {
        ulong m = (ulong)NextUInt() * bound;
        uint low = (uint)m;
        if (low < bound)
        {
            uint threshold = (0u - bound) % bound;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>
/// Facts about the machine the game runs on, as the platform reports them. Memory sizes are in
/// megabytes; a fact the platform does not report is empty text or 0. The graphics facts come from the
/// window backend once it has a graphics context.
/// </summary>
public sealed record DeviceFacts(
    string PlatformKind,
    string DeviceModel,
    string GraphicsVendor,
    string GraphicsDeviceName,
    int GraphicsMemoryMb,
    int SystemMemoryMb,
    int ProcessorCount,
    int MaxTextureSize,
    string DeviceName = "",
    string DeviceType = "",
    int GraphicsDeviceId = 0,
    string GraphicsDeviceVersion = "",
    int GraphicsShaderLevel = 0);

/// <summary>
/// Platform services: folders, language, clock, randomness and device facts. Hosts set these at
/// start-up; tests replace them and call <see cref="Reset"/> afterwards.
/// </summary>
public static class Platform
{
    static Platform() => StaticReset.Register(Reset, ResetOrder.Platform);

    /// <summary>The application's persistent writable folder.</summary>
    public static string PersistentDataPath { get; set; } = DefaultPersistentPath();

    /// <summary>The read-only data folder shipped with the application ("StreamingAssets").</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The device language as a culture (its English name reads e.g. "Chinese (Simplified)").</summary>
    public static CultureInfo SystemLanguage { get; set; } = CultureInfo.CurrentUICulture;

    public static IClock Clock { get; set; } = new SystemClock();

    public static UniformRandom Random { get; set; } = new();

    /// <summary>"Android", "IPhonePlayer", "LinuxPlayer", "WindowsPlayer", "OSXPlayer".</summary>
    public static string PlatformKind { get; set; } = DefaultPlatformKind();

    public static DeviceFacts Device { get; set; } = DefaultDevice();

    /// <summary>The player's data folder by the system's convention (<see cref="DataFolder"/>).</summary>
    public static string DefaultPersistentPath() => DataFolder.Current();

    public static void Reset()
    {
        PersistentDataPath = DefaultPersistentPath();
        StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        SystemLanguage = CultureInfo.CurrentUICulture;
        Clock = new SystemClock();
        Random = new UniformRandom();
        PlatformKind = DefaultPlatformKind();
        Device = DefaultDevice();
    }

    private static string DefaultPlatformKind() =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    private static DeviceFacts DefaultDevice()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return new DeviceFacts(DefaultPlatformKind(), DesktopModel() ?? Environment.MachineName, "", "", 0,
            (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)), Environment.ProcessorCount, 0,
            DeviceName: Environment.MachineName, DeviceType: "Desktop");
    }

    /// <summary>The machine's product name where the desktop reports it (Linux firmware tables).</summary>
    private static string? DesktopModel()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            const string path = "/sys/devices/virtual/dmi/id/product_name";
            if (!File.Exists(path)) return null;
            string model = File.ReadAllText(path).Trim();
            return model.Length == 0 ? null : model;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
