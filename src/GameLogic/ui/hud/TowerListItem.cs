using ConfigProtobuf;
using Engine;
using Engine.UI;
using GameLib.Assets;
using GameLib.Events;
using GameLib.Utils;
using GameLogic.Control;
using GameLogic.Data;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>One tower kind of the build bar: its icon (in the palette's colours) and build price; switching it on picks the kind to build.</summary>
public sealed class TowerListItem : Behaviour, IPointerClickHandler
{
    public Toggle? btn;
    public Image? icon;
    public TextureAtals? itemAtals;
    public Text? priceText;
    public TowerConfig? tc;

    /// <summary>The key that selects this kind (desktop addition).</summary>
    public Text? keyText;

    /// <summary>Its place in the bar from 1, which names its key action ("tower1" …).</summary>
    public int place;

    private GameLogic.Map.PaletteKind? _painted;

    protected override void Awake()
    {
        btn?.onValueChanged.AddListener(clickFun);
        EventCenter.addListener(GameLogicEventConst.towerMaxLevel_change, towerMaxLevelChange);
        EventCenter.addListener(GameLib.View.UIEvent.LanguageChangeEvent, ShowKey);
    }

    protected override void OnDestroy()
    {
        btn?.onValueChanged.RemoveListener(clickFun);
        EventCenter.removeListener(GameLogicEventConst.towerMaxLevel_change, towerMaxLevelChange);
        EventCenter.removeListener(GameLib.View.UIEvent.LanguageChangeEvent, ShowKey);
    }

    /// <summary>Names the key bound to this place's action (after a rebind and a change of language too).</summary>
    public void ShowKey(string eventName = "", object? payload = null)
    {
        if (keyText is null) return;
        string action = "tower" + place.ToString(System.Globalization.CultureInfo.InvariantCulture);
        keyText.text = place > 0 && KeyBindings.Has(action) ? KeyBindings.Label(KeyBindings.Key(action)) : "";
    }

    public void setText(TowerConfig config)
    {
        tc = config;
        itemAtals ??= UIAtlases.Load(gameObject, UIAtlases.towerIconAtlas);
        if (priceText is not null)
            priceText.text = LibUtil.ShowDoubleInShortString(GameGlobalData.getBuildTowerCostGold(config, GameGlobalData.getTowerMaxLv(config.Id)));
        _painted = null;
        TowerIcons.Paint(icon, itemAtals, config.Id, ref _painted);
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
        if (tc is not null && itemAtals is not null) TowerIcons.Paint(icon, itemAtals, tc.Id, ref _painted);

        if (priceText is null || tc is null) return;
        double cost = GameGlobalData.getBuildTowerCostGold(tc, GameGlobalData.getTowerMaxLv(tc.Id));
        priceText.color = GameControl.hasGold(cost) ? UIColors.Affordable : UIColors.TooDear;
    }
}
