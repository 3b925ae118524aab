using System.Reflection;
using Engine;
using Engine.UI;
using GameLib.Services;
using GameLib.View;
using GameLogic.Control;
using GameLogic.UI;
using TestSupport;

namespace FivePhases.Tests;

/// <summary>
/// The UI scale at its smallest and largest steps: every window and the HUD grow or shrink with it, stay
/// inside the window (a panel that would not fit is drawn as large as fits), and their texts still fit.
/// </summary>
public sealed class UIScaleLayoutTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-scale-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public UIScaleLayoutTests()
    {
        GameReset.All();
        Log.ToConsole = false;
        Platform.PersistentDataPath = _dir;
        Platform.StreamingAssetsPath = BuiltContent.Folder;
        DesktopAdService.loadDelay = TimeSpan.Zero;
        GameControl.Seed = 3;
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        GameReset.All();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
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

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void EveryWindowAndTheHudFollowTheScaleAndTheirTextsStillFit(int width, int height)
    {
        Screen.SetSize(width, height);
        var main = WindowGame.Start();
        Assert.True(_host.RunUntilReal(() => main.isInit, seconds: 60), "start-up did not finish");
        _host.RunFrames(2);
        var camp = UIManager.getUI(UIName.yinyangUI)!.GetComponent<YinYangUI>()!;
        camp.yangFun();
        camp.okFun();
        _host.RunFrames(2);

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
                var at = new Dictionary<int, (Dictionary<string, Rect> panels, float content)>();
                foreach (int percent in new[] { 100, 75, 200 })
                {
                    UIScale.percent = percent;
                    _host.RunFrames(1);
                    string where = $"{lang} {w} at {percent} %";
                    at[percent] = (Panels(window), window.GetComponent<RectTransform>()!.contentScale);
                    WindowLayoutTests.TextsFit(window, problems, where);
                    WindowLayoutTests.InsideScreen(window, problems, where);
                }
                foreach (var (name, plain) in at[100].panels)
                    foreach (int percent in new[] { 75, 200 })
                    {
                        // As much larger or smaller as the step says (the HUD up to the room it needs), or as large as the window allows.
                        var r = at[percent].panels[name];
                        float expected = plain.width * percent / 100f * at[percent].content / at[100].content;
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
}
