using ConfigProtobuf;
using Engine;
using Engine.UI;
using GameLib.Assets;
using GameLib.Data;
using GameLib.Events;
using Object = Engine.Object;

namespace GameLib.View;

/// <summary>
/// The window manager. Windows are known by key; a key's template path comes from the configuration's
/// UI path table. At most one window per key is open; every window hangs under the full-screen "UIRoot"
/// below the scene's canvas, a later one drawn above the earlier ones. Opening and closing are announced
/// through the event center; a named effect animates them over later frames. Main thread only.
/// </summary>
public static class UIManager
{
    static UIManager() => StaticReset.Register(ResetForTests);

    /// <summary>The error text when a window is opened before the UI path table is set.</summary>
    public const string NoPathConfigMessage = "界面管理器没有设置配置表";

    /// <summary>Window key to template path; set by the configuration holder when the configuration is loaded.</summary>
    public static IUIPathConfig? UiPathsConfig;

    private static RectTransform? _root;
    private static readonly Dictionary<string, GameObject> uiGameObjects = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, UIEffectBase> uiEffects = new(StringComparer.Ordinal);

    /// <summary>The full-screen "UIRoot" under the canvas, parent of every window (null before <see cref="init"/>).</summary>
    public static RectTransform? root => _root;

    /// <summary>The keys of the open windows.</summary>
    public static IReadOnlyCollection<string> openKeys => uiGameObjects.Keys;

    /// <summary>Builds "UIRoot" under the scene's canvas "Canvas" and registers the base effect.</summary>
    public static void init()
    {
        var canvas = GameObject.Find("Canvas")
                     ?? throw new InvalidOperationException("the scene has no active UI canvas object named \"Canvas\"");
        var go = new GameObject("UIRoot");
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2Zero;
        rt.anchorMax = Vector2One;
        rt.offsetMin = Vector2Zero;
        rt.offsetMax = Vector2Zero;
        go.transform.SetParent(canvas.transform, worldPositionStays: false);
        _root = rt;
        addUIEffect(UIEffectBase.name, new UIEffectBase());
    }

    /// <summary>Closes every window without events or sounds, then forgets the registered effects. "UIRoot" stays.</summary>
    public static void reset()
    {
        clear();
        uiEffects.Clear();
    }

    /// <summary>Destroys every open window; no events are sent and no sounds played.</summary>
    public static void clear()
    {
        foreach (var window in uiGameObjects.Values) Object.Destroy(window);
        uiGameObjects.Clear();
    }

    public static UIPathConfig GetUiPathConfig(string key)
    {
        if (UiPathsConfig is null) throw new InvalidOperationException(NoPathConfigMessage);
        return UiPathsConfig.getUIPathConfig(key);
    }

    /// <summary>Registers an effect under <paramref name="key"/>; the first registration of a key stays.</summary>
    public static void addUIEffect(string key, UIEffectBase effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        uiEffects.TryAdd(key, effect);
    }

    /// <summary>
    /// Opens the window <paramref name="uiName"/> (or returns it when it is open already). Without an
    /// effect name the window is open when this returns; with one, "UIOpenEndEvent" follows once the
    /// effect has run (an empty name: on the next frame).
    /// </summary>
    public static GameObject openUI(string uiName, string? uiEffectName = null)
    {
        if (uiGameObjects.TryGetValue(uiName, out var open))
        {
            Log.Debug("已经打开了:" + uiName);
            return open;
        }
        var rootRect = RequireRoot();
        var effect = EffectFor(uiEffectName);

        EventCenter.dispatchEvent(UIEvent.UIOpenStartEvent, uiName);
        string path = GetUiPathConfig(uiName).Path;
        var template = AssetBundleLoader.Load<Template>(null, path);
        var instance = template.Instantiate();
        uiGameObjects[uiName] = instance;
        AssetBundleLoader.setReferenceGameObject(instance, path);
        instance.transform.SetParent(rootRect.transform, worldPositionStays: false);
        FitInside(instance);
        instance.GetComponent<UIView>()?.playOpenAudio();

        if (uiEffectName is null) EventCenter.dispatchEvent(UIEvent.UIOpenEndEvent, uiName);
        else Routines.Start(OpenRoutine(uiName, effect, instance));
        return instance;
    }

    /// <summary>A window's panels shrink to fit the screen when the UI scale makes them larger than it.</summary>
    private static void FitInside(GameObject window)
    {
        foreach (var child in window.transform.Children)
            if (child.gameObject.GetComponent<RectTransform>() is { } rt) rt.shrinkToFit = true;
    }

    /// <summary>
    /// Closes the window <paramref name="uiName"/>; the key is free again at once. Without an effect
    /// name the window is destroyed before this returns; with one, after the effect has run.
    /// </summary>
    public static void closeUI(string uiName, string? uiEffectName = null)
    {
        if (!uiGameObjects.TryGetValue(uiName, out var window))
        {
            Log.Debug("已经关闭:" + uiName);
            return;
        }
        var effect = EffectFor(uiEffectName);

        EventCenter.dispatchEvent(UIEvent.UICloseStartEvent, uiName);
        uiGameObjects.Remove(uiName);
        window.GetComponent<UIView>()?.playCloseAudio();

        if (uiEffectName is null)
        {
            Object.Destroy(window);
            EventCenter.dispatchEvent(UIEvent.UICloseEndEvent, uiName);
        }
        else Routines.Start(CloseRoutine(uiName, effect, window));
    }

    /// <summary>The open window of that key, or null.</summary>
    public static GameObject? getUI(string uiName) => uiGameObjects.GetValueOrDefault(uiName);

    /// <summary>Moves an open window to the top of the drawing order; does nothing for a closed key.</summary>
    public static void setUITopShow(string uiName)
    {
        if (uiGameObjects.TryGetValue(uiName, out var window)) window.transform.SetAsLastSibling();
    }

    /// <summary>Makes <paramref name="langKey"/> ("zh" or "en") the display language and tells every enabled window.</summary>
    public static void changeLangauge(string langKey)
    {
        DataManager.langKey = langKey;
        EventCenter.dispatchEvent(UIEvent.LanguageChangeEvent, null);
    }

    private static IEnumerator<Wait> OpenRoutine(string uiName, UIEffectBase? effect, GameObject instance)
    {
        if (effect is not null) yield return Wait.Routine(effect.openEffect(instance));
        EventCenter.dispatchEvent(UIEvent.UIOpenEndEvent, uiName);
        yield return Wait.NextFrame;
    }

    private static IEnumerator<Wait> CloseRoutine(string uiName, UIEffectBase? effect, GameObject window)
    {
        if (effect is not null) yield return Wait.Routine(effect.closeEffect(window));
        Object.Destroy(window);
        EventCenter.dispatchEvent(UIEvent.UICloseEndEvent, uiName);
    }

    // A named effect is looked up before anything happens, so an unknown name changes nothing.
    private static UIEffectBase? EffectFor(string? effectName)
    {
        if (string.IsNullOrEmpty(effectName)) return null;
        return uiEffects.TryGetValue(effectName, out var effect)
            ? effect
            : throw new KeyNotFoundException($"no window effect is registered under '{effectName}'");
    }

    private static RectTransform RequireRoot() =>
        _root is { IsDestroyed: false } r ? r : throw new InvalidOperationException("the window manager has no UIRoot: UIManager.init has not run");

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;
    private static readonly System.Numerics.Vector2 Vector2One = System.Numerics.Vector2.One;

    internal static void ResetForTests()
    {
        UiPathsConfig = null;
        _root = null;
        uiGameObjects.Clear();
        uiEffects.Clear();
    }
}
