using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The game's advert controller: it starts the advert network, requests and shows interstitials, rewarded
/// videos and the banner, and hands the reward of a watched video to the reward handler the current screen
/// installed. It is created with the main menu and survives into the levels.
/// <para>
/// Every static operation is safe to call at any time: without a running network (no controller was ever
/// created in this run) it does nothing. Screens install their handler with <see cref="SetRewardHandler"/>
/// (or pass it to <see cref="ShowRewardVideoAd(AdReward)"/>, which installs it for that video), check
/// <c>AdMobManager.Instance != null</c> before the advert steps, and call
/// <see cref="ShowInterstitial"/>, <see cref="ShowRewardVideoAd()"/>, <see cref="RequestInterstitialAd"/>,
/// <see cref="RequestRewardAd"/>, <see cref="DestroyBanner"/>, <see cref="IsRewardAdLoaded"/>.
/// </para>
/// </summary>
public sealed class AdMobManager : Behaviour
{
    public delegate void AdDelegate();
    public delegate void AdReward(float amount);

    /// <summary>The current controller; set when it is created (a removed one compares equal to null).</summary>
    public static AdMobManager? adMobManager;
    /// <summary>The current controller (the same as <see cref="adMobManager"/>).</summary>
    public static AdMobManager? Instance => adMobManager;

    /// <summary>Editor-set: use the network's published test identifiers instead of the game's own.</summary>
    public bool testAds;

    public static InterstitialAd? interstitial;
    public static RewardBasedVideoAd? rewardAd;
    public static BannerView? bannerView;
    /// <summary>Run when an interstitial cannot be shown; callers clear it before asking for one.</summary>
    public static AdDelegate? action;
    /// <summary>The reward handler installed by the current screen.</summary>
    [NonContent] public AdReward? adRewardAction;
    [NonContent] public string appId = "";
    public static string interstitialAdId = "", bannerAdId = "", rewardAdId = "";
    /// <summary>A reward has arrived and is not yet delivered.</summary>
    public static bool isRewarded;
    public static float rewardAmount;
    /// <summary>An error text waits to be written to the game log.</summary>
    public static bool log;
    public static string logError = "";

    /// <summary>Whether a controller started the advert network in this run (the statics then reach it).</summary>
    static bool networkReady => LocalServices.ads.isInitialized;

    // Handlers kept as objects, so subscribing and unsubscribing always name the same ones.
    static readonly EventHandler<Reward> onRewarded = RewardAd_OnAdRewarded;
    static readonly EventHandler<EventArgs> onClosed = RewardAd_OnAdClosed;
    static readonly EventHandler<EventArgs> onBannerLoaded = BannerAd_OnAdLoaded;
    static readonly EventHandler<AdFailedToLoadEventArgs> onFailed = OnAdFailedToLoad;

    protected override void Awake()
    {
        if (adMobManager != null && adMobManager != this)
        {
            // One controller at a time: the one that survived from the menu keeps the installed handler.
            Log.Debug("A second advert controller was created while one is live; it is removed.");
            Destroy(this);
            return;
        }
        adMobManager = this;
        var ids = testAds ? LocalServices.settings.ads.test : LocalServices.settings.ads.live;
        appId = ids.appId;
        interstitialAdId = ids.interstitialAdId;
        bannerAdId = ids.bannerAdId;
        rewardAdId = ids.rewardAdId;
        try
        {
            LocalServices.ads.Initialize(appId);
            DontDestroyOnLoad(gameObject);
        }
        catch (Exception e)
        {
            Log.Error("The advert network could not be started: " + e.Message);
            GameManagement.Log(e.Message);
        }
    }

    protected override void Update()
    {
        if (isRewarded)
        {
            isRewarded = false;
            Log.Debug($"advert reward {rewardAmount} delivered");
            adRewardAction?.Invoke(rewardAmount);
        }
        if (log)
        {
            log = false;
            GameManagement.Log(logError);
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(adMobManager, this)) return; // a duplicate removed at creation owns nothing
        if (bannerView is not null) bannerView.OnAdLoaded -= onBannerLoaded;
        if (rewardAd is not null) rewardAd.OnAdRewarded -= onRewarded;
    }

    // ---------------------------------------------------------------- requests

    /// <summary>A new interstitial for <see cref="interstitialAdId"/>, loaded with an empty request.</summary>
    public static void RequestInterstitialAd()
    {
        try
        {
            if (!networkReady) throw new InvalidOperationException("The advert network is not started: no advert controller was created.");
            interstitial?.Destroy();
            interstitial = new InterstitialAd(interstitialAdId);
            interstitial.OnAdFailedToLoad += onFailed;
            interstitial.LoadAd(AdRequest.Empty);
        }
        catch (Exception e) { Defer(e.Message); }
    }

