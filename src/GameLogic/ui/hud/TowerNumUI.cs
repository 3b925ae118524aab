/*
 * Writes the number of towers over the current limit, such as 7/12, beside a tower icon. The text
 * is set once in Start and again on each tower-count event heard between Awake and OnDestroy,
 * while the icon goes through its paint call every frame.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using GameLib.Assets;
using GameLib.Events;
using GameLogic.Control;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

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
        refresh();
    }

    /// <summary>
    /// Passed by reference to the paint call in Update, so its value carries over from frame to
    /// frame; null before the first one.
    /// </summary>
    private GameLogic.Map.PaletteKind? _painted;

    protected override void Update()
    {
        if (ta is not null) TowerIcons.Paint(icon, ta, 1001, ref _painted);
    }

    protected override void OnDestroy() => EventCenter.removeListener(GameLogicEventConst.towerNum_change, towerNumChange);

    private void towerNumChange(string eventName, object? payload) => refresh();

    private void refresh()
    {
        if (numText is not null)
            numText.text = GameControl.Towers.Count.ToString(CultureInfo.InvariantCulture) + "/" + GameControl.GetTowerLimitCount().ToString(CultureInfo.InvariantCulture);
    }
}
