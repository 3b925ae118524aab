/*
 * Plays the new-player guide in a real window and saves a picture of each new sight. The test
 * prepares paths, seed and window, then adds a Follower to the running game and waits for the host
 * to finish. Follower.Update works as a small state machine: it sets the language, photographs a
 * sight when it first appears, and on a later frame lets Act do what the guide asks. When the
 * guide closes for the first time it is replayed from the settings for its camp step, and when it
 * closes again the game quits.
 */
using Engine;
using Engine.RaylibHost;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;
using GameLogic.Tutorial;
using GameLogic.UI;

namespace FivePhases.Tests;

/// <summary>
/// Screenshots of every step of the new-player guide on a first start, in both languages, for people to
/// look at: a scripted player does what each step asks, and every new sight of the guide is saved. They
/// run only when FIVEPHASES_SHOTS names a folder, on the test display.
/// </summary>
public sealed class GuideShots : GameFolderTest
{
    public GuideShots() : base("guide-shots") { }

    /// <summary>Does what the guide shows, one thing at a time, after its screenshot.</summary>
    private sealed class Follower : Behaviour
    {
        public Main? main;
        public RaylibHost? host;
        public string folder = "";
        public string lang = "";
        public string size = "";
        /// <summary>
        /// Paths in the order requested; the count numbers the next file, and the test checks
        /// afterwards that the files exist.
        /// </summary>
        public readonly List<string> shots = new();
        private string _last = "";
        /// <summary>
        /// Updates still to skip. A value of 3 skips three updates and the fourth goes on, giving
        /// windows time to settle.
        /// </summary>
        private int _wait = 20;
        private bool _lostAsked;
        private bool _langSet;
        private bool _replayed;

        protected override void Update()
        {
            // The test fills in these fields only after adding the component, so nothing happens
            // until they are set and the game is ready.
            if (main is null || !main.isInit || host is null) return;
            if (_wait-- > 0) return;
            if (!_langSet)
            {
                _langSet = true;
                UIManager.changeLangauge(lang);
                return;
            }
            var guide = UIManager.getUI(UIName.guideUI)?.GetComponent<GuideUI>();
            if (guide is null || !NewPlayerGuide.IsOpen)
            {
                // The guide being gone means two things: the first time its replay is due, the
                // second time all is done.
                if (_replayed)
                {
                    Application.Quit();
                    return;
                }
                // Last, the guide replayed from the settings: its camp step then points at the HUD's camp panel.
                _replayed = true;
                // An advert offer may still be open and is closed before the settings are opened.
                if (UIManager.getUI(UIName.adsUI)?.GetComponent<AdsUI>() is { } offer) offer.closeFun();
                UIManager.openUI(UIName.setUI).GetComponent<SetUI>()!.replayGuideBtn!.onClick.Invoke();
                _wait = 10;
                return;
            }
            // The replay is wanted only for its camp step; at any other step it is skipped, which
            // closes the guide and leads to the quit above. Step 0 shows nothing yet, so it is
            // waited out.
            if (_replayed && guide.shownStep != NewPlayerGuide.CampStep && guide.shownStep != 0)
            {
                NewPlayerGuide.Skip();
                return;
            }
            if (guide.shownStep == 0 && NewPlayerGuide.CurrentStep == NewPlayerGuide.HoldStep && !GameControl.CanBuildTower())
            {
                // A tower falls, so the step that asks to rebuild shows.
                GameControl.Towers[0].SetDead();
                return;
            }
            if (guide.shownStep == 0 || guide.shownKey.Length == 0)
            {
                // Between steps: once the first start's steps are done, a lost wave shows the last one.
                if (!_lostAsked && NewPlayerGuide.MainSteps.All(NewPlayerGuide.Done))
                {
                    // Asked only once. With 1 hp left the castle falls to the next hit, which
                    // brings up the lost wave's offer.
                    _lostAsked = true;
                    GameControl.castle!.hp = 1;
                }
                return;
            }
            // The camp step has two sights under one key, before and after a camp is chosen; the
            // suffix tells them apart so that both are saved.
            string sight = guide.shownStep + "-" + guide.shownKey + (guide.shownKey == "guide_camp" && UIManager.getUI(UIName.yinyangUI)?.GetComponent<YinYangUI>()?.yinyang >= 0 ? "-confirm" : "");
            if (sight != _last)
            {
                _last = sight;
                // Only a step that asks for a drag has a drop point, and the marker is skipped if
                // that point does not meet the ground.
                if (guide.dropAt is { } drop && Camera.main!.ScreenPointToGround(drop, Screen.width, Screen.height) is { } ground)
                {
                    // The drag's landing marker, as a player's drag shows it.
                    var disc = MapView.skillRange;
                    // The scale is a diameter, so a range of 3 gives a disc 6 wide.
                    float r = GameGlobalData.getActiveSkill(10000).getAttackRange();
                    disc.localScale = new System.Numerics.Vector3(2 * r, 1, 2 * r);
                    disc.position = ground;
                    disc.gameObject.SetActive(true);
                }
                string path = Path.Combine(folder, $"guide-{lang}-{size}-{shots.Count:00}-{sight}.png");
                // The host takes the picture while frames go on, so acting waits a few updates;
                // otherwise the action could change the sight first.
                host.ShotRequest = path;
                shots.Add(path);
                _wait = 3;
                return;
            }
            // Reached when the sight is already photographed. If the guide still shows it after
            // the wait, the action is tried again.
            Act(guide);
            _wait = 10;
        }

