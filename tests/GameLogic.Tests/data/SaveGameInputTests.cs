/*
 * Covers the checks in SaveGameRecord that stand between a save file and a running battle.
 * checkVersion copies a file of another version before replacing the record, keptTowers drops
 * tower entries that can't be placed, and battleValues brings wave and gold into range. The last
 * test sends the progression tables of GameGlobalData through a record and back. Tests with an
 * existing save write it before Start and fix the clock, because the copy's name contains the
 * time.
 */
using Engine;
using GameLib.Data;
using GameLogic.Data;
using SaveDataProtobuf;

namespace GameLogic.Tests.Data;

/// <summary>What a start does with a save it must not take as it stands: another version, broken entries.</summary>
public class SaveGameInputTests : PBDataTest
{
    /// <summary>
    /// Must run before Start, and creates the folder itself because the base constructor doesn't.
    /// </summary>
    private void WriteStorage(GameProgressInfo pro, string lang = "en")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoragePath)!);
        File.WriteAllBytes(StoragePath, new GameData { gamePro = pro, langKey = lang, bgV = 0 }.MarshalBinary());
    }

    [Fact]
    public void A_save_of_another_version_is_kept_beside_the_file_before_it_is_replaced()
    {
        Platform.Clock = new ManualClock(new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        var old = new GameProgressInfo { Version = "0.9 beta/2", CurrentWave = 37, Gold = 1e9, GameCamp = 0 };
        WriteStorage(old);
        byte[] before = File.ReadAllBytes(StoragePath);
        PBData pb = Start();

        Assert.True(SaveGameRecord.checkVersion(pb, "1.0.0"));
        // The name is built from the version and the clock: in "0.9 beta/2" the space and the
        // slash become underscores while the dot stays, and 2025-01-02 03:04:05 becomes
        // 20250102-030405.
        string copy = StoragePath + ".version-0.9_beta_2-20250102-030405";
        Assert.Equal(before, File.ReadAllBytes(copy));
        Assert.Equal(SaveGameRecord.fresh(), pb.GamePro);
        Assert.True(Cap.Contains(SaveGameRecord.VersionMismatchLog, LogLevel.Info));
        Assert.Contains(Cap.Infos, l => l.Contains(copy));

        // The first save replaces the file; the copy still holds the old progress, readable as a save file.
        pb.saveGameProgress();
        pb.waitForSaves();
        var kept = new GameData();
        kept.UnmarshalBinary(File.ReadAllBytes(copy));
        Assert.Equal((old, "en"), (kept.gamePro, kept.langKey));

        // A second update on the same second gets a copy of its own.
        pb.GamePro = old;
        // The old record is back and the clock hasn't moved, so the name is already taken; the
        // suffix keeps the first copy from being overwritten.
        Assert.True(SaveGameRecord.checkVersion(pb, "1.0.0"));
        Assert.True(File.Exists(copy + "-2"));
    }

    [Fact]
    public void No_save_yet_means_nothing_to_copy()
    {
        PBData pb = Start();
        Assert.True(SaveGameRecord.checkVersion(pb, "1.0.0"));
        // Listing a folder that doesn't exist would throw, so this also shows that the folder is
        // there, only empty.
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(StoragePath)!));
    }

    [Fact]
    public void When_the_copy_cannot_be_made_the_old_record_stays()
    {
        var old = new GameProgressInfo { Version = "0.9", CurrentWave = 12 };
        WriteStorage(old);
        PBData pb = Start();
        Platform.Clock = new ManualClock(new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        // A folder where the copy should go makes the copy fail.
        Directory.CreateDirectory(StoragePath + ".version-0.9-20250102-030405");

        // The copy comes before the replacement, so a failed copy must leave the record as it was.
        // The other order would lose the old progress.
        Assert.Throws<IOException>(() => SaveGameRecord.checkVersion(pb, "1.0.0"));

        Assert.Equal(old, pb.GamePro);
        Assert.Contains(Cap.Errors, l => l.Contains("it is kept and not replaced"));
    }

    /// <summary>
    /// Each row pairs an entry with the fault expected in the log, or null if it is kept. Order
    /// matters: the second tower at (0, 0) is refused only because the first row holds that cell.
    /// Cells run from 0 to 19, so 19 passes and 20 fails, and (8, 9) lies just beside the castle.
    /// </summary>
    public static TheoryData<TowerSD, string?> TowerEntries => new()
    {
        { new TowerSD { Id = 1001, X = 0, Y = 0, Lv = 3 }, null },
        { new TowerSD { Id = 1002, X = 19, Y = 19, Lv = 1 }, null },
        { new TowerSD { Id = 4242, X = 3, Y = 3, Lv = 1 }, "tower kind 4242 is not in the game configuration" },
        { new TowerSD { Id = 1001, X = 20, Y = 5, Lv = 1 }, "cell (20, 5) is outside the 20 × 20 map" },
        { new TowerSD { Id = 1001, X = 4, Y = -1, Lv = 1 }, "cell (4, -1) is outside the 20 × 20 map" },
        { new TowerSD { Id = 1001, X = 9, Y = 10, Lv = 1 }, "cell (9, 10) belongs to the castle" },
        { new TowerSD { Id = 1001, X = 10, Y = 9, Lv = 1 }, "cell (10, 9) belongs to the castle" },
        { new TowerSD { Id = 1002, X = 0, Y = 0, Lv = 1 }, "cell (0, 0) is already held by an earlier tower" },
        { new TowerSD { Id = 1001, X = 5, Y = 5, Lv = 0 }, "level 0 is below 1" },
        { new TowerSD { Id = 1001, X = 8, Y = 9, Lv = 2 }, null },
    };

    [Fact]
    public void Broken_tower_entries_are_dropped_each_with_a_log_line_and_the_rest_kept()
    {
        PBData pb = Start();
        var entries = TowerEntries.Select(row => ((TowerSD)row[0], (string?)row[1])).ToList();

        List<TowerSD> kept = SaveGameRecord.keptTowers(entries.Select(e => e.Item1), id => pb.getTowers().ContainsKey(id));

        Assert.Equal(entries.Where(e => e.Item2 is null).Select(e => e.Item1), kept);
        var errors = Cap.Errors.ToList();
        Assert.Equal(entries.Count(e => e.Item2 is not null), errors.Count);
        // The number in the log is the position in the saved list, not among the kept towers: the
        // unknown kind 4242 is reported as tower 2.
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Item2 is { } fault)
                Assert.Contains(errors, l => l.StartsWith($"saved tower {i} ") && l.EndsWith("dropped: " + fault));
    }

    /// <summary>
    /// Waves are held to 1 to 1000, so 1001 becomes 1000 and -5 becomes 1. Negative or NaN gold
    /// becomes 0, while a huge finite amount is left alone.
    /// </summary>
    [Theory]
    [InlineData(0, 10.0, 1, 10.0)]
    [InlineData(1001, 10.0, 1000, 10.0)]
    [InlineData(-5, -3.0, 1, 0.0)]
    [InlineData(17, double.NaN, 17, 0.0)]
    [InlineData(17, 2.5e300, 17, 2.5e300)]
    public void Wave_and_gold_outside_their_range_are_brought_back_with_a_log_line(int wave, double gold, int startWave, double startGold)
    {
        var (g, w) = SaveGameRecord.battleValues(new GameProgressInfo { CurrentWave = wave, Gold = gold });
        Assert.Equal((startGold, startWave), (g, w));
        // An error is expected exactly when one of the values changed: wave 17 with NaN gold keeps
        // its wave but still logs.
        Assert.Equal(wave != startWave || !gold.Equals(startGold), Cap.Errors.Any());
    }

    [Fact]
    public void Progression_tables_survive_a_write_and_read()
    {
        Start();
        GameGlobalData.upgradeSkillLvOne(2001);
        GameGlobalData.upgradeTowerMaxLvOne(1001);
        GameGlobalData.upgradeTowerMaxLvOne(1001);
        GameGlobalData.addTechnologyLv(1000, 4);
        GameGlobalData.SetStatus(BuffType.TowerHpIncrease, 0.3f);
        GameGlobalData.SetStatusTime(BuffType.DoubleGoldDuration, 1_700_000_900);
        // The record already holds skill 1, which writeProgression must remove; otherwise it would
        // turn up among the keys checked at the end.
        var pro = new GameProgressInfo { Skills = { new SkillSD { Id = 1, Lv = 1 } } };

        SaveGameRecord.writeProgression(pro);
        GameGlobalData.ResetForTests();
        GameGlobalData.getSkillLv(9); // leftovers of another battle are replaced, not merged
        SaveGameRecord.readProgression(pro);

        // Skills and tower limits start at 1, so one upgrade gives 2 and two give 3; technology
        // starts at 0, so adding 4 gives 4.
        Assert.Equal((2, 3, 4), (GameGlobalData.getSkillLv(2001), GameGlobalData.getTowerMaxLv(1001), GameGlobalData.getTechnologysLv(1000)));
        Assert.Equal((0.3f, 1_700_000_900L, 0L), (GameGlobalData.GetStatus(BuffType.TowerHpIncrease),
            GameGlobalData.GetStatusTime(BuffType.DoubleGoldDuration), GameGlobalData.GetStatusTime(BuffType.TowerHpIncrease)));
        Assert.Equal(new[] { 2001 }, GameGlobalData.skillMaxLv.Keys);
        // Value and time share one row per id. Id 7 was given only a value and id 1 only a time,
        // so the other half is written as 0.
        Assert.Equal(new[] { (7, 0.3f, 0L), (1, 0f, 1_700_000_900L) }, pro.Status.Select(s => (s.Id, s.Value, s.Time)));
    }
}
