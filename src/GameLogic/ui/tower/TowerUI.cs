/*
 * Shows the tower kinds in a list, the chosen kind's statistics and price, and its model on a
 * separate stage. A row that is switched on passes its index to the list; TowerUI.indexChangeFun,
 * hooked to the list's SelectedIndexChange, then fills TowerInfoUI and moves the stage camera. The
 * stage is shared through TowerRenderTexture.current and is kept across scene loads: TowerUI shows
 * its render texture, and TowerLeft turns whichever model it has selected. Levels and prices are
 * read from GameGlobalData at each repaint, so an upgrade sends its command before the panel and
 * the list are refreshed.
 */
using System.Globalization;
using System.Numerics;
using ConfigProtobuf;
using Engine;
using Engine.UI;
using GameLib.Assets;
using GameLib.Data;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>
/// The tower screen: every tower kind in a list, the selected kind as a turning model on its stage,
/// its statistics at the kind's current level, and the upgrade of that level for gold.
/// </summary>
public sealed class TowerUI : UIView
{
    private PBData? _pb;
    private TowerConfig? _selectTC;
    /// <summary>
    /// The same list feeds the rows and is indexed by indexChangeFun, so a row index and its kind
    /// agree as long as both use this order.
    /// </summary>
    private readonly List<TowerConfig> _towers = new();
    public Button? closeBtn;
    public TowerInfoUI? rightUI;
    public UIList? towerList;
    public TowerRenderTexture? model;
    public Image? wuxing;
    public Sprite[] wuxingSprite = [];
    public RawImage? rawImage;

    public TowerConfig? selected => _selectTC;

    /// <summary>The kind the screen opens on next (a tower selected on the field); none opens on the first kind.</summary>
    public static int? openOnKind;

    protected override void Awake()
    {
        closeBtn?.onClick.AddListener(Close);
        if (towerList is not null) towerList.SelectedIndexChange = indexChangeFun;
        model = TowerRenderTexture.current;
        // The stage's camera draws into this texture, so the image follows camera moves and model
        // turns without being assigned again.
        if (rawImage is not null) rawImage.texture = model.modeCamera?.targetTexture;
    }

    protected override void Start()
    {
        _pb = GameControl.Pb;
        _towers.Clear();
        _towers.AddRange(_pb.getTowers().Values);
        // FindIndex gives -1 when openOnKind is null or names no listed kind, and Max turns that
        // into 0. With kinds 1001 to 1005 in order, 1003 gives index 2.
        int first = Math.Max(0, _towers.FindIndex(t => t.Id == openOnKind));
        // Used up here, so the next opening falls back to the first kind unless it is set again.
        openOnKind = null;
        // The index goes in before the data because each row's SetData asks the list for the
        // selected index to decide its toggle. _towers must already be filled, since
        // indexChangeFun looks the kind up there.
        towerList?.setSelectIndex(first);
        towerList?.SetData(_towers);
    }

    protected override void OnDestroy()
    {
        closeBtn?.onClick.RemoveListener(Close);
        if (towerList is not null) towerList.SelectedIndexChange = null;
    }

    private static void Close() => UIManager.closeUI(UIName.towerUI, null);

    public void indexChangeFun(int index)
    {
        Log.Debug("选中：" + index.ToString(CultureInfo.InvariantCulture));
        // An index outside the list, such as -1 for no selection, leaves the present kind on
        // screen.
        if (index < 0 || index >= _towers.Count) return;
        _selectTC = _towers[index];
        // Repaints through the same path as a language change, so both fill the panel and the
        // element sign alike.
        langChangeFun("", null);
        model?.selectTower(_selectTC.Id);
    }

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (_selectTC is null) return;
        rightUI?.setData(_selectTC);
        // Wuxing counts from 1 and the sprites from 0: a value of 1 takes sprite 0. A value of 0
        // gives -1 and leaves the sprite as it was.
        int e = _selectTC.Wuxing - 1;
        if (wuxing is not null && e >= 0 && e < wuxingSprite.Length) wuxing.sprite = wuxingSprite[e];
        ElementSigns.Paint(wuxing);
    }

    protected override void Update()
    {
        // Gold comes in while the screen is open: the prices follow.
        rightUI?.RefreshAffordability();
    }
}

