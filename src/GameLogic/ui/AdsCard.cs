using System.Globalization;
using Engine.UI;
using GameLib.Services;
using GameLib.View;
using GameLogic.Control;

namespace GameLogic.UI;

/// <summary>The offer to watch a video laid out as a sponsor card: a picture of what it gives and the card's length.</summary>
public static class AdsCard
{
    /// <summary>The picture of the reward an offer brings: gold, double damage, double gold, or the castle for the lost wave.</summary>
    public static string PictureOf(string adsKey) => adsKey switch
    {
        GameControl.AdvertDoubleDamage => "dps",
        GameControl.AdvertDoubleGold => "doublegold",
        GameControl.battleFail_ads => "castle",
        _ => "gold",
    };

    public static void Show(UIView view, Image? picture, Text? length)
    {
        if (picture is not null) picture.sprite = UIAtlases.Load(view.gameObject, UIAtlases.uiAtlas).Get(PictureOf(((AdsUI)view)._adsKey));
        if (length is not null)
            length.text = string.Format(CultureInfo.InvariantCulture, view.GetLang("adsui_length"),
                MathF.Ceiling(DesktopAdService.watchSeconds).ToString(CultureInfo.InvariantCulture));
    }
}
