/*
 * Covers the window manager from opening and closing through stacking, language changes and
 * effects to failures and reset. Windows are built from small prefabs in an installed package,
 * each carrying a `JournalWindow`, and the manager finds them through the `Paths` table. Window
 * callbacks, played sounds and the four manager events all write into one static journal, so a
 * test can check their order by comparing a list. The managers are static too, so the constructor
 * and `Dispose` reset them.
 */
using ConfigProtobuf;
using Engine;
using Engine.UI;
using GameLib.Assets;
using GameLib.Audio;
using GameLib.Data;
using GameLib.Events;
using GameLib.View;
using Object = Engine.Object;

namespace GameLib.Tests.ui;

/// <summary>A window root that writes what happens to it into the shared journal.</summary>
public sealed class JournalWindow : UIView
{
    /// <summary>
    /// Static because the windows are created from prefabs and a test has no instance to hand a
    /// list to; the constructor empties it for each test.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Counted per window, so it can still be read from a reference to a window that has been
    /// closed.
    /// </summary>
    public int languageEvents;

    /// <summary>
    /// Writes its line before calling the base, which plays the sound; "sound:open" therefore comes
    /// ahead of "played:openUI".
    /// </summary>
    public override void playOpenAudio()
    {
        Journal.Add("sound:open:" + gameObject.name);
        base.playOpenAudio();
    }

    public override void playCloseAudio()
    {
        Journal.Add("sound:close:" + gameObject.name);
        base.playCloseAudio();
    }

    /// <summary>
    /// Reads the language at the moment of the call, which proves that the key was changed before
    /// the windows were told.
    /// </summary>
    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        languageEvents++;
        Journal.Add($"lang:{gameObject.name}:{DataManager.langKey}");
    }

    protected override void OnDestroy() => Journal.Add("destroyed:" + gameObject.name);
}

public sealed class UIManagerTests : AssetTest
{
    /// <summary>
    /// The keys that have both a path and a prefab. UIName.skillUI is not among them, and the test
    /// for a missing path relies on that.
    /// </summary>
    private static readonly string[] Keys = [UIName.mainUI, UIName.promptUI, UIName.towerUI, UIName.setUI];
    private readonly Paths _paths = new();
    private List<string> Journal => JournalWindow.Journal;

    private sealed class Paths : IUIPathConfig
    {
        public UIPathConfig getUIPathConfig(string key) =>
            Keys.Contains(key) ? new UIPathConfig { Key = key, Path = PathOf(key) } : throw new KeyNotFoundException($"no window path for '{key}'");
    }

    // The audio manager loads each file once, so every request names a new file: "<key>.<n>.wav".
    private sealed class Sounds : IAudioConfig
    {
        private int _n;
        public AudioClipConfig getAudioClipConfig(string key) => new() { Key = key, Volume = 1, Files = { $"assets/gamelogic/res/audio/{key}.{++_n}.wav" } };
    }

    /// <summary>
    /// Answers with the key and the language current at the time of the call, such as title@zh, so
    /// a text shows when it was looked up.
    /// </summary>
    private sealed class LanguageTable : IBaseData, ILanguageConfig
    {
        public string getName() => "LoadPBData";
        public void init() { }
        public void clear() { }
        public string getLanguage(string key) => $"{key}@{DataManager.langKey}";
    }

    /// <summary>
    /// Used both to pack the prefabs and to look them up, so the two sides cannot drift apart:
    /// mainUI gives a path ending in mainui.prefab.
    /// </summary>
    private static string PathOf(string key) => $"assets/gamelogic/res/prefab/ui/{key.ToLowerInvariant()}.prefab";

    public UIManagerTests()
    {
        EventCenter.ResetForTests();
        DataManager.ResetForTests();
        UIManager.ResetForTests();
        AudioManager.ResetForTests();
        // The prefabs name this component by text, so it must be registered before the first
        // window is instantiated.
        ComponentRegistry.Register<JournalWindow>();
        Journal.Clear();

        // Doubled braces insert the key, single ones are plain JSON. The anchors from 0.2 to 0.8
        // matter to later tests: on the 1280 x 720 root they give a window of 768 x 432 at 256,
        // 144, which covers the screen's middle.
        var assets = Keys.ToDictionary(PathOf, k => TestSupport.TestFiles.Utf8($$"""
            { "name": "{{k}}", "rect": { "anchorMin": [0.2, 0.2], "anchorMax": [0.8, 0.8] },
              "components": [ { "type": "Image" }, { "type": "JournalWindow" } ],
              "children": [ { "name": "Label", "components": [ { "type": "Text", "text": "{{k}}" } ] } ] }
            """));
        InstallLocally(Package("ui", "packages/ui.pkg", assets));

        // Must exist before `UIManager.init`, which hangs the window root under it.
        new GameObject("Canvas").AddComponent<Canvas>();
        UIManager.UiPathsConfig = _paths;
        UIManager.init();
        // The standard sounds go to the audio manager; its clip loader writes them into the journal.
        var sounds = new Sounds();
        AudioManager.configs = sounds;
        AudioManager.ClipLoaderOverride = (_, path) =>
        {
            // Cuts the running number and extension off again: openUI.1.wav is recorded as openUI.
            Journal.Add("played:" + Path.GetFileName(path).Split('.')[0]);
            return new AudioClip(path, Array.Empty<byte>(), AudioFormat.Wav, 0.1f, 1, 22050);
        };
        AudioManager.init();
        // Each event is written as name and window key. A listener that a test adds later to the
        // same event writes after this one.
        foreach (var e in new[] { UIEvent.UIOpenStartEvent, UIEvent.UIOpenEndEvent, UIEvent.UICloseStartEvent, UIEvent.UICloseEndEvent })
            EventCenter.addListener(e, (name, key) => Journal.Add($"{name}:{key}"));
    }

