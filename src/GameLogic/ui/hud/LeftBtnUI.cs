/*
 * Opens the advert dialog for the pressed button and shows how long the two bonuses still run. No
 * remaining time is stored here: each refresh compares the end times in GameGlobalData with
 * GameControl.ServerTime. Update refreshes about three times a second, and adsFun does so at once
 * when a bonus is granted.
 */
using Engine;
using Engine.UI;
using GameLib.Events;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;

namespace GameLogic.UI;

/// <summary>The advert buttons (gold now, double damage, double gold) and the two bonus countdowns.</summary>
public sealed class LeftBtnUI : Behaviour
{
    public const string dpsKey = GameControl.AdvertDoubleDamage;
    public const string goldKey = GameControl.AdvertDoubleGold;
    public const string adsRewardGold = GameControl.AdvertGold;

    public Button? adsRewardGoldBtn;
    public Button? dpsBtn;
    public Button? goldBtn;
    public Text? dpsTimeText;
    public Text? goldTimeText;
    public float delayTime;

    protected override void Awake()
    {
        adsRewardGoldBtn?.onClick.AddListener(OpenGoldReward);
        dpsBtn?.onClick.AddListener(OpenDps);
        goldBtn?.onClick.AddListener(OpenDoubleGold);
        if (dpsTimeText is not null) dpsTimeText.text = "00:00";
        if (goldTimeText is not null) goldTimeText.text = "00:00";
        EventCenter.addListener(GameLogicEventConst.googleAdsRewardEvent, adsFun);
    }

    protected override void OnDestroy()
    {
        adsRewardGoldBtn?.onClick.RemoveListener(OpenGoldReward);
        dpsBtn?.onClick.RemoveListener(OpenDps);
        goldBtn?.onClick.RemoveListener(OpenDoubleGold);
        EventCenter.removeListener(GameLogicEventConst.googleAdsRewardEvent, adsFun);
    }

    private static void Offer(string key, double gold)
    {
        var ui = UIManager.openUI(UIName.adsUI, null).GetComponent<AdsUI>()!;
        ui._adsKey = key;
        // Both callbacks are cleared, so the dialog holds none set by another caller such as
        // WindowDialogs.
        ui._okCallback = null;
        ui._callback = null;
        ui.gold = gold;
        // Comes last, once the key and the gold amount are in place.
        ui.langChangeFun();
    }

    private static void OpenGoldReward() => Offer(adsRewardGold, GameControl.getOpenGameRewardGold());
    private static void OpenDps() => Offer(dpsKey, 0);
    private static void OpenDoubleGold() => Offer(goldKey, 0);

    /// <summary>A bonus just started (the battle granted it) shows its time at once, not at the next refresh.</summary>
    public void adsFun(string eventName, object? payload)
    {
        // A payload that is null or not a string matches neither key. The instant gold reward is
        // left out because it has no countdown.
        if (payload as string is dpsKey or goldKey) refresh();
    }

    protected override void Start()
    {
        delayTime = 0;
        refresh();
    }

    protected override void Update()
    {
        delayTime += Time.deltaTime;
        if (delayTime < 0.33f) return;
        // Subtracting keeps the excess, so the pace does not drift: at 0.35 the next interval
        // starts from 0.02.
        delayTime -= 0.33f;
        refresh();
    }

    private void refresh()
    {
        Countdown(BuffType.DoubleGoldDuration, goldTimeText);
        Countdown(BuffType.DoubleDamageDuration, dpsTimeText);
    }

    private static void Countdown(BuffType kind, Text? text)
    {
        long end = GameGlobalData.GetStatusTime(kind);
        // Without an end time the text stays as it is, which is "00:00" from Awake until a bonus
        // has run.
        if (end <= 0 || text is null) return;
        long now = GameControl.ServerTime;
        // With end 1090 and now 1000, 90 is formatted; from now equal to end onwards it shows
        // "00:00", never a negative time.
        text.text = now < end ? LibUtil.ShowTimeMMSS((int)(end - now)) : "00:00";
    }
}
