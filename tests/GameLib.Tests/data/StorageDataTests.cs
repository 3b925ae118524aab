/*
 * Checks on real files how the storage loads, saves and sets aside the save file. Open plays the
 * part of a program start: it makes a record with defaults, gives it to StorageData and calls
 * init, which fills the record from the stored file if that can be read. Opening a second time is
 * how the tests see what really reached the disk. Tests that look for exact names of broken copies
 * set Platform.Clock first, because those names carry the time.
 */
using Engine;
using GameLib.Data;
using SaveDataProtobuf;

namespace GameLib.Tests.Data;

public class StorageDataTests : DataTest
{
    /// <summary>
    /// The record is attached before init, since init decodes into it; callers keep gd to read the
    /// loaded values or change what the next save writes.
    /// </summary>
    private (StorageData sd, GameData gd) Open()
    {
        var gd = new GameData();
        var sd = new StorageData("localStorageData", "tmp.war") { BinEncoding = gd };
        sd.init();
        return (sd, gd);
    }

    [Fact]
    public void First_start_creates_the_folder_and_keeps_the_defaults()
    {
        var (sd, gd) = Open();

        Assert.True(Directory.Exists(StorageFolder));
        // Starting up writes no file; the first save creates it.
        Assert.False(File.Exists(StoragePath));
        Assert.Equal(("zh", 1f, 1f), (gd.langKey, gd.bgV, gd.soundV));
        Assert.Null(gd.gamePro);
        Assert.Equal(Platform.PersistentDataPath + "/tmp/tmp.war", sd.path);
        Assert.Contains("local storage file: " + sd.path, Cap.Infos);
    }

    [Fact]
    public void A_file_where_the_storage_folder_belongs_is_moved_aside_and_saving_works()
    {
        Directory.CreateDirectory(Platform.PersistentDataPath);
        // A plain file with the folder's name would keep the folder from being created, so init
        // has to move it away first.
        File.WriteAllText(StorageFolder, "not a folder");
        var (sd, gd) = Open();
        gd.gamePro = new GameProgressInfo { CurrentWave = 4 };
        sd.save();

        Assert.True(File.Exists(StoragePath));
        string aside = Assert.Single(Directory.GetFiles(Platform.PersistentDataPath, "tmp.broken-*"));
        Assert.Equal("not a folder", File.ReadAllText(aside));
        Assert.Contains(Cap.Errors, e => e.StartsWith("local storage folder") && e.Contains("is not a folder; kept as"));
    }

    [Fact]
    public void Saved_file_reads_back_in_a_new_session()
    {
        var (sd, gd) = Open();
        gd.langKey = "en";
        gd.bgV = 0;
        gd.soundV = 0;
        gd.gamePro = new GameProgressInfo { Gold = 1234.5, CurrentWave = 17, Version = "1.0" };
        sd.save();

        var (_, again) = Open();

        Assert.Equal(("en", 0f, 0f), (again.langKey, again.bgV, again.soundV));
        Assert.Equal(gd.gamePro, again.gamePro);
    }

    [Fact]
    public void Save_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        // The old file is far longer than the new record, so writing over it in place would leave
        // a tail. Its zeros decode as zero lengths plus padding, so Open does not set it aside and
        // the folder listing stays at one file.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(StorageFolder).FullName, "tmp.war"), new byte[4096]);
        var (sd, gd) = Open();
        gd.gamePro = new GameProgressInfo { CurrentWave = 2 };

        sd.save();

