using System.Numerics;
using Engine;
using Engine.UI;
using Image = Engine.UI.Image;
using Object = Engine.Object;

namespace GameLib.Services;

/// <summary>
/// The rewarded-video service of the desktop build. There is no ad network behind it: an "advert" loads
/// after a short delay on a worker thread, and showing it puts a full-screen sponsor card over the game
/// with a countdown and a close button. When the countdown ends the reward is earned; closing the card
/// ends the advert. Like a real service it reports loaded, failed to load, opening, earned and closed
/// from a worker thread, in that order for one advert, so the game must go through its main-thread queue.
/// Machines that must not show adverts (and tests) set <see cref="failLoading"/>, or the environment
/// variable FIVEPHASES_NO_ADS=1: every load then fails and no card is ever shown.
/// </summary>
public sealed class DesktopAdService : IRewardedAdService
{
    public const string NoAdsVariable = "FIVEPHASES_NO_ADS";

    static DesktopAdService() => StaticReset.Register(ResetForTests);

    /// <summary>The message of a load that fails on purpose.</summary>
    public const string NoAdvertMessage = "no advert is available on this machine";

    /// <summary>Every load fails (adverts switched off).</summary>
    public static bool failLoading { get; set; } = Environment.GetEnvironmentVariable(NoAdsVariable) == "1";

    /// <summary>How long a load takes.</summary>
    public static TimeSpan loadDelay { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>Seconds the card must be watched before the reward is earned.</summary>
    public static float watchSeconds { get; set; } = 5f;

    /// <summary>
    /// While set, a load waits for it after its delay: a test holds the loads to act while an advert is
    /// surely still loading, whatever the machine's speed. The test reset opens it.
    /// </summary>
    internal static ManualResetEventSlim? heldLoads { get; set; }

    /// <summary>The card on screen, or null (for tests and for the battle, which waits while it shows).</summary>
    public static SponsorCard? shownCard { get; internal set; }

    public static bool IsShowing => shownCard is not null && Object.IsAlive(shownCard);

    /// <summary>
    /// What the advert about to be shown gives, set by the game with each request: the card shows its
    /// picture and its line, and follows a newer request while it is up. Null: the card names no reward.
    /// </summary>
    public static SponsorOffer? offer { get; set; }

    public string? appId { get; private set; }

    public void Initialize(string applicationId)
    {
        appId = applicationId;
        Log.Info($"desktop ad service ready for {applicationId}" + (failLoading ? " (adverts switched off)" : ""));
    }

    public IRewardedAd CreateRewardedAd(string adUnitId) => new DesktopRewardedAd(adUnitId);

    internal static void ResetForTests()
    {
        failLoading = Environment.GetEnvironmentVariable(NoAdsVariable) == "1";
        loadDelay = TimeSpan.FromSeconds(1.5);
        watchSeconds = 5f;
        heldLoads?.Set();
        heldLoads = null;
        if (shownCard is { } c && Object.IsAlive(c)) Object.DestroyImmediate(c.gameObject);
        shownCard = null;
        offer = null;
    }
}

/// <summary>The reward a sponsor card names: a picture of it (may be missing) and a line in the player's language.</summary>
public sealed record SponsorOffer(Sprite? Picture, string Reward);

/// <summary>One desktop advert: loads on a worker thread, shows a <see cref="SponsorCard"/> on the main thread.</summary>
public sealed class DesktopRewardedAd : IRewardedAd
{
    private const int New = 0, Loading = 1, Loaded = 2, Failed = 3, Shown = 4, Done = 5;
    private static int _shownCount;

    private readonly object _gate = new();
    private int _state;
    // Notifications of one advert go out one after another on a worker, so "earned" always precedes "closed".
    private Task _notifications = Task.CompletedTask;

    public DesktopRewardedAd(string adUnitId) => this.adUnitId = adUnitId;

