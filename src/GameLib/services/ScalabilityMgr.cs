/*
 * Reads the hardware facts of Platform.Device once and keeps the verdicts in static fields, which
 * the small query methods then return without further work. Init applies its checks in a fixed
 * order: model and memory rules first, then rules by graphics vendor, which can override the
 * earlier results. It logs the findings and settles the texture compression last, asking a native
 * library on Android devices whose graphics vendor is not Intel. Asset quality is not stored but
 * derived from the three low-device flags on each call, so it is meaningful after Init has run.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace GameLib.Services;

/// <summary>Texture compression families a graphics driver may support best.</summary>
public enum CompressionType
{
    /// <summary>
    /// Init casts the native query's number straight to this enum with no range check, so these
    /// values must stay equal to the numbers the native library returns.
    /// </summary>
    ETC = 0,
    PVRTC = 1,
    ATC = 2,
    DXT = 3,
}

public enum AssetQuality
{
    Auto = 0,
    HD = 1,
    SD = 2,
}

/// <summary>
/// Classes the device once, from the hardware facts the platform reports, into low-CPU, low-fill-rate
/// and low-memory devices, checks it against the minimum hardware it needs and picks the texture compression
/// it supports. Until <see cref="Init"/> runs every flag is false.
/// </summary>
public static class ScalabilityMgr
{
    static ScalabilityMgr() => StaticReset.Register(ResetForTests);

    public const int FRAMES_TO_AVERAGE = 30;

    private const string NativeLibrary = "sncandroidshim";
    private const string AdrenoPrefix = "Adreno (TM)";
    private const string TegraPrefix = "NVIDIA Tegra";
    private const string PowerVrPrefix = "PowerVR SGX";

    private static CompressionType m_compressionType = CompressionType.ETC;
#pragma warning disable CS0414 // kept for the frame-rate sampling, which nothing measures yet
    private static float m_curTime;
    private static int m_numFrames;
#pragma warning restore CS0414
    private static float m_fps = -1f;
    private static bool m_isKindle;
    private static bool m_isTegra;
    private static bool m_lowCPUDevice;
    private static bool m_lowFillDevice;
    private static bool m_lowMemDevice;
    private static bool m_meetsMinspec;
    private static int m_minspecGPUMem;
    private static int m_minspecSysMem;

    /// <summary>Stands in for the native compression query (tests).</summary>
    internal static Func<int>? NativeQueryOverride;

    /// <summary>
    /// Both minimums are compared with the megabyte figures of the device, and a device exactly at
    /// a minimum passes. If the native compression query throws, the exception leaves Init with the
    /// flags already set and the compression unchanged.
    /// </summary>
    public static void Init(int minSysMem, int minGPUMem)
    {
        var d = Platform.Device;
        string model = d.DeviceModel;
        string vendor = d.GraphicsVendor;
        string gpuName = d.GraphicsDeviceName;
        int gpuMem = d.GraphicsMemoryMb;
        int sysMem = d.SystemMemoryMb;

        m_minspecSysMem = minSysMem;
        m_minspecGPUMem = minGPUMem;
        // Starts as passed; the two memory checks below can clear it, and the Tegra rule can set
        // it again after that.
        m_meetsMinspec = true;
        m_isTegra = false;

        if (d.PlatformKind == "IPhonePlayer" && model.Contains("iPhone3", StringComparison.Ordinal))
        {
            m_lowFillDevice = true;
            m_lowCPUDevice = true;
        }
        if (d.PlatformKind == "Android" && model.Contains("Amazon", StringComparison.Ordinal))
        {
            m_isKindle = true;
            m_lowMemDevice = true;
        }
        // Both limits must hold: 200 MB graphics with 1607 MB system memory counts as low fill
        // rate, while 201 MB with the same system memory does not.
        if (gpuMem <= 200 && sysMem <= 1607) m_lowFillDevice = true;
        if (gpuMem < m_minspecGPUMem) m_meetsMinspec = false;
        if (sysMem <= 1000) m_lowMemDevice = true;
        if (sysMem < m_minspecSysMem) m_meetsMinspec = false;
        if (d.ProcessorCount == 1) m_lowCPUDevice = true;

        if (vendor.Contains("Qualcomm", StringComparison.Ordinal))
        {
            if (model.Contains("C6903", StringComparison.Ordinal) || model.Contains("C6603", StringComparison.Ordinal)
                || (model.Contains("HTC One", StringComparison.Ordinal) && gpuMem < 250))
            {
                m_lowFillDevice = true;
                m_lowMemDevice = true;
            }
            // "Adreno (TM) 225" leaves " 225" after the prefix, which reads as 225 and marks the
            // device; 320 does not. A suffix with letters fails to parse and changes nothing.
            if (gpuName.Contains(AdrenoPrefix, StringComparison.Ordinal)
                && TryReadNumber(gpuName, AdrenoPrefix.Length, out int adreno) && adreno < 300)
                m_lowFillDevice = true;
        }

        if (vendor.Contains("NVIDIA", StringComparison.Ordinal) && gpuName.Contains(TegraPrefix, StringComparison.Ordinal))
        {
            m_isTegra = true;
            // A name without a plain number, such as "NVIDIA Tegra K1", gives 0 and is judged by
            // graphics memory instead.
            int tegra = TryReadNumber(gpuName, TegraPrefix.Length, out int n) ? n : 0;
            if (tegra > 0)
            {
                // A number above 2 passes the minimum check even if a memory check above had
                // failed it.
                if (tegra > 2) m_meetsMinspec = true;
                else m_lowFillDevice = true;
            }
            else if (gpuMem >= m_minspecGPUMem) m_meetsMinspec = true;
            else m_lowFillDevice = true;
        }

        if (vendor.Contains("Imagination", StringComparison.Ordinal) && gpuName.Contains(PowerVrPrefix, StringComparison.Ordinal)
            && TryReadNumber(gpuName, PowerVrPrefix.Length, out int sgx))
            m_lowFillDevice = sgx < 541;

        if (m_lowFillDevice) Log.Info("Found Low Fillrate device");
        if (m_lowCPUDevice) Log.Info("Found Low CPU device");
        if (m_lowMemDevice) Log.Info("Found Low Mem device");
        if (m_isKindle) Log.Info("Found Kindle device");

        Log.Info("SystemInfo\nDeviceModel=" + model + "\nDeviceName=" + d.DeviceName + "\nDeviceType=" + d.DeviceType
                 + "\nSysMem=" + sysMem + "\nGPUDeviceID=" + d.GraphicsDeviceId + "\nGPUName=" + gpuName
                 + "\nGPUVendor=" + vendor + "\nGPUVersion=" + d.GraphicsDeviceVersion + "\nGPUMem=" + gpuMem
                 + "\nGPUShaderLevel=" + d.GraphicsShaderLevel + "\nGPUMaxTex=" + d.MaxTextureSize);

        // Desktop drivers and Intel graphics all take DXT; other phones ask their driver.
        if (d.PlatformKind != "Android" || vendor.Contains("Intel", StringComparison.Ordinal))
            m_compressionType = CompressionType.DXT;
        else
            m_compressionType = (CompressionType)GetCompressionType();
    }

    public static bool IsLowCPU() => m_lowCPUDevice;
    public static bool IsLowFillRate() => m_lowFillDevice;
    public static bool IsLowMem() => m_lowMemDevice;
    public static bool IsKindle() => m_isKindle;
    public static bool IsTegra() => m_isTegra;
    public static bool MeetsMinspec() => m_meetsMinspec;

    /// <summary>
    /// One low flag is enough for SD; Auto is never returned.
    /// </summary>
    public static AssetQuality GetAssetQuality() =>
        m_lowCPUDevice || m_lowFillDevice || m_lowMemDevice ? AssetQuality.SD : AssetQuality.HD;

    public static CompressionType GetDeviceCompression() => m_compressionType;

    /// <summary>The compression number the device's graphics driver supports best, asked of the native shim.</summary>
    public static int GetCompressionType()
    {
        // The override is asked first, so with one set the native library is not needed.
        if (NativeQueryOverride is { } query) return query();
        try
        {
            return NativeGetCompressionType();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new InvalidOperationException(
                $"the texture compression query needs the native library '{NativeLibrary}' with GetCompressionType, which this device does not provide: {e.Message}", e);
        }
    }

    /// <summary>
    /// -1 marks that no rate is known, and 60 is reported in its place.
    /// </summary>
    public static float GetFPS() => m_fps == -1f ? 60f : m_fps;

    [DllImport(NativeLibrary, EntryPoint = "GetCompressionType")]
    private static extern int NativeGetCompressionType();

    /// <summary>Reads a whole number from <paramref name="start"/> to the end of the text; blanks around it are allowed.</summary>
    private static bool TryReadNumber(string text, int start, out int number) =>
        int.TryParse(text.AsSpan(start), NumberStyles.Integer, CultureInfo.InvariantCulture, out number);

    /// <summary>
    /// Init does not clear the low-device and Kindle flags when it starts, so without this reset
    /// one test's device would colour the next.
    /// </summary>
    internal static void ResetForTests()
    {
        m_compressionType = CompressionType.ETC;
        m_curTime = 0;
        m_fps = -1f;
        m_isKindle = m_isTegra = m_lowCPUDevice = m_lowFillDevice = m_lowMemDevice = m_meetsMinspec = false;
        m_minspecGPUMem = m_minspecSysMem = 0;
        m_numFrames = 0;
        NativeQueryOverride = null;
    }
}
