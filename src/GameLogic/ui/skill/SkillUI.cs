/*
 * Fills a skill window from the configuration and the player's skill levels, and sends upgrades as
 * battle commands. Start copies one icon per skill from a hidden template and switches the first
 * on; a toggle turning on reaches selectSkill through SkillIcon.changeFun. selectSkill stores the
 * choice in selectSC, which upgrading, language changes and the price check in each frame all work
 * from, so they do nothing for a skill until one is selected.
 */
using System.Globalization;
using ConfigProtobuf;
using Engine;
using Engine.UI;
using GameLib.Assets;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>The skill screen: every skill as an icon, the selected one's values at its level, and its upgrade.</summary>
public sealed class SkillUI : UIView
{
    public SkillIcon? tmp;
    public Image? skillIcon;
    public Text? lvText;
    public Text? nameText;
    public Text? descText;
    public Text? mpText;
    public Text? cdText;
    public Text? upgradeGoldText;
    public Text? attackText;
    public Text? upgradeBtnText;
    public Button? upgradeBtn;
    public Button? closeBtn;
    public SkillConfig? selectSC;
    public TextureAtals? ta;

    /// <summary>The icons made from the template, in the configuration's order.</summary>
    public readonly List<SkillIcon> icons = new();

    protected override void Awake()
    {
        ta = UIAtlases.Load(gameObject, UIAtlases.skillAtlas);
        upgradeBtn?.onClick.AddListener(upgradeFun);
        closeBtn?.onClick.AddListener(closeFun);
        // The template stays in the scene only to be copied, so it is hidden here and each copy is
        // switched on in Start.
        tmp?.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        upgradeBtn?.onClick.RemoveListener(upgradeFun);
        closeBtn?.onClick.RemoveListener(closeFun);
    }

    protected override void Start()
    {
        // Nothing is selected yet, so this only writes the upgrade button's label; the values
        // follow with the first icon.
        langChangeFun();
        if (tmp is null) return;
        var pb = GameControl.Pb;
        foreach (var sc in pb.getskills().Values)
        {
            var go = Instantiate(tmp.gameObject, tmp.transform.parent, worldPositionStays: false);
            go.SetActive(true);
            var icon = go.GetComponent<SkillIcon>()!;
            // setData needs the atlas that the icon's Awake loads, so the copy is activated before
            // this call. It must also come before select, because changeFun ignores a toggle that
            // has no skill yet.
            icon.setData(this, sc);
            icons.Add(icon);
            if (icons.Count == 1) icon.select();
        }
    }

    /// <summary>
    /// Redraws the whole detail side from the level read now, so it also serves as the refresh
    /// after an upgrade or a language change.
    /// </summary>
    public void selectSkill(SkillConfig sc)
    {
        int L = GameGlobalData.getSkillLv(sc.Id);
        selectSC = sc;
        if (skillIcon is not null) skillIcon.sprite = ta!.Get(sc.Id);
        if (lvText is not null) lvText.text = "Lv" + L.ToString(CultureInfo.InvariantCulture);
        if (nameText is not null) nameText.text = this.GetLang("skillName_" + sc.Id.ToString(CultureInfo.InvariantCulture));
        if (descText is not null) descText.text = GameGlobalData.getSkillDesc(sc, L);
        // Each value with its unit, and the next level's beside it.
        bool more = L < sc.MaxLv;
        // These three take the level as an argument so that the same formatting serves the current
        // and the next level. At the top level the next value is passed as null, and level L + 1
        // is never asked for.
        string Mp(int lv) => GameGlobalData.getSkillCostMp(sc, lv).ToString(CultureInfo.InvariantCulture);
        string Cd(int lv) => Units.Seconds(GameGlobalData.getSkillCD(sc, lv));
        string Atk(int lv) => LibUtil.ShowDoubleInShortString(GameGlobalData.getSkillAttack(sc, lv));
        if (mpText is not null) mpText.text = Units.Next(Mp(L), more ? Mp(L + 1) : null);
        if (cdText is not null) cdText.text = Units.Next(Cd(L), more ? Cd(L + 1) : null);
        if (upgradeGoldText is not null) upgradeGoldText.text = LibUtil.ShowDoubleInShortString(GameGlobalData.getSkillUpgradeCostGold(sc, L));
        if (attackText is not null) attackText.text = Units.Next(Atk(L), more ? Atk(L + 1) : null);
        RefreshAffordability();
    }

    public void upgradeFun()
    {
        if (selectSC is not { } sc) return;
        int L = GameGlobalData.getSkillLv(sc.Id);
        // The level limit is tested before the gold, so a skill at its top level gets that message
        // even when the player is also short of gold.
        if (L < sc.MaxLv)
        {
            double cost = GameGlobalData.getSkillUpgradeCostGold(sc, L);
            if (GameControl.hasGold(cost))
            {
                // The level is raised through a battle command rather than written here;
                // selectSkill then reads it afresh to show the new values and the next price.
                GameControl.Do(BattleCommand.UpgradeSkill(sc.Id));
                selectSkill(sc);
                playSound("upgrade");
            }
            else
            {
                GameControl.showTooltipByKey("skillUI_lable2");
                Log.Debug("金币不足!无法升级技能");
            }
        }
        else
        {
            GameControl.showTooltipByKey("skillUI_lable1");
            Log.Debug("升级到了最大等级上限了！！！");
        }
    }

    public void closeFun() => UIManager.closeUI(UIName.skillUI, null);

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (upgradeBtnText is not null) upgradeBtnText.text = this.GetLang("towerUI_label2");
        // The skill's name, description and units are text too, so the selected skill is drawn
        // again in full.
        if (selectSC is not null) selectSkill(selectSC);
    }

    /// <summary>
    /// Gold can change while the window is open, so the price colour and button state are checked
    /// every frame.
    /// </summary>
    protected override void Update() => RefreshAffordability();

    private void RefreshAffordability()
    {
        if (selectSC is not { } sc || upgradeGoldText is null) return;
        int L = GameGlobalData.getSkillLv(sc.Id);
        // At the top level the first test fails, so the price turns red and the button is disabled
        // however much gold there is, and no further cost is looked up.
        UIColors.ShowPrice(upgradeGoldText, upgradeBtn, L < sc.MaxLv && GameControl.hasGold(GameGlobalData.getSkillUpgradeCostGold(sc, L)));
    }
}

/// <summary>One skill of the skill screen; its toggle (one group with the others) selects it.</summary>
public sealed class SkillIcon : Behaviour
{
    public Image? icon;
    public SkillConfig? sc;
    public Toggle? t;
    public TextureAtals? ta;
    public SkillUI? ui;

    protected override void Awake()
    {
        t?.onValueChanged.AddListener(changeFun);
        ta = UIAtlases.Load(gameObject, UIAtlases.skillAtlas);
    }

    protected override void OnDestroy() => t?.onValueChanged.RemoveListener(changeFun);

    /// <summary>
    /// Ties the icon to its window and skill; until this has run, switching the toggle selects
    /// nothing.
    /// </summary>
    public void setData(SkillUI owner, SkillConfig config)
    {
        ui = owner;
        sc = config;
        if (icon is not null) icon.sprite = ta!.Get(config.Id);
    }

    /// <summary>
    /// Goes through the toggle instead of calling the window directly, so the icon's lit state and
    /// the shown skill change together.
    /// </summary>
    public void select()
    {
        if (t is not null) t.isOn = true;
    }

    private void changeFun(bool isOn)
    {
        // A toggle reports going off as well as on; only the one going on may select, or the icon
        // being left would claim the window back.
        if (isOn && sc is not null) ui?.selectSkill(sc);
    }
}
