/*
 * Checks how a device description is sorted into low CPU, low fill rate, low memory, Kindle and
 * Tegra classes, and how asset quality and texture compression follow from it. A test sets
 * `Platform.Device` through `UseDevice`, calls `ScalabilityMgr.Init` with the two memory minimums
 * and then reads the answers. Device, classes and driver query override are static, so they are
 * put back around each test. `Init` must come after the device is set, because it is the step that
 * reads it.
 */
using Engine;
using GameLib.Services;

namespace GameLib.Tests.Services;

public sealed class ScalabilityMgrTests : IDisposable
{
    /// <summary>
    /// Minimum system memory in megabytes handed to `Init`: the row with 400 fails the minimum, the
    /// one with 1000 meets it.
    /// </summary>
    private const int MinSys = 512;
    /// <summary>
    /// Minimum graphics memory in megabytes: 256 still meets it, 255 does not. The Tegra 3 row
    /// passes with 100, as an exception.
    /// </summary>
    private const int MinGpu = 256;

    public ScalabilityMgrTests()
    {
        Log.ToConsole = false;
        // The reset comes before the override is set, so each test starts from default answers
        // with the fixed driver reply in place.
        ScalabilityMgr.ResetForTests();
        // Tests that reach the driver query get a fixed answer unless they ask for the real one.
        ScalabilityMgr.NativeQueryOverride = () => (int)CompressionType.ATC;
    }

    public void Dispose()
    {
        ScalabilityMgr.ResetForTests();
        Platform.Reset();
    }

    /// <summary>
    /// Takes the facts the classification rows vary and fixes the rest. The fixed ones matter to
    /// the log test, which expects them word for word in the device description.
    /// </summary>
    private static void UseDevice(string platform, string model, string vendor, string gpu, int gpuMem, int sysMem, int cpus) =>
        Platform.Device = new DeviceFacts(platform, model, vendor, gpu, gpuMem, sysMem, cpus, 4096,
            DeviceName: "phone", DeviceType: "Handheld", GraphicsDeviceId: 7, GraphicsDeviceVersion: "GLES 3.0", GraphicsShaderLevel: 35);

    [Fact]
    public void BeforeInitEverythingIsOffAndTheAnswersAreTheDefaults()
    {
        // `MeetsMinspec` is false here as well, so before `Init` a false answer does not mean that
        // the device was measured and failed.
        Assert.False(ScalabilityMgr.IsLowCPU() || ScalabilityMgr.IsLowFillRate() || ScalabilityMgr.IsLowMem()
                     || ScalabilityMgr.IsKindle() || ScalabilityMgr.IsTegra() || ScalabilityMgr.MeetsMinspec());
        Assert.Equal(AssetQuality.HD, ScalabilityMgr.GetAssetQuality());
        Assert.Equal(CompressionType.ETC, ScalabilityMgr.GetDeviceCompression());
        Assert.Equal(60f, ScalabilityMgr.GetFPS());
    }

