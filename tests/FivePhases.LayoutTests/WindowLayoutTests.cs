using System.Numerics;
using System.Reflection;
using Engine;
using Engine.UI;
using GameLib.Data;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.UI;

namespace FivePhases.Tests;

/// <summary>
/// The windows at the window sizes players have, in both languages: every text fits its box, every
/// window lies inside the window, the HUD's panels do not cover each other, also at the smallest and
/// largest UI scale; and the desktop keys.
/// Texts are measured with the engine's approximate metrics, which are wider than the game font's.
/// </summary>
public sealed class WindowLayoutTests : RunningGameTest
{
    public WindowLayoutTests() : base("layout")
    {
        GameControl.Seed = 3;
    }

    private void Start(int width, int height)
    {
        Screen.SetSize(width, height);
        Start();
    }

    private void ChooseCampAndSettle()
    {
        ChooseCamp();
        _host.RunFrames(2);
    }

    private static string Describe(Text t)
    {
        var names = new List<string>();
        for (var x = t.transform; x is not null; x = x.parent) names.Insert(0, x.gameObject.name);
        return string.Join("/", names) + $" \"{t.text}\"";
    }

    /// <summary>Every text shown in the window fits its rectangle.</summary>
    private static void TextsFit(GameObject window, List<string> problems, string where)
    {
        Canvas.ForceUpdateCanvases();
        foreach (var t in window.GetComponentsInChildren<Text>())
            if (t.isActiveAndEnabled && t.text.Length > 0 && !t.fitsRect) problems.Add($"{where}: {Describe(t)} does not fit");
    }

    /// <summary>Everything drawn lies inside the window.</summary>
    private static void InsideScreen(GameObject window, List<string> problems, string where)
    {
        Canvas.ForceUpdateCanvases();
        foreach (var g in window.GetComponentsInChildren<Graphic>())
        {
            if (!g.isActiveAndEnabled) continue;
            var r = g.rectTransform.screenRect;
            if (r.x < -0.5f || r.y < -0.5f || r.xMax > Screen.width + 0.5f || r.yMax > Screen.height + 0.5f)
                problems.Add($"{where}: {g.gameObject.name} at {r} leaves the {Screen.width}x{Screen.height} window");
        }
    }

