using System.Globalization;
using ConfigProtobuf;
using Engine;
using GameLib.Data;
using GameLogic.Data;
using Google.Protobuf;
using SaveDataProtobuf;

// Usage: SaveKillDriver DATA_DIR
// Starts the way the game does (local storage read, configuration, version check), prints
// "start <gold>" with the gold of the record it read, then saves a growing gold amount with 40 towers
// through the background writer, printing "posted <gold>" after each hand-over and "durable <gold>"
// after waiting for the disk every few saves. It runs until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SaveKillDriver DATA_DIR");
    return 2;
}
Log.ToConsole = false;
Platform.PersistentDataPath = args[0];
Platform.StreamingAssetsPath = Path.Combine(args[0], "streaming");
Log.OpenFiles(Path.Combine(args[0], "logs"));

var configs = new Configs();
for (int id = 1001; id <= 1008; id++) configs.Towers[id] = new TowerConfig { Id = id };
PBData.configSource = _ => configs.ToByteArray();

DataManager.init();
var pb = new PBData();
DataManager.addData(pb);
SaveGameRecord.checkVersion(pb, "kill-test");
GameProgressInfo pro = pb.GamePro!;
Console.WriteLine("start " + pro.Gold.ToString("R", CultureInfo.InvariantCulture));

double gold = Math.Floor(pro.Gold);
for (long n = 1; ; n++)
{
    gold += 1;
    pro.Version = "kill-test";
    pro.Gold = gold;
    pro.CurrentWave = (int)(gold % 1000) + 1;
    pro.Towers.Clear();
    for (int i = 0; i < 40; i++)
        pro.Towers.Add(new TowerSD { Uid = "t" + i, Id = 1001 + i % 8, X = i % 20, Y = i / 20, Lv = (int)(gold % 97) + 1 });
    pb.saveGameProgress();
    Console.WriteLine("posted " + gold.ToString("R", CultureInfo.InvariantCulture));
    if (n % 8 == 0)
    {
        pb.waitForSaves();
        Console.WriteLine("durable " + gold.ToString("R", CultureInfo.InvariantCulture));
    }
}
