using Engine;
using GameLib.Events;
using GameLib.Services;
using Object = Engine.Object;

namespace GameLogic.Control;

/// <summary>The ad service identifiers of this build.</summary>
public static class AdIds
{
    public const string appId = "fivephases-desktop-app";
    public const string rewardedAdUnitId = "fivephases-desktop-rewarded";
}

/// <summary>
/// The game's only contact with the rewarded-video ad service: keeps one advert loaded, shows it when an
/// offer is accepted, and turns the service's "user earned reward" into "googleAdsRewardEvent" on the
/// main thread, carrying the key of the offer last requested. The service may notify from any thread;
/// only the reward touches the game, through the main-thread queue.
/// </summary>
public sealed class GoogleMobileAdsControl : Behaviour
{
    private static GoogleMobileAdsControl? _instance;

    static GoogleMobileAdsControl() => StaticReset.Register(ResetForTests);

    // Written by the "closed" handler on the service's thread, read on the main thread.
    private volatile IRewardedAd? _rewardedAd;
    private volatile bool _loadFailed;
    private volatile string _eventName = "";

    /// <summary>The current advert object, or null before the first load.</summary>
    public IRewardedAd? rewardedAd => _rewardedAd;

    /// <summary>The key of the offer most recently requested with <see cref="openAd"/>.</summary>
    public string eventName => _eventName;

    /// <summary>Whether an advert is loaded and can be shown now.</summary>
    public bool isAdReady => _rewardedAd?.IsLoaded() == true;

    /// <summary>The last load failed: no advert can be shown until one is closed (so, on this run, none).</summary>
    public bool loadFailed => _loadFailed;

    public static GoogleMobileAdsControl current
    {
        get
        {
            if (_instance is not null && Object.IsAlive(_instance)) return _instance;
            var go = new GameObject("GoogleMobileAdsControl");
            Object.DontDestroyOnLoad(go);
            _instance = go.AddComponent<GoogleMobileAdsControl>();
            return _instance;
        }
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (_rewardedAd is { } ad) Unsubscribe(ad);
    }

    protected override void Start() => CreateAndLoadRewardedAd();

    public void init() => Log.Info("google ads init");

    /// <summary>
    /// Shows the advert for the offer <paramref name="key"/>, if one is loaded; its card shows
    /// <paramref name="offer"/>, the reward of the latest request, as that is the one granted.
    /// </summary>
    public void openAd(string key, SponsorOffer? offer = null)
    {
        _eventName = key;
        DesktopAdService.offer = offer;
        var ad = _rewardedAd;
        if (ad is null) return;
        if (!ad.IsLoaded())
        {
            Log.Info("广告没有加载完成!");
            return;
        }
        ad.Show();
        Log.Info("广告视频开始播放！");
    }

    public void CreateAndLoadRewardedAd()
    {
        if (_rewardedAd is { } old) Unsubscribe(old);
        var ad = MobileAds.CreateRewardedAd(AdIds.rewardedAdUnitId);
        _rewardedAd = ad;
        _loadFailed = false;
        ad.OnAdLoaded += HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += HandleRewardedAdClosed;
        ad.LoadAd(CreateAdRequest());
    }

    public AdRequest CreateAdRequest() => new AdRequest.Builder().Build();

    private void Unsubscribe(IRewardedAd ad)
    {
        ad.OnAdLoaded -= HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad -= HandleRewardedAdFailedToLoad;
        ad.OnAdOpening -= HandleRewardedAdOpening;
        ad.OnAdFailedToShow -= HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward -= HandleUserEarnedReward;
        ad.OnAdClosed -= HandleRewardedAdClosed;
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + args.Message);
        if (sender == _rewardedAd) _loadFailed = true;
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        Log.Info("HandleRewardedAdRewarded event received for " + args.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + args.Type);
        // The event goes out on the main thread with the key current when the task runs there.
        MainThreadQueue.Enqueue(() => EventCenter.dispatchEvent(GameLogicEventConst.googleAdsRewardEvent, _eventName));
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdClosed event received");
        CreateAndLoadRewardedAd();
    }

    internal static void ResetForTests()
    {
        if (_instance is not null && Object.IsAlive(_instance)) Object.DestroyImmediate(_instance.gameObject);
        _instance = null;
    }
}
