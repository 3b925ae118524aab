using GameLib.View;
using GameLogic.Control;

namespace GameLogic.UI;

/// <summary>The battle's questions asked through the windows: the camp dialog and the advert offer.</summary>
public sealed class WindowDialogs : IBattleDialogs
{
    public void ShowCamp(Action<int> onConfirm)
    {
        var ui = UIManager.openUI(UIName.yinyangUI, null).GetComponent<YinYangUI>()!;
        ui.onConfirm = onConfirm;
    }

    public void ShowAds(string adKey, double gold, Action onConfirm, Action onClose)
    {
        var ui = UIManager.openUI(UIName.adsUI, null).GetComponent<AdsUI>()!;
        ui.gold = gold;
        ui.setAdsKey(adKey, onConfirm, onClose);
    }
}
