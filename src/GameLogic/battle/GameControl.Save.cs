using Engine;
using GameLib.Tutorial;
using GameLogic.Data;
using GameLogic.Map;
using SaveDataProtobuf;

namespace GameLogic.Control;

public static partial class GameControl
{
    /// <summary>
    /// Applies the progress record to the battle: gold, wave, camp, the progression tables, the castle, and
    /// the towers (every standing tower is replaced by the record's). A tower entry that names a kind the
    /// configuration lacks, a cell outside the map, a castle cell or a cell another entry already holds is
    /// dropped with a log line; the rest of the record is kept.
    /// </summary>
    public static void readGameProgress()
    {
        var pro = Pb.GamePro ?? throw new InvalidOperationException("there is no progress record to read; run the version check first");
        gold = pro.Gold;
        Wave = Math.Clamp(pro.CurrentWave, 1, MaxWave);
        GameCamp = pro.GameCamp;
        GameGlobalData.UpdateSkillSD(pro.Skills);
        GameGlobalData.UpdateBuffStatusSD(pro.Status);
        GameGlobalData.UpdateTowerLvsSD(pro.TowerLvs);
        GameGlobalData.UpdateTechnologySD(pro.TechnologyLvs);
        castle?.updateCastleSD(pro.Castle ?? new CastleSD());

        for (int i = 0; i < Towers.Count; i++) Towers[i].DestroySelf();
        Towers.Clear();
        var towers = Pb.getTowers();
        foreach (var sd in pro.Towers)
        {
            if (!towers.TryGetValue(sd.Id, out var config))
            {
                Log.Error($"save: tower kind {sd.Id} is not in the game configuration; the tower at {new Point(sd.X, sd.Y)} is dropped");
                continue;
            }
            if (!GameMap.Contains(sd.X, sd.Y))
            {
                Log.Error($"save: tower {sd.Id} stands outside the map at {new Point(sd.X, sd.Y)}; it is dropped");
                continue;
            }
            int state = GameMap.GetTileState(sd.X, sd.Y);
            if (state != GameMap.Free || IsCastleTile(sd.X, sd.Y))
            {
                Log.Error($"save: tile {new Point(sd.X, sd.Y)} of tower {sd.Id} is taken ({state}); the tower is dropped");
                continue;
            }
            var tower = CreatePrefab<Tower>("tower", config.PrefabPath);
            tower.updateTowerSD(sd);
            AddTower(tower, new Point(sd.X, sd.Y));
        }
    }

    private static bool IsCastleTile(int x, int y) => (x == 9 || x == 10) && (y == 9 || y == 10);

    /// <summary>Copies the battle into the progress record and writes the local storage file.</summary>
    public static void saveGameProgress()
    {
        var pb = Pb;
        var pro = pb.GamePro;
        if (pro is null)
        {
            pro = SaveGameRecord.fresh();
            pb.GamePro = pro;
        }
        pro.Version = AppVersion;
        pro.Gold = gold;
        pro.CurrentWave = Wave;
        pro.GameCamp = GameCamp;
        pro.NewPlayerHelpStr = NewPlayerHelpControl.current.getCompleteIds();
        pro.Towers.Clear();
        for (int i = 0; i < Towers.Count; i++) pro.Towers.Add(Towers[i].ToTowerSD());
        pro.Castle = castle is not null ? castle.ToCastleSD() : new CastleSD { Lv = 1 };
        pro.Skills.Clear();
        GameGlobalData.ToSkillSD(pro.Skills);
        pro.Status.Clear();
        GameGlobalData.ToBuffStatusSD(pro.Status);
        pro.TowerLvs.Clear();
        GameGlobalData.ToTowerLvsSD(pro.TowerLvs);
        pro.TechnologyLvs.Clear();
        GameGlobalData.ToTechnologySD(pro.TechnologyLvs);
        pb.saveGameProgress();
    }
}
