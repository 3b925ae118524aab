using System.Diagnostics;
using GameLib.Data;
using GameLogic.Control;
using SaveDataProtobuf;

namespace FivePhases.Tests;

/// <summary>
/// The real executable started on a settings file ("tmp/tmp.war") that it cannot use as it stands: a
/// changed byte, a record that does not read, something other than a file in its place, values out of
/// range. Every start must get past it (moved aside, or the value brought into range, with a log line).
/// The kinds of fault are classes of their own, so that their starts run side by side.
/// </summary>
public abstract class StoredSettingsTest : IDisposable
{
    protected readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        GC.SuppressFinalize(this);
    }

    protected string Save => Path.Combine(_dir, "tmp", "tmp.war");

    /// <summary>A save of this version at wave 3, yang chosen, language "zh".</summary>
    protected static GameData Good() => new()
    {
        langKey = "zh",
        gamePro = new GameProgressInfo
        {
            Version = GameControl.AppVersion, CurrentWave = 3, Gold = 1234, GameCamp = 1, NewPlayerHelpStr = "",
            Castle = new CastleSD { Lv = 1 },
        },
    };

    protected static void Mkfifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts a settings file the game cannot use in place; the start moves it aside and begins on defaults.</summary>
    protected void MovedAsideAndStartedOnDefaults(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Save)!);
        byte[] good = Good().MarshalBinary();
        switch (kind)
        {
            case "language byte":
                int at = good.AsSpan().IndexOf("zh"u8);
                good[at] = (byte)'Z';
                File.WriteAllBytes(Save, good);
                break;
            case "tutorial record":
                var t = Good();
                t.gamePro!.NewPlayerHelpStr = "1,two,3";
                File.WriteAllBytes(Save, t.MarshalBinary());
                break;
            case "dangling link":
                File.CreateSymbolicLink(Save, Path.Combine(_dir, "nowhere", "tmp.war"));
                break;
            case "looping link":
                File.CreateSymbolicLink(Save, Save);
                break;
            case "pipe":
                Mkfifo(Save);
                break;
            case "folder":
                Directory.CreateDirectory(Save);
                File.WriteAllText(Path.Combine(Save, "inside"), "x");
                break;
            case "cut short":
                File.WriteAllBytes(Save, good[..^7]);
                break;
        }

        using var game = GameProcess.Start(_dir, "--headless", "--autoplay", "--frames", "30");
        Assert.True(game.WaitForExit(60), "the start did not end: " + game.Stderr);
        Assert.Equal(0, game.ExitCode);
        var aside = Directory.GetFileSystemEntries(Path.GetDirectoryName(Save)!, "tmp.war.broken-*");
        Assert.Single(aside);
        Assert.Single(game.ErrorLog.Split('\n'), l => l.Contains("local storage file") && l.Contains("kept as"));
        GameProgressInfo now = game.ReadSave().gamePro!;
        Assert.Equal(1, now.CurrentWave); // a fresh game, not the wave 3 of the file
        if (kind == "folder") Assert.True(File.Exists(Path.Combine(aside[0], "inside")));

        // The next start reads what the first wrote: nothing is moved aside again.
        using var again = GameProcess.Start(_dir, "--headless", "--autoplay", "--frames", "5");
        Assert.True(again.WaitForExit(60));
        Assert.Equal(0, again.ExitCode);
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(Save)!, "tmp.war.broken-*"));
    }

}

/// <summary>A record that does not read: a changed byte, a tutorial record of the wrong form, a cut-short file.</summary>
public sealed class DamagedSettingsFileTests : StoredSettingsTest
{
    [Theory]
    [InlineData("language byte")]
    [InlineData("tutorial record")]
    [InlineData("cut short")]
    public void A_settings_file_the_game_cannot_use_is_moved_aside_and_the_game_starts_on_defaults(string kind) => MovedAsideAndStartedOnDefaults(kind);
}

/// <summary>Something other than a plain file where the settings file belongs, and a link to a good one.</summary>
public sealed class SettingsPathTests : StoredSettingsTest
{
    [Theory]
    [InlineData("dangling link")]
    [InlineData("looping link")]
    [InlineData("pipe")]
    [InlineData("folder")]
    public void A_settings_file_the_game_cannot_use_is_moved_aside_and_the_game_starts_on_defaults(string kind) => MovedAsideAndStartedOnDefaults(kind);

