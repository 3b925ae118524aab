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
            ads.setAdsKey(key, null, null);
            _hands.Frames(1);
            Assert.Equal((key, picture), (key, ads.picture!.sprite!.name));
            Assert.Equal("A 5-second sponsor card, then the reward", ads.lengthText!.text);
        }
    }
}
