using Engine;
using Engine.UI;
using GameLib.Events;
using GameLib.Services;
using GameLogic.Control;

namespace GameLogic.Tests.services;

/// <summary>
/// The ad controller over the desktop ad service: loads on a worker thread, the sponsor card, the reward
/// event on the main thread, and the switched-off service whose adverts never load.
/// </summary>
public sealed class RewardedAdTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly LogCapture _log;
    private readonly List<(string key, bool mainThread)> _rewards = new();

    public RewardedAdTests()
    {
        EngineLoop.ResetAll();
        EventCenter.ResetForTests();
        MobileAds.ResetForTests();
        DesktopAdService.ResetForTests();
        GoogleMobileAdsControl.ResetForTests();
        Log.ToConsole = false;
        _log = Log.Capture();
        _host = new HeadlessHost();
        MainThreadQueue.EnsureCreated();
        DesktopAdService.loadDelay = TimeSpan.FromMilliseconds(30);
        DesktopAdService.watchSeconds = 1f;
        EventCenter.addListener(GameLogicEventConst.googleAdsRewardEvent, (_, data) => _rewards.Add(((string)data!, MainThreadQueue.IsMainThread)));
    }

    public void Dispose()
    {
        _log.Dispose();
        GoogleMobileAdsControl.ResetForTests();
        DesktopAdService.ResetForTests();
        MobileAds.ResetForTests();
        EventCenter.ResetForTests();
        EngineLoop.ResetAll();
    }

    /// <summary>Steps frames until the condition holds; the service works on real worker threads.</summary>
    private void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            _host.RunFrame();
            MainThreadQueue.WaitForWork(TimeSpan.FromMilliseconds(1));
        }
    }

    private GoogleMobileAdsControl StartControl()
    {
        MobileAds.Initialize(AdIds.appId);
        var ads = GoogleMobileAdsControl.current;
        ads.init();
        _host.RunFrame(); // its first frame starts the first load
        return ads;
    }

    [Fact]
    public void AWatchedAdvertEarnsTheRewardOnTheMainThreadAndTheNextOneLoads()
    {
        // The first load is held until the request below has been made while it is still loading.
        var held = new ManualResetEventSlim(false);
        DesktopAdService.heldLoads = held;
        var ads = StartControl();
        Assert.Contains("google ads init", _log.Infos);
        var first = ads.rewardedAd;
        Assert.NotNull(first);

        // Asked while still loading: nothing is shown, but the key is kept.
        ads.openAd("KEY_DPS");
        Assert.Contains("广告没有加载完成!", _log.Infos);
        Assert.Null(DesktopAdService.shownCard);

        DesktopAdService.heldLoads = null;
        held.Set();
        // The advert counts as loaded just before its "loaded" notification runs on the worker.
        Until(() => ads.isAdReady && _log.Contains("HandleRewardedAdLoaded event received", LogLevel.Info), "the advert to load");
        ads.openAd("KEY_DPS", new SponsorOffer(null, "Double damage"));
        var card = DesktopAdService.shownCard;
        Assert.NotNull(card);
        Assert.Equal("Double damage", card.rewardLine);
        // The second request wins: the card is already up, the key is the latest, and the card names its reward.
        ads.openAd("KEY_GOLD", new SponsorOffer(null, "Double gold"));
        _host.RunFrame();
        Assert.Equal(("Double gold", null), (card.rewardLine, card.picture));
        Assert.Contains("广告视频开始播放！", _log.Infos);

        // The card covers the window and takes the clicks meant for the game below it.
        Screen.SetSize(1280, 720);
        var game = new GameObject("Canvas").AddComponent<Canvas>();
        var below = new GameObject("Below");
        below.transform.SetParent(game.transform, false);
        below.AddComponent<RectTransform>().anchorMax = System.Numerics.Vector2.One;
        below.AddComponent<Engine.UI.Image>();
        Assert.NotSame(below, EventSystem.RaycastUI(new(640, 360)).gameObject);

        Until(() => card!.earned, "the countdown");
        Until(() => _rewards.Count == 1, "the reward event");
        Assert.Equal(("KEY_GOLD", true), _rewards[0]);
        Assert.Contains(_log.Infos, l => l.StartsWith("HandleRewardedAdRewarded event received for 1 "));

        card!.Close();
        Until(() => ads.rewardedAd != first, "the next advert object");
        Assert.Contains("HandleRewardedAdClosed event received", _log.Infos);
        Until(() => ads.isAdReady, "the next advert to load");
        Assert.Single(_rewards);
    }

    [Fact]
    public void ClosingTheCardBeforeTheCountdownEndsGrantsNothing()
    {
        var ads = StartControl();
        Until(() => ads.isAdReady, "the advert to load");
        ads.openAd("adsRewardGold");
        _host.RunFrames(3);
        // At the largest UI scale the card is drawn as large as the window allows.
        Screen.SetSize(1280, 720);
        Canvas.uiScale = 2;
        Canvas.ForceUpdateCanvases();
        foreach (var g in DesktopAdService.shownCard!.gameObject.GetComponentsInChildren<Engine.UI.Graphic>())
        {
            var r = g.rectTransform.screenRect;
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= 1280.5f && r.yMax <= 720.5f, $"{g.gameObject.name} at {r}");
        }
        DesktopAdService.shownCard!.closeButton!.onClick.Invoke();
        Until(() => _log.Contains("HandleRewardedAdClosed event received"), "the closed notification");
        _host.RunFrames(40);
        Assert.Empty(_rewards);
    }

    [Fact]
    public void ASwitchedOffServiceFailsEveryLoadAndTheGameGoesOn()
    {
        DesktopAdService.failLoading = true;
        var ads = StartControl();
        // The handler marks the load failed and then logs it, on the worker: both are awaited.
        Until(() => ads.loadFailed && _log.Contains("HandleRewardedAdFailedToLoad event received with message: " + DesktopAdService.NoAdvertMessage, LogLevel.Info),
            "the failed load");
        ads.openAd("battleFail");
        Assert.False(ads.isAdReady);
        Assert.Null(DesktopAdService.shownCard);
        Assert.Equal("battleFail", ads.eventName);
        _host.RunFrames(10);
        Assert.Empty(_rewards);
    }
}
