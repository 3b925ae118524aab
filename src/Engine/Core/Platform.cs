using System.Globalization;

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
    private Random _random;

    public UniformRandom(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer from <paramref name="min"/> up to but excluding <paramref name="max"/>; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A fraction from 0 to 1, both ends included.</summary>
    public float Value => (float)(_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));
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

    public static string DefaultPersistentPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "FivePhases");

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
