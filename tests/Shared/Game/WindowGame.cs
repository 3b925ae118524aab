using GameLogic.Control;
using GameLogic.UI;

namespace FivePhases.Tests;

internal static class WindowGame
{
    /// <summary>The game's entry with the battle's questions asked in the windows, as the game itself runs.</summary>
    public static Main Start()
    {
        GameControl.Dialogs = new WindowDialogs();
        return GameProgram.CreateEntry();
    }
}
