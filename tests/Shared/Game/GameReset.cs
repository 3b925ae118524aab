using Engine;
using GameLib;
using GameLib.Assets;
using GameLib.Audio;
using GameLib.Data;
using GameLib.Events;
using GameLib.Framework;
using GameLib.Tutorial;
using GameLib.View;
using GameLogic.Data;

namespace FivePhases.Tests;

/// <summary>
/// Returns every static module of the game and the engine to its start state, the platform services
/// included: each module registers its own reset with <see cref="StaticReset"/>.
/// </summary>
internal static class GameReset
{
    public static void All()
    {
        StaticReset.ResetAll();
        Log.FileDebug = true;
    }
}
