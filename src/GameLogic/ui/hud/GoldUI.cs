/*
 * Keeps the gold text in step with GameControl.gold. The gold_change handler ignores its payload
 * and only raises a flag; LateUpdate then reads the current total once, so several changes in a
 * frame cost one text update. Start writes the first amount.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Events;
using GameLib.Utils;
using GameLogic.Control;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>The player's gold in short form.</summary>
public sealed class GoldUI : Behaviour
{
    public Text? goldText;
    public Image? goldIcon;

    protected override void Awake()
    {
        var icon = goldIcon?.rectTransform;
        // A missing icon is logged as zero positions.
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
        // Lowered before refresh, so a change raised while drawing is drawn in the next frame.
        _changed = false;
        refresh();
    }

    private void refresh()
    {
        if (goldText is not null) goldText.text = LibUtil.ShowDoubleInShortString(GameControl.gold);
    }
}