        /// <summary>
        /// Performs one action for the shown step. A visible OK button takes precedence over the
        /// step's key, and a key without a case does nothing.
        /// </summary>
        private static void Act(GuideUI guide)
        {
            var main = UIManager.getUI(UIName.mainUI)!;
            if (guide.okBtn!.gameObject.activeSelf)
            {
                guide.okBtn.onClick.Invoke();
                return;
            }
            switch (guide.shownKey)
            {
                case "guide_camp":
                    var camp = UIManager.getUI(UIName.yinyangUI)!.GetComponent<YinYangUI>()!;
                    // Choosing and confirming fall in separate calls, so the confirm sight gets
                    // its picture in between.
                    if (camp.yinyang < 0) camp.yangFun();
                    else camp.okFun();
                    break;
                case "guide_kind":
                    main.GetComponentInChildren<TowerListUI>()!.select(0);
                    break;
                case "guide_build" or "guide_more" or "guide_rebuild":
                    // Without a free tile nothing is built in this call, and a later one tries
                    // again.
                    if (AutoPlay.FreeTileNearCastle(out var p)) MapView.TryBuild(p);
                    break;
                case "guide_start":
                    NewPlayerGuide.StartWaveButton()!.onClick.Invoke();
                    break;
                case "guide_upgrade_open":
                    main.GetComponent<MainUI>()!.towerBtn!.onClick.Invoke();
                    break;
                case "guide_upgrade":
                    UIManager.getUI(UIName.towerUI)!.GetComponent<TowerUI>()!.rightUI!.upgradeBtn!.onClick.Invoke();
                    break;
                case "guide_close":
                    UIManager.getUI(UIName.towerUI)!.GetComponent<TowerUI>()!.closeBtn!.onClick.Invoke();
                    break;
                case "guide_skill":
                    // The marker was shown only for the picture; the skill then lands on the same
                    // ground point.
                    MapView.skillRange.gameObject.SetActive(false);
                    if (Camera.main!.ScreenPointToGround(guide.dropAt!.Value, Screen.width, Screen.height) is { } at)
                        GameGlobalData.getActiveSkill(10000).ActiveReleaseSkill(at);
                    break;
            }
        }
    }

    [Theory]
    [InlineData("zh", 1280, 720, 100)]
    [InlineData("en", 1280, 720, 100)]
    [InlineData("zh", 800, 600, 150)]
    [InlineData("en", 800, 600, 150)]
    [InlineData("zh", 1920, 1080, 200)]
    [InlineData("en", 1920, 1080, 200)]
    public void EveryStepOfTheGuide(string lang, int width, int height, int uiScale)
    {
        string? folder = Environment.GetEnvironmentVariable("FIVEPHASES_SHOTS");
        // Without the folder or a display the test passes without doing anything.
        if (string.IsNullOrEmpty(folder) || TestDisplay.Get() is null) return;
        Platform.PersistentDataPath = _dir;
        Platform.StreamingAssetsPath = BuiltContent.Folder;
        // These settings come before the host runs, so the game starts with them; the fixed seed
        // makes runs comparable.
        GameControl.Seed = 7;
        // The frame limit of 14400 ends a run in which the guide gets stuck and never quits.
        var host = new RaylibHost(new RaylibHostOptions { Width = width, Height = height, MaxFrames = 30 * 60 * 8 });
        Follower? f = null;
        host.Run(() =>
        {
            var main = WindowGame.Start();
            UIScale.percent = uiScale;
            BattleSpeed.speed = 4;
            f = new GameObject("Follower").AddComponent<Follower>();
            (f.main, f.host, f.folder, f.lang, f.size) = (main, host, folder, lang, $"{width}x{height}-{uiScale}");
        });
        // The file check below would pass on an empty list, so at least one shot is required.
        Assert.NotEmpty(f!.shots);
        Assert.All(f.shots, s => Assert.True(File.Exists(s), s));
    }
}
