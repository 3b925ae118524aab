using GameLib.View;

namespace GameLogic.Control;

/// <summary>
/// The screens and dialogs that hold the battle while one of them is open: the settings, the tower, skill
/// and technology screens, the battle report, the save backups, the camp choice, the advert offers and
/// the save questions. The hold sits beside the player's own
/// pause and never changes it, so closing the last screen (however many were stacked) leaves the battle
/// paused or running exactly as it was before the first one opened. Idle players can keep the battle
/// running behind the screens with the setting <see cref="keepBattleRunning"/>.
/// </summary>
public static class ScreenHold
{
    /// <summary>The window keys that hold the battle.</summary>
    public static readonly string[] Screens =
        [UIName.setUI, UIName.towerUI, UIName.skillUI, UIName.technologyUI, UIName.yinyangUI, UIName.adsUI,
         UIName.reportUI, UIName.backupUI, UIName.saveConfirmUI, UIName.keysUI];

    /// <summary>The setting "keep the battle running behind screens" (off by default, kept in the desktop settings).</summary>
    public static bool keepBattleRunning;

    /// <summary>True while a screen is open that holds the battle.</summary>
    public static bool Holding => !keepBattleRunning && AnyOpen;

    /// <summary>True while any of <see cref="Screens"/> is open, whether or not it holds the battle.</summary>
    public static bool AnyOpen => AnyOf(Screens);

    /// <summary>The dialogs that must be answered (the camp choice, the advert offers): the pause key and the report key wait for them.</summary>
    public static readonly string[] Answerable = [UIName.yinyangUI, UIName.adsUI];

    /// <summary>True while one of <see cref="Answerable"/> is open.</summary>
    public static bool AwaitingAnswer => AnyOf(Answerable);

    private static bool AnyOf(string[] keys)
    {
        foreach (string key in keys)
            if (UIManager.getUI(key) is not null) return true;
        return false;
    }

    static ScreenHold() => Engine.StaticReset.Register(ResetForTests);

    internal static void ResetForTests() => keepBattleRunning = false;
}