    // platform, model, vendor, graphics name, graphics MB, system MB, processors
    //   => low CPU, low fill, low memory, Kindle, Tegra, meets the minimum
    [Theory]
    // A mid-range Adreno 330 phone is in no low class.
    [InlineData("Android", "Nexus 5", "Qualcomm", "Adreno (TM) 330", 256, 1024, 4, false, false, false, false, false, true)]
    [InlineData("Android", "Old", "Qualcomm", "Adreno (TM) 220", 256, 2048, 4, false, true, false, false, false, true)]
    // The number must start where the prefix would end: a longer name does not parse and sets nothing.
    [InlineData("Android", "Old", "Qualcomm", "Qualcomm Adreno (TM) 220", 256, 2048, 4, false, false, false, false, false, true)]
    [InlineData("Android", "Old", "qualcomm", "Adreno (TM) 220", 256, 2048, 4, false, false, false, false, false, true)]
    [InlineData("Android", "C6903 Xperia", "Qualcomm", "Adreno (TM) 330", 512, 2048, 4, false, true, true, false, false, true)]
    [InlineData("Android", "HTC One", "Qualcomm", "Adreno (TM) 320", 249, 2048, 4, false, true, true, false, false, false)]
    [InlineData("Android", "HTC One", "Qualcomm", "Adreno (TM) 320", 250, 2048, 4, false, false, false, false, false, false)]
    // Low graphics and system memory set low fill; PowerVR SGX 544 clears it again, 540 keeps it.
    [InlineData("Android", "Tab", "Imagination Technologies", "PowerVR SGX 544", 100, 1500, 4, false, false, false, false, false, false)]
    [InlineData("Android", "Tab", "Imagination Technologies", "PowerVR SGX 540", 512, 2048, 4, false, true, false, false, false, true)]
    [InlineData("Android", "Tab", "Imagination Technologies", "PowerVR SGX 544MP", 100, 1500, 4, false, true, false, false, false, false)]
    // Tegra 3 meets the minimum even with too little graphics memory; Tegra 2 is low fill.
    [InlineData("Android", "Tab", "NVIDIA Corporation", "NVIDIA Tegra 3", 100, 2048, 4, false, false, false, false, true, true)]
    [InlineData("Android", "Tab", "NVIDIA Corporation", "NVIDIA Tegra 2", 512, 2048, 4, false, true, false, false, true, true)]
    // An unnumbered Tegra decides by graphics memory.
    [InlineData("Android", "Tab", "NVIDIA Corporation", "NVIDIA Tegra", 300, 2048, 4, false, false, false, false, true, true)]
    [InlineData("Android", "Tab", "NVIDIA Corporation", "NVIDIA Tegra", 255, 2048, 4, false, true, false, false, true, false)]
    [InlineData("IPhonePlayer", "iPhone3,1", "Apple", "PowerVR", 512, 2048, 2, true, true, false, false, false, true)]
    [InlineData("Android", "iPhone3,1", "ARM", "Mali", 512, 2048, 2, false, false, false, false, false, true)]
    [InlineData("Android", "Amazon KFTT", "ARM", "Mali", 512, 2048, 2, false, false, true, true, false, true)]
    [InlineData("IPhonePlayer", "Amazon KFTT", "ARM", "Mali", 512, 2048, 2, false, false, false, false, false, true)]
    [InlineData("Android", "X", "ARM", "Mali", 512, 1000, 1, true, false, true, false, false, true)]
    [InlineData("Android", "X", "ARM", "Mali", 512, 1001, 2, false, false, false, false, false, true)]
    [InlineData("Android", "X", "ARM", "Mali", 512, 400, 2, false, false, true, false, false, false)]
    public void ClassifiesTheDevice(string platform, string model, string vendor, string gpu, int gpuMem, int sysMem, int cpus,
        bool lowCpu, bool lowFill, bool lowMem, bool kindle, bool tegra, bool meets)
    {
        // Platform and spelling count as much as the numbers. "iPhone3,1" sets low classes on
        // IPhonePlayer and not on Android, "Amazon KFTT" does the reverse, and a vendor written
        // "qualcomm" leaves an Adreno 220 out of the low fill class that "Qualcomm" puts it in.
        UseDevice(platform, model, vendor, gpu, gpuMem, sysMem, cpus);
        // The rows sit on both sides of the limits. An HTC One with 249 MB of graphics memory is
        // low fill and low memory, with 250 it is neither, yet both miss the 256 minimum. With
        // 1000 MB of system memory and one processor a device is low memory and low CPU; with 1001
        // MB and two processors it is neither.
        ScalabilityMgr.Init(MinSys, MinGpu);
        // Comparing all six answers as one tuple also catches a class that is set when it should
        // not be, and a failure shows the whole result.
        Assert.Equal(
            (lowCpu, lowFill, lowMem, kindle, tegra, meets),
            (ScalabilityMgr.IsLowCPU(), ScalabilityMgr.IsLowFillRate(), ScalabilityMgr.IsLowMem(),
             ScalabilityMgr.IsKindle(), ScalabilityMgr.IsTegra(), ScalabilityMgr.MeetsMinspec()));
        // Any one of the three low classes brings SD. Missing the minimum does not: the HTC One
        // with 250 MB fails it and still gets HD.
        Assert.Equal(lowCpu || lowFill || lowMem ? AssetQuality.SD : AssetQuality.HD, ScalabilityMgr.GetAssetQuality());
    }

