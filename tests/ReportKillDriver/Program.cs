using System.Globalization;
using Engine;
using GameLogic.Report;

// Usage: ReportKillDriver DATA_DIR
// Opens the battle report of DATA_DIR the way the game does and prints "start <n>" with the number of
// wave rows it holds. Then records wave after wave (wave numbers n+1, n+2, … so every row is its place
// in the file) through the background writer, printing "posted <wave>" before each hand-over and
// "durable <wave>" after waiting for the disk every few rows. It runs until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ReportKillDriver DATA_DIR");
    return 2;
}
Log.ToConsole = false;
Log.OpenFiles(Path.Combine(args[0], "logs"));
string path = BattleReport.PathIn(args[0]);
int start = ReportDatabase.ReadAllWaves(path).Count;
Console.WriteLine("start " + start.ToString(CultureInfo.InvariantCulture));

var clock = new SystemClock();
using var writer = new ReportWriter(path, clock);
for (int wave = start + 1; ; wave++)
{
    long at = BattleReport.UnixSeconds(clock.UtcNow);
    // Said before the hand-over: a row on disk was always announced first.
    Console.WriteLine("posted " + wave.ToString(CultureInfo.InvariantCulture));
    writer.Post(new WaveRow(at, "2027-01-02", wave, wave % 9 != 0, wave * 10.5, wave * 11.25, wave % 50, 40, 61.5, "simulate"));
    if (wave % 4 == 0)
    {
        writer.Flush(TimeSpan.FromSeconds(30));
        Console.WriteLine("durable " + wave.ToString(CultureInfo.InvariantCulture));
    }
}
