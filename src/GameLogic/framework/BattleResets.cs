using System.Runtime.CompilerServices;
using Engine;

namespace GameLogic;

/// <summary>
/// Registers the test resets of the static holders in the battle and combat folders when the assembly
/// loads. A holder there may move its registration into its own static constructor, as the others do.
/// </summary>
internal static class BattleResets
{
    // Registering at load instead of on first use is deliberate here: the holders' own files are left to their owners.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        StaticReset.Register(GameLogic.Data.GameGlobalData.ResetForTests);
        StaticReset.Register(GameLogic.Control.GameControl.ResetForTests);
        StaticReset.Register(GameLogic.Map.MapView.ResetForTests);
        StaticReset.Register(GameLogic.Control.BuffPool.ResetForTests);
    }
}
