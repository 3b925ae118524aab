/*
 * Plays the game under the Raylib host for each combination of window, language and size, and
 * saves one picture per run. Shot starts the game and queues a script of steps; Director, a
 * component inside that game, plays them one at a time once Main is initialised and then quits,
 * which ends host.Run. The queue order matters: the language comes first, then the camp choice,
 * then whatever brings up the wanted window, then a few idle frames.
 */
using Engine;
using Engine.RaylibHost;
using GameLib.Data;
using GameLib.View;
using GameLogic.Control;
using GameLogic.UI;

namespace FivePhases.Tests;

/// <summary>
/// Screenshots of every window in both languages at two window sizes, for people to look at. They run
/// only when FIVEPHASES_SHOTS names a folder (they take a while and check nothing a person should not
/// judge), on the test display.
/// </summary>
public sealed class WindowShots : GameFolderTest
{
    public WindowShots() : base("shots") { }

    /// <summary>Does one scripted thing per frame once the game has started, then ends the run.</summary>
    internal sealed class Director : Behaviour
    {
        public Main? main;
        public Queue<(int wait, Action act)> steps = new();
        /// <summary>
        /// Below zero, the next step is due. A step with wait w is followed by the next one w + 2
        /// frames later: with w = 2 the three frames after it count down to 1, 0 and -1, and the
        /// fourth runs the next step.
        /// </summary>
        private int _wait = -1;

        protected override void Update()
        {
            if (main is null || !main.isInit) return;
            if (_wait < 0)
            {
                if (steps.Count == 0)
                {
                    Application.Quit();
                    return;
                }
                var (w, act) = steps.Dequeue();
                act();
                _wait = w;
            }
            else _wait--;
        }
    }

    public static IEnumerable<object[]> Shots()
    {
        foreach (var size in new[] { (1280, 720), (800, 600), (1920, 1080) })
            foreach (var lang in new[] { "zh", "en" })
                foreach (var w in new[] { "camp", "hud", UIName.towerUI, UIName.skillUI, UIName.technologyUI, UIName.setUI, UIName.keysUI, UIName.adsUI, "tooltip", "advert", "palette", "scale75", "scale200", "select100", "select200" })
                    yield return new object[] { w, lang, size.Item1, size.Item2 };
    }

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public void Shot(string window, string lang, int width, int height)
    {
        string? folder = Environment.GetEnvironmentVariable("FIVEPHASES_SHOTS");
        // Tested before the display is asked for, so a run without the folder needs no display and
        // its cases count as passed, not skipped.
        if (string.IsNullOrEmpty(folder)) return;
        Skip.If(TestDisplay.Get() is null, "no X display (or no Xvfb to start one) for the window pictures");
        // At the largest size just these four names are drawn, in both languages; the other cases
        // pass without a picture. The names are literal texts, so a changed value of
        // UIName.towerUI must be repeated here.
        if (width == 1920 && window is not ("hud" or "towerui" or "scale200" or "select200")) return;
        Platform.PersistentDataPath = _dir;
        Platform.StreamingAssetsPath = BuiltContent.Folder;
        Log.OpenFiles(Path.Combine(_dir, "logs"));
        string path = Path.Combine(folder, $"{window}-{lang}-{width}x{height}.png");
        // The limit of 1200 frames is for a run that never reaches Application.Quit. The longest
        // scripts, palette and scale, need 191 frames from their first step.
        var host = new RaylibHost(new RaylibHostOptions { Width = width, Height = height, MaxFrames = 30 * 40, ScreenshotPath = path });
        host.Run(() =>
        {
            var main = WindowGame.Start();
            var d = new GameObject("Director").AddComponent<Director>();
            d.main = main;
            d.steps.Enqueue((2, () => UIManager.changeLangauge(lang)));
            // The camp picture keeps its window open by choosing without okFun. The others must
            // confirm the choice first, and the added gold gives the windows a known amount.
            if (window != "camp")
            {
                d.steps.Enqueue((2, () =>
                {
                    var camp = UIManager.getUI(UIName.yinyangUI)!.GetComponent<YinYangUI>()!;
                    camp.yangFun();
                    camp.okFun();
                    GameControl.AddGold(12345);
                }));
            }
            else d.steps.Enqueue((2, () => UIManager.getUI(UIName.yinyangUI)!.GetComponent<YinYangUI>()!.yinFun()));
            switch (window)
            {
                case "camp":
                    break;
                case "hud":
                    d.steps.Enqueue((150, () => { }));
                    break;
                case "palette":
                    d.steps.Enqueue((2, () => GameLogic.Map.ColourPalette.Kind = GameLogic.Map.PaletteKind.Deuteranopia));
                    d.steps.Enqueue((150, () => UIManager.openUI(UIName.towerUI)));
                    d.steps.Enqueue((20, () => { }));
                    break;
                case "scale75" or "scale200":
                    // The percentage is the rest of the name, so "scale75" gives 75. It is set
                    // before the window opens, and 152 frames pass in between.
                    d.steps.Enqueue((2, () => UIScale.percent = int.Parse(window["scale".Length..], System.Globalization.CultureInfo.InvariantCulture)));
                    d.steps.Enqueue((150, () => UIManager.openUI(UIName.keysUI)));
                    d.steps.Enqueue((20, () => { }));
                    break;
                case "select100" or "select200":
                    // A tower built and selected, the battle paused before the first wave: the tower's panel,
                    // the start button and the paused mark together.
                    d.steps.Enqueue((2, () => UIScale.percent = int.Parse(window["select".Length..], System.Globalization.CultureInfo.InvariantCulture)));
                    d.steps.Enqueue((60, () =>
                    {
                        // Set before TryBuild, which is given only the map point and not the tower
                        // to build.
                        GameControl.CurrentBuildTowerId = 1001;
                        GameLogic.Map.MapView.TryBuild(new GameLogic.Map.Point(10, 17));
                    }));
                    // Takes the newest entry in Towers, the one built in the step before. On an
                    // empty list the index throws.
                    d.steps.Enqueue((10, () => TowerSelection.Select(GameControl.Towers[^1])));
                    d.steps.Enqueue((10, () => UIManager.getUI(UIName.mainUI)!.transform.Find("RightBtns/PauseBtn")!.gameObject.GetComponent<Engine.UI.Button>()!.onClick.Invoke()));
                    d.steps.Enqueue((30, () => { }));
                    break;
                case "tooltip":
                    d.steps.Enqueue((10, () => GameControl.showTooltipByKey("map_lable2")));
                    break;
                case "advert":
                    // The double gold offer, accepted as the player does once the video has loaded.
                    d.steps.Enqueue((100, () => UIManager.getUI(UIName.mainUI)!.GetComponentInChildren<LeftBtnUI>()!.goldBtn!.onClick.Invoke()));
                    d.steps.Enqueue((1, () => UIManager.getUI(UIName.adsUI)!.GetComponent<AdsUI>()!.okFun()));
                    d.steps.Enqueue((40, () => { }));
                    break;
                case UIName.adsUI:
                    d.steps.Enqueue((60, () => UIManager.getUI(UIName.mainUI)!.GetComponentInChildren<LeftBtnUI>()!.goldBtn!.onClick.Invoke()));
                    break;
                default:
                    // The name is itself the UIName value, so a new window that opens without
                    // preparation needs only an entry in Shots.
                    d.steps.Enqueue((20, () => UIManager.openUI(window)));
                    break;
            }
            // Leaves the finished window on screen for five more frames before the run ends.
            d.steps.Enqueue((3, () => { }));
        });
        Assert.True(host.ScreenshotSaved, "no screenshot of " + window);
    }
}