    /// <summary>
    /// Asks for the next rewarded video. The "rewarded" and "closed" handlers are subscribed once, however
    /// often this is called, so one close asks for one new video.
    /// </summary>
    public static void RequestRewardAd()
    {
        try
        {
            if (!networkReady) throw new InvalidOperationException("The advert network is not started: no advert controller was created.");
            rewardAd = LocalServices.ads.RewardedVideo;
            rewardAd.OnAdRewarded -= onRewarded;
            rewardAd.OnAdRewarded += onRewarded;
            rewardAd.OnAdClosed -= onClosed;
            rewardAd.OnAdClosed += onClosed;
            rewardAd.OnAdFailedToLoad -= onFailed;
            rewardAd.OnAdFailedToLoad += onFailed;
            rewardAd.LoadAd(AdRequest.Empty, rewardAdId);
        }
        catch (Exception e) { Defer(e.Message); }
    }

    /// <summary>A standard banner at the bottom of the screen, shown as soon as it has loaded.</summary>
    public static void RequestBannerView()
    {
        if (!networkReady) { Defer("The advert network is not started: no advert controller was created."); return; }
        if (bannerView is not null) { bannerView.OnAdLoaded -= onBannerLoaded; bannerView.Destroy(); }
        bannerView = new BannerView(bannerAdId, AdSize.Banner, AdPosition.Bottom);
        bannerView.OnAdLoaded += onBannerLoaded;
        bannerView.OnAdFailedToLoad += onFailed;
        bannerView.LoadAd(AdRequest.Empty);
    }

    static void Defer(string text)
    {
        logError = text;
        log = true;
    }

    static void OnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs e) => Log.Info("advert not loaded: " + e.Message);

    // ---------------------------------------------------------------- notifications

    public static void RewardAd_OnAdRewarded(object? sender, Reward reward)
    {
        if (rewardAd is not null) rewardAd.OnAdRewarded -= onRewarded;
        rewardAmount = (float)reward.Amount;
        isRewarded = true;
    }

    public static void RewardAd_OnAdClosed(object? sender, EventArgs args)
    {
        if (rewardAd is not null)
        {
            rewardAd.OnAdRewarded -= onRewarded;
            rewardAd.OnAdClosed -= onClosed;
        }
        RequestRewardAd();
    }

    public static void BannerAd_OnAdLoaded(object? sender, EventArgs args) => ShowBannerAd();

    // ---------------------------------------------------------------- showing

    public static void ShowBannerAd() => bannerView?.Show();

    /// <summary>Shows the interstitial if one has loaded; otherwise runs <see cref="action"/> if set.</summary>
    public void ShowInterstitialAd() => ShowInterstitial();

    /// <summary>The same as <see cref="ShowInterstitialAd"/>, callable while no controller object exists.</summary>
    public static void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
        else action?.Invoke();
    }

    /// <summary>Shows the rewarded video if the network has one; the reward goes to the installed handler.</summary>
    public static void ShowRewardVideoAd() => rewardAd?.Show();

    /// <summary>Installs the screen's reward handler, then shows the rewarded video: this video pays that handler.</summary>
    public static void ShowRewardVideoAd(AdReward handler)
    {
        SetRewardHandler(handler);
        ShowRewardVideoAd();
    }

    /// <summary>Installs the reward handler of the current screen on the live controller (none: nothing to install on).</summary>
    public static void SetRewardHandler(AdReward? handler)
    {
        if (adMobManager != null) adMobManager.adRewardAction = handler;
    }

    /// <summary>Whether a rewarded video has loaded and can be shown.</summary>
    public static bool IsRewardAdLoaded() => rewardAd is not null && rewardAd.IsLoaded();

    /// <summary>Hides and destroys the banner, if one exists.</summary>
    public void DestroyBannerAd() => DestroyBanner();

    /// <summary>The same as <see cref="DestroyBannerAd"/>, callable while no controller object exists.</summary>
    public static void DestroyBanner()
    {
        if (bannerView is null) return;
        bannerView.Hide();
        bannerView.OnAdLoaded -= onBannerLoaded;
        bannerView.Destroy();
        bannerView = null;
    }

    /// <summary>Hands an amount to the installed reward handler, if any.</summary>
    public void GiveReward(float amount) => adRewardAction?.Invoke(amount);

    /// <summary>The state a new run of the game starts with.</summary>
    internal static void ResetStatics()
    {
        adMobManager = null;
        interstitial = null;
        rewardAd = null;
        bannerView = null;
        action = null;
        interstitialAdId = bannerAdId = rewardAdId = "";
        isRewarded = false;
        rewardAmount = 0f;
        log = false;
        logError = "";
    }
}