    [Fact]
    public void A_link_to_a_good_save_is_read_through_and_the_saves_land_in_its_target()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Save)!);
        string target = Path.Combine(_dir, "elsewhere.war");
        File.WriteAllBytes(target, Good().MarshalBinary());
        File.CreateSymbolicLink(Save, target);
        var before = File.GetLastWriteTimeUtc(target);

        using var game = GameProcess.Start(_dir, "--headless", "--autoplay", "--frames", "30");
        Assert.True(game.WaitForExit(60));
        Assert.Equal(0, game.ExitCode);
        Assert.NotNull(new FileInfo(Save).LinkTarget);
        Assert.True(File.GetLastWriteTimeUtc(target) > before);
        Assert.Equal(3, game.ReadSave().gamePro!.CurrentWave);
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(Save)!, "tmp.war.broken-*"));
    }

}

/// <summary>Values out of range in a record that reads: each brought into range with a log line, the rest kept.</summary>
public sealed class OutOfRangeSettingsTests : StoredSettingsTest
{
    public static TheoryData<string, string> OutOfRange => new()
    {
        { "gold +inf", "saved gold Infinity is not a valid amount" },
        { "gold NaN", "saved gold NaN is not a valid amount" },
        { "music volume NaN", "saved music volume NaN is outside 0 to 1; using 1" },
        { "sound volume 7", "saved sound volume 7 is outside 0 to 1; using 1" },
        { "camp 99", "saved camp 99 is not -1, 0 or 1" },
        { "technology level 2^31-1", "saved technology 1000 level 2147483647 is outside 0 to" },
        { "tower kind level 2^31-1", "saved tower kind 1001 level 2147483647 is outside 1 to" },
        { "skill level -4", "saved skill 2001 level -4 is outside 1 to 3; using 1" },
        { "buff value NaN", "saved status 7 value NaN is outside 0 to" },
        { "buff value 1e30", "saved status 7 value 1E+30 is outside 0 to" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_range_is_brought_into_range_with_a_log_line(string kind, string line)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Good();
        var pro = data.gamePro!;
        switch (kind)
        {
            case "gold +inf": pro.Gold = double.PositiveInfinity; break;
            case "gold NaN": pro.Gold = double.NaN; break;
            case "music volume NaN": data.bgV = float.NaN; break;
            case "sound volume 7": data.soundV = 7; break;
            case "camp 99": pro.GameCamp = 99; break;
            case "technology level 2^31-1": pro.TechnologyLvs.Add(new TechnologyLvsSD { Id = 1000, Lv = int.MaxValue }); break;
            case "tower kind level 2^31-1": pro.TowerLvs.Add(new TowerLvSD { Id = 1001, Lv = int.MaxValue }); break;
            case "skill level -4": pro.Skills.Add(new SkillSD { Id = 2001, Lv = -4 }); break;
            case "buff value NaN": pro.Status.Add(new BuffStatus { Id = 7, Value = float.NaN }); break;
            case "buff value 1e30": pro.Status.Add(new BuffStatus { Id = 7, Value = 1e30f }); break;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Save)!);
        File.WriteAllBytes(Save, data.MarshalBinary());

        using var game = GameProcess.Start(_dir, "--headless", "--autoplay", "--frames", "60");
        Assert.True(game.WaitForExit(60), "the start did not end: " + game.Stderr);
        Assert.Equal(0, game.ExitCode);
        Assert.Single(game.ErrorLog.Split('\n'), l => l.Contains(line));
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(Save)!, "tmp.war.broken-*"));
        GameData saved = game.ReadSave();
        GameProgressInfo now = saved.gamePro!;
        Assert.Equal(3, now.CurrentWave); // the rest of the record is kept
        Assert.True(double.IsFinite(now.Gold) && now.Gold >= 0);
        Assert.InRange(saved.bgV, 0, 1);
        Assert.InRange(saved.soundV, 0, 1);
        Assert.All(now.Status, s => Assert.True(float.IsFinite(s.Value) && Math.Abs(s.Value) < 1000));
        Assert.All(now.TechnologyLvs, t => Assert.InRange(t.Lv, 0, 100));
        Assert.All(now.Skills, t => Assert.InRange(t.Lv, 1, 100));
        Assert.All(now.TowerLvs, t => Assert.InRange(t.Lv, 1, 1 << 20));
        Assert.Contains(now.GameCamp, new[] { -1, 0, 1 });
    }
}
