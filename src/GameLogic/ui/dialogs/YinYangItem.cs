using Engine.UI;
using GameLib.View;
using GameLogic.Control;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>Shows the player's camp inside other windows: the other camp's half is faded; the name follows the language.</summary>
public sealed class YinYangItem : UIView
{
    public Image? yang;
    public Image? yin;
    public Text? showText;

    protected override void Start()
    {
        if (GameControl.GameCamp != 0) { if (yin is not null) yin.color = yin.color.WithAlpha(0.3f); }
        else if (yang is not null) yang.color = yang.color.WithAlpha(0.3f);
        langChangeFun();
    }

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (showText is null) return;
        showText.text = GameControl.GameCamp != 0 ? GameControl.getLang("yang") : "<color='#000000'>" + GameControl.getLang("yin") + "</color>";
    }
}
