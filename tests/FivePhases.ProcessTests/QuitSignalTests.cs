using System.Diagnostics;

namespace FivePhases.Tests;

/// <summary>The real executable in its own process, stopped the way a terminal or a system shutdown stops it.</summary>
public sealed class QuitSignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private string InfoLog => Path.Combine(_dir, "logs", "info.log");

    private string ReadInfo()
    {
        try
        {
            using var s = new FileStream(InfoLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    [InlineData("QUIT")]
    public async Task ASignalToARunningGameQuitsThroughTheQuitPathAndExitsZero(string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        // A signal ignored by the process that starts the tests (a CI job or a background shell job, which
        // start with SIGINT ignored) stays ignored in every child, and the runtime then leaves it ignored:
        // the game is started with the quit signals at their default, as a terminal starts it.
        var start = new ProcessStartInfo("env", ["--default-signal=INT,TERM,HUP,QUIT", GameProcess.Executable, "--headless", "--data-dir", _dir])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        GameProcess.UseShortRunJit(start);
        using var game = Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!ReadInfo().Contains("start-up: done") && !game.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Assert.True(ReadInfo().Contains("start-up: done"), "the game did not start:\n" + ReadInfo());
            // The battle start saved already; without that file only the quit can write it again
            // (the periodic save comes every five seconds of play, far from this moment).
            File.Delete(SaveFile);

            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString()])) kill.WaitForExit();
            Assert.True(game.WaitForExit(20_000), "the game did not end after the signal");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }

        Assert.Equal(0, game.ExitCode);
        Assert.Equal("", await stderr);
        string info = ReadInfo();
        int received = info.IndexOf($"quit: SIG{signal} received", StringComparison.Ordinal);
        Assert.True(received >= 0, "the signal was not logged");
        Assert.True(info.IndexOf("framework: quit", received, StringComparison.Ordinal) > received, "the quit path did not run after the signal");
        var saved = new GameLib.Data.GameData();
        saved.UnmarshalBinary(File.ReadAllBytes(SaveFile));
        Assert.NotNull(saved.gamePro);
        Assert.True(saved.gamePro.CurrentWave >= 1, "the save holds no battle");
        Assert.NotEmpty(saved.gamePro.Version);
    }

    private string SaveFile => Path.Combine(_dir, "tmp", "tmp.war");
}
