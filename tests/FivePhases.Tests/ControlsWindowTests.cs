/*
 * Drives the controls window through simulated clicks and key presses, then checks the results in
 * the labels, the key bindings, the effect on the battle and the settings file. The first test is
 * one long sequence in which each step relies on the bindings left by the step before, ending with
 * a restart that must bring them back. The second feeds the loader a settings file written by
 * hand.
 */
using Engine;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Map;
using GameLogic.UI;

namespace FivePhases.Tests;

/// <summary>The controls window reached from the settings: rebinding keys and the damage-numbers switch, kept across a restart.</summary>
public sealed class ControlsWindowTests : CampChosenWindowTest
{
    private static MainUI Main_ => UIManager.getUI(UIName.mainUI)!.GetComponent<MainUI>()!;

    /// <summary>
    /// The controls button sits in the settings window, so that window has to be opened first and
    /// stays open underneath.
    /// </summary>
    private KeysUI OpenControls()
    {
        _hands.Click(Main_.setBtn!);
        _hands.Click(PlayerHands.Window<SetUI>(UIName.setUI).keysBtn!);
        return PlayerHands.Window<KeysUI>(UIName.keysUI);
    }

    [Fact]
    public void A_key_rebound_in_the_controls_window_acts_at_once_and_is_kept_across_a_restart()
    {
        // The label texts compared below are English.
        UIManager.changeLangauge("en");
        var keys = OpenControls();
        Assert.Equal("Space", keys.KeyLabel("pause")!.text);

        _hands.Click(keys.KeyButton("pause")!);
        Assert.Equal("Press a key…", keys.KeyLabel("pause")!.text);
        // Escape gives up the wait and leaves the window open.
        _hands.Key(KeyCode.Escape);
        Assert.Equal(KeyCode.Space, KeyBindings.Key("pause"));
        Assert.NotNull(UIManager.getUI(UIName.keysUI));

        // P is free at this point, so speed takes it and gives up F without a swap.
        _hands.Click(keys.KeyButton("speed")!);
        _hands.Key(KeyCode.P);
        Assert.Equal(KeyCode.P, KeyBindings.Key("speed"));
        Assert.Equal("P", keys.KeyLabel("speed")!.text);
        Assert.Equal(1, BattleSpeed.speed);                   // the key that was bound did not act as well

        // A key another action holds swaps: pause takes P, speed gets pause's Space.
        _hands.Click(keys.KeyButton("pause")!);
        _hands.Key(KeyCode.P);
        Assert.Equal((KeyCode.P, KeyCode.Space), (KeyBindings.Key("pause"), KeyBindings.Key("speed")));
        Assert.Equal("Space", keys.KeyLabel("speed")!.text);

        _hands.Click(keys.damageT!);
        Assert.False(BattleFeedback.DamageNumbers);

        _hands.Key(KeyCode.Escape);                           // closes the controls window, the settings stay
        Assert.Null(UIManager.getUI(UIName.keysUI));
        Assert.NotNull(UIManager.getUI(UIName.setUI));
        _hands.Key(KeyCode.Escape);

        // Space now drives the speed, which goes from 1 to 2, and P toggles the pause. This shows
        // that the swap reaches the battle and not just the labels.
        _hands.Key(KeyCode.Space);
        Assert.Equal(2, BattleSpeed.speed);
        bool paused = GameControl.IsPause;
        _hands.Key(KeyCode.P);
        Assert.Equal(!paused, GameControl.IsPause);
        _hands.Key(KeyCode.F);                                // F is free now
        Assert.Equal(2, BattleSpeed.speed);

        // The file is read before the restart, so the changes must already be on disk by then.
        string file = File.ReadAllText(DesktopSettings.FilePath);
        Assert.Contains("key.pause=P\n", file);
        Assert.Contains("key.speed=Space\n", file);
        Assert.Contains("damageNumbers=0\n", file);

        StartGame(restart: true);
        // Home for "frame" was never rebound and shows that an untouched action keeps its default.
        Assert.Equal((KeyCode.P, KeyCode.Space, KeyCode.Home), (KeyBindings.Key("pause"), KeyBindings.Key("speed"), KeyBindings.Key("frame")));
        Assert.False(BattleFeedback.DamageNumbers);
    }

    [Fact]
    public void Key_lines_that_cannot_be_used_are_logged_and_leave_the_defaults()
    {
        // Three lines are unusable: Escape as a key, an unknown action, and 7 as a key. The last
        // line is valid and must still take effect after them.
        File.WriteAllText(DesktopSettings.FilePath, "key.pause=Escape\nkey.nothing=P\nkey.speed=7\nkey.report=Q\n");
        // Bindings are static, so they go back to defaults before the load; what is checked then
        // comes from this file alone.
        KeyBindings.ResetForTests();
        DesktopSettings.Load();
        Assert.Equal((KeyCode.Space, KeyCode.F, KeyCode.Q), (KeyBindings.Key("pause"), KeyBindings.Key("speed"), KeyBindings.Key("report")));
        foreach (var bad in new[] { "key.pause=Escape", "key.nothing=P", "key.speed=7" })
            Assert.Contains(Cap.Errors, e => e.EndsWith($"ignoring the line \"{bad}\"", StringComparison.Ordinal));
    }
}
