namespace GameLogic.Control;

public static partial class GameControl
{
    /// <summary>
    /// Holds the battle and makes the start's advert offer again (after the time away was played, which
    /// declined it): the player's answer ends the pause.
    /// </summary>
    public static void OfferStartAdvert()
    {
        if (GameCamp == Data.WuXing.CampNone) return;
        Pause();
        Dialogs.ShowAds(openGame_ads, getOpenGameRewardGold(), _unPause, _openGameDeclined);
    }
}
