using BenchmarkDotNet.Attributes;
using ConfigProtobuf;
using Engine;
using GameLib.Data;
using GameLogic.Control;
using GameLogic.Data;
using Google.Protobuf;
using SaveDataProtobuf;

namespace FivePhases.Benchmarks;

/// <summary>
/// The battle's save with a full map of 40 towers and a late-game progression (20 skills, 8 tower kinds,
/// 10 technologies, 12 statuses). What the main thread pays: filling the record from the battle and the
/// progression tables and encoding the file (<see cref="EncodeOnly"/>), and the whole
/// <see cref="GameControl.saveGameProgress"/>, which also hands the bytes to the background writer
/// (target 0.2 ms). <see cref="SaveAndWaitForDisk"/> adds the write with its flush to disk and rename,
/// what quitting waits for.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fp-bench-" + Guid.NewGuid().ToString("N"));
    private PBData _pb = null!;
    private readonly HeadlessHost _host = new();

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
        SaveGameRecord.checkVersion(_pb, "1.0.0");

        for (int id = 2001; id <= 2020; id++) GameGlobalData.skillMaxLv[id] = 10;
        for (int id = 1001; id <= 1008; id++) GameGlobalData.towerCurrentLvs[id] = 15;
        for (int id = 1000; id < 1010; id++) GameGlobalData.technologys[id] = 5;
        for (int kind = 1; kind <= 12; kind++) GameGlobalData.SetStatus((BuffType)kind, 0.15f);
        GameGlobalData.SetStatusTime(BuffType.DoubleGoldDuration, 1_700_000_300);
        GameControl.gold = 1.5e15;
        GameControl.Wave = 35;
        for (int i = 0; i < 40; i++)
        {
            var tower = new GameObject("tower").AddComponent<Tower>();
            (tower.id, tower.level, tower.mapX, tower.mapY) = (1001 + i % 8, 15, i % 20, i / 20);
            GameControl.Towers.Add(tower);
        }
        _host.RunFrame();
    }

    /// <summary>The record filled from the battle and encoded, without the hand-over to the writer.</summary>
    [Benchmark]
    public byte[] EncodeOnly()
    {
        GameProgressInfo pro = _pb.GamePro!;
        pro.Towers.Clear();
        for (int i = 0; i < GameControl.Towers.Count; i++) pro.Towers.Add(GameControl.Towers[i].ToTowerSD());
        SaveGameRecord.writeProgression(pro);
        return DataManager.gd!.MarshalBinary();
    }

    [Benchmark]
    public void SaveGameProgress() => GameControl.saveGameProgress();

    [Benchmark]
    public void SaveAndWaitForDisk()
    {
        GameControl.saveGameProgress();
        _pb.waitForSaves();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pb.waitForSaves();
        Directory.Delete(_root, recursive: true);
    }
}