    private static IEnumerable<(string key, Action show)> Variants(string window)
    {
        var pb = (PBData)DataManager.getData(PBData.name)!;
        switch (window)
        {
            case UIName.adsUI:
                foreach (var key in new[] { "KEY_DPS", "battleFail", "OpenGame", "adsRewardGold" })
                    yield return (key, () =>
                    {
                        var ads = UIManager.getUI(UIName.adsUI)!.GetComponent<AdsUI>()!;
                        ads.gold = 123456789;
                        ads.setAdsKey(key, null, null);
                    });
                yield return ("no video", () => UIManager.getUI(UIName.adsUI)!.GetComponent<AdsUI>()!.statusText!.text = GameControl.getLang("ui_novideo"));
                break;
            case UIName.skillUI:
                foreach (var sc in pb.getskills().Values)
                    yield return ("skill " + sc.Id, () => UIManager.getUI(UIName.skillUI)!.GetComponent<SkillUI>()!.selectSkill(sc));
                break;
            case UIName.technologyUI:
                foreach (var id in pb.configs!.Technologys.Keys)
                    yield return ("technology " + id, () => UIManager.getUI(UIName.technologyUI)!.GetComponent<TechnologyUI>()!.selectedConfig(pb.getTechnologyConfig(id)));
                break;
            case UIName.towerUI:
                for (int i = 0; i < pb.getTowers().Count; i++)
                {
                    int index = i;
                    yield return ("tower " + index, () => UIManager.getUI(UIName.towerUI)!.GetComponent<TowerUI>()!.towerList!.setSelectIndex(index));
                }
                break;
            case UIName.promptUI:
                foreach (var key in new[] { "mainUI_label1", "towerUI_label1", "towerUI_label3", "skillUI_lable1", "skillUI_lable2",
                                            "technologyUI_lable1", "technologyUI_lable2", "map_lable1", "map_lable2" })
                    yield return (key, () => GameControl.showTooltipByKey(key));
                break;
            default:
                yield return ("", () => { });
                break;
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void EveryWindowsTextsFitAndEveryWindowStaysInsideInBothLanguages(int width, int height)
    {
        Start(width, height);
        var problems = new List<string>();
        foreach (var lang in new[] { "zh", "en" })
        {
            UIManager.changeLangauge(lang);
            _host.RunFrames(1);
            // The camp dialog, with each of its texts.
            var campWindow = UIManager.getUI(UIName.yinyangUI);
            if (campWindow is not null)
            {
                var camp = campWindow.GetComponent<YinYangUI>()!;
                foreach (var pick in new Action[] { () => { }, () => { camp.yinyang = -1; camp.okFun(); }, camp.yinFun, camp.yangFun })
                {
                    pick();
                    TextsFit(campWindow, problems, $"{lang} camp");
                    InsideScreen(campWindow, problems, $"{lang} camp");
                }
            }
        }
        ChooseCampAndSettle();
        foreach (var lang in new[] { "zh", "en" })
        {
            UIManager.changeLangauge(lang);
            GameControl.AddGold(987654321);
            _host.RunFrames(2);
            var hud = UIManager.getUI(UIName.mainUI)!;
            TextsFit(hud, problems, lang + " HUD");
            InsideScreen(hud, problems, lang + " HUD");
            foreach (var w in new[] { UIName.towerUI, UIName.skillUI, UIName.technologyUI, UIName.setUI, UIName.adsUI, UIName.promptUI })
            {
                var window = UIManager.openUI(w);
                _host.RunFrames(2);
                foreach (var (name, show) in Variants(w))
                {
                    show();
                    _host.RunFrames(1);
                    TextsFit(window, problems, $"{lang} {w} {name}");
                    InsideScreen(window, problems, $"{lang} {w} {name}");
                }
                if (w != UIName.promptUI) UIManager.closeUI(w);
                _host.RunFrames(1);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(40)));
    }

    /// <summary>Every window the game names (the guide's layer is shown by the guide itself).</summary>
    private static IEnumerable<string> Windows() =>
        typeof(UIName).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(w => w is not (UIName.mainUI or UIName.guideUI));

    /// <summary>The pixel rectangles of a window's panels (its direct children) as laid out now.</summary>
    private static Dictionary<string, Rect> Panels(GameObject window)
    {
        Canvas.ForceUpdateCanvases();
        var rects = new Dictionary<string, Rect>();
        foreach (var child in window.transform.Children)
            if (child.gameObject.activeInHierarchy && child.gameObject.GetComponent<RectTransform>() is { } rt) rects[child.gameObject.name] = rt.screenRect;
        return rects;
    }

    /// <summary>
    /// The UI scale at its smallest and largest steps: every window and the HUD grow or shrink with it, stay
    /// inside the window (a panel that would not fit is drawn as large as fits), and their texts still fit.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void EveryWindowAndTheHudFollowTheUIScaleAndTheirTextsStillFit(int width, int height)
    {
        Start(width, height);
        ChooseCampAndSettle();

        var problems = new List<string>();
        var windows = Windows().ToList();
        Assert.Contains(UIName.keysUI, windows);
        foreach (var lang in new[] { "zh", "en" })
        {
            UIManager.changeLangauge(lang);
            foreach (var w in windows.Prepend(UIName.mainUI))
            {
                var window = UIManager.openUI(w);
                _host.RunFrames(2);
                var at = new Dictionary<int, (Dictionary<string, Rect> panels, float content, HudArrangement? arrangement)>();
                foreach (int percent in new[] { 100, 75, 200 })
                {
                    UIScale.percent = percent;
                    _host.RunFrames(1);
                    string where = $"{lang} {w} at {percent} %";
                    at[percent] = (Panels(window), window.GetComponent<RectTransform>()!.contentScale, window.GetComponent<HudScaleLimit>()?.arrangement);
                    TextsFit(window, problems, where);
                    InsideScreen(window, problems, where);
                }
                foreach (var (name, plain) in at[100].panels)
                    foreach (int percent in new[] { 75, 200 })
                    {
                        // As much larger or smaller as the step says (the HUD up to the room it needs, in the
                        // arrangement that gives it the most), or as large as the window allows.
                        var r = at[percent].panels[name];
                        float expected = plain.width * percent / 100f * at[percent].content / at[100].content;
                        if (at[percent].arrangement is { } arrangement)
                            expected *= arrangement.Panels.Single(p => p.Name == name).Size.X / at[100].arrangement!.Panels.Single(p => p.Name == name).Size.X;
                        bool fills = r.width >= width - 1 || r.height >= height - 1;
                        if (MathF.Abs(r.width - expected) > 1 && !(fills && r.width < expected))
                            problems.Add($"{lang} {w}/{name}: {r.width} px wide at {percent} %, {plain.width} px at 100 %, {expected} expected");
                    }
                UIScale.percent = 100;
                if (w != UIName.mainUI) UIManager.closeUI(w);
                _host.RunFrames(1);
            }
        }
        // The selected tower's panel, on a layer of its own, grows with the HUD and no further.
        var select = TowerSelectPanel.Ensure()!.GetComponent<RectTransform>()!;
        var hud = UIManager.getUI(UIName.mainUI)!.GetComponent<RectTransform>()!;
        var sizes = new List<(float panel, float hud)>();
        foreach (int percent in new[] { 100, 75, 200 })
        {
            UIScale.percent = percent;
            _host.RunFrames(1);
            Canvas.ForceUpdateCanvases();
            sizes.Add((select.screenRect.width, hud.contentScale * percent / 100f));
        }
        foreach (var (panel, hudScale) in sizes) Assert.Equal(sizes[0].panel * hudScale, panel, 1);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(4000)));
    }

