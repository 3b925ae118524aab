/*
 * Draws two complementary camp bars, their signed percentages and the markers on the element in
 * power, all read from the global game data in refresh. Start calls it once; Update calls it again
 * on a timer and whenever the colour palette changes, after repainting the element signs.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameLogic.Data;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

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
        // _painted starts null, so the first frame always paints. The refresh is needed as well
        // because the percentages carry palette colours inside their text.
        if (_painted != GameLogic.Map.ColourPalette.Kind)
        {
            _painted = GameLogic.Map.ColourPalette.Kind;
            foreach (var sign in wuxing) ElementSigns.Paint(sign);
            refresh();
        }
        delayTime += Time.deltaTime;
        if (delayTime <= 10f) return;
        // Subtracting keeps the overshoot, so 10.02 leaves 0.02 and the rhythm does not drift.
        delayTime -= 10f;
        refresh();
    }

    public void refresh()
    {
        float y = GameGlobalData.GetYinYang(1);
        if (yin is not null) yin.fillAmount = y;
        if (yang is not null) yang.fillAmount = 1 - y;
        int e = GameGlobalData.GetWuXing();
        // Elements count from 1 and the array from 0; a number outside the array leaves the
        // markers where they were.
        if (e >= 1 && e <= wuxing.Length)
        {
            var at = wuxing[e - 1].rectTransform.anchoredPosition;
            if (selectWuxing is not null) selectWuxing.rectTransform.anchoredPosition = at;
            if (wuxingjiacheng is not null) wuxingjiacheng.rectTransform.anchoredPosition = at + new Vector2(0, -40);
        }
        if (yinText is not null) yinText.text = Percent(GameGlobalData.GetYinYangValue(0));
        if (yangText is not null) yangText.text = Percent(GameGlobalData.GetYinYangValue(1));
    }

    /// <summary>A camp value as the HUD shows it: in the gain colour with a plus when above 0, in the loss colour otherwise.</summary>
    public static string Percent(float v)
    {
        // The cast cuts toward zero: 0.129 shows as +12%, and 0.005 as +0%, still in the gain
        // colour. A negative number brings its own minus.
        string n = ((int)(100 * v)).ToString(CultureInfo.InvariantCulture);
        return v > 0 ? "<color=" + UIColors.GainHex() + ">+" + n + "%</color>" : "<color=" + UIColors.LossHex() + ">" + n + "%</color>";
    }
}
