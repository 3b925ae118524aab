using GameLogic.Control;

namespace GameLogic.Data;

public static partial class GameGlobalData
{
    /// <summary>The camp bonus follows the battle's chosen camp.</summary>
    static partial void readGameCamp(ref int camp) => camp = GameControl.GameCamp;
}