    /// <summary>
    /// At every window size and UI scale the HUD's panels cover neither each other nor leave the window, the
    /// start button and the paused mark stay inside the wave panel, the selected tower's panel covers none of
    /// them (the advert buttons included), and above 100 % the HUD is drawn visibly larger (the compact arrangement
    /// takes over where the wide one has no room to grow). The camera frames the field beside the same
    /// rectangles the panels cover.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 100)]
    [InlineData(1920, 1080, 100)]
    [InlineData(800, 600, 100)]
    [InlineData(1280, 720, 115)]
    [InlineData(1280, 720, 150)]
    [InlineData(1280, 720, 200)]
    [InlineData(1920, 1080, 150)]
    [InlineData(1920, 1080, 175)]
    [InlineData(1920, 1080, 200)]
    [InlineData(800, 600, 150)]
    [InlineData(800, 600, 200)]
    [InlineData(800, 600, 75)]
    [InlineData(1280, 720, 75)]
    [InlineData(1920, 1080, 75)]
    [InlineData(1024, 768, 200)]
    public void TheHudsPanelsDoNotCoverEachOther(int width, int height, int uiScale)
    {
        Start(width, height);
        ChooseCampAndSettle();
        UIScale.percent = uiScale;
        _host.RunFrames(2);
        Canvas.ForceUpdateCanvases();
        var hud = UIManager.getUI(UIName.mainUI)!;
        // The start button and the paused mark, both shown at once, as when the player pauses before the first wave.
        string[] insideWave = ["Wave/StartWaveButton", "Wave/PausedMark"];
        foreach (var path in insideWave) hud.transform.Find(path)!.gameObject.SetActive(true);
        Canvas.ForceUpdateCanvases();
        var panels = new List<(string name, Rect rect)>();
        foreach (var child in hud.transform.Children)
        {
            if (!child.gameObject.activeInHierarchy) continue;
            if (child.gameObject.GetComponent<RectTransform>() is { } rt) panels.Add((child.gameObject.name, rt.screenRect));
        }
        var problems = new List<string>();
        for (int i = 0; i < panels.Count; i++)
        {
            var a = panels[i].rect;
            if (a.x < -0.5f || a.y < -0.5f || a.xMax > width + 0.5f || a.yMax > height + 0.5f) problems.Add($"{panels[i].name} {a} leaves the window");
            for (int j = i + 1; j < panels.Count; j++)
                if (Overlap(a, panels[j].rect)) problems.Add($"{panels[i].name} {a} and {panels[j].name} {panels[j].rect}");
        }

        // The start button and the paused mark stay inside the wave panel (so over none of the field, which the
        // camera keeps beside it) and apart from each other.
        var wave = panels.Single(p => p.name == "Wave").rect;
        var inner = insideWave.Select(path => (path, rect: hud.transform.Find(path)!.gameObject.GetComponent<RectTransform>()!.screenRect)).ToArray();
        foreach (var (path, r) in inner)
            if (r.x < wave.x - 0.5f || r.y < wave.y - 0.5f || r.xMax > wave.xMax + 0.5f || r.yMax > wave.yMax + 0.5f) problems.Add($"{path} {r} leaves the wave panel {wave}");
        if (Overlap(inner[0].rect, inner[1].rect)) problems.Add($"the start button {inner[0].rect} and the paused mark {inner[1].rect}");

        // The selected tower's panel, on a layer of its own, stays inside and covers no other panel.
        GameControl.CurrentBuildTowerId = 1001;
        GameControl.gold += 1000;
        Assert.True(GameLogic.Map.MapView.TryBuild(new GameLogic.Map.Point(10, 17)));
        TowerSelection.Select(GameControl.Towers[^1]);
        _host.RunFrames(2);
        Canvas.ForceUpdateCanvases();
        var select = TowerSelectPanel.current!.GetComponent<RectTransform>()!.screenRect;
        if (select.x < -0.5f || select.y < -0.5f || select.xMax > width + 0.5f || select.yMax > height + 0.5f) problems.Add($"the tower panel {select} leaves the window");
        foreach (var (name, b) in panels)
            if (Overlap(select, b)) problems.Add($"the tower panel {select} covers {name} {b}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // The camera keeps the field beside rectangles that hold every panel (the forecast at its tallest).
        var framed = GameLogic.Map.BattleCamera.HudRects(width, height);
        foreach (var (name, rect) in panels)
            Assert.True(framed.Any(r => r.x <= rect.x + 1 && r.y <= rect.y + 1 && r.xMax >= rect.xMax - 1 && r.yMax >= rect.yMax - 1), $"the camera does not keep the field clear of {name} {rect}");

        // Larger than at 100 %: the gold panel's width against the reference's, in pixels per unit.
        float plain = MathF.Min(width / 1280f, height / 720f);
        float drawn = panels.Single(p => p.name == "Gold").rect.width / 240f;
        if (uiScale >= 150) Assert.True(drawn >= plain * 1.18f, $"the HUD is drawn at {drawn / plain:0.00} × at {uiScale} %");
        else if (uiScale <= 100) Assert.Equal(plain * uiScale / 100f, drawn, 2);
    }

    // Rectangles that only touch (within rounding) do not overlap.
    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 0.01f && b.x < a.xMax - 0.01f && a.y < b.yMax - 0.01f && b.y < a.yMax - 0.01f;

    // The guide's box and arrow grow with the HUD, not as far as the windows: at the largest scales the box
    // neither covers the half of the camp sign the arrow points at nor outgrows the HUD's panels.
    [Theory]
    [InlineData(1280, 720, 200)]
    [InlineData(800, 600, 200)]
    [InlineData(1920, 1080, 150)]
    [InlineData(1280, 720, 100)]
    public void TheGuidesBoxIsAsLargeAsTheHudAndLeavesItsPointFree(int width, int height, int uiScale)
    {
        Start(width, height);
        UIScale.percent = uiScale;
        _host.RunFrames(2);
        Canvas.ForceUpdateCanvases();
        var guide = UIManager.getUI(UIName.guideUI)!.GetComponent<GameLogic.Tutorial.GuideUI>()!;
        Assert.Equal(GameLogic.Tutorial.NewPlayerGuide.CampStep, guide.shownStep);
        var box = guide.box!.screenRect;
        var arrow = guide.arrow!.screenRect;
        Assert.False(box.Contains(guide.point!.Value), $"the guide's box {box} covers the point {guide.point} it shows");
        Assert.False(box.x < arrow.xMax && arrow.x < box.xMax && box.y < arrow.yMax && arrow.y < box.yMax, $"the guide's box {box} covers its arrow {arrow}");
        float hud = UIManager.getUI(UIName.mainUI)!.transform.Find("Gold")!.gameObject.GetComponent<RectTransform>()!.screenRect.width / 240f;
        Assert.Equal(hud, box.width / guide.box.sizeDelta.X, 2);
    }

    [Fact]
    public void DesktopKeysChooseTowersPauseCloseWindowsAndStepTheBattleSpeed()
    {
        Start(1280, 720);
        // The camp dialog holds the battle: Space does not resume it, Escape does not close it.
        Press(KeyCode.Space);
        Assert.True(GameControl.IsPause);
        Press(KeyCode.Escape);
        Assert.NotNull(UIManager.getUI(UIName.yinyangUI));
        ChooseCampAndSettle();

        var cases = new (KeyCode key, int kind)[] { (KeyCode.Alpha3, 1003), (KeyCode.Alpha5, 1005), (KeyCode.Alpha1, 1001), (KeyCode.Alpha4, 1004), (KeyCode.Alpha2, 1002) };
        foreach (var (key, kind) in cases)
        {
            Press(key);
            Assert.Equal(kind, GameControl.CurrentBuildTowerId);
        }

        Press(KeyCode.Space);
        Assert.True(GameControl.IsPause);
        long ticks = GameControl.battleTicks;
        _host.RunFrames(10);
        Assert.Equal(ticks, GameControl.battleTicks);
        Assert.True(UIManager.getUI(UIName.mainUI)!.transform.Find("Wave/PausedMark")!.gameObject.activeSelf);
        Press(KeyCode.Space);
        Assert.False(GameControl.IsPause);

        // Escape closes the window on top, then the next; with none open it opens the settings.
        UIManager.openUI(UIName.towerUI);
        UIManager.openUI(UIName.skillUI);
        _host.RunFrames(1);
        Press(KeyCode.Escape);
        Assert.Null(UIManager.getUI(UIName.skillUI));
        Assert.NotNull(UIManager.getUI(UIName.towerUI));
        Press(KeyCode.Escape);
        Assert.Null(UIManager.getUI(UIName.towerUI));
        Press(KeyCode.Escape);
        Assert.NotNull(UIManager.getUI(UIName.setUI));
        Press(KeyCode.Escape);
        Assert.Null(UIManager.getUI(UIName.setUI));

        // The lost wave's offer is answered with its buttons only: Escape would throw the towers away.
        GameControl.Dialogs.ShowAds(GameControl.battleFail_ads, 0, () => { }, () => { });
        Press(KeyCode.Escape);
        Assert.NotNull(UIManager.getUI(UIName.adsUI));
        UIManager.getUI(UIName.adsUI)!.GetComponent<AdsUI>()!.closeFun();
        // Any other offer closes like its close button.
        GameControl.Dialogs.ShowAds("KEY_GOLD", 0, () => { }, () => { });
        Press(KeyCode.Escape);
        Assert.Null(UIManager.getUI(UIName.adsUI));

        // F steps 1×, 2×, 4× and back; the speed feeds more ticks into a frame, the tick stays 1/30 s.
        var speedText = UIManager.getUI(UIName.mainUI)!.GetComponent<DesktopControls>()!.speedText!;
        foreach (int expected in new[] { 2, 4, 1, 2, 4 })
        {
            Press(KeyCode.F);
            Assert.Equal(expected, BattleSpeed.speed);
            Assert.Equal(expected + "×", speedText.text);
            ticks = GameControl.battleTicks;
            _host.RunFrames(5);
            Assert.InRange(GameControl.battleTicks - ticks, 5 * expected - 1, 5 * expected + 1);
        }
        Assert.Equal("battleSpeed=4\n", File.ReadAllText(DesktopSettings.FilePath));
        BattleSpeed.ResetForTests();
        DesktopSettings.Load();
        Assert.Equal(4, BattleSpeed.speed);

        // A settings file with a bad line keeps what it can read and says what it dropped.
        File.WriteAllText(DesktopSettings.FilePath, "battleSpeed=3\nbattleSpeed=2\n");
        using var log = Log.Capture();
        DesktopSettings.Load();
        Assert.Equal(2, BattleSpeed.speed);
        Assert.Contains(log.Errors, e => e.Contains("battleSpeed=3"));
    }

    private void Press(KeyCode key)
    {
        _host.Input.KeysDown.Add(key);
        _host.RunFrame();
        _host.Input.KeysDown.Remove(key);
        _host.RunFrame();
    }
}
