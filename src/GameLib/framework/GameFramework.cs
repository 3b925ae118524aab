using Engine;
using GameLib.Assets;
using GameLib.Audio;
using GameLib.Data;
using GameLib.Framework;
using GameLib.GameEntity;
using GameLib.Gesture;
using GameLib.Net;
using GameLib.View;
using FrameworkEffects = GameLib.GameEntity.Effect.EffectManager;

namespace GameLib;

/// <summary>
/// Brings the framework modules up in a fixed order and drives them every frame. Main thread only.
/// </summary>
public static class GameFramework
{
    static GameFramework() => StaticReset.Register(ResetForTests);

    /// <summary>False until the framework modules are initialised; <see cref="update"/> does nothing before.</summary>
    public static bool isUpdate;

    /// <summary>Seconds accumulated since the package cache was last cleared.</summary>
    public static double time;

    /// <summary>Seconds of frame time between two clean-ups of the package cache.</summary>
    public const double CacheClearInterval = 10.0;

    /// <summary>
    /// Starts the framework and returns at once; <paramref name="initCallBack"/> and
    /// <paramref name="updateAssetsCallback"/> run when the content update completes.
    /// </summary>
    public static void init(Action initCallBack, Action updateAssetsCallback)
    {
        ArgumentNullException.ThrowIfNull(initCallBack);
        ArgumentNullException.ThrowIfNull(updateAssetsCallback);

        ComponentRegistry.RegisterAssembly(typeof(GameFramework).Assembly);
        Templates.AssetResolver = AssetBundleLoader.resolveAsset;

        DataManager.init();

        // Exactly "local" selects the packages shipped with the game; anything else is a server address.
        string? cdn = DataManager.getDefaultConfigValueByKey("cdnPath");
        if (cdn is not null) AssetBundleConst.cdnPath = cdn == AssetBundleConst.LocalCdn ? Platform.StreamingAssetsPath : cdn;

        AssetBundleUpdate.updateComplete = () => onUpdateComplete(initCallBack, updateAssetsCallback);
        AssetBundleUpdate.init();
    }

    private static void onUpdateComplete(Action initCallBack, Action updateAssetsCallback)
    {
        // Whatever stops the chain here is a start-up the game cannot get past: it is shown to the
        // player, and the steps after it do not run.
        try
        {
            updateAssetsCallback();
        }
        catch (Exception e)
        {
            StartupFailure.fail(StartupProblem.ConfigurationDoesNotLoad, "the configuration did not load: " + describe(e));
            Log.Error(e);
            return;
        }
        try
        {
            bringUpModules(initCallBack);
        }
        catch (Exception e)
        {
            StartupFailure.fail(StartupProblem.StartupError, "the start-up stopped: " + describe(e));
            Log.Error(e);
        }
    }

    /// <summary>The exception's kind and message, with the first inner reason: one line for the player's log.</summary>
    public static string describe(Exception e) =>
        e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? $"{e.GetType().Name}: {e.Message} ({inner.Message})"
            : $"{e.GetType().Name}: {e.Message}";

    private static void bringUpModules(Action initCallBack)
    {
        AudioManager.init();
        Log.Debug("framework: audio manager ready");
        UIManager.init();
        Log.Debug("framework: window manager ready");
        NetManager.init();
        Log.Debug("framework: network manager ready");
        InputControl.init();
        Log.Debug("framework: input ready");
        isUpdate = true;
        initCallBack();
    }

    /// <summary>One frame of framework work.</summary>
    public static void update(float deltaTime)
    {
        if (!isUpdate) return;
        time += deltaTime;
        AudioManager.OnUpdate(deltaTime);
        if (time > CacheClearInterval)
        {
            time = 0;
            AssetBundleLoader.clearCache();
        }
        FrameworkEffects.update(deltaTime);
        InputControl.update(deltaTime);
        EntityManager.Instance.update(deltaTime);
    }

    /// <summary>Shuts the network module down.</summary>
    public static void quit()
    {
        Log.Info("framework: quit");
        NetManager.quit();
    }

    /// <summary>Returns every framework module to its uninitialised state.</summary>
    public static void reset()
    {
        isUpdate = false;
        InputControl.reset();
        NetManager.reset();
        UIManager.reset();
        AssetBundleUpdate.reset();
        DataManager.clear();
        AudioManager.reset();
        FrameworkEffects.removeAll();
        EffectPool.clear();
        AssetBundleLoader.clearCache();
    }

    internal static void ResetForTests()
    {
        isUpdate = false;
        time = 0;
    }
}