    [Theory]
    [InlineData("WindowsPlayer", "NVIDIA Corporation", CompressionType.DXT)]
    [InlineData("IPhonePlayer", "Apple", CompressionType.DXT)]
    [InlineData("Android", "Intel Open Source Technology Center", CompressionType.DXT)]
    [InlineData("Android", "Qualcomm", CompressionType.ATC)]
    public void ChoosesTheCompressionAndAsksTheDriverOnlyOnNonIntelAndroid(string platform, string vendor, CompressionType expected)
    {
        bool asked = false;
        // Replaces the constructor's override with one that also notes the call. The ATC expected
        // in the Qualcomm row is therefore this reply, not something derived from the vendor name.
        ScalabilityMgr.NativeQueryOverride = () =>
        {
            asked = true;
            return (int)CompressionType.ATC;
        };
        UseDevice(platform, "M", vendor, "G", 512, 2048, 4);
        ScalabilityMgr.Init(MinSys, MinGpu);
        Assert.Equal(expected, ScalabilityMgr.GetDeviceCompression());
        // The driver must be asked in the Qualcomm row and left alone in the other three, where
        // platform or vendor already settles on DXT.
        Assert.Equal(platform == "Android" && !vendor.Contains("Intel"), asked);
    }

    [Fact]
    public void WithoutTheNativeLibraryTheDriverQueryFailsWithAClearError()
    {
        // Without an override the call goes to the real native library, which the machine running
        // the tests is expected not to have.
        ScalabilityMgr.NativeQueryOverride = null;
        var e = Assert.Throws<InvalidOperationException>(() => ScalabilityMgr.GetCompressionType());
        Assert.Contains("sncandroidshim", e.Message);
        // The loader's own exception is kept inside: one type stands for a missing library, the
        // other for a library that lacks the function.
        Assert.True(e.InnerException is DllNotFoundException or EntryPointNotFoundException);

        // Init on such a phone fails at the compression step, after the classes were set.
        UseDevice("Android", "Amazon KFTT", "ARM", "Mali", 512, 2048, 4);
        // ARM on Android is neither Intel nor another platform, so `Init` has to ask the driver
        // and runs into the missing library.
        Assert.Throws<InvalidOperationException>(() => ScalabilityMgr.Init(MinSys, MinGpu));
        Assert.True(ScalabilityMgr.IsKindle());
        // The failed query assigns nothing, so compression keeps its default ETC while the Kindle
        // class is already set.
        Assert.Equal(CompressionType.ETC, ScalabilityMgr.GetDeviceCompression());
    }

    [Fact]
    public void LogsTheFoundClassesAndTheDeviceDescription()
    {
        // Capturing has to begin before `Init`, which writes the lines.
        using var cap = Log.Capture();
        // Chosen to fall into four classes at once: Adreno 220 for fill rate, one processor, 900
        // MB of system memory and the KFTT model.
        UseDevice("Android", "Amazon KFTT", "Qualcomm", "Adreno (TM) 220", 128, 900, 1);
        ScalabilityMgr.Init(MinSys, MinGpu);
        // Comparing the whole list fixes the order and rules out extra lines. Graphics memory of
        // 128 is below the minimum of 256, yet no line reports that.
        Assert.Equal(new[]
        {
            "Found Low Fillrate device", "Found Low CPU device", "Found Low Mem device", "Found Kindle device",
            "SystemInfo\nDeviceModel=Amazon KFTT\nDeviceName=phone\nDeviceType=Handheld\nSysMem=900\nGPUDeviceID=7" +
            "\nGPUName=Adreno (TM) 220\nGPUVendor=Qualcomm\nGPUVersion=GLES 3.0\nGPUMem=128\nGPUShaderLevel=35\nGPUMaxTex=4096",
        }, cap.Infos);
    }
}
