using System.Globalization;
using Engine.UI;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Control;

namespace GameLogic.UI;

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
                    showText.text = this.FormatLang("adsui_lable5", LibUtil.ShowDoubleInShortString(gold));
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
        var ads = GoogleMobileAdsControl.current;
        ads.openAd(_adsKey, AdsCard.OfferOf(_adsKey, ads.gameObject));
        UIManager.closeUI(UIName.adsUI, null);
    }

    public void closeFun()
    {
        _callback?.Invoke();
        UIManager.closeUI(UIName.adsUI, null);
    }
}
