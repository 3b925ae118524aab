/*
 * Pins the byte layout of the saved record in both directions and checks that damaged bytes are
 * refused. SmallRecord and Small() hold the same values as bytes and as an object, so writing one
 * must give the other. The broken records are cut from SmallRecord by position, so a change to its
 * layout means choosing those cuts again.
 */
using GameLib.Data;
using SaveDataProtobuf;

namespace GameLib.Tests.Data;

public class GameDataTests
{
    // sessionKey "", langKey "en", bgV 0, soundV 0.5, saved game { currentWave 3, version "v1" }
    private static readonly byte[] SmallRecord =
    [
        0x00,                   // sessionKey: length 0
        0x02, 0x65, 0x6E,       // langKey "en"
        0x00, 0x00, 0x00, 0x00, // bgV 0f
        0x00, 0x00, 0x00, 0x3F, // soundV 0.5f
        0x07, 0x00, 0x00, 0x00, // N = 7
        0x08, 0x03,             // currentWave = 3
        0xC2, 0x3E, 0x02, 0x76, 0x31, // version (field 1000) = "v1"
    ];

    private static GameData Small() => new()
    {
        sessionKey = "",
        langKey = "en",
        bgV = 0,
        soundV = 0.5f,
        gamePro = new GameProgressInfo { CurrentWave = 3, Version = "v1" },
    };

    [Fact]
    public void Record_is_written_in_the_storage_layout()
    {
        Assert.Equal(SmallRecord, Small().MarshalBinary());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Record_reads_back_with_or_without_zero_padding(int padding)
    {
        var read = new GameData();

        // The length N marks where the saved game ends, so zeros after it are ignored; as protobuf
        // input they would be invalid tags.
        read.UnmarshalBinary([.. SmallRecord, .. new byte[padding]]);

        Assert.Equal(("", "en", 0f, 0.5f), (read.sessionKey, read.langKey, read.bgV, read.soundV));
        Assert.Equal(Small().gamePro, read.gamePro);
    }

    [Fact]
    public void Long_texts_use_a_multi_byte_length_prefix()
    {
        var record = Small();
        // The prefix counts UTF-8 bytes, not characters: 198 + 2 × 3 = 204, written seven bits at
        // a time as 0xCC, 0x01.
        record.sessionKey = new string('k', 198) + "中文";
        record.langKey = "en";

        byte[] bytes = record.MarshalBinary();
        var read = new GameData();
        read.UnmarshalBinary(bytes);

        Assert.Equal(new byte[] { 0xCC, 0x01 }, bytes[..2]);
        Assert.Equal((record.sessionKey, "en"), (read.sessionKey, read.langKey));
    }

    /// <summary>
    /// The first 12 bytes hold both texts and both volumes, so [..12] ends just before the length.
    /// Four 0xFF bytes there read as -1, and the last case announces two bytes that form an
    /// unfinished varint.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenRecords => new()
    {
        { "empty file", [] },
        { "cut inside the language", SmallRecord[..3] },
        { "cut inside the volumes", SmallRecord[..9] },
        { "cut inside the saved game", SmallRecord[..^2] },
        { "negative length", [.. SmallRecord[..12], 0xFF, 0xFF, 0xFF, 0xFF] },
        { "saved game is not protobuf", [.. SmallRecord[..12], 0x02, 0x00, 0x00, 0x00, 0xFF, 0xFF] },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void Broken_bytes_fail_as_invalid_data_and_leave_the_record_alone(string _, byte[] bytes)
    {
        var record = new GameData();

        Assert.Throws<InvalidDataException>(() => record.UnmarshalBinary(bytes));

        // These are the defaults of a new record. Some cuts come after a readable "en", so fields
        // must not be assigned until the whole input has decoded.
        Assert.Equal(("", "zh", 1f, 1f, (GameProgressInfo?)null),
            (record.sessionKey, record.langKey, record.bgV, record.soundV, record.gamePro));
    }

    [Fact]
    public void Writing_without_a_saved_game_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => new GameData().MarshalBinary());
    }
}
