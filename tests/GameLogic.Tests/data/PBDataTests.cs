/*
 * Tests PBData from loading to removal: where the configuration path comes from, how unusable
 * files are reported, what the lookups return or throw, and how the progress record is shared with
 * local storage. Most tests call Start from the base class. Those about loading write the settings
 * and assets themselves, because registering the PBData is the step that loads and may throw.
 * Language and wave tests read through the same registered object.
 */
using ConfigProtobuf;
using GameLib.Data;
using GameLogic.Data;
using Google.Protobuf;
using SaveDataProtobuf;

namespace GameLogic.Tests.Data;

public class PBDataTests : PBDataTest
{
    private const string DefaultPath = "assets/gamelogic/res/config/pb.bytes";

    /// <summary>
    /// A missing key and an empty value both fall back to the default path and log it. The third
    /// case has spaces around the equals sign, which must not end up in the path.
    /// </summary>
    [Theory]
    [InlineData("cdnPath=local\n", DefaultPath, true)]
    [InlineData("pbPath=\n", DefaultPath, true)]
    [InlineData("pbPath = assets/gamelogic/res/config/other.bytes\n", "assets/gamelogic/res/config/other.bytes", false)]
    public void Configuration_path_comes_from_the_settings_or_the_default(string settings, string expected, bool logged)
    {
        Settings(settings);
        Assets[expected] = SmallConfigs().ToByteArray();
        DataManager.init();

        DataManager.addData(new PBData());

        // Comparing the whole list shows that just one path was requested, so the default isn't
        // tried in addition to a configured one.
        Assert.Equal(new[] { expected }, Requested);
        Assert.Equal(logged, Cap.Contains("游戏配置文件 pb.bytes 路径没有在默认配置文件里设置 现在取用默认配置：" + DefaultPath));
    }

