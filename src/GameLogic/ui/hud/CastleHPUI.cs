/*
 * Shows the castle's hp, hp share and level as read from GameControl.castle. A castleHP_change
 * event only raises a flag; LateUpdate turns however many events came before it into one refresh.
 * Start draws the first values without waiting for an event.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using GameLib.Events;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Control;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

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
        // Lowered before the redraw, so a change reported during refresh stays marked for the next
        // frame.
        _changed = false;
        refresh();
    }

    private void refresh()
    {
        // With no castle the panel keeps what it shows.
        if (GameControl.castle is not { } c) return;
        if (hpText is not null) hpText.text = LibUtil.ShowDoubleInShortString(c.hp) + "/" + LibUtil.ShowDoubleInShortString(c.maxHp);
        // The bar takes a fraction: 50 of 200 hp gives 0.25. A maximum of 0 gives an empty bar
        // instead of a division by zero.
        if (hpBar is not null) hpBar.value = c.maxHp > 0 ? (float)(c.hp / c.maxHp) : 0f;
        if (lvText is not null) lvText.text = c.level.ToString(CultureInfo.InvariantCulture);
    }
}
