using GameLib.Data;

namespace GameLogic.Tests.Data;

/// <summary>
/// A process killed outright while it saves (no chance to finish a write or clean up) never leaves a
/// save that the next start cannot read: the file always holds one whole record, at least as new as
/// the last one the process had waited for.
/// </summary>
public class SaveKillTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fp-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        GC.SuppressFinalize(this);
    }

    private static string DriverDll => KilledDriver.Dll("SaveKillDriver");

    [Fact]
    public void Killing_the_game_during_saves_always_leaves_the_last_good_record()
    {
        string save = Path.Combine(_root, "tmp", "tmp.war");
        var random = new Random(20240601);
        double lastDurable = 0, lastPosted = 0, onDisk = -1;
        int killedWhileSaving = 0;

        int run = 0;
        for (; killedWhileSaving < 50 && run < 200; run++)
        {
            // Most kills land after the first saves; some during start-up, while the file is being read.
            int waitForSaves = run % 6 == 5 ? 0 : random.Next(1, 400);
            string[] seen = KilledDriver.RunAndKill(DriverDll, _root, "posted ", waitForSaves);
            if (seen.FirstOrDefault(l => l.StartsWith("start ")) is { } start)
            {
                // The start read the record the previous run left, as it stood at the kill.
                if (onDisk >= 0) Assert.Equal(onDisk, KilledDriver.Number(start));
            }
            foreach (string l in seen)
            {
                if (l.StartsWith("posted ")) lastPosted = Math.Max(lastPosted, KilledDriver.Number(l));
                if (l.StartsWith("durable ")) lastDurable = Math.Max(lastDurable, KilledDriver.Number(l));
            }
            if (seen.Any(l => l.StartsWith("posted "))) killedWhileSaving++;

            if (!File.Exists(save)) continue; // killed before the first save ever landed
            var read = new GameData();
            read.UnmarshalBinary(File.ReadAllBytes(save)); // throws on a torn or mixed file
            Assert.Equal("kill-test", read.gamePro!.Version);
            Assert.InRange(read.gamePro.Gold, lastDurable, lastPosted);
            Assert.Equal(40, read.gamePro.Towers.Count);
            onDisk = lastDurable = read.gamePro.Gold; // the next run starts from here
        }

        Assert.True(killedWhileSaving >= 50, $"only {killedWhileSaving} of {run} kills landed while saving");
        Assert.Empty(Directory.GetFiles(Path.Combine(_root, "tmp"), "*.broken-*"));
    }
}
