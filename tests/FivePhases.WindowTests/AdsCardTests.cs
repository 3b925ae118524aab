/*
 * Opens the advert offer and checks what it shows, then accepts it and checks what the sponsor
 * card is given. Both tests choose the reward through the key passed to setAdsKey and run a frame
 * before going on. The second then reads the offer that okFun leaves in DesktopAdService. The
 * callbacks are null, as neither test looks at what follows the card.
 */
using GameLib.View;
using GameLogic.Control;
using GameLogic.UI;

namespace FivePhases.Tests;

/// <summary>The offer to watch a video as a sponsor card: the picture of what it gives and the card's length.</summary>
public sealed class AdsCardTests : CampChosenWindowTest
{
    [Fact]
    public void Each_offer_shows_the_picture_of_its_reward_and_how_long_the_card_runs()
    {
        UIManager.changeLangauge("en");
        var ads = UIManager.openUI(UIName.adsUI).GetComponent<AdsUI>()!;
        foreach (var (key, picture) in new[] { (GameControl.AdvertGold, "gold"), (GameControl.AdvertDoubleDamage, "dps"), (GameControl.AdvertDoubleGold, "doublegold"), (GameControl.battleFail_ads, "castle") })
        {
            // One window serves the four offers in turn, so a picture left over from the previous
            // key would show up here.
            ads.setAdsKey(key, null, null);
            _hands.Frames(1);
            // The key stands on both sides so that a failure names the offer it came from.
            Assert.Equal((key, picture), (key, ads.picture!.sprite!.name));
            Assert.Equal("A 5-second sponsor card, then the reward", ads.lengthText!.text);
        }
    }

    // Accepting an offer hands the sponsor card the reward's picture and a line naming it, in the player's language.
    [Theory]
    [InlineData("en", GameControl.AdvertGold, "gold", "{0} gold")]
    [InlineData("zh", GameControl.AdvertGold, "gold", "{0} 金币")]
    [InlineData("en", GameControl.AdvertDoubleDamage, "dps", "Double damage for 5 minutes")]
    [InlineData("zh", GameControl.AdvertDoubleDamage, "dps", "双倍伤害 5 分钟")]
    [InlineData("en", GameControl.AdvertDoubleGold, "doublegold", "Double gold for 5 minutes")]
    [InlineData("zh", GameControl.AdvertDoubleGold, "doublegold", "双倍金币 5 分钟")]
    [InlineData("en", GameControl.battleFail_ads, "castle", "Keep all your towers")]
    [InlineData("zh", GameControl.battleFail_ads, "castle", "保留全部防御塔")]
    public void Accepting_an_offer_gives_the_card_the_rewards_picture_and_line(string lang, string key, string picture, string line)
    {
        UIManager.changeLangauge(lang);
        var ads = UIManager.openUI(UIName.adsUI).GetComponent<AdsUI>()!;
        ads.setAdsKey(key, null, null);
        _hands.Frames(1);
        ads.okFun();
        var offer = GameLib.Services.DesktopAdService.offer!;
        // The gold line has a {0} for the amount in short form; the other lines have no
        // placeholder, so string.Format leaves them as they are.
        string gold = GameLib.Utils.LibUtil.ShowDoubleInShortString(GameControl.getOpenGameRewardGold());
        Assert.Equal((picture, string.Format(System.Globalization.CultureInfo.InvariantCulture, line, gold)), (offer.Picture!.name, offer.Reward));
    }
}
