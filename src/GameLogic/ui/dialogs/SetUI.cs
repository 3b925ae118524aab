/*
 * Connects the settings window's controls to the stored preferences. Awake fills the language list
 * and attaches the handlers, Start sets the controls from the current values, and from then on
 * each handler applies its change and asks for it to be saved. Sound and language go into
 * DataManager.gd and are saved through DataManager.sd, while the keep-running switch lives in
 * ScreenHold and is saved by DesktopSettings.
 */
using Engine.UI;
using GameLib.Audio;
using GameLib.Data;
using GameLib.View;
using GameLogic.Control;

namespace GameLogic.UI;

/// <summary>Settings: the sound switch (on means silent), the display language, and the desktop shortcuts.</summary>
public sealed class SetUI : UIView
{
    public Text? titleText;
    public Text? soundText;
    public Text? langText;
    public Text? soundTText;
    public Button? closeBtn;
    public Toggle? soundT;
    public Dropdown? langDropdown;
    public Text? versionText;
    public string[] langs = [];

    /// <summary>"Keep the battle running behind screens" and "Replay the guide".</summary>
    public Toggle? keepRunningT;
    public Button? replayGuideBtn;

    /// <summary>Opens the controls window (keys, damage numbers, colours).</summary>
    public Button? keysBtn;

    /// <summary>How each language is named in the list, in its own script.</summary>
    private static readonly Dictionary<string, string> LanguageNames = new() { ["zh"] = "中文", ["en"] = "English" };

    protected override void Awake()
    {
        // The order matters: options are added in this order, and langChangeFun(int) uses the
        // chosen position as an index into this array.
        langs = ["zh", "en"];
        if (langDropdown is not null)
        {
            langDropdown.ClearOptions();
            // A key without an entry in LanguageNames is listed under the key itself.
            langDropdown.AddOptions(langs.Select(k => LanguageNames.GetValueOrDefault(k, k)));
            langDropdown.onValueChanged.AddListener(langChangeFun);
            langDropdown.listParent = transform;
        }
        closeBtn?.onClick.AddListener(closeFun);
        soundT?.onValueChanged.AddListener(soundChangeFun);
        keepRunningT?.onValueChanged.AddListener(keepRunningFun);
        replayGuideBtn?.onClick.AddListener(replayGuideFun);
        keysBtn?.onClick.AddListener(keysFun);
    }

    protected override void OnDestroy()
    {
        langDropdown?.onValueChanged.RemoveListener(langChangeFun);
        closeBtn?.onClick.RemoveListener(closeFun);
        soundT?.onValueChanged.RemoveListener(soundChangeFun);
        keepRunningT?.onValueChanged.RemoveListener(keepRunningFun);
        replayGuideBtn?.onClick.RemoveListener(replayGuideFun);
        keysBtn?.onClick.RemoveListener(keysFun);
    }

    protected override void Start()
    {
        langChangeFun();
        var gd = DataManager.gd;
        // The switch is inverted: a stored bgV of 0 shows it on (silent), 1 shows it off, and with
        // no game data it is off.
        if (soundT is not null) soundT.isOn = gd is not null && !(gd.bgV > 0);
        // IndexOf gives -1 for a language not in the list, which Max turns into 0, so the first
        // entry, "zh", is selected.
        if (langDropdown is not null) langDropdown.value = Math.Max(0, Array.IndexOf(langs, DataManager.langKey));
        // Set without notifying, so that showing the stored value does not run keepRunningFun and
        // save it again.
        keepRunningT?.SetIsOnWithoutNotify(ScreenHold.keepBattleRunning);
    }

    public void keepRunningFun(bool isOn)
    {
        ScreenHold.keepBattleRunning = isOn;
        DesktopSettings.Save();
    }

    /// <summary>Closes the settings and starts the new-player guide from its first step.</summary>
    public void replayGuideFun()
    {
        closeFun();
        GameLogic.Tutorial.NewPlayerGuide.Replay();
    }

    public void langChangeFun(int index)
    {
        // The unsigned cast rejects negative and too large indexes in one test: -1 becomes
        // 4294967295, which is above the length of 2.
        if ((uint)index >= (uint)langs.Length) return;
        string key = langs[index];
        // The key is stored before save so that the saved data already holds the new language.
        if (DataManager.gd is { } gd) gd.langKey = key;
        DataManager.sd?.save();
        UIManager.changeLangauge(key);
    }

    public void soundChangeFun(bool isOn)
    {
        // Switch on gives volume 0, off gives 1; music and effects share the value, so Start can
        // read bgV alone.
        float v = isOn ? 0 : 1;
        if (DataManager.gd is { } gd)
        {
            gd.bgV = v;
            gd.soundV = v;
        }
        AudioManager.musicVolume = v;
        AudioManager.soundVolume = v;
        AudioManager.updateMusicVolume();
        AudioManager.updateSoundVolume();
        DataManager.sd?.save();
    }

    public void closeFun() => UIManager.closeUI(UIName.setUI, null);

    public static void keysFun() => UIManager.openUI(UIName.keysUI, null);

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (titleText is not null) titleText.text = this.GetLang("setui_lable1");
        if (soundText is not null) soundText.text = this.GetLang("setui_lable2");
        if (langText is not null) langText.text = this.GetLang("setui_lable3");
        if (soundTText is not null) soundTText.text = this.GetLang("setui_lable4");
        if (versionText is not null) versionText.text = "v" + GameLib.Framework.GameVersion.text;
    }
}
