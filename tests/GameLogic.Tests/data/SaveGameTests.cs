/*
 * Checks how the dictionary tables convert to protobuf save records and back, when a stored record
 * gives way to a fresh one, and which bytes reach the disk. Tests that need storage get a PBData
 * from Start and look for log messages through Cap, while the conversion tests call SaveGameRecord
 * directly on dictionaries and lists. SaveBattle fills and saves one fixed record for the two
 * tests that inspect the file. One compares raw bytes; the other cuts the record out with
 * SavedRecordBytes and has protoc print it, so a decoder independent of the game's own reader
 * confirms the format.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using GameLib.Data;
using GameLogic.Data;
using SaveDataProtobuf;

namespace GameLogic.Tests.Data;

public class SaveGameTests : PBDataTest
{
    /// <summary>
    /// The match is exact: a trailing space or a capital V is enough to replace the record. A null
    /// row means no record exists, which also returns true but logs a new game instead of a
    /// mismatch.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0", true)]
    [InlineData("1.0", "1.0", false)]
    [InlineData("1.0 ", "1.0", true)]
    [InlineData("V1.0", "v1.0", true)]
    [InlineData("", "1.0", true)]
    public void Version_check_replaces_a_missing_or_foreign_record_with_a_fresh_one(string? saved, string app, bool replaced)
    {
        PBData pb = Start();
        // Wave 12 and gold 99 differ from the fresh values 1 and 250, so a record wrongly kept
        // cannot pass for a new one.
        if (saved is not null) pb.GamePro = new GameProgressInfo { Version = saved, CurrentWave = 12, Gold = 99 };
        GameProgressInfo? before = pb.GamePro;

        Assert.Equal(replaced, SaveGameRecord.checkVersion(pb, app));

        // Only a record that was there is replaced; with none a new game starts and nothing is said to be deleted.
        Assert.Equal(replaced && saved is not null, Cap.Contains(SaveGameRecord.VersionMismatchLog));
        Assert.Equal(saved is null, Cap.Contains(SaveGameRecord.NewGameLog));
        if (!replaced)
        {
            Assert.Same(before, pb.GamePro);
            return;
        }
        Assert.Equal(SaveGameRecord.fresh(), pb.GamePro);
        // The replacement must also be the very object that DataManager.gd holds, not just an
        // equal one.
        Assert.Same(pb.GamePro, DataManager.gd!.gamePro);
    }

    [Fact]
    public void Fresh_record_starts_a_new_game()
    {
        GameProgressInfo fresh = SaveGameRecord.fresh();

        Assert.Equal((250.0, 1, 1, -1, "", ""),
            (fresh.Gold, fresh.CurrentWave, fresh.Castle.Lv, fresh.GameCamp, fresh.NewPlayerHelpStr, fresh.Version));
        Assert.Empty(fresh.Towers);
        Assert.Empty(fresh.Skills);
        Assert.Empty(fresh.Status);
    }

    [Fact]
    public void Tables_convert_to_records_and_back()
    {
        var skills = new Dictionary<int, int> { [2001] = 3, [2002] = 1 };
        var values = new Dictionary<int, float> { [1] = 2f, [5] = 0.25f };
        // Id 5 has a value but no time. It is stored with time 0 and comes back as an explicit 0
        // entry, so timesBack ends with two keys where times had one.
        var times = new Dictionary<int, long> { [1] = 1_700_000_000 };
        var pro = new GameProgressInfo();

        SaveGameRecord.ToSkillSD(skills, pro.Skills);
        SaveGameRecord.ToBuffStatusSD(values, times, pro.Status);

        Assert.Equal(new[] { (1, 2f, 1_700_000_000L), (5, 0.25f, 0L) }, pro.Status.Select(s => (s.Id, s.Value, s.Time)));
        // The leftover key 9 proves that loading empties the target tables first; a plain merge
        // would keep it and fail the comparisons below.
        var skillsBack = new Dictionary<int, int> { [9] = 9 };
        var valuesBack = new Dictionary<int, float> { [9] = 9 };
        var timesBack = new Dictionary<int, long> { [9] = 9 };
        SaveGameRecord.UpdateSkillSD(pro.Skills, skillsBack);
        SaveGameRecord.UpdateBuffStatusSD(pro.Status, valuesBack, timesBack);
        Assert.Equal(skills, skillsBack);
        Assert.Equal(values, valuesBack);
        Assert.Equal(new Dictionary<int, long> { [1] = 1_700_000_000, [5] = 0 }, timesBack);
    }

    [Fact]
    public void A_later_duplicate_id_wins_when_loading()
    {
        var table = new Dictionary<int, int>();
        var lvs = new Dictionary<int, int>();
        var techs = new Dictionary<int, int>();

        // Repeated ids must overwrite in list order, not throw as Dictionary.Add would: level 2
        // followed by 5 leaves 5.
        SaveGameRecord.UpdateSkillSD([new SkillSD { Id = 7, Lv = 2 }, new SkillSD { Id = 7, Lv = 5 }], table);
        SaveGameRecord.UpdateTowerLvsSD([new TowerLvSD { Id = 1001, Lv = 4 }, new TowerLvSD { Id = 1001, Lv = 6 }], lvs);
        SaveGameRecord.UpdateTechnologySD([new TechnologyLvsSD { Id = 1000, Lv = 1 }, new TechnologyLvsSD { Id = 1000, Lv = 2 }], techs);

        Assert.Equal((5, 6, 2), (table[7], lvs[1001], techs[1000]));
    }

    /// <summary>
    /// Returns only after the save has finished, so callers can read the file straight away.
    /// </summary>
    private GameProgressInfo SaveBattle(PBData pb, IEnumerable<TowerSD> towers)
    {
        pb.GamePro = SaveGameRecord.fresh();
        GameProgressInfo pro = pb.GamePro;
        // The arguments are positional and easy to swap: 42 ends up as the wave, 1 as GameCamp and
        // the final 3 as the castle level, as the decoded text further down shows.
        SaveGameRecord.writeBattle(pro, "1.2.3", 1.5e12, 42, 1, "1,2,3", towers, 3);
        SaveGameRecord.ToSkillSD(new Dictionary<int, int> { [2001] = 4 }, pro.Skills);
        SaveGameRecord.ToBuffStatusSD(new Dictionary<int, float> { [1] = 2 }, new Dictionary<int, long> { [1] = 1_700_000_000 }, pro.Status);
        SaveGameRecord.ToTowerLvsSD(new Dictionary<int, int> { [1001] = 15 }, pro.TowerLvs);
        SaveGameRecord.ToTechnologySD(new Dictionary<int, int> { [1000] = 2 }, pro.TechnologyLvs);
        pb.saveGameProgress();
        pb.waitForSaves();
        return pro;
    }

    [Fact]
    public void Saving_twice_without_changes_writes_the_same_file()
    {
        PBData pb = Start();
        SaveBattle(pb, []);
        byte[] first = File.ReadAllBytes(StoragePath);

        // Nothing changed in between, so any save time or unstable ordering written into the file
        // would break the byte comparison.
        pb.saveGameProgress();
        pb.waitForSaves();

        Assert.Equal(first, File.ReadAllBytes(StoragePath));
        var read = new GameData();
        read.UnmarshalBinary(first);
        Assert.Empty(read.gamePro!.Towers);
    }

    [Fact]
    public void Saved_record_decodes_with_protoc()
    {
        PBData pb = Start();
        // The second tower sets no Uid, so its block in the expected text has no uid line.
        SaveBattle(pb, [new TowerSD { Uid = "t1", Id = 1001, X = 4, Y = 7, Lv = 15 }, new TowerSD { Id = 1002, X = 12, Y = 3, Lv = 1 }]);

        string text = ProtocDecode("SaveDataProtobuf.GameProgressInfo", SavedRecordBytes());

        // The whole text is compared, so an extra, missing or reordered field fails just like a
        // wrong value. Line endings are normalised because they can differ between platforms.
        Assert.Equal("""
            currentWave: 42
            gold: 1500000000000
            towers {
              uid: "t1"
              id: 1001
              x: 4
              y: 7
              lv: 15
            }
            towers {
              id: 1002
              x: 12
              y: 3
              lv: 1
            }
            castle {
              lv: 3
            }
            skills {
              id: 2001
              lv: 4
            }
            status {
              id: 1
              value: 2
              time: 1700000000
            }
            towerLvs {
              id: 1001
              lv: 15
            }
            technologyLvs {
              id: 1000
              lv: 2
            }
            GameCamp: 1
            NewPlayerHelpStr: "1,2,3"
            version: "1.2.3"
            """, text.TrimEnd().ReplaceLineEndings("\n"));
    }

    /// <summary>The saved game part of "tmp.war": after the two strings, the two volumes and its length.</summary>
    private byte[] SavedRecordBytes()
    {
        // The format has no field markers, so these reads must keep the exact order and types of
        // the file; skipping one would make the length come from the wrong bytes.
        using var reader = new BinaryReader(File.OpenRead(StoragePath));
        reader.ReadString();
        reader.ReadString();
        reader.ReadSingle();
        reader.ReadSingle();
        return reader.ReadBytes(reader.ReadInt32());
    }

    private static string ProtocDecode(string type, byte[] record)
    {
        string protoDir = Path.Combine(AppContext.BaseDirectory, "proto");
        var start = new ProcessStartInfo(FindProtoc())
        {
            ArgumentList = { "--decode", type, "-I", protoDir, Path.Combine(protoDir, "SaveDataProtobuf.proto") },
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using Process protoc = Process.Start(start)!;
        // Both readers start before the input is written, so protoc cannot stall on a full output
        // or error pipe while this side waits for it.
        Task<string> output = protoc.StandardOutput.ReadToEndAsync();
        Task<string> errors = protoc.StandardError.ReadToEndAsync();
        // BaseStream takes the raw bytes; the text writer above it would encode characters
        // instead.
        protoc.StandardInput.BaseStream.Write(record);
        // Closing the input marks its end. Without it protoc would keep waiting for more and run
        // into the 30-second limit.
        protoc.StandardInput.Close();
        Assert.True(protoc.WaitForExit(30_000), "protoc did not finish");
        Assert.True(protoc.ExitCode == 0, "protoc failed: " + errors.Result);
        return output.Result;
    }

    /// <summary>protoc as shipped in the Grpc.Tools package of the NuGet packages folder.</summary>
    private static string FindProtoc()
    {
        // A variable that is set but empty counts as unset and falls back to the folder under the
        // user profile.
        string packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } env
            ? env
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        string os = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux";
        string cpu = RuntimeInformation.OSArchitecture switch
        {
            Architecture.Arm64 => "arm64",
            Architecture.X86 => "x86",
            _ => "x64",
        };
        string exe = OperatingSystem.IsWindows() ? "protoc.exe" : "protoc";
        string tools = Path.Combine(packages, "grpc.tools");
        // Versions sort as numbers, so 2.100 comes before 2.62. Folder names that do not parse,
        // such as ones with a suffix, rank last as 0.0. The newest folder that really contains the
        // binary for this platform wins.
        string? protoc = Directory.Exists(tools)
            ? Directory.GetDirectories(tools)
                .OrderByDescending(d => Version.TryParse(Path.GetFileName(d), out Version? v) ? v : new Version())
                .Select(d => Path.Combine(d, "tools", $"{os}_{cpu}", exe))
                .FirstOrDefault(File.Exists)
            : null;
        Assert.True(protoc is not null, $"protoc not found under {tools}");
        if (!OperatingSystem.IsWindows())
        {
            // Starting protoc needs the execute bit; it is added to the existing mode so the other
            // permissions stay.
            UnixFileMode mode = File.GetUnixFileMode(protoc);
            if (!mode.HasFlag(UnixFileMode.UserExecute)) File.SetUnixFileMode(protoc, mode | UnixFileMode.UserExecute);
        }
        return protoc;
    }
}
