using GameLib.Data;

namespace GameLogic.Tests.Data;

/// <summary>
/// A process killed outright while it saves (no chance to finish a write or clean up) never leaves a
/// save that the next start cannot read: the file always holds one whole record, at least as new as
/// the last one the process had waited for.
/// </summary>
[Collection(KilledDriver.SaveKills)]
public class SaveKillTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fp-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        GC.SuppressFinalize(this);
    }

    private static string DriverDll => KilledDriver.Dll("SaveKillDriver");

    [Fact]
    public async Task Killing_the_game_during_saves_always_leaves_the_last_good_record()
    {
        // Fifty kills while saving, in five data folders killed side by side: each folder is a run of
        // starts, each start reading what the kill before left.
        var chains = Enumerable.Range(0, 5).Select(i => Task.Run(() => Chain(Path.Combine(_root, i.ToString()), 20240601 + i, kills: 10)));
        int[] killedWhileSaving = await Task.WhenAll(chains);
        Assert.All(killedWhileSaving, k => Assert.True(k >= 10, $"only {k} kills of a folder landed while saving"));
    }

    /// <summary>Starts and kills the driver on one folder until <paramref name="kills"/> kills landed while it saved.</summary>
    private static int Chain(string root, int seed, int kills)
    {
        string save = Path.Combine(root, "tmp", "tmp.war");
        var random = new Random(seed);
        double lastDurable = 0, lastPosted = 0, onDisk = -1;
        int killedWhileSaving = 0;

        for (int run = 0; killedWhileSaving < kills && run < 4 * kills; run++)
        {
            // Most kills land after the first saves; some during start-up, while the file is being read.
            int waitForSaves = run % 6 == 5 ? 0 : random.Next(1, 400);
            string[] seen = KilledDriver.RunAndKill(DriverDll, root, "posted ", waitForSaves);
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

        Assert.Empty(Directory.GetFiles(Path.Combine(root, "tmp"), "*.broken-*"));
        return killedWhileSaving;
    }
}