    public override void Dispose()
    {
        EventCenter.ResetForTests();
        DataManager.ResetForTests();
        UIManager.ResetForTests();
        AudioManager.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void InitHangsAFullScreenRootUnderTheCanvas()
    {
        var root = UIManager.root!;
        Assert.Equal("UIRoot", root.gameObject.name);
        Assert.Equal("Canvas", root.transform.parent!.gameObject.name);
        // The root spans the whole screen, so window anchors are fractions of 1280 x 720.
        Assert.Equal(new Rect(0, 0, 1280, 720), root.canvasRect);
    }

    [Fact]
    public void OpeningSendsStartThenSoundThenEndBeforeItReturns()
    {
        // No frame is run in this test, so everything asserted below happened inside the call.
        var window = UIManager.openUI(UIName.mainUI);
        Assert.Equal(["UIOpenStartEvent:mainUI", "sound:open:mainUI", "played:openUI", "UIOpenEndEvent:mainUI"], Journal);
        Assert.Contains(AudioManager.clips!, s => s.isPlaying && AudioManager.getConfig(s)?.Key == "openUI");
        Assert.Same(window, UIManager.getUI(UIName.mainUI));
        Assert.Same(UIManager.root!.transform, window.transform.parent);
        // From the prefab's anchors: 0.2 x 1280 = 256, 0.2 x 720 = 144, and 0.6 of each side gives
        // 768 x 432.
        Assert.Equal(new Rect(256, 144, 768, 432), window.GetComponent<RectTransform>()!.canvasRect);
        // The window's package stays loaded while the window lives.
        Assert.Contains(window, AssetBundleLoader.references["packages/ui.pkg"]);
    }

    [Fact]
    public void OpeningAnOpenWindowReturnsItAndOnlyLogs()
    {
        var first = UIManager.openUI(UIName.mainUI);
        UIManager.openUI(UIName.promptUI);
        Journal.Clear();
        using var cap = Log.Capture();

        Assert.Same(first, UIManager.openUI(UIName.mainUI));
        Assert.Empty(Journal);
        Assert.True(cap.Contains("已经打开了:mainUI", LogLevel.Debug));
        // Asking for an open window does not raise it: mainUI stays below promptUI, at index 0.
        Assert.Equal(0, first.transform.GetSiblingIndex());
    }

    [Fact]
    public void ClosingSendsStartThenSoundThenDestroysThenEnd()
    {
        var window = UIManager.openUI(UIName.setUI);
        Journal.Clear();
        // Added after the constructor's listener, so its line follows the end event. It shows that
        // without an effect the window is already dead when that event arrives.
        EventCenter.addListener(UIEvent.UICloseEndEvent, (_, _) => Journal.Add($"alive at end: {Object.IsAlive(window)}"));

        UIManager.closeUI(UIName.setUI);
        Assert.Equal(["UICloseStartEvent:setUI", "sound:close:setUI", "played:closeUI", "destroyed:setUI", "UICloseEndEvent:setUI", "alive at end: False"], Journal);
        Assert.Null(UIManager.getUI(UIName.setUI));

        // Closed, the key opens a fresh window.
        Assert.NotSame(window, UIManager.openUI(UIName.setUI));
    }

    [Fact]
    public void ClosingAClosedWindowOnlyLogs()
    {
        using var cap = Log.Capture();
        UIManager.closeUI(UIName.setUI);
        // Neither events nor a sound: closing a key that is not open stops before the start event.
        Assert.Empty(Journal);
        Assert.True(cap.Contains("已经关闭:setUI", LogLevel.Debug));
    }

    [Fact]
    public void ALaterWindowIsOnTopUntilAnotherIsRaised()
    {
        var main = UIManager.openUI(UIName.mainUI);
        var prompt = UIManager.openUI(UIName.promptUI);
        var tower = UIManager.openUI(UIName.towerUI);
        // The window the player would click in the middle of the screen.
        string Top() => EventSystem.RaycastUI(new System.Numerics.Vector2(640, 360)).gameObject!.GetComponentInParent<JournalWindow>()!.gameObject.name;
        // The windows all cover the same area, so the point hits the one drawn last.
        Assert.Equal("towerUI", Top());

        UIManager.openUI(UIName.promptUI); // already open: no change
        Assert.Equal("towerUI", Top());

        UIManager.setUITopShow(UIName.promptUI);
        Assert.Equal("promptUI", Top());
        // Raising moves the window to the end of the root's children and leaves the others in
        // order.
        Assert.Equal([main.transform, tower.transform, prompt.transform], UIManager.root!.transform.Children);

        UIManager.setUITopShow(UIName.setUI); // not open: nothing
        Assert.Equal("promptUI", Top());
    }

    [Fact]
    public void LanguageChangesReachEnabledWindowsOnly()
    {
        var main = UIManager.openUI(UIName.mainUI).GetComponent<JournalWindow>()!;
        var tower = UIManager.openUI(UIName.towerUI).GetComponent<JournalWindow>()!;
        var prompt = UIManager.openUI(UIName.promptUI).GetComponent<JournalWindow>()!;
        // Two ways to be deaf are tried: here the component is off while its object stays active,
        // and below the whole object is inactive.
        tower.enabled = false;
        prompt.gameObject.SetActive(false);
        Journal.Clear();

        UIManager.changeLangauge("en");
        Assert.Equal("en", DataManager.langKey);
        Assert.Equal(["lang:mainUI:en"], Journal);

        // Enabled again, a window hears the next change; a closed one never does.
        tower.enabled = true;
        // promptUI is still inactive and mainUI is now closed, which leaves towerUI as the one
        // listener.
        UIManager.closeUI(UIName.mainUI);
        Journal.Clear();
        UIManager.changeLangauge("zh");
        Assert.Equal(["lang:towerUI:zh"], Journal);
        // Still the single call from the change to "en"; the closed window was unsubscribed.
        Assert.Equal(1, main.languageEvents);
    }

    [Fact]
    public void WindowsReadTextsInTheCurrentLanguage()
    {
        var view = UIManager.openUI(UIName.mainUI).GetComponent<JournalWindow>()!;
        // Looking up a text before a language table has been added is an error, not an empty
        // string.
        Assert.Throws<KeyNotFoundException>(() => view.GetLang("title"));
        DataManager.addData(new LanguageTable());
        Assert.Equal("title@zh", view.GetLang("title"));
        UIManager.changeLangauge("en");
        Assert.Equal("title@en", view.GetLang("title"));
    }

    [Fact]
    public void LabelsShowTheirTextKeyAndFollowLanguageChanges()
    {
        // The table must be there before the label is created, because the label looks up its text
        // as it comes alive.
        DataManager.addData(new LanguageTable());
        ComponentRegistry.Register<LangText>();
        var label = Template.Parse(TestSupport.TestFiles.Utf8("""
            { "name": "Title", "components": [ { "type": "Text" }, { "type": "LangText", "key": "setui_lable1" } ] }
            """), "label.prefab").Instantiate(UIManager.root!.transform);
        var text = label.GetComponent<Text>()!;
        Assert.Equal("setui_lable1@zh", text.text);
        UIManager.changeLangauge("en");
        Assert.Equal("setui_lable1@en", text.text);
        label.SetActive(false);
        UIManager.changeLangauge("zh");
        // An inactive label misses the change and keeps its English text.
        Assert.Equal("setui_lable1@en", text.text);
        label.SetActive(true);
        // Activation looks the text up again, so the label catches up without a new language
        // event.
        Assert.Equal("setui_lable1@zh", text.text);
    }

    [Fact]
    public void TheBaseEffectGrowsTheWindowAndEndsTheOpeningHalfASecondLater()
    {
        var window = UIManager.openUI(UIName.towerUI, UIEffectBase.name);
        // With an effect `openUI` returns while the window is still opening, so the end event is
        // missing here.
        Assert.Equal(["UIOpenStartEvent:towerUI", "sound:open:towerUI", "played:openUI"], Journal);
        var scales = new List<float>();
        Assert.True(Host.RunUntil(() =>
        {
            // Sampled inside the condition so that the scale is recorded as the frames go by.
            scales.Add(window.transform.localScale.X);
            return Journal.Contains("UIOpenEndEvent:towerUI");
        }, 30));
        // Half a second at 30 frames a second, after the routine's start on a later frame.
        Assert.InRange(Host.FramesRun, 16, 18);
        // The fourth sample is still below half size, so the window grows from small instead of
        // appearing at full size.
        Assert.True(scales.Skip(3).First() < 0.5f, string.Join(" ", scales));
        // The effect must finish on exactly 1; a remainder would leave the window slightly off its
        // size.
        Assert.Equal(System.Numerics.Vector3.One, window.transform.localScale);

        // Closing with the effect frees the key at once; the old window goes a frame later.
        Journal.Clear();
        UIManager.closeUI(UIName.towerUI, UIEffectBase.name);
        Assert.Null(UIManager.getUI(UIName.towerUI));
        // Opened while the old window is still alive under the same name, so the later
        // "destroyed:towerUI" belongs to the first one.
        var second = UIManager.openUI(UIName.towerUI);
        Assert.True(Object.IsAlive(window));
        Host.RunFrames(3);
        Assert.False(Object.IsAlive(window));
        Assert.True(Object.IsAlive(second));
        Assert.Equal(["UICloseStartEvent:towerUI", "sound:close:towerUI", "played:closeUI",
            "UIOpenStartEvent:towerUI", "sound:open:towerUI", "played:openUI", "UIOpenEndEvent:towerUI",
            "UICloseEndEvent:towerUI", "destroyed:towerUI"], Journal); // inside a frame, destruction waits for its end
    }

    /// <summary>
    /// Counts how often its opening routine starts. The body of an iterator does not run until it
    /// is first advanced, so `Runs` stays 0 when the routine is merely created, and tests must run
    /// frames before reading it.
    /// </summary>
    private sealed class RecordingEffect : UIEffectBase
    {
        public int Runs;

        public override IEnumerator<Wait> openEffect(GameObject window)
        {
            Runs++;
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void TheFirstRegistrationOfAnEffectStaysAndAnUnknownEffectChangesNothing()
    {
        var other = new RecordingEffect();
        // The base effect already holds this name, so the call changes nothing; the same object is
        // then accepted under the free name "record".
        UIManager.addUIEffect(UIEffectBase.name, other);
        UIManager.addUIEffect("record", other);
        var window = UIManager.openUI(UIName.mainUI, UIEffectBase.name);
        Host.RunFrames(3);
        Assert.True(window.transform.localScale.X < 0.5f); // the base effect is growing it
        Assert.Equal(0, other.Runs);
        UIManager.openUI(UIName.setUI, "record");
        Host.RunFrames(3);
        Assert.Equal(1, other.Runs);

        Journal.Clear();
        // An unknown effect is refused before the start event, so no listener sees an opening that
        // never comes about. A missing path, by contrast, fails after that event.
        var e = Assert.Throws<KeyNotFoundException>(() => UIManager.openUI(UIName.towerUI, "fade"));
        Assert.Contains("fade", e.Message);
        Assert.Empty(Journal);
        Assert.Null(UIManager.getUI(UIName.towerUI));
    }

    [Fact]
    public void WithoutAPathTableOpeningFailsAfterTheStartEvent()
    {
        UIManager.UiPathsConfig = null;
        var e = Assert.Throws<InvalidOperationException>(() => UIManager.openUI(UIName.mainUI));
        Assert.Equal(UIManager.NoPathConfigMessage, e.Message);
        Assert.Equal("界面管理器没有设置配置表", e.Message);
        // Listeners have had the start but get no end event, so code that pairs the two must allow
        // for a failed opening.
        Assert.Equal(["UIOpenStartEvent:mainUI"], Journal);
        Assert.Null(UIManager.getUI(UIName.mainUI));
        // The failure leaves no half-built window under the root.
        Assert.Equal(0, UIManager.root!.transform.childCount);

        UIManager.UiPathsConfig = _paths;
        Assert.Throws<KeyNotFoundException>(() => UIManager.openUI(UIName.skillUI)); // no path for this key
        // The key is not left marked as open after the failure, so a later call can try again.
        Assert.Null(UIManager.getUI(UIName.skillUI));
    }

    [Fact]
    public void ClearAndResetDestroyWindowsSilently()
    {
        var main = UIManager.openUI(UIName.mainUI);
        var set = UIManager.openUI(UIName.setUI);
        Journal.Clear();
        // Windows go in the order they were opened, with no close events or sounds. No frame is
        // running, so their destruction is complete when the call returns.
        UIManager.reset();
        Assert.Equal(["destroyed:mainUI", "destroyed:setUI"], Journal);
        Assert.False(Object.IsAlive(main) || Object.IsAlive(set));
        Assert.Empty(UIManager.openKeys);
        // The root outlives the windows.
        Assert.True(Object.IsAlive(UIManager.root));
        // The effects are gone with the reset.
        Assert.Throws<KeyNotFoundException>(() => UIManager.openUI(UIName.mainUI, UIEffectBase.name));
    }
}
