using BenchmarkDotNet.Attributes;
using ConfigProtobuf;
using Engine;
using GameLib.Data;
using GameLogic.Data;
using Google.Protobuf;
using SaveDataProtobuf;

namespace FivePhases.Benchmarks;

/// <summary>
/// The save game with a full map of 40 towers and a late-game progression (20 skills, 8 tower kinds,
/// 10 technologies, 12 statuses). What the main thread pays: filling the record from the battle and the
/// progression tables and encoding the file (<see cref="EncodeOnly"/>), plus handing the bytes to the
/// background writer (<see cref="SaveGameProgress"/>; target 0.2 ms). <see cref="SaveAndWaitForDisk"/>
/// is the whole write with the flush to disk and the rename, what quitting waits for.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fp-bench-" + Guid.NewGuid().ToString("N"));
    private PBData _pb = null!;
    private TowerSD[] _standing = null!;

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
        SaveGameRecord.checkVersion(_pb);

        for (int id = 2001; id <= 2020; id++) GameGlobalData.skillMaxLv[id] = 10;
        for (int id = 1001; id <= 1008; id++) GameGlobalData.towerCurrentLvs[id] = 15;
        for (int id = 1000; id < 1010; id++) GameGlobalData.technologys[id] = 5;
        for (int kind = 1; kind <= 12; kind++) GameGlobalData.SetStatus((BuffType)kind, 0.15f);
        GameGlobalData.SetStatusTime(BuffType.DoubleGoldDuration, 1_700_000_300);
        _standing = Enumerable.Range(0, 40).Select(i => new TowerSD { Id = 1001 + i % 8, X = i % 20, Y = i / 20, Lv = 15 }).ToArray();
    }

    /// <summary>What the battle's save does before the write: every list of the record refilled.</summary>
    private void FillRecord()
    {
        GameProgressInfo pro = _pb.GamePro!;
        var towers = new TowerSD[_standing.Length];
        for (int i = 0; i < towers.Length; i++)
        {
            TowerSD t = _standing[i];
            towers[i] = new TowerSD { Uid = t.Uid, Id = t.Id, X = t.X, Y = t.Y, Lv = t.Lv };
        }
        SaveGameRecord.writeBattle(pro, SaveGameRecord.appVersion, 1.5e15, 35, 1, "1,2,3,4,5,6,7,8,9,10", towers, 6);
        SaveGameRecord.writeProgression(pro);
    }

    [Benchmark]
    public byte[] EncodeOnly()
    {
        FillRecord();
        return DataManager.gd!.MarshalBinary();
    }

    [Benchmark]
    public void SaveGameProgress()
    {
        FillRecord();
        _pb.saveGameProgress();
    }

    [Benchmark]
    public void SaveAndWaitForDisk()
    {
        FillRecord();
        _pb.saveGameProgress();
        _pb.waitForSaves();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pb.waitForSaves();
        Directory.Delete(_root, recursive: true);
    }
}