/// <summary>The statistics of the selected tower kind at its level, and the upgrade button.</summary>
public sealed class TowerInfoUI : Behaviour
{
    /// <summary>The highest level a tower kind can be upgraded to.</summary>
    public const int HighestLevel = GameConst.HighestTowerLevel;

    public Text? atkText;
    public Text? attackRangeText;
    public Text? attackSpeedText;
    public Text? BuildCostGoldText;
    public Text? DefText;
    public Text? dodgeText;
    public Text? hpText;
    public Text? LvText;
    public Text? mpText;
    public Text? nameLabel;
    public Button[] skillBtns = [];
    public Image[] skillIconImage = [];
    public Text? SkillText;
    public TextureAtals? ta;
    public TowerConfig? tc;
    public Button? upgradeBtn;
    public Text? upgradeText;
    public Text? upgradeCostGoldText;

    protected override void Awake()
    {
        // Must be loaded before setData shows a skill icon, because setData uses the atlas without
        // a null check.
        ta = UIAtlases.Load(gameObject, UIAtlases.skillAtlas);
        upgradeBtn?.onClick.AddListener(upgradeFun);
    }

    protected override void OnDestroy() => upgradeBtn?.onClick.RemoveListener(upgradeFun);

    /// <summary>
    /// Fills the whole panel for one kind and remembers it in tc, which the price refresh and
    /// upgradeFun work on. The level is read afresh, so calling this again with the same config is
    /// how an upgrade becomes visible.
    /// </summary>
    public void setData(TowerConfig config)
    {
        tc = config;
        int L = GameGlobalData.getTowerMaxLv(config.Id);
        static string S(double v) => LibUtil.ShowDoubleInShortString(v);
        if (nameLabel is not null) nameLabel.text = GameControl.getLang("towerName_" + config.Id.ToString(CultureInfo.InvariantCulture));
        if (LvText is not null) LvText.text = "Lv" + L.ToString(CultureInfo.InvariantCulture);
        string suffix = BonusSuffix(GameGlobalData.GetTowerByYinyangWuxing(config));
        // Values that grow with the level show the next level's beside them.
        bool more = L < HighestLevel;
        // These helpers take the level as a parameter, so one formula gives both the present value
        // and the next level's. At HighestLevel null is passed in place of the next value, and
        // level L + 1 is not looked up for these texts.
        string Hp(int lv) => S(GameGlobalData.GetTowerHp(config, lv, false));
        string Mp(int lv) => S(GameGlobalData.GetTowerMp(config, lv, false));
        string Atk(int lv) => S(GameGlobalData.GetTowerMinAttack(config, lv, false)) + "–" + S(GameGlobalData.GetTowerMaxAttack(config, lv, false));
        string Cost(int lv) => S(GameGlobalData.getBuildTowerCostGold(config, lv));
        if (hpText is not null) hpText.text = Units.Next(Hp(L), more ? Hp(L + 1) : null) + suffix;
        if (mpText is not null) mpText.text = Units.Next(Mp(L), more ? Mp(L + 1) : null) + suffix;
        if (atkText is not null) atkText.text = Units.Next(Atk(L), more ? Atk(L + 1) : null) + suffix;
        if (DefText is not null)
            DefText.text = string.Format(CultureInfo.InvariantCulture, GameControl.getLang("unit_defence"),
                S(GameGlobalData.GetTowerDefOrMagicDef(config, false, false)), S(GameGlobalData.GetTowerDefOrMagicDef(config, true, false))) + suffix;
        if (attackRangeText is not null) attackRangeText.text = Units.Tiles(GameGlobalData.GetTowerAttackRange(config));
        if (dodgeText is not null) dodgeText.text = Units.Percent(GameGlobalData.GetTowerDodge(config));
        if (attackSpeedText is not null) attackSpeedText.text = Units.Seconds(GameGlobalData.GetTowerAttackSpeed(config));
        if (BuildCostGoldText is not null) BuildCostGoldText.text = Units.Next(Cost(L), more ? Cost(L + 1) : null);
        if (upgradeText is not null) upgradeText.text = GameControl.getLang("towerUI_label2");
        if (upgradeCostGoldText is not null) upgradeCostGoldText.text = S(GameGlobalData.GetTowerUpgradeGold(config, L, L + 1));
        int n = config.Skills.Count;
        if (SkillText is not null) SkillText.text = n.ToString(CultureInfo.InvariantCulture);
        // Buttons are fixed slots: with 4 buttons and 2 skills, the first two are shown and the
        // others hidden. Skills beyond the last button get no icon, though SkillText still counts
        // them.
        for (int i = 0; i < skillBtns.Length; i++)
        {
            bool shown = i < n;
            skillBtns[i].gameObject.SetActive(shown);
            // The icon array may be shorter than the button array; a shown button without a
            // matching image just keeps its look.
            if (shown && i < skillIconImage.Length) skillIconImage[i].sprite = ta!.Get(config.Skills[i]);
            if (shown && skillBtns[i].GetComponent<HoverTip>() is { } tip) tip.text = SkillTip(config.Skills[i]);
        }
        RefreshAffordability();
    }

