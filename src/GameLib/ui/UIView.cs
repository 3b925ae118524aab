using Engine;
using GameLib.Audio;
using GameLib.Data;
using GameLib.Events;
using GameLib.Net;

namespace GameLib.View;

/// <summary>
/// The component at the root of every window. While enabled it hears "languageChangeEvent" and re-reads
/// its texts in <see cref="langChangeFun"/>; it plays the standard sounds when its window opens and
/// closes. Windows that override <c>OnEnable</c> or <c>OnDisable</c> call the base so the language
/// subscription stays in step.
/// </summary>
public class UIView : Behaviour
{
    public virtual string Name => "";

    protected override void OnEnable() => EventCenter.addListener(UIEvent.LanguageChangeEvent, langChangeFun);

    protected override void OnDisable() => EventCenter.removeListener(UIEvent.LanguageChangeEvent, langChangeFun);

    /// <summary>Re-reads the window's texts in the current language; windows override it.</summary>
    public virtual void langChangeFun(string eventName = "", object? payload = null) { }

    public virtual void playOpenAudio() => playSound("openUI");

    public virtual void playCloseAudio() => playSound("closeUI");

    /// <summary>The network proxy registered under <paramref name="key"/>, or null.</summary>
    public Proxy? getProxy(string key) => NetManager.getProxy(key);

    /// <summary>The data set registered with the data manager under <paramref name="key"/>, or null.</summary>
    public IBaseData? getConfigData(string key) => DataManager.getData(key);

    /// <summary>Plays a sound effect once, with no completion callback.</summary>
    public void playSound(string key) => AudioManager.playEffect(key, null);
}

/// <summary>The text lookup of the configuration holder, as the windows need it.</summary>
public interface ILanguageConfig
{
    /// <summary>The text for <paramref name="key"/> in the current display language.</summary>
    string getLanguage(string key);
}

public static class UIViewExtended
{
    /// <summary>The text for <paramref name="key"/> in the current language, from the configuration holder "LoadPBData".</summary>
    public static string GetLang(this UIView ui, string key)
    {
        var data = ui.getConfigData("LoadPBData")
                   ?? throw new KeyNotFoundException("no data set 'LoadPBData' is registered with the data manager");
        if (data is not ILanguageConfig lang)
            throw new InvalidOperationException($"the data set 'LoadPBData' ({data.GetType().Name}) has no text lookup");
        return lang.getLanguage(key);
    }
}
