/*
 * Drives save export, import by dropping a file, and backup restore through the game's own
 * windows, then compares the battle state and the save file on disk. The constructor starts a game
 * and pauses it, so gold, wave and towers change just through what a test does. SetUp writes a
 * known state to disk, an export, drop or restore follows, and State reads the result back for one
 * tuple comparison. Import and restore both go through SaveConfirmUI, whose okFun stands for the
 * player's click. The command-line tests instead call GameProgram.Run directly and check its exit
 * code and error text.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Data;
using GameLib.Services;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.UI;
using SaveDataProtobuf;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>Save export, import (dropped onto the window) and restore from a backup in the running game, and refused files.</summary>
public sealed class SaveTransferTests : RunningGameTest
{
    public SaveTransferTests() : base("transfer")
    {
        Start();
        ChooseCamp();
        GameControl.Pause(); // what is compared below must not move with the battle
        UIManager.changeLangauge("en");
        _host.RunFrames(1);
        DataManager.sd!.flush(); // the start's save is on disk (and copied) at the start's time
    }

    private static SaveConfirmUI? Confirm => UIManager.getUI(UIName.saveConfirmUI)?.GetComponent<SaveConfirmUI>();

    private static string SavePath => DataManager.sd!.path;

    /// <summary>
    /// Feeds a dropped file in as input for exactly one frame. The list is cleared before the
    /// second frame, otherwise the same file would count as dropped again; that second frame also
    /// gives the window opened by the drop a chance to run.
    /// </summary>
    private void Drop(string file)
    {
        _host.Input.DroppedFiles.Add(file);
        _host.RunFrame();
        _host.Input.DroppedFiles.Clear();
        _host.RunFrame();
    }

    /// <summary>
    /// The level is that of tower kind 1001, the kind SetUp changes, so a restored level shows up
    /// here as well as gold, wave and tower count.
    /// </summary>
    private static (double Gold, int Wave, int Towers, int TowerLv) State() =>
        (GameControl.gold, GameControl.Wave, GameControl.Towers.Count, GameGlobalData.getTowerMaxLv(1001));

    /// <summary>
    /// Sets the live values first and then saves them. The flush waits for the write, so a test may
    /// read the file or move the clock straight afterwards without the save landing at a later
    /// time.
    /// </summary>
    private void SetUp(double gold, int wave, int towerLv)
    {
        GameControl.gold = gold;
        GameControl.Wave = wave;
        GameGlobalData.towerCurrentLvs[1001] = towerLv;
        GameControl.saveGameProgress();
        DataManager.sd!.flush();
    }

    [Fact]
    public void An_exported_save_dropped_onto_the_window_comes_back_after_a_confirmation_showing_its_wave_and_gold()
    {
        SetUp(gold: 12345, wave: 17, towerLv: 6);
        GameControl.CurrentBuildTowerId = 1001;
        Assert.True(GameLogic.Map.MapView.TryBuild(new GameLogic.Map.Point(3, 4)));
        // Taken after the tower is placed, so the tuple includes that tower and whatever gold is
        // left by then; the expected message below uses this gold rather than 12345.
        var exported = State();
        string file = SaveTransfer.Export();
        Assert.Equal(Path.Combine(_dir, "exports", "save-20270102-093000.war"), file);

        // Gold, wave and tower level all differ from the exported ones, so the equality after the
        // import cannot hold unless the file was really applied.
        SetUp(gold: 5, wave: 3, towerLv: 2);
        Drop(file);
        var ask = Assert.IsType<SaveConfirmUI>(Confirm);
        Assert.True(ask.asks);
        Assert.Contains("17", ask.message);
        Assert.True(ask.message.Contains("Wave 17, " + GameLib.Utils.LibUtil.ShowDoubleInShortString(exported.Gold) + " gold"), ask.message);
        Assert.Equal((5.0, 3), (GameControl.gold, GameControl.Wave)); // nothing changes before the yes

        ask.okFun();
        _host.RunFrames(1);
        Assert.Null(Confirm);
        Assert.Equal(exported, State());
        DataManager.sd!.flush();
        // Reads the save file back as well, because the imported state must replace the save on
        // disk and not just the running battle.
        var onDisk = new GameData();
        onDisk.UnmarshalBinary(File.ReadAllBytes(SavePath));
        Assert.Equal((17, 1), (onDisk.gamePro!.CurrentWave, onDisk.gamePro.Towers.Count));
    }

    [Theory]
    [InlineData("not a save")]
    [InlineData("other version")]
    public void A_file_that_is_refused_says_why_and_leaves_the_save_and_the_battle_as_they_were(string what)
    {
        SetUp(gold: 777, wave: 9, towerLv: 4);
        string file = Path.Combine(_dir, "incoming.war");
        if (what == "other version")
        {
            var old = new GameData { gamePro = new GameProgressInfo { Version = "0.3.0", CurrentWave = 300, Gold = 1e9 } };
            File.WriteAllBytes(file, old.MarshalBinary());
        }
        else File.WriteAllText(file, "a shopping list, not a save");
        // Bytes are compared rather than parsed values, so even a rewrite with the same gold and
        // wave but different content would be noticed.
        byte[] before = File.ReadAllBytes(SavePath);
        var state = State();

        Drop(file);
        var message = Assert.IsType<SaveConfirmUI>(Confirm);
        // A refusal is shown in the same window as a question, but with asks false; confirming it
        // must do nothing beyond closing the message.
        Assert.False(message.asks);
        Assert.Contains("incoming.war", message.message);
        Assert.Contains(what == "other version" ? "0.3.0" : "not a save of this game", message.message);
        message.okFun();
        _host.RunFrames(2);
        // Forces out any save still queued, so a wrongly accepted file would be on disk before the
        // comparison.
        DataManager.sd!.flush();
        Assert.Equal(state, State());
        Assert.Equal(before, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void The_settings_list_the_hourly_backups_and_one_is_restored_after_a_confirmation()
    {
        // The start's save made the copy of 09:30.
        _clock.Advance(TimeSpan.FromHours(1));
        SetUp(gold: 1000, wave: 12, towerLv: 3); // the first save of 10:xx: copied
        _clock.Advance(TimeSpan.FromHours(1));
        SetUp(gold: 2000, wave: 14, towerLv: 5); // 11:30: copied
        _clock.Advance(TimeSpan.FromMinutes(10));
        SetUp(gold: 3000, wave: 15, towerLv: 7); // 11:40: the same hour, no copy

        UIManager.openUI(UIName.setUI);
        _host.RunFrames(1);
        UIManager.getUI(UIName.setUI)!.GetComponentInChildren<BackupsButton>()!.button!.onClick.Invoke();
        _host.RunFrames(1);
        var list = UIManager.getUI(UIName.backupUI)!.GetComponent<BackupUI>()!;
        // Newest first: 11:30 holds wave 14, 10:30 wave 12, and the start's 09:30 copy wave 1.
        // Wave 15 is missing because 11:40 falls in an hour that already has its copy.
        Assert.Equal([14, 12, 1], list.shown.Select(b => b.Wave));
        var rows = list.gameObject.GetComponentsInChildren<BackupRow>().OrderBy(r => r.gameObject.name).ToList();
        Assert.Equal(3, rows.Count); // the unused rows are hidden
        Assert.StartsWith("2027-01-02 11:30", rows[0].label!.text);

        // Row 1 is the 10:30 copy, so the state expected at the end is the one set for wave 12,
        // with no towers.
        rows[1].restoreBtn!.onClick.Invoke();
        var ask = Assert.IsType<SaveConfirmUI>(Confirm);
        Assert.Contains("2027-01-02 10:30", ask.message);
        ask.okFun();
        _host.RunFrames(1);
        Assert.Equal((1000.0, 12, 0, 3), State());
    }
}

/// <summary>--import on the command line: a file that cannot replace the save stops the start with one line and touches nothing.</summary>
public sealed class SaveImportCommandLineTests() : GameFolderTest("import")
{
    [Theory]
    [InlineData("garbage", 2, "is not a save of this game")]
    [InlineData("missing", 2, "does not exist")]
    [InlineData("headless", 2, "--import asks for a confirmation in the window")]
    public void A_refused_import_exits_with_one_line_and_leaves_the_data_folder_alone(string what, int code, string said)
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "in.war");
        // The missing case writes nothing. The headless case has an unreadable file too, yet must
        // be refused for lacking a window to confirm in.
        if (what is "garbage" or "headless") File.WriteAllText(file, "nothing like a save");
        string[] args = what == "headless" ? ["--headless", "--import", file, "--data-dir", _dir] : ["--import", file, "--data-dir", _dir];
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error is shared by the whole process, so it is put back in the finally block
        // even when Run throws.
        Console.SetError(err);
        int exit;
        try
        {
            exit = FivePhases.GameProgram.Run(args, BuiltContent.Folder);
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Equal(code, exit);
        Assert.StartsWith("error: ", err.ToString());
        Assert.Contains(said, err.ToString());
        // The save lives under tmp, so the absence of that folder shows the refused start wrote no
        // save.
        Assert.False(Directory.Exists(Path.Combine(_dir, "tmp")));
    }
}