    /// <summary>A tower skill's name and what it does at its level, for the pointer resting on its icon.</summary>
    public static string SkillTip(int skillId)
    {
        var sc = GameControl.Pb.getSkillConfig(skillId);
        return GameControl.getLang("skillName_" + skillId.ToString(CultureInfo.InvariantCulture)) + ": " + GameGlobalData.getSkillDesc(sc, GameGlobalData.getSkillLv(skillId));
    }

    /// <summary>The camp and element factor after a value: green "+n%" above 0, red otherwise, after two blanks.</summary>
    public static string BonusSuffix(float b)
    {
        // The cast cuts toward zero, so 0.125 gives "+12%" and -0.125 gives "-12%", whose minus
        // sign comes from the number itself. Exactly 0 takes the second form and reads "0%".
        string n = ((int)(100 * b)).ToString(CultureInfo.InvariantCulture);
        return b > 0 ? "  <color=" + UIColors.GainHex() + "> +" + n + "%</color>" : "  <color=" + UIColors.LossHex() + ">" + n + "%</color>";
    }

    /// <summary>The upgrade price turns red while the player cannot pay it.</summary>
    public void RefreshAffordability()
    {
        // TowerUI.Update calls this every frame, also before a kind is chosen, hence the null test
        // on tc.
        if (tc is null || upgradeCostGoldText is null) return;
        int L = GameGlobalData.getTowerMaxLv(tc.Id);
        // At HighestLevel the first test fails, so the price counts as not payable and no upgrade
        // cost is looked up.
        UIColors.ShowPrice(upgradeCostGoldText, upgradeBtn, L < HighestLevel && GameControl.hasGold(GameGlobalData.GetTowerUpgradeGold(tc, L, L + 1)));
    }

    /// <summary>
    /// Raises the kind's level, not that of a single tower. The level limit is tested before the
    /// gold, so the cost is computed only where a next level exists, and a refusal returns before
    /// any command is sent.
    /// </summary>
    public void upgradeFun()
    {
        if (tc is null) return;
        int L = GameGlobalData.getTowerMaxLv(tc.Id);
        if (L >= HighestLevel)
        {
            GameControl.showTooltipByKey("towerUI_label1");
            Log.Debug("塔达到最大等级了");
            return;
        }
        double cost = GameGlobalData.GetTowerUpgradeGold(tc, L, L + 1);
        if (!GameControl.hasGold(cost))
        {
            GameControl.showTooltipByKey("towerUI_label3");
            return;
        }
        GameControl.Do(BattleCommand.UpgradeTowerKind(tc.Id));
        // Reads the level again, which moves every value, the next level's preview and the upgrade
        // price on by one step.
        setData(tc);
        GameControl.playSound("upgrade");
        // The list rows show the new build price too.
        GetComponentInParent<TowerUI>()?.towerList?.Refresh();
    }
}

/// <summary>The two buttons under the model that turn it.</summary>
public sealed class TowerLeft : Behaviour
{
    public Button? leftBtn;
    public Button? RightBtn;
    public TowerRenderTexture? model;

    protected override void Awake()
    {
        model = TowerRenderTexture.current;
        leftBtn?.onClick.AddListener(Left);
        RightBtn?.onClick.AddListener(Right);
    }

    protected override void OnDestroy()
    {
        leftBtn?.onClick.RemoveListener(Left);
        RightBtn?.onClick.RemoveListener(Right);
    }

    /// <summary>
    /// Turns the model that the stage has selected, so the buttons need not know the kind; the
    /// stage ignores the call while its index has no model.
    /// </summary>
    private void Left() => model?.rotationLeft();
    private void Right() => model?.rotationRight();
}

