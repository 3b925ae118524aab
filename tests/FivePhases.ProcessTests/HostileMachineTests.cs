using System.Diagnostics;
using GameLib.Data;
using GameLogic.Control;
using SaveDataProtobuf;

namespace FivePhases.Tests;

/// <summary>
/// The real executable on a machine that works against it: a disk that fills up, a data folder that
/// vanishes, a second copy on the same folder. Each test uses data folders of its own.
/// </summary>
public sealed class HostileMachineTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fp-hostile-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _mounts = new();

    public HostileMachineTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        foreach (var m in _mounts) Run("umount", "-l", m);
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private static int Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>A small file system of its own (tmpfs), where the machine lets the tests mount one (root on Linux, as in CI).</summary>
    private string SmallDisk(string name, int megabytes)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "a small file system needs root on Linux (tmpfs)");
        string dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        Skip.If(Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", dir) != 0, "tmpfs cannot be mounted here");
        _mounts.Add(dir);
        return dir;
    }

    /// <summary>Fills the file system of <paramref name="dir"/> to its last byte with a file that <see cref="Free"/> removes.</summary>
    private static void Fill(string dir)
    {
        using var f = new FileStream(Path.Combine(dir, "filler"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        var block = new byte[64 * 1024];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
        }
        // The last partial block: byte by byte, so nothing at all is left.
        try
        {
            while (true) f.Write([1]);
        }
        catch (IOException)
        {
        }
    }

    private static void Free(string dir) => File.Delete(Path.Combine(dir, "filler"));

    [SkippableFact]
    public void A_full_disk_never_crashes_the_game_and_saving_resumes_when_space_returns()
    {
        string disk = SmallDisk("disk", 24);

        // Full at start: the folder check writes real bytes, so the game says so and ends with code 1.
        Fill(disk);
        using (var refused = GameProcess.Start(Path.Combine(disk, "data"), "--headless", "--autoplay"))
        {
            Assert.True(refused.WaitForExit(60), "a start on a full disk did not end");
            Assert.Equal(1, refused.ExitCode);
            Assert.Contains("cannot use data folder", refused.Stderr);
            Assert.Contains("No space left on device", refused.Stderr);
        }
        Free(disk);

        using var game = GameProcess.Start(Path.Combine(disk, "data"), "--headless", "--autoplay");
        Assert.True(game.WaitForBattle(), "the game did not start:\n" + game.Stderr);
        Assert.True(game.WaitFor(() => File.Exists(game.SaveFile)));
        Fill(disk);
        // The periodic saves fail from now on (every 150 frames, several a second headless): said once.
        Assert.True(game.WaitFor(() => game.Stderr.Contains("progress cannot be saved: the disk is full")), "no word of the failing saves:\n" + game.Stderr);
        Thread.Sleep(1500);
        Assert.False(game.HasExited, "the game ended on a full disk:\n" + game.Stderr);
        Assert.Equal(1, CountOf(game.Stderr, "progress cannot be saved"));
        GameData lastGood = game.ReadSave();
        Assert.NotNull(lastGood.gamePro);

        Free(disk);
        Assert.True(game.WaitFor(() => game.Stderr.Contains("note: progress is saved again")), "saving did not resume:\n" + game.Stderr);
        Assert.Equal(0, game.Stop());
        GameProgressInfo after = game.ReadSave().gamePro!;
        Assert.True(after.CurrentWave >= lastGood.gamePro!.CurrentWave);
        Assert.Equal(GameControl.AppVersion, after.Version);
    }

    [SkippableFact]
    public void A_read_only_data_folder_is_refused_at_start_with_its_reason()
    {
        string disk = SmallDisk("ro", 4);
        Directory.CreateDirectory(Path.Combine(disk, "data"));
        Assert.Equal(0, Run("mount", "-o", "remount,ro", disk));
        using var game = GameProcess.Start(Path.Combine(disk, "data"), "--headless", "--autoplay");
        Assert.True(game.WaitForExit(60));
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("Read-only file system", game.Stderr);
    }

    [Fact]
    public void A_data_folder_that_vanishes_during_play_is_made_again_by_the_next_save()
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(_root, "vanishing");
        using var game = GameProcess.Start(dir, "--headless", "--autoplay");
        Assert.True(game.WaitForBattle(), "the game did not start:\n" + game.Stderr);
        // The game keeps writing while the folder goes, so the removal may need a few rounds.
        for (int round = 0; round < 20 && Directory.Exists(dir); round++)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        Assert.True(game.WaitFor(() => File.Exists(game.SaveFile), 30), "no save after the folder vanished");
        Assert.False(game.HasExited);
        Assert.Equal(0, game.Stop());
        Assert.NotEmpty(game.ReadSave().gamePro!.Version);
    }

    [Fact]
    public void Of_two_copies_started_together_on_one_folder_the_second_is_refused_and_the_first_saves()
    {
        if (!OperatingSystem.IsLinux()) return;
        const int Pairs = 20;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, Pairs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, pair =>
        {
            string dir = Path.Combine(_root, "pair" + pair);
            using var a = GameProcess.Start(dir, "--headless", "--autoplay");
            using var b = GameProcess.Start(dir, "--headless", "--autoplay");
            // Exactly one of them is refused at once; the other plays and saves.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!a.HasExited && !b.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(10);
            var (refused, runner) = a.HasExited ? (a, b) : (b, a);
            if (!refused.WaitForExit(5) || refused.ExitCode != 1 || !refused.Stderr.Contains("already running with this data folder"))
            {
                failures.Add($"pair {pair}: no copy was refused ({refused.Stderr.Trim()})");
                return;
            }
            if (!runner.WaitForBattle() || !runner.WaitFor(() => File.Exists(runner.SaveFile)))
            {
                failures.Add($"pair {pair}: the running copy did not start: {runner.Stderr.Trim()}");
                return;
            }
            int code = runner.Stop();
            GameData? saved = null;
            try
            {
                saved = runner.ReadSave();
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                failures.Add($"pair {pair}: the save does not read: {e.Message}");
            }
            if (code != 0 || saved?.gamePro is null) failures.Add($"pair {pair}: the running copy ended with {code}: {runner.Stderr.Trim()}");
            // The refused copy touched nothing: the folder holds one copy's start-up.
            if (CountOf(runner.InfoLog, "local storage file:") != 1) failures.Add($"pair {pair}: two start-ups in one log");
        });
        Assert.Empty(failures);
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
