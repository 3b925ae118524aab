/*
 * Shows the current wave between its neighbours, read from GameControl.Wave. Start draws it once,
 * and each level_change event redraws it at once, ignoring the payload. The listener added in
 * Awake is removed in OnDestroy, so a destroyed panel is no longer called.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using GameLib.Events;
using GameLogic.Control;
using GameLogic.Data;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>The wave number with the previous and next ones beside it.</summary>
public sealed class LevelUI : Behaviour
{
    public Text? LevelText;
    public Text? leftText;
    public Image? leftImage;
    public Text? rightText;
    public Image? rightImage;

    protected override void Awake() => EventCenter.addListener(GameLogicEventConst.level_change, levelChange);

    protected override void Start() => refresh();

    protected override void OnDestroy() => EventCenter.removeListener(GameLogicEventConst.level_change, levelChange);

    private void levelChange(string eventName, object? payload) => refresh();

    private void refresh()
    {
        int w = GameControl.Wave;
        if (LevelText is not null) LevelText.text = w.ToString(CultureInfo.InvariantCulture);
        // At wave 1 the left number is empty and its image hidden; at GameConst.maxWave the same
        // happens on the right. Wave 5 of a longer run shows 4, 5 and 6.
        bool first = w == 1, last = w == GameConst.maxWave;
        if (leftText is not null) leftText.text = first ? "" : (w - 1).ToString(CultureInfo.InvariantCulture);
        if (leftImage is not null) leftImage.gameObject.SetActive(!first);
        if (rightText is not null) rightText.text = last ? "" : (w + 1).ToString(CultureInfo.InvariantCulture);
        if (rightImage is not null) rightImage.gameObject.SetActive(!last);
    }
}