/// <summary>A row of the tower screen's list: icon and build price; switching it on selects the kind.</summary>
public sealed class TowerUIListItem : UIListItem
{
    private TextureAtals? _ta;
    private TowerConfig? _tc;
    public Image? icon;
    public Toggle? t;
    public Text? goldText;

    protected override void Awake()
    {
        _ta = UIAtlases.Load(gameObject, UIAtlases.towerIconAtlas);
        t?.onValueChanged.AddListener(changeFun);
    }

    protected override void OnDestroy() => t?.onValueChanged.RemoveListener(changeFun);

    public override void SetData(object? data)
    {
        // Data of another type, or null, becomes null here: the toggle is still brought into line,
        // but the price and icon are left alone.
        _tc = data as TowerConfig;
        // Gives -1 when the row has no list, and the code below then treats it as nothing
        // selected.
        int s = list?.getSelectIndex() ?? -1;
        if (t is not null)
        {
            if (s != -1)
            {
                // Any listener called by this switch sets the index the list already has.
                if (s == index) t.isOn = true;
                else
                {
                    // This row is still on although another index is selected, so the group is
                    // cleared before the row's own toggle is set off.
                    if (t.isOn) t.group?.SetAllTogglesOff();
                    t.isOn = false;
                }
            }
            else if (t.isOn) t.group?.SetAllTogglesOff();
        }
        if (_tc is null) return;
        if (goldText is not null)
            goldText.text = LibUtil.ShowDoubleInShortString(GameGlobalData.getBuildTowerCostGold(_tc, GameGlobalData.getTowerMaxLv(_tc.Id)));
        // Forgets the palette remembered for the row's previous kind before Paint receives the
        // field by reference, so that it is not carried over to the new kind.
        _painted = null;
        TowerIcons.Paint(icon, _ta!, _tc.Id, ref _painted);
    }

    private GameLogic.Map.PaletteKind? _painted;

    protected override void Update()
    {
        // Paints again each frame with the remembered palette, so the icon can change while the
        // row's data stays the same.
        if (_tc is not null && _ta is not null) TowerIcons.Paint(icon, _ta, _tc.Id, ref _painted);
    }

    public void changeFun(bool isOn)
    {
        // Reacts to switching on alone. When the selection moves, the old row's toggle also
        // reports a change, and that one must not select anything.
        if (isOn) list?.setSelectIndex(index);
    }
}

/// <summary>
/// The model stage of the tower screen: the five tower kinds' models 5 units apart on a layer of their
/// own, far from the map, and a camera that draws them into a render texture. The screen moves the
/// camera to the selected kind and turns that kind's model.
/// </summary>
public sealed class TowerRenderTexture : Behaviour
{
    /// <summary>The layer the stage draws on; the window camera leaves it out.</summary>
    public const int StageLayer = 8;

    private static TowerRenderTexture? _current;

    /// <summary>
    /// A static constructor runs before the first use of the class's static members, so the reset
    /// is registered before a stage can exist.
    /// </summary>
    static TowerRenderTexture() => StaticReset.Register(ResetForTests);

    public Camera? modeCamera;
    /// <summary>
    /// Entry i is the model of kind 1001 + i; selectTower and the two rotation methods depend on
    /// that match.
    /// </summary>
    public Transform[] towers = [];
    /// <summary>
    /// The x position for each kind, indexed by id - 1001 and used for both the model and the
    /// camera, so the two always line up.
    /// </summary>
    public int[] pos = [0, 5, 10, 15, 20];
    public int selectIndex;

    /// <summary>The scene's stage, made on first use.</summary>
    public static TowerRenderTexture current
    {
        get
        {
            // A destroyed stage may still be referenced here, so a null test alone is not enough;
            // a dead one is replaced by a new one.
            if (_current is not null && IsAlive(_current)) return _current;
            var go = new GameObject("TowerRenderTexture");
            DontDestroyOnLoad(go);
            _current = go.AddComponent<TowerRenderTexture>();
            return _current;
        }
    }