        Assert.Equal(gd.MarshalBinary(), File.ReadAllBytes(StoragePath));
        Assert.Equal(new[] { "tmp.war" }, Directory.GetFiles(StorageFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void Background_saves_encode_at_once_and_a_later_direct_save_lands_last()
    {
        var (sd, gd) = Open();
        for (int wave = 1; wave <= 50; wave++)
        {
            gd.gamePro = new GameProgressInfo { CurrentWave = wave };
            sd.saveInBackground(); // the record is encoded here: changing it afterwards cannot leak into this save
        }
        // The language changes after the last background save, so "en" can come only from the
        // direct save; an older write landing later would bring back "zh".
        gd.langKey = "en";
        sd.save();

        var (_, again) = Open();
        Assert.Equal((50, "en"), (again.gamePro!.CurrentWave, again.langKey));

        gd.gamePro = new GameProgressInfo { CurrentWave = 51 };
        sd.saveInBackground();
        sd.clear(); // a reset waits for the last write before it lets go of the file
        var (_, last) = Open();
        Assert.Equal(51, last.gamePro!.CurrentWave);
    }

    [Fact]
    public void A_save_that_cannot_encode_keeps_the_stored_file()
    {
        var (sd, gd) = Open();
        gd.gamePro = new GameProgressInfo { CurrentWave = 9 };
        sd.save();
        byte[] stored = File.ReadAllBytes(StoragePath);
        // Without a saved game the record refuses to encode, which must happen before the stored
        // file is touched.
        gd.gamePro = null;

        Assert.Throws<InvalidOperationException>(sd.save);

        Assert.Equal(stored, File.ReadAllBytes(StoragePath));
        Assert.Single(Directory.GetFiles(StorageFolder));
    }

    [Fact]
    public void Truncated_file_is_kept_aside_logged_and_the_defaults_are_used()
    {
        var (sd, gd) = Open();
        gd.langKey = "en";
        gd.gamePro = new GameProgressInfo { CurrentWave = 40, Gold = 1e9 };
        sd.save();
        // The cut falls inside the saved game while its length prefix still announces the full
        // size. The language before it is intact, so reading "zh" later shows that nothing was
        // half loaded.
        byte[] truncated = File.ReadAllBytes(StoragePath)[..^3];
        File.WriteAllBytes(StoragePath, truncated);
        // A fixed time makes the name of the kept copy predictable: 07:08:09 on 6 May 2024 gives
        // 20240506-070809.
        Platform.Clock = new ManualClock(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));

        var (_, again) = Open();

        Assert.Equal(("zh", (GameProgressInfo?)null), (again.langKey, again.gamePro));
        string aside = StoragePath + ".broken-20240506-070809";
        Assert.Equal(truncated, File.ReadAllBytes(aside));
        Assert.False(File.Exists(StoragePath));
        string error = Assert.Single(Cap.Errors);
        Assert.Contains(StoragePath, error);
        Assert.Contains(aside, error);
    }

    [Fact]
    public void A_second_broken_file_in_the_same_second_does_not_replace_the_first()
    {
        Platform.Clock = new ManualClock(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        Directory.CreateDirectory(StorageFolder);
        // A lone byte 1 announces a text of one byte that never comes, so the file cannot be
        // decoded.
        File.WriteAllBytes(StoragePath, [1]);
        Open();
        // The first Open moved the broken file away, so this writes a new one; with the clock
        // standing still, its copy needs the suffix -02.
        File.WriteAllBytes(StoragePath, [2]);

        Open();

        Assert.Equal([1], File.ReadAllBytes(StoragePath + ".broken-20240506-070809"));
        Assert.Equal([2], File.ReadAllBytes(StoragePath + ".broken-20240506-070809-02"));
    }

    [Fact]
    public void Only_the_newest_five_broken_copies_are_kept()
    {
        var clock = new ManualClock(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        Platform.Clock = clock;
        Directory.CreateDirectory(StorageFolder);
        for (byte i = 1; i <= 7; i++)
        {
            File.WriteAllBytes(StoragePath, [i]);
            Open();
            // Copies 1 to 4 are made a minute apart, from 07:08:09 to 07:11:09; then come
            // 17:11:09, and 03:11:09 and 13:11:09 on the next day.
            clock.Advance(TimeSpan.FromMinutes(i < 4 ? 1 : 600)); // across an hour and a day, where names must still sort by time
        }

        var kept = Directory.GetFiles(StorageFolder, "tmp.war.broken-*").Order(StringComparer.Ordinal).ToArray();
        // The content byte tells which copy is which: of seven, the oldest two are deleted, and
        // ordinal name order matches age.
        Assert.Equal(new byte[] { 3, 4, 5, 6, 7 }, kept.Select(f => File.ReadAllBytes(f).Single()));
    }

    [Fact]
    public void Clear_forgets_the_path_and_the_record_so_a_save_is_refused()
    {
        var (sd, _) = Open();

        sd.clear();

        Assert.Equal("", sd.path);
        Assert.Null(sd.BinEncoding);
        Assert.Throws<InvalidOperationException>(sd.save);
    }
}
