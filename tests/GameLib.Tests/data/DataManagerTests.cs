/*
 * Checks the static DataManager: what init loads, which language it settles on, and how the
 * registry of named data sets treats replacing, removing and clearing. Tests put a storage file or
 * settings file in place first and then call init, which reads both. Registry tests skip init and
 * register Probe objects that count their calls. Because the state is static, the base class
 * resets it around each test.
 */
using System.Globalization;
using Engine;
using GameLib.Data;
using GameLib.Events;
using SaveDataProtobuf;

namespace GameLib.Tests.Data;

public class DataManagerTests : DataTest
{
    /// <summary>
    /// The saved game is filled in because MarshalBinary refuses a record without one; its wave
    /// number 5 is looked for again after init.
    /// </summary>
    private void WriteStorage(string langKey)
    {
        var gd = new GameData { langKey = langKey, gamePro = new GameProgressInfo { CurrentWave = 5 } };
        Directory.CreateDirectory(StorageFolder);
        File.WriteAllBytes(StoragePath, gd.MarshalBinary());
    }

    /// <summary>
    /// A null stored code means no file is written at all, which differs from a file holding an
    /// empty code. Only the empty code consults the device: zh-TW gives "zh", and ja-JP, not being
    /// Chinese, gives "en".
    /// </summary>
    [Theory]
    [InlineData(null, "zh-CN", "zh")]   // first start: the record's default, not the device language
    [InlineData("en", "zh-CN", "en")]
    [InlineData("", "zh-TW", "zh")]     // empty stored code: the device language
    [InlineData("", "ja-JP", "en")]
    public void Language_comes_from_the_storage_file_or_the_device(string? stored, string device, string expected)
    {
        Platform.SystemLanguage = CultureInfo.GetCultureInfo(device);
        if (stored is not null) WriteStorage(stored);

        DataManager.init();

        Assert.Equal(expected, DataManager.langKey);
    }

    [Fact]
    public void Init_registers_the_local_storage_and_reads_the_default_settings()
    {
        WriteStorage("en");
        File.WriteAllText(Path.Combine(Platform.StreamingAssetsPath, "defaultConfig.bytes"),
            "cdnPath=local\r\npbPath=assets/gamelogic/res/config/pb.bytes\r\n");

        DataManager.init();

        // Identity matters here, not equality: gd must be the very record the storage object
        // encodes, or changes made through gd would not reach the file.
        Assert.Same(DataManager.sd, DataManager.getData("localStorageData"));
        Assert.Same(DataManager.gd, DataManager.sd!.BinEncoding);
        Assert.Equal(5, DataManager.gd!.gamePro!.CurrentWave);
        Assert.Equal("local", DataManager.getDefaultConfigValueByKey("cdnPath"));
        Assert.Equal("assets/gamelogic/res/config/pb.bytes", DataManager.getDefaultConfigValueByKey("pbPath"));
        Assert.Null(DataManager.getDefaultConfigValueByKey("missing"));
    }

    [Fact]
    public void Init_announces_itself_when_storage_and_settings_are_ready()
    {
        File.WriteAllText(Path.Combine(Platform.StreamingAssetsPath, "defaultConfig.bytes"), "cdnPath=local\n");
        var seen = new List<(string, object?, string?, bool)>();
        // The listener looks up the setting and the storage entry while the event is being
        // dispatched, so an event sent before either is ready would record null or false.
        Action<string, object?> listener = (name, data) =>
            seen.Add((name, data, DataManager.getDefaultConfigValueByKey("cdnPath"), DataManager.getData("localStorageData") is not null));
        EventCenter.addListener("AddDataEvent", listener);
        try
        {
            DataManager.init();
        }
        finally
        {
            EventCenter.removeListener("AddDataEvent", listener);
        }

        // Comparing the whole list also proves that the event is sent once, with no payload.
        Assert.Equal(new[] { ("AddDataEvent", (object?)null, (string?)"local", true) }, seen);
    }

    [Fact]
    public void Without_a_settings_file_every_setting_is_absent()
    {
        DataManager.init();

        Assert.Null(DataManager.getDefaultConfigValueByKey("cdnPath"));
        Assert.Contains(Cap.Errors, e => e.Contains("defaultConfig.bytes"));
    }

    [Fact]
    public void Registry_replaces_without_clearing_and_removes_with_clearing()
    {
        var first = new Probe("set");
        var second = new Probe("set");

        DataManager.addData(first);
        DataManager.addData(second);

        Assert.Same(second, DataManager.getData("set"));
        // Each probe was initialised once by addData. The replaced one has not been cleared, so
        // whoever replaces a data set still has to release the old one.
        Assert.Equal((1, 0, 1, 0), (first.inits, first.clears, second.inits, second.clears));

        DataManager.removeData("set");
        // Removing a name that is no longer registered does nothing, so the clear count below
        // stays at 1.
        DataManager.removeData("set");
        Assert.Null(DataManager.getData("set"));
        Assert.Equal(1, second.clears);
    }

    [Fact]
    public void Clear_clears_every_data_set_and_keeps_the_default_settings()
    {
        // Settings are parsed directly, without init, so the two probes are the data sets this
        // test deals with.
        DataManager.defaultConfig.parseText("cdnPath=local");
        var a = new Probe("a");
        var b = new Probe("b");
        DataManager.addData(a);
        DataManager.addData(b);

        DataManager.clear();

        Assert.Equal((1, 1), (a.clears, b.clears));
        Assert.Empty(DataManager.datas);
        Assert.Equal("local", DataManager.getDefaultConfigValueByKey("cdnPath"));
    }

    [Fact]
    public void The_test_reset_waits_for_a_background_save_still_on_its_way()
    {
        // A save handed to the background just before a test ends must be on disk before the reset returns,
        // or deleting the test's folder races the writer (and its failure lands in the next test's log).
        DataManager.init();
        DataManager.gd!.gamePro = new GameProgressInfo { CurrentWave = 12 };
        DataManager.sd!.saveInBackground();
        // The writer and the expected bytes are taken before the reset, while the storage object
        // and its record can still be reached.
        var writer = DataManager.sd.writer!;
        byte[] last = DataManager.gd.MarshalBinary();

        DataManager.ResetForTests();

        // Equal counts mean that no posted save is still pending when the reset returns.
        Assert.Equal(writer.counts.Posted, writer.counts.Settled);
        Assert.Equal(last, File.ReadAllBytes(StoragePath));
        Directory.Delete(StorageFolder, recursive: true);
    }

    private sealed class Probe(string name) : IBaseData
    {
        public int inits, clears;
        public string getName() => name;
        public void init() => inits++;
        public void clear() => clears++;
    }
}
