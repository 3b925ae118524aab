/*
 * Drives the controls window with simulated clicks and key presses and checks the effect in the
 * battle, on the labels and in the settings file. OpenControls goes through the settings window,
 * so two windows lie over the HUD and two Escapes lead back to it. Bindings, palette, UI scale and
 * the damage-numbers switch are shared by the whole program and kept in DesktopSettings.FilePath.
 * Tests of what is kept change a value, call StartGame(restart: true) and read the value again.
 * The last test opens no window and only does arithmetic on the palettes.
 */
using Engine;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;
using GameLogic.UI;

namespace FivePhases.Tests;

/// <summary>The controls window reached from the settings: rebinding keys and the damage-numbers switch, kept across a restart.</summary>
public sealed class ControlsWindowTests : CampChosenWindowTest
{
    /// <summary>
    /// Looked up on each use, so no component from before a restart is held.
    /// </summary>
    private static MainUI Main_ => UIManager.getUI(UIName.mainUI)!.GetComponent<MainUI>()!;

    /// <summary>
    /// Needs the HUD's settings button within reach of the pointer. It leaves the settings open
    /// beneath the controls window, and a test that goes on in the battle has to close both.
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
        UIManager.changeLangauge("en");
        var keys = OpenControls();
        Assert.Equal("Space", keys.KeyLabel("pause")!.text);

        // The click puts this row into waiting: its label becomes the prompt, and the next key
        // press is taken as the answer.
        _hands.Click(keys.KeyButton("pause")!);
        Assert.Equal("Press a key…", keys.KeyLabel("pause")!.text);
        // Escape gives up the wait and leaves the window open.
        _hands.Key(KeyCode.Escape);
        Assert.Equal(KeyCode.Space, KeyBindings.Key("pause"));
        Assert.NotNull(UIManager.getUI(UIName.keysUI));

        _hands.Click(keys.KeyButton("speed")!);
        _hands.Key(KeyCode.P);
        Assert.Equal(KeyCode.P, KeyBindings.Key("speed"));
        Assert.Equal("P", keys.KeyLabel("speed")!.text);
        Assert.Equal(1, BattleSpeed.speed);                   // the key that was bound did not act as well

        // A key another action holds swaps: pause takes P, speed gets pause's Space.
        _hands.Click(keys.KeyButton("pause")!);
        // Before this press pause has Space and speed has P. Afterwards the two have changed
        // places, so neither action is left without a key.
        _hands.Key(KeyCode.P);
        Assert.Equal((KeyCode.P, KeyCode.Space), (KeyBindings.Key("pause"), KeyBindings.Key("speed")));
        Assert.Equal("Space", keys.KeyLabel("speed")!.text);

        _hands.Click(keys.damageT!);
        Assert.False(BattleFeedback.DamageNumbers);

        _hands.Key(KeyCode.Escape);                           // closes the controls window, the settings stay
        Assert.Null(UIManager.getUI(UIName.keysUI));
        Assert.NotNull(UIManager.getUI(UIName.setUI));
        // This second Escape closes the settings, so that the keys below reach the battle.
        _hands.Key(KeyCode.Escape);

        _hands.Key(KeyCode.Space);
        Assert.Equal(2, BattleSpeed.speed);
        // Pause is a toggle, so the test compares with the state just before the press and not
        // with a fixed value.
        bool paused = GameControl.IsPause;
        _hands.Key(KeyCode.P);
        Assert.Equal(!paused, GameControl.IsPause);
        _hands.Key(KeyCode.F);                                // F is free now
        Assert.Equal(2, BattleSpeed.speed);

        // Read before the restart, so the lines must have been written by the changes themselves.
        // The line end in each expected text makes the match exact: "key.pause=P" alone would also
        // be found in a longer key name that begins with P.
        string file = File.ReadAllText(DesktopSettings.FilePath);
        Assert.Contains("key.pause=P\n", file);
        Assert.Contains("key.speed=Space\n", file);
        Assert.Contains("damageNumbers=0\n", file);

