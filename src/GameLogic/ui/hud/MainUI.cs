using System.Globalization;
using System.Numerics;
using ConfigProtobuf;
using Engine;
using Engine.UI;
using GameLib.Assets;
using GameLib.Data;
using GameLib.Events;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>The battle HUD's root: the three buttons that open the settings, skill and tower screens.</summary>
public sealed class MainUI : UIView
{
    public Button? setBtn;
    public Button? skillBtn;
    public Button? towerBtn;

    protected override void Start() => HoverTipView.Ensure();

    protected override void Awake()
    {
        setBtn?.onClick.AddListener(OpenSettings);
        skillBtn?.onClick.AddListener(OpenSkills);
        towerBtn?.onClick.AddListener(OpenTowers);
    }

    protected override void OnDestroy()
    {
        setBtn?.onClick.RemoveListener(OpenSettings);
        skillBtn?.onClick.RemoveListener(OpenSkills);
        towerBtn?.onClick.RemoveListener(OpenTowers);
    }

    private static void OpenSettings() => UIManager.openUI(UIName.setUI, null);
    private static void OpenSkills() => UIManager.openUI(UIName.skillUI, null);
    private static void OpenTowers() => UIManager.openUI(UIName.towerUI, null);
}

/// <summary>The player's gold in short form.</summary>
public sealed class GoldUI : Behaviour
{
    public Text? goldText;
    public Image? goldIcon;

    protected override void Awake()
    {
        var icon = goldIcon?.rectTransform;
        Log.Debug("goldCoin:" + (icon?.transform.position ?? Vector3.Zero) + "    " + (icon?.transform.localPosition ?? Vector3.Zero));
        EventCenter.addListener(GameLogicEventConst.gold_change, goldChange);
    }

    protected override void Start() => refresh();

    protected override void OnDestroy() => EventCenter.removeListener(GameLogicEventConst.gold_change, goldChange);

    // Gold changes with every kill: the text is written once per frame, after the frame's ticks.
    private bool _changed;

    private void goldChange(string eventName, object? payload) => _changed = true;

    protected override void LateUpdate()
    {
        if (!_changed) return;
        _changed = false;
        refresh();
    }

    private void refresh()
    {
        if (goldText is not null) goldText.text = LibUtil.ShowDoubleInShortString(GameControl.gold);
    }
}

/// <summary>The wave number with the previous and next ones beside it.</summary>
public sealed class LevelUI : Behaviour
{
    private PBData? _pd;
    public Text? LevelText;
    public Text? leftText;
    public Image? leftImage;
    public Text? rightText;
    public Image? rightImage;

    protected override void Awake() => EventCenter.addListener(GameLogicEventConst.level_change, levelChange);

    protected override void Start()
    {
        _pd = DataManager.getData(PBData.name) as PBData;
        refresh();
    }

    protected override void OnDestroy() => EventCenter.removeListener(GameLogicEventConst.level_change, levelChange);

    private void levelChange(string eventName, object? payload) => refresh();

    private void refresh()
    {
        int w = GameControl.Wave;
        if (LevelText is not null) LevelText.text = w.ToString(CultureInfo.InvariantCulture);
        bool first = w == 1, last = w == GameConst.maxWave;
        if (leftText is not null) leftText.text = first ? "" : (w - 1).ToString(CultureInfo.InvariantCulture);
        if (leftImage is not null) leftImage.gameObject.SetActive(!first);
        if (rightText is not null) rightText.text = last ? "" : (w + 1).ToString(CultureInfo.InvariantCulture);
        if (rightImage is not null) rightImage.gameObject.SetActive(!last);
    }
}

/// <summary>The castle's health bar and level; its button opens the castle technologies.</summary>
public sealed class CastleHPUI : Behaviour
{
    public Slider? hpBar;
    public Text? hpText;
    public Image? icon;
    public Text? lvText;
    public Button? btn;

    protected override void Awake()
    {
        EventCenter.addListener(GameLogicEventConst.castleHP_change, castleChange);
        btn?.onClick.AddListener(OpenTechnologies);
    }

    protected override void Start() => refresh();

    protected override void OnDestroy()
    {
        EventCenter.removeListener(GameLogicEventConst.castleHP_change, castleChange);
        btn?.onClick.RemoveListener(OpenTechnologies);
    }

    private static void OpenTechnologies() => UIManager.openUI(UIName.technologyUI, null);

    // The castle is hit many times a tick: the bar is redrawn once per frame, after the frame's ticks.
    private bool _changed;

