using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Audio;
using GameLib.Data;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Control;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>
/// The camp choice at the first start: the two halves of the yin-yang sign are separate buttons (each
/// takes clicks only where its half is drawn), and the battle stays paused until a camp is confirmed.
/// </summary>
public sealed class YinYangUI : UIView
{
    public Button? yinBtn;
    public Button? yangBtn;
    public Button? okBtn;
    public Text? okBtnText;
    public Text? tileText;
    public Text? showText;
    /// <summary>Which camp is in power now and what that does to the towers.</summary>
    public Text? powerText;
    public int yinyang = -1;

    /// <summary>What the battle does with the chosen camp (it sets the camp and resumes); none: the dialog resumes the battle itself.</summary>
    public Action<int>? onConfirm;

    protected override void Awake()
    {
        yinBtn?.onClick.AddListener(yinFun);
        yangBtn?.onClick.AddListener(yangFun);
        okBtn?.onClick.AddListener(okFun);
    }

    protected override void OnDestroy()
    {
        yinBtn?.onClick.RemoveListener(yinFun);
        yangBtn?.onClick.RemoveListener(yangFun);
        okBtn?.onClick.RemoveListener(okFun);
    }

    protected override void Start()
    {
        langChangeFun();
        foreach (var b in new[] { yinBtn, yangBtn })
            if (b?.targetGraphic is Image img) img.alphaHitTestMinimumThreshold = 0.5f;
    }

    public void yinFun()
    {
        if (showText is not null) showText.text = this.GetLang("yinyangui_lable2");
        yinyang = 0;
        Mark();
    }

    public void yangFun()
    {
        if (showText is not null) showText.text = this.GetLang("yinyangui_lable3");
        yinyang = 1;
        Mark();
    }

    // The chosen half stays bright, the other is dimmed, so the choice can be seen before confirming.
    private void Mark()
    {
        if (yinBtn?.targetGraphic is { } yin) yin.color = yin.color.WithAlpha(yinyang == 1 ? 0.45f : 1f);
        if (yangBtn?.targetGraphic is { } yang) yang.color = yang.color.WithAlpha(yinyang == 0 ? 0.45f : 1f);
    }

    public void okFun()
    {
        if (yinyang == -1)
        {
            if (showText is not null) showText.text = this.GetLang("yinyangui_lable1");
            return;
        }
        GameControl.GameCamp = yinyang;
        UIManager.closeUI(UIName.yinyangUI, null);
        if (onConfirm is { } confirm) confirm(yinyang);
        else GameControl.UnPause();
    }

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (showText is not null) showText.text = this.GetLang("yinyangui_lable4");
        if (powerText is not null)
            powerText.text = string.Format(CultureInfo.InvariantCulture, this.GetLang("camp_power"), GameLogic.Tutorial.NewPlayerGuide.CampFacts());
    }
}

/// <summary>Shows the player's camp inside other windows: the other camp's half is faded; the name follows the language.</summary>
public sealed class YinYangItem : UIView
{
    public Image? yang;
    public Image? yin;
    public Text? showText;

