/*
 * Drives the castle technology screen. TechnologyUI holds the selection and pays for upgrades;
 * each TechnologyItem paints one button and hands its config back through the callback that Start
 * gives it. Levels are not stored here: each repaint reads them again from GameGlobalData, so an
 * upgrade sends its command first and repaints afterwards. The selected price follows the player's
 * gold every frame through Update, while the items' locks and markers change only when the items
 * are repainted.
 */
using System.Globalization;
using ConfigProtobuf;
using Engine;
using Engine.UI;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>
/// The castle technologies: a fixed tree of buttons with prerequisites, the selected one's description
/// and level, and its upgrade for gold. Castle technology 1000 is shown first.
/// </summary>
public sealed class TechnologyUI : UIView
{
    public Button? closeBtn;
    public Button? upgradeBtn;
    public Text? upgradeBtnText;
    public Text? nameText;
    public Text? descText;
    public Text? lvText;
    public Text? upgradeGoldText;
    public TechnologyItem[] items = [];
    /// <summary>
    /// Null until Start makes the first selection, so methods that read it return early on null.
    /// </summary>
    private TechnologyConfig? _tc;
    /// <summary>
    /// Filled in Awake by item ID; if two items share an ID, the later one replaces the earlier.
    /// </summary>
    public readonly Dictionary<int, TechnologyItem> dic = new();
    /// <summary>
    /// Scratch list for Describe, cleared at the start of each call, so nothing in it may be relied
    /// on between calls.
    /// </summary>
    private readonly List<object> tmp = new();

    public TechnologyConfig? selected => _tc;

    protected override void Awake()
    {
        foreach (var item in items) dic[item.ID] = item;
        closeBtn?.onClick.AddListener(closeFun);
        upgradeBtn?.onClick.AddListener(upgradeFun);
    }

    protected override void OnDestroy()
    {
        closeBtn?.onClick.RemoveListener(closeFun);
        upgradeBtn?.onClick.RemoveListener(upgradeFun);
    }

    protected override void Start()
    {
        // Nothing is selected and no item has data yet, so this call sets just the upgrade
        // caption; the loop and the selection below paint the rest.
        langChangeFun();
        var pb = GameControl.Pb;
        foreach (var item in items)
        {
            item.callBack = selectedConfig;
            item.setData(pb.getTechnologyConfig(item.ID));
        }
        selectedConfig(pb.getTechnologyConfig(1000));
    }

    public void selectedConfig(TechnologyConfig tc)
    {
        _tc = tc;
        selectedTechnologyUpdateText();
        // At the top level there is nothing left to buy, so the button and the price are both
        // hidden.
        bool max = GameGlobalData.getTechnologysLv(tc.Id) == tc.MaxLv;
        upgradeBtn?.gameObject.SetActive(!max);
        upgradeGoldText?.gameObject.SetActive(!max);
        // Walks all items so that the frame leaves the old selection in the same pass that puts it
        // on the new one.
        foreach (var item in items) item.selected = item.ID == tc.Id;
    }

    public void selectedTechnologyUpdateText()
    {
        if (_tc is not { } tc) return;
        int L = GameGlobalData.getTechnologysLv(tc.Id);
        string id = tc.Id.ToString(CultureInfo.InvariantCulture);
        if (nameText is not null) nameText.text = this.GetLang("technologyName_" + id);
        if (lvText is not null) lvText.text = "Lv" + L.ToString(CultureInfo.InvariantCulture);
        // What the next level brings stands beside what this one gives (at level 0: nothing yet).
        if (descText is not null)
        {
            string now = L > 0 ? Describe(tc, L) : this.GetLang("technology_none");
            // With MaxLv 5, level 0 gives the "none" text and then "→ Lv1: ...", level 4 gives its
            // own values and then Lv5's, and level 5 gives its own values alone.
            descText.text = L < tc.MaxLv ? now + "\n→ Lv" + (L + 1).ToString(CultureInfo.InvariantCulture) + ": " + Describe(tc, L + 1) : now;
        }
        if (upgradeGoldText is not null) upgradeGoldText.text = LibUtil.ShowDoubleInShortString(GameGlobalData.getTechnologyUpgradeCostGold(tc, L));
        RefreshAffordability();
    }