    private void castleChange(string eventName, object? payload) => _changed = true;

    protected override void LateUpdate()
    {
        if (!_changed) return;
        _changed = false;
        refresh();
    }

    private void refresh()
    {
        if (GameControl.castle is not { } c) return;
        if (hpText is not null) hpText.text = LibUtil.ShowDoubleInShortString(c.hp) + "/" + LibUtil.ShowDoubleInShortString(c.maxHp);
        if (hpBar is not null) hpBar.value = c.maxHp > 0 ? (float)(c.hp / c.maxHp) : 0f;
        if (lvText is not null) lvText.text = c.level.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Towers on the map against the current limit.</summary>
public sealed class TowerNumUI : Behaviour
{
    public Image? icon;
    public Text? numText;
    public TextureAtals? ta;

    protected override void Awake() => EventCenter.addListener(GameLogicEventConst.towerNum_change, towerNumChange);

    protected override void Start()
    {
        ta = UIAtlases.Load(gameObject, UIAtlases.towerIconAtlas);
        if (icon is not null) icon.sprite = ta.Get("1001");
        refresh();
    }

    protected override void OnDestroy() => EventCenter.removeListener(GameLogicEventConst.towerNum_change, towerNumChange);

    private void towerNumChange(string eventName, object? payload) => refresh();

    private void refresh()
    {
        if (numText is not null)
            numText.text = GameControl.Towers.Count.ToString(CultureInfo.InvariantCulture) + "/" + GameControl.GetTowerLimitCount().ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The build bar: one item per tower kind of the configuration, in its order; 1001 starts selected.</summary>
public sealed class TowerListUI : Behaviour
{
    public TowerListItem? tmp;

    /// <summary>The items made from the template, in the configuration's order.</summary>
    public readonly List<TowerListItem> items = new();

    protected override void Start()
    {
        if (tmp is null) return;
        var pb = (PBData)DataManager.getData(PBData.name)!;
        foreach (var tc in pb.getTowers().Values)
        {
            var go = Instantiate(tmp.gameObject, transform, worldPositionStays: false);
            go.SetActive(true);
            var item = go.GetComponent<TowerListItem>()!;
            items.Add(item);
            if (item.keyText is not null) item.keyText.text = items.Count <= 9 ? items.Count.ToString(CultureInfo.InvariantCulture) : "";
            item.setText(tc);
            if (tc.Id == 1001 && item.btn is not null) item.btn.isOn = true;
        }
    }

    /// <summary>Selects the build kind at a place in the bar (the keys 1 to 5); false when there is none.</summary>
    public bool select(int index)
    {
        if ((uint)index >= (uint)items.Count || items[index].btn is not { } t) return false;
        t.isOn = true;
        GameLogic.Tutorial.NewPlayerGuide.kindPicks++;
        return true;
    }
}

/// <summary>One tower kind of the build bar: its icon and build price; switching it on picks the kind to build.</summary>
public sealed class TowerListItem : Behaviour, IPointerClickHandler
{
    public Toggle? btn;
    public Image? icon;
    public TextureAtals? itemAtals;
    public Text? priceText;
    public TowerConfig? tc;

    /// <summary>The number key that selects this kind (desktop addition).</summary>
    public Text? keyText;

    protected override void Awake()
    {
        btn?.onValueChanged.AddListener(clickFun);
        EventCenter.addListener(GameLogicEventConst.towerMaxLevel_change, towerMaxLevelChange);
    }

    protected override void OnDestroy()
    {
        btn?.onValueChanged.RemoveListener(clickFun);
        EventCenter.removeListener(GameLogicEventConst.towerMaxLevel_change, towerMaxLevelChange);
    }

    public void setText(TowerConfig config)
    {
        tc = config;
        itemAtals ??= UIAtlases.Load(gameObject, UIAtlases.towerIconAtlas);
        if (priceText is not null)
            priceText.text = LibUtil.ShowDoubleInShortString(GameGlobalData.getBuildTowerCostGold(config, GameGlobalData.getTowerMaxLv(config.Id)));
        if (icon is not null) icon.sprite = itemAtals.Get(config.Id);
    }

    /// <summary>A click picks the kind even when it was picked already (the guide waits for a pick).</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == 0) GameLogic.Tutorial.NewPlayerGuide.kindPicks++;
    }

    public void clickFun(bool isOn)
    {
        if (isOn && tc is not null) GameControl.CurrentBuildTowerId = tc.Id;
    }

    private void towerMaxLevelChange(string eventName, object? payload)
    {
        if (tc is not null && payload is int id && id == tc.Id) setText(tc);
    }

    protected override void Update()
    {
        // A price the player cannot pay now is shown in red.
        if (priceText is null || tc is null) return;
        double cost = GameGlobalData.getBuildTowerCostGold(tc, GameGlobalData.getTowerMaxLv(tc.Id));
        priceText.color = GameControl.hasGold(cost) ? UIColors.Affordable : UIColors.TooDear;
    }
}

/// <summary>The bar of player-cast skills: the template item and one clone per further skill.</summary>
public sealed class ActiveSkillsUI : Behaviour
{
    public ActiveSkillItem? tmp;
    private readonly List<int> _activeSkillIds = new();

    public IReadOnlyList<int> activeSkillIds => _activeSkillIds;

    protected override void Awake() => _activeSkillIds.AddRange([10000, 10001, 10002]);

    protected override void Start()
    {
        if (tmp is null) return;
        var pb = (PBData)DataManager.getData(PBData.name)!;
        tmp.SetData(pb.getSkillConfig(_activeSkillIds[0]));
        for (int i = 1; i < _activeSkillIds.Count; i++)
        {
            var go = Instantiate(tmp.gameObject, tmp.transform.parent, worldPositionStays: false);
            go.GetComponent<ActiveSkillItem>()!.SetData(pb.getSkillConfig(_activeSkillIds[i]));
        }
    }
}

/// <summary>
/// One player-cast skill: its icon and cool-down bar. Dragging it onto the map aims the skill with the
/// range indicator; letting go casts it where the pointer is.
/// </summary>
public sealed class ActiveSkillItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Image? icon;
    public Image? bar;
    public Button? btn;
    /// <summary>The cooldown still to wait as a dark sweep over the icon, and its whole seconds.</summary>
    public Image? sweep;
    public Text? seconds;
    private int _shownSeconds = -1;
    private SkillConfig? _sc;
    private TextureAtals? _ta;
    private ActiveSkill? _activeSkill;
    public float barWidth;
    public bool isRun;

    public SkillConfig? skillConfig => _sc;
    public ActiveSkill? activeSkill => _activeSkill;

    protected override void Awake()
    {
        _ta = UIAtlases.Load(gameObject, UIAtlases.skillAtlas);
        if (bar is not null) barWidth = bar.rectTransform.rect.width;
    }

    public void SetData(SkillConfig sc)
    {
        _sc = sc;
        if (icon is not null) icon.sprite = _ta!.Get(sc.Id);
        _activeSkill = GameGlobalData.getActiveSkill(sc.Id);
        if (_activeSkill.isCooling) SetBar(1 - _activeSkill.getCDPercentage());
        isRun = true;
    }

    protected override void Update()
    {
        if (!isRun || _activeSkill is null) return;
        SetBar(_activeSkill.isCooling ? 1 - _activeSkill.getCDPercentage() : 1);
        var s = _activeSkill;
        if (sweep is not null) sweep.fillAmount = s.isCooling ? s.getCDPercentage() : 0f;
        int left = s.isCooling ? (int)MathF.Ceiling(Math.Max(0, s.getCD() - s.coolingTimeCounter) / 30f) : 0;
        if (seconds is not null && left != _shownSeconds)
        {
            _shownSeconds = left;
            seconds.text = left > 0 ? left.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
    }

    private void SetBar(float k)
    {
        if (bar is null) return;
        bar.rectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, barWidth * k);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_activeSkill is null) return;
        if (_activeSkill.isCooling)
        {
            GameControl.showTooltipByKey("mainUI_label1");
            return;
        }
        GameControl.activeSkill = _activeSkill;
        var range = MapView.skillRange;
        float r = _activeSkill.getAttackRange();
        range.localScale = new Vector3(2 * r, 1, 2 * r);
        ShowLanding(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (GameControl.activeSkill != _activeSkill || _activeSkill is null) return;
        ShowLanding(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (GameControl.activeSkill is not { } skill) return;
        GameControl.activeSkill = null;
        MapView.skillRange.gameObject.SetActive(false);
        // Dropped on a window or beside the ground: nothing is cast and the cooldown is not spent.
        if (LandingPoint(eventData.pointerCurrentRaycast, eventData.position) is { } at) GameControl.Do(BattleCommand.Cast(skill.ID, at));
        else GameControl.showTooltipByKey("mainUI_offboard");
    }

    // The range disc stands where the skill will land, so the player sees it before letting go.
    private static void ShowLanding(PointerEventData eventData)
    {
        var range = MapView.skillRange;
        var at = LandingPoint(eventData.pointerCurrentRaycast, eventData.position);
        range.gameObject.SetActive(at is not null);
        if (at is { } p) range.position = p;
    }

    /// <summary>
    /// Where a skill dropped at <paramref name="pixel"/> lands: on the ground under the pointer, brought
    /// to the nearest point of the board when the pointer is beside it; null over a window or the sky.
    /// </summary>
    public static Vector3? LandingPoint(RaycastResult hit, Vector2 pixel)
    {
        if (hit.graphic is not null) return null;
        Vector3? ground = hit.gameObject?.GetComponent<MapView>() is not null
            ? hit.worldPosition
            : Camera.main?.ScreenPointToGround(pixel, Screen.width, Screen.height);
        if (ground is not { } g) return null;
        float hx = GameControl.GameMap.mapWidth / 2f, hz = GameControl.GameMap.mapHeight / 2f;
        return new Vector3(Math.Clamp(g.X, -hx, hx), 0, Math.Clamp(g.Z, -hz, hz));
    }
}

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
        ui._okCallback = null;
        ui._callback = null;
        ui.gold = gold;
        ui.langChangeFun();
    }

    private static void OpenGoldReward() => Offer(adsRewardGold, GameControl.getOpenGameRewardGold());
    private static void OpenDps() => Offer(dpsKey, 0);
    private static void OpenDoubleGold() => Offer(goldKey, 0);

    /// <summary>A bonus just started (the battle granted it) shows its time at once, not at the next refresh.</summary>
    public void adsFun(string eventName, object? payload)
    {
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
        if (end <= 0 || text is null) return;
        long now = GameControl.ServerTime;
        text.text = now < end ? LibUtil.ShowTimeMMSS((int)(end - now)) : "00:00";
    }
}

/// <summary>The camp balance of the hour and the element in power, refreshed every ten seconds.</summary>
public sealed class YinYangWuXingUI : Behaviour
{
    public Image? yang;
    public Image? yin;
    public Image[] wuxing = [];
    public Image? selectWuxing;
    public Image? wuxingjiacheng;
    public Text? yangText;
    public Text? yinText;
    public float delayTime;

