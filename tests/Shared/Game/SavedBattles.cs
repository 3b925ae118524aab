using GameLogic.Control;
using GameLogic.Data;
using SaveDataProtobuf;

namespace FivePhases.Tests;

internal static class SavedBattles
{
    /// <summary>A record of this version on the yang camp at <paramref name="wave"/> with <paramref name="gold"/>, no tower built yet.</summary>
    public static GameProgressInfo AtWave(int wave, double gold)
    {
        var r = SaveGameRecord.fresh();
        r.Version = GameControl.AppVersion;
        r.GameCamp = 1;
        r.Gold = gold;
        r.CurrentWave = wave;
        return r;
    }
}