    private string Describe(TechnologyConfig tc, int level)
    {
        tmp.Clear();
        // Adds one number per buff type, in list order, as the arguments of the description text.
        // A value of 0.25 becomes 25; a half rounds to the even number, so 0.125 gives 12.
        for (int k = 0; k < tc.BuffTypes.Count; k++)
            tmp.Add((double)MathF.Round(100f * GameGlobalData.getTechnologyValue(tc, level, k)));
        return this.FormatLang("technologyDesc_" + tc.Id.ToString(CultureInfo.InvariantCulture), tmp.ToArray());
    }

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (upgradeBtnText is not null) upgradeBtnText.text = this.GetLang("towerUI_label2");
        selectedTechnologyUpdateText();
        updateItem();
    }

    public void updateItem()
    {
        foreach (var item in items) item.update();
    }

    /// <summary>
    /// Tests the top level before the gold, so a finished technology never reports a lack of gold.
    /// Each refusal shows its own tooltip and sends no command.
    /// </summary>
    public void upgradeFun()
    {
        if (_tc is not { } tc) return;
        int L = GameGlobalData.getTechnologysLv(tc.Id);
        if (L == tc.MaxLv)
        {
            GameControl.showTooltipByKey("technologyUI_lable1");
            return;
        }
        double cost = GameGlobalData.getTechnologyUpgradeCostGold(tc, L);
        if (!GameControl.hasGold(cost))
        {
            GameControl.showTooltipByKey("technologyUI_lable2");
            return;
        }
        GameControl.Do(BattleCommand.UpgradeTechnology(tc.Id));
        playSound("upgrade");
        // Repaints every item, not just the selected one, because the new level may unlock others
        // and the gold spent may clear markers.
        updateItem();
        selectedTechnologyUpdateText();
    }

    public void closeFun() => UIManager.closeUI(UIName.technologyUI, null);

    protected override void Update() => RefreshAffordability();

    private void RefreshAffordability()
    {
        if (_tc is not { } tc || upgradeGoldText is null) return;
        int L = GameGlobalData.getTechnologysLv(tc.Id);
        // At the top level the first test fails, so no next cost is asked for and the price counts
        // as not payable.
        UIColors.ShowPrice(upgradeGoldText, upgradeBtn, L < tc.MaxLv && GameControl.hasGold(GameGlobalData.getTechnologyUpgradeCostGold(tc, L)));
    }
}

/// <summary>One technology button of the tree: locked until its prerequisite is reached; a marker when it can be bought now.</summary>
public sealed class TechnologyItem : Behaviour
{
    public int ID;
    public Button? btn;
    public Image? addImage;
    public Action<TechnologyConfig>? callBack;
    public TechnologyConfig? data;

    /// <summary>The name and level shown on the button (desktop addition) and the frame of the selected one.</summary>
    public Text? nameText;
    public Text? lvText;
    public Image? selectFrame;

    private bool _selected;

    public bool selected
    {
        get => _selected;
        set
        {
            _selected = value;
            if (selectFrame is not null) selectFrame.enabled = value;
        }
    }

    protected override void Awake()
    {
        btn?.onClick.AddListener(clickFun);
        // Applies a selection that was set before Awake ran.
        if (selectFrame is not null) selectFrame.enabled = _selected;
    }

    protected override void OnDestroy() => btn?.onClick.RemoveListener(clickFun);

    public void setData(TechnologyConfig tc)
    {
        data = tc;
        int L = GameGlobalData.getTechnologysLv(ID);
        // A PreNeedId of 0 or less means no prerequisite. With PreNeedLv 3, level 2 keeps the
        // button locked and level 3 opens it.
        if (tc.PreNeedId > 0 && GameGlobalData.getTechnologysLv(tc.PreNeedId) < tc.PreNeedLv)
        {
            if (btn is not null) btn.interactable = false;
            addImage?.gameObject.SetActive(false);
        }
        else
        {
            if (btn is not null) btn.interactable = true;
            addImage?.gameObject.SetActive(GameControl.hasGold(GameGlobalData.getTechnologyUpgradeCostGold(tc, L)));
        }
        // Must follow the branches above, since enough gold may just have switched the marker on
        // for a technology that is already full.
        if (L == tc.MaxLv) addImage?.gameObject.SetActive(false);
        if (lvText is not null) lvText.text = L.ToString(CultureInfo.InvariantCulture) + "/" + tc.MaxLv.ToString(CultureInfo.InvariantCulture);
        if (nameText is not null) nameText.text = GameControl.getLang("technologyName_" + ID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Repaints from the stored config with current levels and gold; before the first setData it
    /// does nothing.
    /// </summary>
    public void update()
    {
        if (data is not null) setData(data);
    }

    public void clickFun()
    {
        if (data is not null) callBack?.Invoke(data);
    }
}
