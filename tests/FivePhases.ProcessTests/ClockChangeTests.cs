using System.Globalization;
using GameLib.Data;
using GameLogic.Control;
using GameLogic.Data;
using SaveDataProtobuf;

namespace FivePhases.Tests;

/// <summary>
/// The real executable started again and again with a double-gold bonus running while the device clock
/// is set back a day, the time zone changes, and the clock comes forward again (--clock-offset).
/// </summary>
public sealed class ClockChangeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-clock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private long SeenGame()
    {
        var line = File.ReadAllLines(Path.Combine(_dir, "tmp", GameClock.FileName)).Single(l => l.StartsWith("seen_game=", StringComparison.Ordinal));
        return long.Parse(line["seen_game=".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds of double gold left at the last save of the run that just ended.</summary>
    private long BonusLeft(GameProcess run)
    {
        var status = run.ReadSave().gamePro!.Status.SingleOrDefault(s => s.Id == (int)BuffType.DoubleGoldDuration);
        return (status?.Time ?? 0) - SeenGame();
    }

    private GameProcess Play(string? zone, double offset)
    {
        var env = new Dictionary<string, string> { ["TZ"] = zone ?? "UTC" };
        var run = GameProcess.StartWith(env, _dir, "--headless", "--autoplay", "--frames", "30", "--clock-offset", offset.ToString(CultureInfo.InvariantCulture));
        Assert.True(run.WaitForExit(60), "the run did not end: " + run.Stderr);
        Assert.Equal(0, run.ExitCode);
        return run;
    }

    [Fact]
    public void A_running_bonus_never_lasts_longer_than_granted_whatever_the_clock_does_between_runs()
    {
        if (!OperatingSystem.IsLinux()) return;
        using (Play(null, 0)) { }
        // Four minutes of double gold left at the last save.
        var data = new GameData();
        string save = Path.Combine(_dir, "tmp", "tmp.war");
        data.UnmarshalBinary(File.ReadAllBytes(save));
        data.gamePro!.Status.Add(new BuffStatus { Id = (int)BuffType.DoubleGoldDuration, Time = SeenGame() + 240 });
        File.WriteAllBytes(save, data.MarshalBinary());

        // The clock is set back a day: the time away counts as nothing, the bonus goes on from where it stood.
        using (var back = Play(null, -86400))
        {
            Assert.Contains("s behind the last save; the time away counts as 0", back.InfoLog);
            Assert.InRange(BonusLeft(back), 200, 240);
        }
        // A new time zone (and with it the local clock) changes nothing either.
        long left;
        using (var zone = Play("Asia/Kolkata", -86400))
        {
            left = BonusLeft(zone);
            Assert.InRange(left, 190, 240);
        }
        // The clock comes forward by the day again: that day passed for the bonus, which has ended.
        using (var forward = Play(null, 0))
            Assert.True(BonusLeft(forward) <= 0, "the bonus outlived a day");
    }
}
