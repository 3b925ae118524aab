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
    /// the towers (every standing tower is replaced by the record's). Bad entries never stop a start: a
    /// wave outside 1 to 1000 or gold below 0 is brought back into range, and a tower entry naming a kind
    /// the configuration lacks, a level below 1, a cell outside the map, a castle cell or a cell an earlier
    /// entry holds is dropped; each with a log line, the rest of the record is kept.
    /// </summary>
    public static void readGameProgress()
    {
        PBData pb = Pb;
        GameProgressInfo pro = Battle.Current.record ?? pb.GamePro ?? throw new InvalidOperationException("there is no progress record to read; run the version check first");
        SaveGameRecord.bringIntoRange(pro, pb);
        (gold, Wave) = SaveGameRecord.battleValues(pro);
        GameCamp = pro.GameCamp;
        FailOfferOpen = pro.FailOfferOpen;
        SaveGameRecord.readProgression(pro);
        GameClock.boundBonusEnds(ServerTime);
        castle?.updateCastleSD(pro.Castle ?? new CastleSD());

        for (int i = 0; i < Towers.Count; i++) Towers[i].DestroySelf();
        Towers.Clear();
        var configs = pb.getTowers();
        foreach (TowerSD sd in SaveGameRecord.keptTowers(pro.Towers, configs.ContainsKey))
        {
            int state = GameMap.GetTileState(sd.X, sd.Y);
            if (state != GameMap.Free)
            {
                Log.Error($"saved tower (kind {sd.Id} at {new Point(sd.X, sd.Y)}) dropped: the tile is taken ({state})");
                continue;
            }
            var tower = CreatePrefab<Tower>("tower", configs[sd.Id].PrefabPath);
            tower.updateTowerSD(sd);
            AddTower(tower, new Point(sd.X, sd.Y));
        }
    }

    /// <summary>
    /// Copies the battle into the progress record, encodes the local storage file and hands it to the
    /// background writer; the frame goes on while the disk works (<see cref="PBData.waitForSaves"/> waits).
    /// </summary>
    public static void saveGameProgress()
    {
        PBData pb = Pb;
        var battle = Battle.Current;
        if (!battle.isPlayers)
        {
            // A battle beside the player's keeps its progress in its own record and never writes the save.
            if (battle.record is { } own) writeRecord(own, keepTutorial: true);
            return;
        }
        GameProgressInfo pro = pb.GamePro ?? (pb.GamePro = SaveGameRecord.fresh());
        writeRecord(pro, keepTutorial: false);
        pb.saveGameProgress();
        GameClock.noteSave(ServerTime);
    }

    private static void writeRecord(GameProgressInfo pro, bool keepTutorial)
    {
        pro.Version = AppVersion;
        pro.Gold = gold;
        pro.CurrentWave = Wave;
        pro.GameCamp = GameCamp;
        pro.FailOfferOpen = FailOfferOpen;
        if (!keepTutorial) pro.NewPlayerHelpStr = NewPlayerHelpControl.current.getCompleteIds();
        pro.Towers.Clear();
        for (int i = 0; i < Towers.Count; i++) pro.Towers.Add(Towers[i].ToTowerSD());
        pro.Castle = castle is not null ? castle.ToCastleSD() : new CastleSD { Lv = SaveGameRecord.StartCastleLv };
        SaveGameRecord.writeProgression(pro);
    }
}
