using Engine;
using Engine.UI;
using GameLib;
using GameLib.Events;
using GameLib.Assets;
using GameLib.Data;
using GameLib.Services;
using GameLib.Utils;
using GameLogic.Control;
using GameLib.Framework;
using GameLogic.Data;
using GameLogic.Map;

namespace FivePhases;

/// <summary>
/// The scene's entry component: pins the frame rate, starts the framework, and once the start-up chain
/// has finished runs one frame of framework work and one battle step per engine frame.
/// </summary>
public sealed class Main : Behaviour
{
    /// <summary>The font with the Latin and Chinese glyphs of every text.</summary>
    public const string FontPath = "assets/gamelogic/res/font/lxgwwenkai-regular.ttf";

    /// <summary>False until the whole start-up chain has finished; the per-frame hook waits for it.</summary>
    public bool isInit;

    /// <summary>Writes the focus log lines when set; nothing in the game sets it.</summary>
    public bool isWatchFocus;

    /// <summary>Real seconds since start-up at which focus was last lost.</summary>
    public float time;

    private BattleLookView? _look;

    protected override void Awake()
    {
        Application.targetFrameRate = 30;
    }

    protected override void Start()
    {
        // The first use of the queue, on the main thread, before any worker thread can touch it.
        MainThreadQueue.Enqueue(() => Log.Info("gameStart"));
        BattleGround.Build();
        // The UI canvas the window manager hangs its windows under.
        new GameObject("Canvas").AddComponent<Canvas>();
        ComponentRegistry.RegisterAssembly(typeof(PBData).Assembly);
        // The loading progress, the wait for the server and a failed start-up are shown on this screen.
        StartupScreen.Create(this);
        SaveProblemBanner.Create();
        try
        {
            GameFramework.init(InitCallBack, UpdateAssetsCallback);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StartupFailure.fail(StartupProblem.DataFolderUnwritable, $"the data folder '{Platform.PersistentDataPath}' cannot be used: {GameFramework.describe(e)}");
        }
        catch (Exception e)
        {
            StartupFailure.fail(StartupProblem.StartupError, "the start-up stopped: " + GameFramework.describe(e));
            Log.Error(e);
        }
    }

    private void UpdateAssetsCallback()
    {
        EventCenter.dispatchEvent(GameEventConst.GAME_RES_UPDATE_COMPLETE, null);
        DataManager.addData(new PBData());
        GameControl.ServerTime = GameClock.startTime();
        Log.Debug("start-up: configuration loaded");
        // Every text on screen is drawn with the game's font; the canvas keeps its package loaded.
        Text.defaultFont = AssetBundleLoader.Load<Font>(GameObject.Find("Canvas"), FontPath);
    }

    private void InitCallBack()
    {
        // The castle and the gates are templates of the content, so they join the scene only now.
        BattleScene.Populate();
        DesktopSettings.Load();
        // The battle starts; time away is then played over the next frames.
        OfflineProgress.StartBattle();
        // Hourly copies of the save, and save files dropped onto the window or named with --import.
        GameLogic.UI.SaveTransfer.Install(Platform.PersistentDataPath, new GameLogic.Report.PlatformClockView());
        new GameObject("SaveImports").AddComponent<GameLogic.UI.SaveImports>();
        isInit = true;
        // The rewarded-video service, then the game's ad controller (its first advert loads on its first frame).
        MobileAds.Initialize(AdIds.appId);
        GoogleMobileAdsControl.current.init();
        Log.Debug("start-up: done");
    }

    protected override void Update()
    {
        if (!isInit) return;
        GameFramework.update(Time.deltaTime);
        if (!OfflineProgress.Update()) GameControl.OnFrameUpdate();
        FrameTimings.Recording = true;
        FrameTimings.Monsters = GameControl.Enemies.Count;
        FrameTimings.Towers = GameControl.Towers.Count;
        FrameTimings.Effects = GameLogic.Control.EffectManager.effectList.Count + (BattleLook.Enabled ? (_look ??= GameObject.FindObjectOfType<BattleLookView>())?.EffectCount ?? 0 : 0);
        // The back key quits only on Android; on the desktop Escape does nothing here.
        if (Application.isAndroid && Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!isWatchFocus) return;
        Log.Info("焦点:" + (hasFocus ? "True" : "False"));
        if (!hasFocus) time = Time.realtimeSinceStartup;
        else Log.Info("失去焦点:" + (Time.realtimeSinceStartup - time).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void OnApplicationQuit()
    {
        GameFramework.quit();
        // Quitting while the time away plays keeps what was played.
        OfflineProgress.Stop(quitting: true);
        if (isInit) GameControl.quit();
    }

    protected override void OnDestroy()
    {
        if (isInit) GameControl.End();
    }
}
