using System.Globalization;
using Engine.UI;
using GameLib.Utils;
using GameLib.Services;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;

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

    /// <summary>The line naming what the offer <paramref name="adsKey"/> gives, in the player's language.</summary>
    public static string RewardOf(string adsKey)
    {
        static string Minutes(BuffType kind) => (GameClock.longestGrant(kind) / 60f).ToString("0.#", CultureInfo.InvariantCulture);
        return adsKey switch
        {
            GameControl.AdvertDoubleDamage => Format("adsui_rewardDoubleDamage", Minutes(BuffType.DoubleDamageDuration)),
            GameControl.AdvertDoubleGold => Format("adsui_rewardDoubleGold", Minutes(BuffType.DoubleGoldDuration)),
            GameControl.battleFail_ads => GameControl.getLang("adsui_rewardTowers"),
            GameControl.AdvertGold or GameControl.openGame_ads => Format("adsui_rewardGold", LibUtil.ShowDoubleInShortString(GameControl.getOpenGameRewardGold())),
            _ => "",
        };
    }

    private static string Format(string key, string value) => string.Format(CultureInfo.InvariantCulture, GameControl.getLang(key), value);

    /// <summary>What the sponsor card of the offer <paramref name="adsKey"/> shows: the reward's picture (kept by <paramref name="owner"/>) and its line.</summary>
    public static SponsorOffer OfferOf(string adsKey, Engine.GameObject owner) => new(Picture(adsKey, owner), RewardOf(adsKey));

    private static Engine.Sprite? Picture(string adsKey, Engine.GameObject owner) => UIAtlases.Load(owner, UIAtlases.uiAtlas).Get(PictureOf(adsKey));

    /// <summary>Shows the offer's reward picture on <paramref name="picture"/> and the card's length on <paramref name="length"/>.</summary>
    public static void Show(AdsUI offer, Image? picture, Text? length)
    {
        if (picture is not null) picture.sprite = Picture(offer._adsKey, offer.gameObject);
        if (length is not null) length.text = offer.FormatLang("adsui_length", MathF.Ceiling(DesktopAdService.watchSeconds));
    }
}
