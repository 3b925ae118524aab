/*
 * Calls the reset of one static module after another, so that a game started later in the same
 * test process does not inherit state from an earlier one. SimulationTests runs it after each
 * simulation, even a failed one. A module with static state that is not listed here would carry
 * its values into the next test.
 */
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

/// <summary>Returns every static module of the game and the engine to its start state.</summary>
internal static class GameReset
{
    public static void All()
    {
        EngineLoop.ResetAll();
        GameFramework.ResetForTests();
        EventCenter.ResetForTests();
        DataManager.ResetForTests();
        PBData.ResetForTests();
        GameGlobalData.ResetForTests();
        SaveGameRecord.ResetForTests();
        AudioManager.ResetForTests();
        UIManager.ResetForTests();
        AssetBundleLoader.ResetForTests();
        AssetBundleConst.ResetForTests();
        AssetBundleUpdate.ResetForTests();
        ThreadManager.ResetForTests();
        EffectPool.ResetForTests();
        // Two different classes share the name EffectManager, so both are written with their
        // namespaces and both need the reset.
        GameLib.GameEntity.Effect.EffectManager.ResetForTests();
        GameLogic.Control.EffectManager.ResetForTests();
        GameLogic.Control.BuffPool.ResetForTests();
        NewPlayerHelpControl.ResetForTests();
        GameLogic.Control.GoogleMobileAdsControl.ResetForTests();
        GameLib.Services.DesktopAdService.ResetForTests();
        GameLib.Services.MobileAds.ResetForTests();
        Platform.Reset();
    }
}