    public string adUnitId { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_gate)
        {
            if (_state != New) throw new InvalidOperationException("this advert was already loaded; make a new one");
            _state = Loading;
        }
        bool fail = DesktopAdService.failLoading;
        var delay = DesktopAdService.loadDelay;
        var held = DesktopAdService.heldLoads;
        Notify(() =>
        {
            if (delay > TimeSpan.Zero) Thread.Sleep(delay);
            held?.Wait();
            lock (_gate) _state = fail ? Failed : Loaded;
            if (fail) OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(DesktopAdService.NoAdvertMessage));
            else OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public bool IsLoaded()
    {
        lock (_gate) return _state == Loaded;
    }

    public void Show()
    {
        lock (_gate)
        {
            if (_state != Loaded)
            {
                Notify(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("the advert is not loaded")));
                return;
            }
            _state = Shown;
        }
        SponsorCard.Open(this, _shownCount++);
        Notify(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    internal void Earned() => Notify(() => OnUserEarnedReward?.Invoke(this, new Reward("coins", 1)));

    internal void Closed()
    {
        lock (_gate) _state = Done;
        Notify(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    private void Notify(Action a)
    {
        lock (_gate)
            _notifications = _notifications.ContinueWith(_ =>
            {
                try
                {
                    a();
                }
                catch (Exception e)
                {
                    Log.Error("an advert notification handler failed:", e);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}

/// <summary>
/// The full-screen card of a desktop advert: a sponsor's message, a countdown to the reward and a close
/// button. It covers the whole window and takes every click, so nothing of the game is pressed through
/// it. Closing before the countdown ends forfeits the reward.
/// </summary>
public sealed class SponsorCard : Behaviour
{
    private static readonly (string name, string line, Color colour)[] Sponsors =
    {
        ("Jade Mountain Tea · 翠山茶庄", "Fresh leaves from the high terraces. 高山云雾，一杯清香。", new Color(0.27f, 0.55f, 0.35f)),
        ("Red Lantern Noodles · 红灯笼面馆", "Hand-pulled every morning. 每日手工拉面。", new Color(0.72f, 0.2f, 0.17f)),
        ("Five Rivers Rice · 五河稻米", "Grown slowly, cooked quickly. 慢长的好米。", new Color(0.78f, 0.6f, 0.2f)),
    };

    private DesktopRewardedAd? _ad;
    private Text? _countdown;
    private Text? _reward;
    private Image? _picture;
    private SponsorOffer? _shownOffer;
    private float _left;
    private bool _earned;

    public Button? closeButton { get; private set; }
    public bool earned => _earned;
    public float secondsLeft => _left;

    internal static SponsorCard Open(DesktopRewardedAd ad, int n)
    {
        var root = new GameObject("SponsorCard");
        Object.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 10000;
        var card = root.AddComponent<SponsorCard>();
        card._ad = ad;
        card._left = DesktopAdService.watchSeconds;
        card.Build(Sponsors[n % Sponsors.Length]);
        DesktopAdService.shownCard = card;
        return card;
    }

    /// <summary>Closes the card (the close button); the reward stays earned only if the countdown had ended.</summary>
    public void Close()
    {
        if (_ad is null) return;
        var ad = _ad;
        _ad = null;
        if (DesktopAdService.shownCard == this) DesktopAdService.shownCard = null;
        Destroy(gameObject);
        ad.Closed();
    }

    /// <summary>The reward line on the card (empty when the game named none).</summary>
    public string rewardLine => _reward?.text ?? "";

    /// <summary>The picture on the card, or null when the game gave none.</summary>
    public Sprite? picture => _picture?.sprite;

    protected override void Update()
    {
        if (!ReferenceEquals(_shownOffer, DesktopAdService.offer)) ShowOffer();
        if (_ad is null || _earned) return;
        _left -= Time.deltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            _earned = true;
            _ad.Earned();
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (_countdown is null) return;
        _countdown.text = _earned
            ? "<color=#2E8B3A>Reward earned — close the advert · 已获得奖励，可以关闭</color>"
            : $"Reward in {MathF.Ceiling(_left):0} s · {MathF.Ceiling(_left):0} 秒后获得奖励";
    }

    private void ShowOffer()
    {
        _shownOffer = DesktopAdService.offer;
        if (_reward is not null) _reward.text = _shownOffer?.Reward ?? "";
        if (_picture is not null)
        {
            _picture.sprite = _shownOffer?.Picture;
            _picture.gameObject.SetActive(_shownOffer?.Picture is not null);
        }
    }

    private void Build((string name, string line, Color colour) sponsor)
    {
        var backdrop = Node(gameObject, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.AddComponent<Image>().color = new Color(0.04f, 0.04f, 0.07f, 0.94f);

        var card = Node(gameObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-360, -210), new Vector2(360, 210));
        card.GetComponent<RectTransform>()!.shrinkToFit = true; // as large as fits at a large UI scale
        card.AddComponent<Image>().color = new Color(0.97f, 0.95f, 0.9f);
        var band = Node(card, "Band", new Vector2(0, 1), Vector2.One, new Vector2(0, -120), Vector2.Zero);
        band.AddComponent<Image>().color = sponsor.colour;
        Label(band, "Tag", new Vector2(16, 84), new Vector2(-80, -6), "ADVERT · 广告", 16, TextAnchor.UpperLeft, new Color(1, 1, 1, 0.85f));
        Label(band, "Name", new Vector2(16, 10), new Vector2(-16, -36), sponsor.name, 34, TextAnchor.MiddleLeft, Color.White);
        Label(card, "Line", new Vector2(28, 250), new Vector2(-28, -132), sponsor.line, 24, TextAnchor.UpperLeft, new Color(0.2f, 0.2f, 0.22f));

        // The reward: its picture large in a frame of the sponsor's colour, and the line naming it beside.
        var frame = Node(card, "PictureFrame", Vector2.Zero, Vector2.Zero, new Vector2(28, 80), new Vector2(188, 240));
        frame.AddComponent<Image>().color = new Color(sponsor.colour.r, sponsor.colour.g, sponsor.colour.b, 0.18f);
        var picture = Node(frame, "Picture", Vector2.Zero, Vector2.One, new Vector2(14, 14), new Vector2(-14, -14));
        _picture = picture.AddComponent<Image>();
        _picture.preserveAspect = true;
        _picture.raycastTarget = false;
        Label(card, "RewardTag", new Vector2(212, 196), new Vector2(-28, -184), "REWARD · 奖励", 18, TextAnchor.LowerLeft, new Color(0.35f, 0.35f, 0.4f));
        _reward = Label(card, "Reward", new Vector2(212, 84), new Vector2(-28, -228), "", 34, TextAnchor.UpperLeft, new Color(sponsor.colour.r * 0.7f, sponsor.colour.g * 0.7f, sponsor.colour.b * 0.7f));
        ShowOffer();

        _countdown = Label(card, "Countdown", new Vector2(28, 20), new Vector2(-28, -352), "", 22, TextAnchor.MiddleLeft, new Color(0.25f, 0.25f, 0.3f));
        ShowCountdown();

        var close = Node(card, "Close", Vector2.One, Vector2.One, new Vector2(-64, -64), new Vector2(-12, -12));
        close.AddComponent<Image>().color = new Color(0, 0, 0, 0.45f);
        closeButton = close.AddComponent<Button>();
        closeButton.onClick.AddListener(Close);
        Label(close, "X", Vector2.Zero, Vector2.Zero, "X", 30, TextAnchor.MiddleCenter, Color.White);
    }

    private static GameObject Node(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax) =>
        RectTransform.CreateChild(parent.transform, name, anchorMin, anchorMax, offsetMin, offsetMax).gameObject;

    /// <summary>A text filling its parent less the insets (left, bottom) and (−right, −top).</summary>
    private static Text Label(GameObject parent, string name, Vector2 offsetMin, Vector2 offsetMax, string text, int size, TextAnchor align, Color colour)
    {
        var go = Node(parent, name, Vector2.Zero, Vector2.One, offsetMin, offsetMax);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = colour;
        t.raycastTarget = false;
        return t;
    }
}