    protected override void Start() => refresh();

    private GameLogic.Map.PaletteKind? _painted;

    protected override void Update()
    {
        if (_painted != GameLogic.Map.ColourPalette.Kind)
        {
            _painted = GameLogic.Map.ColourPalette.Kind;
            foreach (var sign in wuxing) ElementSigns.Paint(sign);
        }
        delayTime += Time.deltaTime;
        if (delayTime <= 10f) return;
        delayTime -= 10f;
        refresh();
    }

    public void refresh()
    {
        float y = GameGlobalData.GetYinYang(1);
        if (yin is not null) yin.fillAmount = y;
        if (yang is not null) yang.fillAmount = 1 - y;
        int e = GameGlobalData.GetWuXing();
        if (e >= 1 && e <= wuxing.Length)
        {
            var at = wuxing[e - 1].rectTransform.anchoredPosition;
            if (selectWuxing is not null) selectWuxing.rectTransform.anchoredPosition = at;
            if (wuxingjiacheng is not null) wuxingjiacheng.rectTransform.anchoredPosition = at + new Vector2(0, -40);
        }
        if (yinText is not null) yinText.text = Percent(GameGlobalData.GetYinYangValue(0));
        if (yangText is not null) yangText.text = Percent(GameGlobalData.GetYinYangValue(1));
    }

    /// <summary>A camp value as the HUD shows it: green with a plus when above 0, red otherwise.</summary>
    public static string Percent(float v)
    {
        string n = ((int)(100 * v)).ToString(CultureInfo.InvariantCulture);
        return v > 0 ? "<color=#08FA2B>+" + n + "%</color>" : "<color=#930000>" + n + "%</color>";
    }
}

/// <summary>The colours the windows share.</summary>
public static class UIColors
{
    /// <summary>A price the player can pay.</summary>
    public static readonly Color Affordable = new(1f, 0.9f, 0.45f);

    /// <summary>A price the player cannot pay yet.</summary>
    public static readonly Color TooDear = new(1f, 0.38f, 0.32f);

    /// <summary>An upgrade's price and button: the price red and the button shown disabled while it cannot be paid.</summary>
    public static void ShowPrice(Text price, Button? buy, bool canPay)
    {
        price.color = canPay ? Affordable : TooDear;
        if (buy is not null && buy.interactable != canPay) buy.interactable = canPay;
    }
}