    /// <summary>
    /// An empty file and one with only unknown fields are both well-formed protobuf, so a parser
    /// alone accepts them; the load has to reject them for holding no records. The null row puts
    /// nothing in Assets and so gives the "missing" message.
    /// </summary>
    public static TheoryData<string, byte[]?> BadFiles => new()
    {
        { "is not a valid Configs message", "this is not a configuration file"u8.ToArray() },
        { "is not a valid Configs message", [0x0A, 0x05, 0x0A, 0x01] },        // cut off inside a sound entry
        { "is not a valid Configs message", [] },                           // empty: no records at all
        { "is not a valid Configs message", [0xF8, 0x06, 0x01] },           // only an unknown field
        { "is missing", null },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_configuration_stops_with_one_error_naming_the_file(string problem, byte[]? bytes)
    {
        Settings($"pbPath={DefaultPath}\n");
        if (bytes is not null) Assets[DefaultPath] = bytes;
        DataManager.init();

        var e = Assert.Throws<InvalidDataException>(() => DataManager.addData(new PBData()));

        Assert.Contains($"\"{DefaultPath}\" {problem}", e.Message);
        // The failure is both thrown and logged, with the same text and only once.
        Assert.Equal(e.Message, Assert.Single(Cap.Errors));
    }

    [Fact]
    public void Without_content_packages_the_configuration_is_reported_missing()
    {
        // Resetting again removes the in-memory source that the base constructor installed, so
        // there is nothing to read from. No settings are written either, hence the default path in
        // the message.
        PBData.ResetForTests();
        DataManager.init();

        var e = Assert.Throws<InvalidDataException>(() => DataManager.addData(new PBData()));

        Assert.Contains(DefaultPath, e.Message);
        Assert.Contains("is missing from the content", e.Message);
    }

    [Fact]
    public void Lookups_return_the_records_of_the_configuration()
    {
        PBData pb = Start();

        Assert.Equal(10f, pb.GetTowerConfig(1001).AtkNum1);
        Assert.Equal(10, pb.getSkillConfig(2001).MaxLv);
        Assert.Equal(90, pb.getBuffConfig(3001).Duration);
        Assert.Equal(50, pb.getTechnologyConfig(1000).MaxLv);
        Assert.Equal(1001, pb.getMonsterConfig(1001).Id);
        Assert.Equal(0.5f, pb.getAudioClipConfig("click").Volume);
        Assert.Equal("assets/gamelogic/res/ui/mainui.prefab", pb.getUIPathConfig("mainUI").Path);
        Assert.Equal(new[] { 1001, 1002 }, pb.getTowers().Keys);
        Assert.Equal(new[] { 2001 }, pb.getskills().Keys);
        Assert.Same(pb, DataManager.getData("LoadPBData"));
    }

    /// <summary>
    /// Each row pairs the text expected in the message with a lookup that must fail. Wave slots run
    /// from 1 to 5, so 0 and 6 test both edges.
    /// </summary>
    public static TheoryData<string, Func<PBData, object>> MissingLookups => new()
    {
        { "tower 4242", pb => pb.GetTowerConfig(4242) },
        { "skill 4242", pb => pb.getSkillConfig(4242) },
        { "buff 4242", pb => pb.getBuffConfig(4242) },
        { "technology 4242", pb => pb.getTechnologyConfig(4242) },
        { "monster 4242", pb => pb.getMonsterConfig(4242) },
        { "sound \"boom\"", pb => pb.getAudioClipConfig("boom") },
        { "window path \"nopeUI\"", pb => pb.getUIPathConfig("nopeUI") },
        { "text \"nope\"", pb => pb.getLanguage("nope") },
        { "wave slot 6", pb => pb.getWaveConfig(6) },
        { "wave slot 0", pb => pb.getWaveConfig(0) },
    };

    [Theory]
    [MemberData(nameof(MissingLookups))]
    public void Missing_ids_and_keys_are_not_found_errors_naming_them(string named, Func<PBData, object> lookup)
    {
        PBData pb = Start();

        var e = Assert.Throws<KeyNotFoundException>(() => lookup(pb));

        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Loading_installs_the_window_path_table_and_the_windows_read_texts_through_it()
    {
        // The base class doesn't reset UIManager, so this test does it before and after itself.
        GameLib.View.UIManager.ResetForTests();
        PBData pb = Start();

        Assert.Same(pb, GameLib.View.UIManager.UiPathsConfig);
        Assert.Equal("assets/gamelogic/res/ui/mainui.prefab", GameLib.View.UIManager.GetUiPathConfig("mainUI").Path);
        var window = new Engine.GameObject("w").AddComponent<GameLib.View.UIView>();
        DataManager.langKey = "en";
        Assert.Equal("Yin", GameLib.View.UIViewExtended.GetLang(window, "yin"));
        GameLib.View.UIManager.ResetForTests();
        Engine.Object.DestroyImmediate(window.gameObject);
    }

    [Fact]
    public void Texts_follow_the_current_language_code_at_every_call()
    {
        // The language code is changed after loading, without registering again, so a text chosen
        // once at load time would fail here.
        PBData pb = Start();

        DataManager.langKey = "zh";
        Assert.Equal("阴", pb.getLanguage("yin"));
        DataManager.langKey = "en";
        Assert.Equal("Yin", pb.getLanguage("yin"));
        // "zhOnly" has no second text, so English throws instead of falling back to Chinese.
        Assert.Contains("zhOnly", Assert.Throws<KeyNotFoundException>(() => pb.getLanguage("zhOnly")).Message);
        DataManager.langKey = "fr";
        Assert.Contains("\"fr\"", Assert.Throws<KeyNotFoundException>(() => pb.getLanguage("yin")).Message);
        // A number isn't accepted as a language code, even though the texts are held by position.
        DataManager.langKey = "1";
        Assert.Throws<KeyNotFoundException>(() => pb.getLanguage("yin"));
    }

    /// <summary>
    /// In the compact notation, "3+6@1 9@3" means a first group with monster counts 3 and 6 and
    /// Delay 1, then a group of 9 with Delay 3. A "boss" prefix marks IsBoss.
    /// </summary>
    [Theory]
    [InlineData(1, "3+6@1 9@3 12@3 15@3")]
    [InlineData(2, "3+6@3 9@3 12@3 15@3 18@3")]
    [InlineData(3, "3+6@3 9@3 12@3 15@3 18@3 21@3")]
    [InlineData(4, "3+6@3 9@3 12@3 15@3 18@3 21@3 24@3")]
    [InlineData(5, "3+6@3 9@3 12@3 15@3 18@3 21@3 24@3 27@3 boss1@5")]
    public void Built_in_wave_table(int slot, string groups)
    {
        PBData pb = Start();

        WaveConfig wave = pb.getWaveConfig(slot);

        Assert.Equal(slot, wave.Index);
        Assert.Equal(groups, string.Join(" ", wave.MonsterGroups.Select(g =>
            (g.IsBoss ? "boss" : "") + string.Join("+", g.MonsterNum) + "@" + g.Delay)));
        // MonsterId runs parallel to MonsterNum: the group "3+6" needs two ids, both 1001.
        Assert.All(wave.MonsterGroups, g => Assert.Equal(Enumerable.Repeat(1001, g.MonsterNum.Count), g.MonsterId));
    }

    [Fact]
    public void Progress_record_is_shared_with_the_local_storage()
    {
        var stored = new GameData { gamePro = new GameProgressInfo { CurrentWave = 8, Version = "old" } };
        Directory.CreateDirectory(Path.GetDirectoryName(StoragePath)!);
        // The save file must exist before Start, since that is when the storage is read.
        File.WriteAllBytes(StoragePath, stored.MarshalBinary());
        PBData pb = Start();

        // Both sides hold the same instance, so a change made through one is seen by the other.
        Assert.Same(DataManager.gd!.gamePro, pb.GamePro);
        Assert.Equal(8, pb.GamePro!.CurrentWave);

        var replacement = new GameProgressInfo { CurrentWave = 9, Version = "new" };
        pb.GamePro = replacement;
        pb.saveGameProgress();
        // Wait before reading, so that the file on disk is the finished one.
        pb.waitForSaves();

        var read = new GameData();
        read.UnmarshalBinary(File.ReadAllBytes(StoragePath));
        Assert.Equal(replacement, read.gamePro);
    }

    [Fact]
    public void Without_a_save_file_the_record_is_nothing()
    {
        PBData pb = Start();

        Assert.Null(pb.GamePro);
    }

    [Fact]
    public void Clear_drops_the_configuration_and_keeps_the_record()
    {
        PBData pb = Start();
        var record = new GameProgressInfo { CurrentWave = 3 };
        pb.GamePro = record;

        // Removal clears configs and level, after which lookups throw InvalidOperationException,
        // distinct from the KeyNotFoundException for an unknown id. The record survives, so
        // progress can still be reached.
        DataManager.removeData(PBData.name);

        Assert.Same(record, pb.GamePro);
        Assert.Null(pb.configs);
        Assert.Null(pb.level);
        Assert.Throws<InvalidOperationException>(() => pb.GetTowerConfig(1001));
        Assert.Throws<InvalidOperationException>(() => pb.getWaveConfig(1));
    }
}