        StartGame(restart: true);
        // The frame action was not rebound, so its Home shows that loading the file leaves other
        // keys at their defaults.
        Assert.Equal((KeyCode.P, KeyCode.Space, KeyCode.Home), (KeyBindings.Key("pause"), KeyBindings.Key("speed"), KeyBindings.Key("frame")));
        Assert.False(BattleFeedback.DamageNumbers);
    }

    /// <summary>
    /// The texts that name keys name the bound ones, in both languages, and read anew when a key is rebound:
    /// the start button, the paused mark, the build bar, the tower panel, the tips and the guide.
    /// </summary>
    [Fact]
    public void Texts_that_name_keys_name_the_bound_key_in_both_languages()
    {
        var hud = UIManager.getUI(UIName.mainUI)!;
        // Finds a HUD label by its text key, hidden ones included. Single throws when no label or
        // more than one has the key, so a caption cannot be read from the wrong place.
        string Caption(string key) => hud.GetComponentsInChildren<LangText>(includeInactive: true).Single(l => l.key == key).GetComponent<Engine.UI.Text>()!.text;
        var bar = hud.GetComponentsInChildren<TowerListItem>();
        var texts = GameControl.Pb.configs!.Languages.Keys.ToList();
        foreach (var lang in new[] { "en", "zh" })
        {
            UIManager.changeLangauge(lang);
            // Every text of both languages reads whole: no token left, none naming an action that has no key.
            Assert.All(texts, k => Assert.DoesNotContain("{key", GameControl.getLang(k)));
        }

        UIManager.changeLangauge("en");
        Assert.Equal("Start wave (Enter)", Caption("ui_startWave"));
        Assert.Equal("Paused (Space to resume)", GameControl.getLang("ui_paused"));
        Assert.Equal("Choose the tower to build (1–5), then click a free tile", GameControl.getLang("tip_buildTower"));
        Assert.Equal(["1", "2", "3", "4", "5"], bar.Select(i => i.keyText!.text));

        var keys = OpenControls();
        // Each click waits for one key, so click and press must alternate. Moving tower1 to Q
        // breaks up the row 1 to 5, which is why the guide text below can no longer write it as a
        // range.
        foreach (var (action, key) in new[] { ("startWave", KeyCode.G), ("pause", KeyCode.P), ("tower1", KeyCode.Q) })
        {
            _hands.Click(keys.KeyButton(action)!);
            _hands.Key(key);
        }
        Assert.Equal("Start wave (G)", Caption("ui_startWave"));
        Assert.Equal("Paused (P to resume)", GameControl.getLang("ui_paused"));
        Assert.Equal("Pause / resume (P)", GameControl.getLang("tip_pause"));
        Assert.Equal("Ready? Start the wave here (or press G).", GameControl.getLang("guide_start"));
        // The tower keys out of their row are named one by one.
        Assert.Equal("First choose a tower kind here (or press Q/2/3/4/5).", GameControl.getLang("guide_kind"));
        Assert.Equal(["Q", "2", "3", "4", "5"], bar.Select(i => i.keyText!.text));

        UIManager.changeLangauge("zh");
        Assert.Equal("开始本波（G）", Caption("ui_startWave"));
        // Pressed while the language is Chinese, so the restored keys must come back under their
        // Chinese names: Enter as 回车 and Space as 空格.
        _hands.Click(keys.defaultsBtn!);
        Assert.Equal("开始本波（回车）", Caption("ui_startWave"));
        Assert.Equal("已暂停（空格继续）", GameControl.getLang("ui_paused"));
        Assert.Equal("先选一种防御塔（也可按 1–5）。", GameControl.getLang("guide_kind"));
        Assert.Equal(["1", "2", "3", "4", "5"], bar.Select(i => i.keyText!.text));

        // Bound in code and not through the window, and before the tower panel is shown, so the
        // panel has to take the key from KeyBindings when it writes its text.
        KeyBindings.Bind("upgrade", KeyCode.Y);
        _hands.Key(KeyCode.Escape);
        _hands.Key(KeyCode.Escape);
        TowerSelection.Select(Build(1001, 10, 17));
        _hands.Frames(2);
        Assert.Equal("升级  (Y)", TowerSelectPanel.current!.upgradeText!.text);
    }

    [Fact]
    public void Key_lines_that_cannot_be_used_are_logged_and_leave_the_defaults()
    {
        // Replaces the whole file. The first three lines name Escape, an unknown action and a key
        // that is refused; the fourth is good and stands last, so it also shows that a refused
        // line does not end the loading.
        File.WriteAllText(DesktopSettings.FilePath, "key.pause=Escape\nkey.nothing=P\nkey.speed=7\nkey.report=Q\n");
        // Clears the bindings in memory first, so that the defaults checked below are not left
        // from an earlier load.
        KeyBindings.ResetForTests();
        DesktopSettings.Load();
        Assert.Equal((KeyCode.Space, KeyCode.F, KeyCode.Q), (KeyBindings.Key("pause"), KeyBindings.Key("speed"), KeyBindings.Key("report")));
        // Only the end of the message is compared, because the log may put other text in front of
        // it.
        foreach (var bad in new[] { "key.pause=Escape", "key.nothing=P", "key.speed=7" })
            Assert.Contains(Cap.Errors, e => e.EndsWith($"ignoring the line \"{bad}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_colour_button_steps_the_palettes_repaints_what_carries_meaning_and_is_kept()
    {
        UIManager.changeLangauge("en");
        // The tower is there for its health bar, which must change colour while it stands on the
        // map and not just when it is built.
        var tower = Build(1001, 10, 17);
        _hands.Frames(2);
        var bar = tower.GetComponentInChildren<HpMpBar>()!;
        var keys = OpenControls();
        Assert.Equal("Colours: standard", keys.paletteText!.text);
        Assert.Equal(ColourPalette.Own.TowerHealth, bar.healthColour);

        // Four clicks go once round the palettes and end at the standard one again, so the return
        // to the original colours is checked as well.
        foreach (var (kind, label) in new[] { (PaletteKind.Protanopia, "protanopia"), (PaletteKind.Deuteranopia, "deuteranopia"), (PaletteKind.Tritanopia, "tritanopia"), (PaletteKind.Off, "standard") })
        {
            _hands.Click(keys.paletteBtn!);
            var p = ColourPalette.For(kind);
            Assert.Equal((kind, "Colours: " + label), (ColourPalette.Kind, keys.paletteText.text));
            Assert.Equal((p.Valid, p.Invalid, p.Skill), (PlacementGhost.Valid, PlacementGhost.Invalid, BattleFeedback.SkillHit));
            Assert.Equal(p.TowerHealth, bar.healthColour);
            Assert.Equal(Enumerable.Range(1, 5).Select(e => ElementSigns.SpriteName(e, kind)), PlayerHands.Hud<YinYangWuXingUI>().wuxing.Select(i => i.sprite!.name));
            // The build bar's towers stand on discs of the palette's element colours too.
            var bar5 = UIManager.getUI(UIName.mainUI)!.GetComponentsInChildren<TowerListItem>();
            // Without this count the next check would also pass on two empty lists.
            Assert.Equal(5, bar5.Count);
            Assert.Equal(bar5.Select(i => TowerIcons.SpriteName(i.tc!.Id, kind)), bar5.Select(i => i.icon!.sprite!.name));
            // Gains and losses on the tower screen and the HUD's camp values take the palette's colours.
            string gain = "<color=" + (kind == PaletteKind.Off ? "#08FA2B" : ColourPalette.RichHex(p.Valid)) + ">";
            // The standard palette has fixed text colours for gains and losses; the others derive
            // them from the same Valid and Invalid colours that the placement ghost uses.
            string loss = "<color=" + (kind == PaletteKind.Off ? "#930000" : ColourPalette.RichHex(p.Invalid)) + ">";
            Assert.Contains(gain, TowerInfoUI.BonusSuffix(0.2f));
            Assert.StartsWith(gain, YinYangWuXingUI.Percent(0.2f));
            Assert.StartsWith(loss, YinYangWuXingUI.Percent(-0.2f));
            // The camp values on the HUD are compared after a frame, which gives the panel time to
            // write its texts anew.
            _hands.Frames(1);
            var camp = PlayerHands.Hud<YinYangWuXingUI>();
            Assert.Equal(YinYangWuXingUI.Percent(GameGlobalData.GetYinYangValue(1)), camp.yangText!.text);
            // The standard palette is stored as no line at all, so the expected text is then
            // empty. SingleOrDefault throws on two palette lines, which also shows that a new
            // choice replaces the old line.
            Assert.Equal(kind == PaletteKind.Off ? "" : "palette=" + kind + "\n",
                File.ReadAllLines(DesktopSettings.FilePath).Where(l => l.StartsWith("palette=", StringComparison.Ordinal)).Select(l => l + "\n").SingleOrDefault() ?? "");
        }

        // The loop ended on the standard palette, which a restart would show even if nothing were
        // stored. One more click gives it a palette worth keeping.
        _hands.Click(keys.paletteBtn!);
        StartGame(restart: true);
        Assert.Equal(PaletteKind.Protanopia, ColourPalette.Kind);
    }

    [Fact]
    public void The_ui_scale_button_steps_every_canvas_through_the_sizes_and_is_kept_across_a_restart()
    {
        UIManager.changeLangauge("en");
        var keys = OpenControls();
        Assert.Equal("UI scale: 100 %", keys.scaleText!.text);
        var canvas = keys.GetComponent<Engine.UI.RectTransform>()!.canvas!;
        // The scale factor at 100 % depends on the window, so it is measured here and the sizes
        // below are checked as multiples of it.
        float plain = canvas.scaleFactor;
        // The steps go up from 100, wrap from 200 to 75 and stop at 90, one click short of 100
        // again. At 115 the canvas must have 1.15 times its plain factor.
        foreach (int percent in new[] { 115, 130, 150, 175, 200, 75, 90 })
        {
            _hands.Click(keys.scaleBtn!);                     // the button stays under the pointer's reach at every size
            Assert.Equal(("UI scale: " + percent + " %", percent), (keys.scaleText.text, UIScale.percent));
            Assert.Equal(plain * percent / 100f, canvas.scaleFactor, 3);
        }
        Assert.Contains("uiScale=90\n", File.ReadAllText(DesktopSettings.FilePath));

        // At the largest step the HUD, drawn at the size it has room for, still answers where it is drawn.
        UIScale.percent = 200;
        _hands.Key(KeyCode.Escape);
        _hands.Key(KeyCode.Escape);
        Assert.Null(UIManager.getUI(UIName.setUI));
        // The click lands where the button is drawn at this size. If drawing and hit testing used
        // different scales, the settings would not open.
        _hands.Click(Main_.setBtn!);
        Assert.NotNull(UIManager.getUI(UIName.setUI));
        // Back to 90, the value the restart below must bring back.
        UIScale.percent = 90;

        StartGame(restart: true);
        Assert.Equal(90, UIScale.percent);
        Assert.Equal(plain * 0.9f, UIManager.getUI(UIName.mainUI)!.GetComponent<Engine.UI.RectTransform>()!.canvas!.scaleFactor, 3);

        // A value that is not a step is logged and leaves 100 %.
        File.WriteAllText(DesktopSettings.FilePath, "uiScale=300\n");
        // Both the chosen percentage and the factor the canvases use are put back to 100 %, or the
        // 90 from above would remain and hide what Load does.
        UIScale.ResetForTests();
        Engine.UI.Canvas.uiScale = 1;
        DesktopSettings.Load();
        Assert.Equal(100, UIScale.percent);
        Assert.Contains(Cap.Errors, e => e.EndsWith("ignoring the line \"uiScale=300\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// What the palettes are for: under a simulation of each colour blindness (Machado et al. 2009, full
    /// severity, on linear light) the pairs that carry meaning stay well apart in its own palette.
    /// </summary>
    [Theory]
    [InlineData(PaletteKind.Protanopia, new[] { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f })]
    [InlineData(PaletteKind.Deuteranopia, new[] { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f })]
    [InlineData(PaletteKind.Tritanopia, new[] { 1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f })]
    public void Each_palette_keeps_its_pairs_apart_for_the_eyes_it_is_for(PaletteKind kind, float[] m)
    {
        // Turns an sRGB component from 0 to 1 into linear light, where the matrix has to be
        // applied; Srgb is the way back.
        static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Srgb(float c)
        {
            // The matrix can leave the range: for Protanopia pure green gives a red of about 1.05,
            // and pure blue one of about -0.20. Neither can be displayed, so they become 1 and 0.
            c = Math.Clamp(c, 0f, 1f);
            return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
        }
        // The nine numbers of m are read row by row: the first three give the red that is seen,
        // the next three the green, the last three the blue. Each row adds up to about 1, so greys
        // stay as they are.
        System.Numerics.Vector3 Seen(Engine.Color c)
        {
            float r = Lin(c.r), g = Lin(c.g), b = Lin(c.b);
            return new(Srgb(m[0] * r + m[1] * g + m[2] * b), Srgb(m[3] * r + m[4] * g + m[5] * b), Srgb(m[6] * r + m[7] * g + m[8] * b));
        }
        // Straight-line distance between the two seen colours in sRGB. Black and white are about
        // 1.73 apart, so the 0.8 asked for below is a little under half of the whole range.
        float Apart(Engine.Color a, Engine.Color b) => System.Numerics.Vector3.Distance(Seen(a), Seen(b));

        var p = ColourPalette.For(kind);
        Assert.True(Apart(p.Valid, p.Invalid) > 0.8f, "valid / invalid");
        Assert.True(Apart(p.TowerHealth, p.MonsterHealth) > 0.8f, "tower / monster health");
        Assert.True(Apart(p.Critical, p.Physical) > 0.4f && Apart(p.Critical, p.Skill) > 0.4f, "critical hit / plain hit and skill");
        // Starting j after i compares each of the ten pairs of the five elements once and no
        // element with itself.
        for (int i = 0; i < 5; i++)
            for (int j = i + 1; j < 5; j++)
                Assert.True(Apart(p.Elements[i], p.Elements[j]) > 0.3f, $"elements {i + 1} and {j + 1}");
    }
}
