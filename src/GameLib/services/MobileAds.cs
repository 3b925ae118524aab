namespace GameLib.Services;

/// <summary>What went wrong with an advert, as the ad service words it.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward an advert grants, as the ad service reports it (the game decides by the offer alone).</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>A request to load an advert; the game asks with no options.</summary>
public sealed class AdRequest
{
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>
/// One rewarded video advert of the ad service. Its notifications may arrive on any thread; handlers
/// that touch the game hand their work to the main-thread queue.
/// </summary>
public interface IRewardedAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<Reward>? OnUserEarnedReward;
    event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Starts loading; the outcome comes as "loaded" or "failed to load".</summary>
    void LoadAd(AdRequest request);

    /// <summary>Whether the advert has finished loading and can be shown.</summary>
    bool IsLoaded();

    /// <summary>Shows the loaded advert (main thread).</summary>
    void Show();
}

/// <summary>A rewarded-video ad service: initialised once, then it makes advert objects for an ad unit.</summary>
public interface IRewardedAdService
{
    void Initialize(string appId);
    IRewardedAd CreateRewardedAd(string adUnitId);
}

/// <summary>
/// The game's entry to the rewarded-video ad service. On the desktop the service is our own
/// <see cref="DesktopAdService"/>; a test may put another in <see cref="service"/>.
/// </summary>
public static class MobileAds
{
    private static IRewardedAdService? _service;

    static MobileAds() => Engine.StaticReset.Register(ResetForTests);

    /// <summary>The service in use (the desktop service unless one was set).</summary>
    public static IRewardedAdService service
    {
        get => _service ??= new DesktopAdService();
        set => _service = value;
    }

    /// <summary>The application identifier the service was initialised with, or null before.</summary>
    public static string? appId { get; private set; }

    public static void Initialize(string applicationId)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationId);
        appId = applicationId;
        service.Initialize(applicationId);
    }

    public static IRewardedAd CreateRewardedAd(string adUnitId) => service.CreateRewardedAd(adUnitId);

    internal static void ResetForTests()
    {
        _service = null;
        appId = null;
    }
}