    protected override void Awake()
    {
        _current = this;
        transform.position = new Vector3(1000, 0, 1000);
        if (modeCamera is null)
        {
            var cam = new GameObject("StageCamera");
            cam.transform.SetParent(transform, worldPositionStays: false);
            cam.transform.localPosition = new Vector3(0, 2.2f, -5.2f);
            cam.transform.localEulerAngles = new Vector3(14, 0, 0);
            modeCamera = cam.AddComponent<Camera>();
            modeCamera.fieldOfView = 40;
            modeCamera.backgroundColor = new Color(0.16f, 0.13f, 0.11f);
            modeCamera.targetTexture = new RenderTexture(512, 512) { name = "towerStage" };
            // The mask has one bit per layer: 1 << 8 is 256, so this camera draws layer 8 and
            // nothing else.
            modeCamera.cullingMask = 1 << StageLayer;
        }
        if (towers.Length == 0) BuildModels();
        // Comes after the camera and models are made, because it reaches the children that exist
        // at this moment; a model added later would need its layer set separately.
        gameObject.SetLayerRecursively(StageLayer);
        // Clears the stage's bit alone and leaves the main camera's other layers as they were.
        if (Camera.main is { } main) main.cullingMask &= ~(1 << StageLayer);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so the end of an old stage does not
        // drop a newer one.
        if (_current == this) _current = null;
    }

    // The battle's tower templates carry the tower behaviour; the stage keeps only what draws.
    private void BuildModels()
    {
        var pb = GameControl.Pb;
        var holder = new GameObject("Models");
        // The holder stays inactive while models are created under it, so the game's behaviours on
        // the copies are removed before they can start. It is switched on at the end, when only
        // what may run is left.
        holder.SetActive(false);
        holder.transform.SetParent(transform, worldPositionStays: false);
        var list = new List<Transform>();
        for (int id = 1001; id <= 1005; id++)
        {
            // Stops at the first missing id instead of skipping it. Skipping 1003 would put 1004's
            // model at index 2, and the rotation buttons would then turn the wrong one.
            if (!pb.getTowers().TryGetValue(id, out var tc)) break;
            var template = AssetBundleLoader.Load<Template>(gameObject, tc.PrefabPath);
            var model = template.Instantiate(holder.transform);
            model.name = "model" + id.ToString(CultureInfo.InvariantCulture);
            // Components from the engine's own assembly, the one that holds Camera, are kept, and
            // behaviours from other assemblies go. The removal is immediate because the holder is
            // activated in this same method.
            foreach (var c in model.GetComponentsInChildren<Component>(includeInactive: true))
                if (c is Behaviour && c.GetType().Assembly != typeof(Camera).Assembly) DestroyImmediate(c);
            // The battle's overlays (level, health and mana bars, range disc) have no place on the stage.
            foreach (var part in new[] { "LevelText", "HpMpBar", "FieldOfView" })
                if (model.transform.Find(part) is { } overlay) overlay.gameObject.SetActive(false);
            model.transform.localPosition = new Vector3(pos[id - 1001], 0, 0);
            model.transform.localEulerAngles = new Vector3(0, 200, 0);
            list.Add(model.transform);
        }
        towers = list.ToArray();
        holder.SetActive(true);
    }

    public void selectTower(int id)
    {
        // Stored even when out of range; the rotation methods test it themselves and then do
        // nothing.
        selectIndex = id - 1001;
        if (modeCamera is null || selectIndex < 0 || selectIndex >= pos.Length) return;
        var p = modeCamera.transform.localPosition;
        // Moves the camera sideways only, keeping its height and distance: kind 1004 gives index 3
        // and x = 15.
        modeCamera.transform.localPosition = new Vector3(pos[selectIndex], p.Y, p.Z);
    }

    public void rotationLeft()
    {
        if (selectIndex < 0 || selectIndex >= towers.Length) return;
        var e = towers[selectIndex].localEulerAngles;
        // Each call adds 5 degrees about the vertical axis, so 72 calls make a full turn. The
        // angle belongs to the model and is still there when its kind is selected again.
        towers[selectIndex].localEulerAngles = e + new Vector3(0, 5, 0);
    }

    public void rotationRight()
    {
        if (selectIndex < 0 || selectIndex >= towers.Length) return;
        var e = towers[selectIndex].localEulerAngles;
        towers[selectIndex].localEulerAngles = e - new Vector3(0, 5, 0);
    }

    internal static void ResetForTests()
    {
        // Destroys the whole object with its camera and models, so the next use of current builds
        // a new stage.
        if (_current is not null && IsAlive(_current)) DestroyImmediate(_current.gameObject);
        _current = null;
    }
}
