using BenchmarkDotNet.Attributes;
using ConfigProtobuf;
using Engine;
using GameLib.Data;
using GameLogic.Data;
using Google.Protobuf;
using SaveDataProtobuf;

namespace FivePhases.Benchmarks;

/// <summary>
/// Writing the local storage file with a full map of 40 towers: encoding, the temporary file, the flush
/// to disk and the rename. Target: 1 ms for the whole save.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fp-bench-" + Guid.NewGuid().ToString("N"));
    private PBData _pb = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Platform.PersistentDataPath = Path.Combine(_root, "persistent");
        Platform.StreamingAssetsPath = Path.Combine(_root, "streaming");
        Directory.CreateDirectory(Platform.StreamingAssetsPath);
        var configs = new Configs();
        configs.Towers[1001] = new TowerConfig { Id = 1001 };
        PBData.configSource = _ => configs.ToByteArray();
        DataManager.init();
        _pb = new PBData();
        DataManager.addData(_pb);

        GameProgressInfo pro = SaveGameRecord.fresh();
        var towers = Enumerable.Range(0, 40).Select(i => new TowerSD { Id = 1001 + i % 8, X = i % 20, Y = i / 20, Lv = 15 });
        SaveGameRecord.writeBattle(pro, "1.0.0", 1.5e15, 35, 1, "1,2,3,4,5,6,7,8,9,10", towers, 12);
        SaveGameRecord.ToSkillSD(Enumerable.Range(2001, 20).ToDictionary(id => id, _ => 10), pro.Skills);
        SaveGameRecord.ToTowerLvsSD(Enumerable.Range(1001, 8).ToDictionary(id => id, _ => 15), pro.TowerLvs);
        SaveGameRecord.ToTechnologySD(Enumerable.Range(1000, 10).ToDictionary(id => id, _ => 5), pro.TechnologyLvs);
        SaveGameRecord.ToBuffStatusSD(Enumerable.Range(1, 12).ToDictionary(id => id, _ => 1.5f), new Dictionary<int, long> { [1] = 1_700_000_000 }, pro.Status);
        _pb.GamePro = pro;
    }

    [Benchmark]
    public void SaveGameProgress() => _pb.saveGameProgress();

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);
}