    protected override void Start()
    {
        if (GameControl.GameCamp != 0) { if (yin is not null) yin.color = yin.color.WithAlpha(0.3f); }
        else if (yang is not null) yang.color = yang.color.WithAlpha(0.3f);
        langChangeFun();
    }

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (showText is null) return;
        showText.text = GameControl.GameCamp != 0 ? GameControl.getLang("yang") : "<color='#000000'>" + GameControl.getLang("yin") + "</color>";
    }
}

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
        langs = ["zh", "en"];
        if (langDropdown is not null)
        {
            langDropdown.ClearOptions();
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
        if (soundT is not null) soundT.isOn = gd is not null && !(gd.bgV > 0);
        if (langDropdown is not null) langDropdown.value = Math.Max(0, Array.IndexOf(langs, DataManager.langKey));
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
        if ((uint)index >= (uint)langs.Length) return;
        string key = langs[index];
        if (DataManager.gd is { } gd) gd.langKey = key;
        DataManager.sd?.save();
        UIManager.changeLangauge(key);
    }

    public void soundChangeFun(bool isOn)
    {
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

/// <summary>
/// The offer to watch a rewarded video. While the advert is still loading, or when none can be had, the
/// offer says so and its confirm button cannot be pressed; closing always works.
/// </summary>
public sealed class AdsUI : UIView
{
    public Text? titleText;
    public Text? showText;
    public Text? okBtnText;
    public Button? okBtn;
    public Button? closeBtn;
    /// <summary>Whether a video can be watched now (desktop addition: the ad service may be slow or switched off).</summary>
    public Text? statusText;
    /// <summary>The sponsor card's picture (what the video gives) and how long the card runs before the reward.</summary>
    public Engine.UI.Image? picture;
    public Text? lengthText;
    public string _adsKey = "";
    public Action? _callback;
    public Action? _okCallback;
    public double gold;

    protected override void Awake()
    {
        okBtn?.onClick.AddListener(okFun);
        closeBtn?.onClick.AddListener(closeFun);
    }

    protected override void OnDestroy()
    {
        okBtn?.onClick.RemoveListener(okFun);
        closeBtn?.onClick.RemoveListener(closeFun);
    }

    protected override void Start()
    {
        langChangeFun();
        ShowAvailability();
    }

    protected override void Update() => ShowAvailability();

    public void setAdsKey(string key, Action? okCall, Action? closeCall)
    {
        _adsKey = key;
        _okCallback = okCall;
        _callback = closeCall;
        langChangeFun();
    }

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (titleText is not null) titleText.text = this.GetLang("adsui_lable1");
        if (showText is not null)
        {
            switch (_adsKey)
            {
                case "KEY_DPS" or "KEY_GOLD" or "":
                    showText.text = this.GetLang("adsui_lable2");
                    break;
                case "battleFail":
                    showText.text = this.GetLang("adsui_lable4");
                    break;
                case "OpenGame" or "adsRewardGold":
                    showText.text = string.Format(CultureInfo.InvariantCulture, this.GetLang("adsui_lable5"), LibUtil.ShowDoubleInShortString(gold));
                    break;
            }
        }
        if (okBtnText is not null) okBtnText.text = this.GetLang("adsui_lable3");
        AdsCard.Show(this, picture, lengthText);
        _shownState = -1;
        ShowAvailability();
    }

    private int _shownState = -1;

    private void ShowAvailability()
    {
        var ads = GoogleMobileAdsControl.current;
        int state = ads.isAdReady ? 0 : ads.loadFailed ? 2 : 1;
        if (state == _shownState) return;
        _shownState = state;
        if (okBtn is not null) okBtn.interactable = state == 0;
        if (statusText is not null)
            statusText.text = state switch { 1 => this.GetLang("ui_adloading"), 2 => this.GetLang("ui_novideo"), _ => "" };
    }

    public void okFun()
    {
        _okCallback?.Invoke();
        GoogleMobileAdsControl.current.openAd(_adsKey);
        UIManager.closeUI(UIName.adsUI, null);
    }

    public void closeFun()
    {
        _callback?.Invoke();
        UIManager.closeUI(UIName.adsUI, null);
    }
}

/// <summary>Short floating messages: each stands for half a second, rises and goes back to the idle queue.</summary>
public sealed class PromptUI : UIView
{
    public TooltipItem? item;
    private readonly Queue<TooltipItem> q = new();
    private readonly Vector2 endPos = new(0, -200);
    private readonly Vector2 startPos = new(0, -300);

    /// <summary>Items waiting to be used again.</summary>
    public int idleCount => q.Count;

    protected override void Awake()
    {
        item?.gameObject.SetActive(false);
    }

    protected override void OnDestroy() => q.Clear();

    public TooltipItem get()
    {
        if (q.Count > 0)
        {
            var idle = q.Dequeue();
            idle.gameObject.SetActive(true);
            return idle;
        }
        var go = Instantiate(item!.gameObject, transform, worldPositionStays: false);
        go.SetActive(true);
        return go.GetComponent<TooltipItem>()!;
    }

    public void setTooltip(string text)
    {
        var t = get();
        t.setText(text);
        var rt = t.GetComponent<RectTransform>()!;
        rt.anchoredPosition = startPos;
        rt.MoveAnchoredTo(endPos, 0.5f).SetDelay(0.5f).OnComplete(() => put(t));
    }

    public void put(TooltipItem t)
    {
        t.gameObject.SetActive(false);
        t.GetComponent<RectTransform>()!.anchoredPosition = startPos;
        q.Enqueue(t);
    }
}

/// <summary>One floating message.</summary>
public sealed class TooltipItem : Behaviour
{
    public Text? label;

    public void setText(string text)
    {
        if (label is not null) label.text = text;
    }
}

/// <summary>The battle's questions asked through the windows: the camp dialog and the advert offer.</summary>
public sealed class WindowDialogs : IBattleDialogs
{
    public void ShowCamp(Action<int> onConfirm)
    {
        var ui = UIManager.openUI(UIName.yinyangUI, null).GetComponent<YinYangUI>()!;
        ui.onConfirm = onConfirm;
    }

    public void ShowAds(string adKey, double gold, Action onConfirm, Action onClose)
    {
        var ui = UIManager.openUI(UIName.adsUI, null).GetComponent<AdsUI>()!;
        ui.gold = gold;
        ui.setAdsKey(adKey, onConfirm, onClose);
    }
}
