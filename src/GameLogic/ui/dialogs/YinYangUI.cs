using System.Globalization;
using Engine.UI;
using GameLib.View;
using GameLogic.Control;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>
/// The camp choice at the first start: the two halves of the yin-yang sign are separate buttons (each
/// takes clicks only where its half is drawn), and the battle stays paused until a camp is confirmed.
/// </summary>
public sealed class YinYangUI : UIView
{
    public Button? yinBtn;
    public Button? yangBtn;
    public Button? okBtn;
    public Text? okBtnText;
    public Text? tileText;
    public Text? showText;
    /// <summary>Which camp is in power now and what that does to the towers.</summary>
    public Text? powerText;
    public int yinyang = -1;

    /// <summary>What the battle does with the chosen camp (it sets the camp and resumes); none: the dialog resumes the battle itself.</summary>
    public Action<int>? onConfirm;

    protected override void Awake()
    {
        yinBtn?.onClick.AddListener(yinFun);
        yangBtn?.onClick.AddListener(yangFun);
        okBtn?.onClick.AddListener(okFun);
    }

    protected override void OnDestroy()
    {
        yinBtn?.onClick.RemoveListener(yinFun);
        yangBtn?.onClick.RemoveListener(yangFun);
        okBtn?.onClick.RemoveListener(okFun);
    }

    protected override void Start()
    {
        langChangeFun();
        foreach (var b in new[] { yinBtn, yangBtn })
            if (b?.targetGraphic is Image img) img.alphaHitTestMinimumThreshold = 0.5f;
    }

    public void yinFun()
    {
        if (showText is not null) showText.text = this.GetLang("yinyangui_lable2");
        yinyang = 0;
        Mark();
    }

    public void yangFun()
    {
        if (showText is not null) showText.text = this.GetLang("yinyangui_lable3");
        yinyang = 1;
        Mark();
    }

    // The chosen half stays bright, the other is dimmed, so the choice can be seen before confirming.
    private void Mark()
    {
        if (yinBtn?.targetGraphic is { } yin) yin.color = yin.color.WithAlpha(yinyang == 1 ? 0.45f : 1f);
        if (yangBtn?.targetGraphic is { } yang) yang.color = yang.color.WithAlpha(yinyang == 0 ? 0.45f : 1f);
    }

    public void okFun()
    {
        if (yinyang == -1)
        {
            if (showText is not null) showText.text = this.GetLang("yinyangui_lable1");
            return;
        }
        GameControl.GameCamp = yinyang;
        UIManager.closeUI(UIName.yinyangUI, null);
        if (onConfirm is { } confirm) confirm(yinyang);
        else GameControl.UnPause();
    }

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (showText is not null) showText.text = this.GetLang("yinyangui_lable4");
        if (powerText is not null)
            powerText.text = this.FormatLang("camp_power", GameLogic.Tutorial.NewPlayerGuide.CampFacts());
    }
}
