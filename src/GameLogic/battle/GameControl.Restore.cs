using GameLogic.Data;
using GameLogic.Map;
using SaveDataProtobuf;

namespace GameLogic.Control;

public static partial class GameControl
{
    /// <summary>
    /// Puts another progress record in place of the running battle's (a restored backup, an imported save):
    /// the monsters of the wave go, the record's gold, wave, levels, bonuses, castle and towers come in,
    /// its wave starts afresh and the progress is saved. The player's settings stay as they are.
    /// </summary>
    public static void replaceProgress(GameProgressInfo pro)
    {
        for (int i = 0; i < Enemies.Count; i++) Enemies[i].DestroySelf();
        Enemies.Clear();
        BattleGrid.Clear();
        pro.Version = AppVersion;
        Pb.GamePro = pro;
        readGameProgress();
        Notify(GameLogicEventConst.gold_change);
        Notify(GameLogicEventConst.level_change);
        Notify(GameLogicEventConst.towerNum_change);
        createWave();
        if (GameCamp == WuXing.CampNone)
        {
            Pause();
            Dialogs.ShowCamp(_campChosen);
        }
    }
}
