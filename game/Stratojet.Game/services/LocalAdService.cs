using System.Text.RegularExpressions;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>An advert request (the local network takes no targeting).</summary>
public sealed class AdRequest
{
    public static readonly AdRequest Empty = new();
}

/// <summary>What a watched rewarded video pays, as the network configures it.</summary>
public sealed class Reward : EventArgs
{
    public string Type { get; init; } = "";
    public double Amount { get; init; }
}

/// <summary>Why a load failed: "No fill", a network error, a bad identifier.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string Message { get; init; } = "";
}

/// <summary>
/// The local advert network. Adverts are the game's own: an interstitial or rewarded video is a full-screen
/// overlay that takes every pointer and the back key, freezes the game (time scale 0) and counts down on real
/// time; a banner is a strip along the bottom of the screen. Loads answer after the configured delay at a frame
/// start; showing opens the overlay at the next frame start.
/// </summary>
public sealed partial class LocalAdService
{
    internal AdServiceSettings settings;
    readonly ServiceQueue queue;
    string? appId;
    int creativeIndex;
    RewardBasedVideoAd? rewardedVideo;

    /// <summary>The advert overlay shown now (an interstitial or a rewarded video), or null.</summary>
    public AdvertScreen? shownAdvert { get; internal set; }
    /// <summary>The banner strip shown now, or null.</summary>
    public BannerStrip? shownBanner { get; internal set; }

    /// <summary>Publisher of the network's published test identifiers: its adverts are marked as tests.</summary>
    public const string TestPublisher = "ca-app-pub-3940256099942544";

    internal LocalAdService(AdServiceSettings settings, ServiceQueue queue)
    {
        this.settings = settings;
        this.queue = queue;
    }

    public bool isInitialized => appId is not null;

    [GeneratedRegex(@"^ca-app-pub-\d{16}~\d{10}$")]
    private static partial Regex AppIdFormat();
    [GeneratedRegex(@"^ca-app-pub-\d{16}/\d{10}$")]
    private static partial Regex UnitIdFormat();

    /// <summary>Starts the network for an application; a malformed identifier is refused with an error.</summary>
    public void Initialize(string applicationId)
    {
        if (string.IsNullOrEmpty(applicationId) || !AppIdFormat().IsMatch(applicationId))
            throw new ArgumentException($"'{applicationId}' is not an application identifier (ca-app-pub-NNNNNNNNNNNNNNNN~NNNNNNNNNN).", nameof(applicationId));
        appId = applicationId;
    }

    /// <summary>The network's single rewarded-video object.</summary>
    public RewardBasedVideoAd RewardedVideo => rewardedVideo ??= new RewardBasedVideoAd(this);

    internal ServiceQueue Queue => queue;

    /// <summary>Answers a load after the delay: loaded, or failed with the reason.</summary>
    internal void Load(LocalAd ad, string unitId)
    {
        if (!isInitialized) throw new InvalidOperationException("The advert network is not initialised.");
        PreloadShowing();
        ad.loading = true;
        queue.Post(settings.loadDelay, () =>
        {
            if (ad.destroyed || !ad.loading) return;
            ad.loading = false;
            string? failure = settings.offline ? "Network error: the advert network cannot be reached."
                : !UnitIdFormat().IsMatch(unitId ?? "") ? $"Invalid ad unit id '{unitId}'."
                : !settings.fill ? "No fill."
                : null;
            if (failure is not null)
            {
                ad.loaded = false;
                ad.RaiseFailed(failure);
                return;
            }
            ad.loaded = true;
            ad.RaiseLoaded();
        });
    }

    ContentLibrary? preloadedFor;

    /// <summary>
    /// What showing an advert reads from the content (the overlay's template and every creative's picture), read
    /// when an advert is asked for (a scene's start) rather than when it opens in play; once per content folder.
    /// A missing one is reported when the advert that needs it opens.
    /// </summary>
    void PreloadShowing()
    {
        var lib = Runtime.Current?.content;
        if (lib is null || ReferenceEquals(lib, preloadedFor)) return;
        preloadedFor = lib;
        try { Assets.Load<GameObject>(ServiceOverlay.AdvertTemplate); }
        catch (ContentException) { }
        foreach (var c in settings.creatives)
        {
            if (c.picture.Length == 0) continue;
            try { Assets.Load<Sprite>(c.picture); }
            catch (ContentException) { }
        }
    }

    internal AdvertCreative NextCreative()
    {
        var list = settings.creatives;
        if (list.Count == 0) return new AdvertCreative();
        var c = list[creativeIndex % list.Count];
        creativeIndex++;
        return c;
    }

    internal bool IsTestUnit(string unitId) => unitId.StartsWith(TestPublisher, StringComparison.Ordinal);

    /// <summary>Opens the overlay of a loaded interstitial or video at the next frame start; the advert is used up.</summary>
    internal void ShowFullScreen(LocalAd ad, bool rewarded)
    {
        if (!ad.loaded || ad.destroyed) return;
        ad.loaded = false;
        ad.showing = true;
        queue.Post(0f, () =>
        {
            if (ad.destroyed) { ad.showing = false; return; }
            if (shownAdvert != null)
            {
                Log.Warning("An advert is already shown; the new one is dropped.");
                ad.showing = false;
                ad.RaiseClosed();
                return;
            }
            var screen = AdvertScreen.Open(this, ad, rewarded, rewarded ? settings.rewardedSeconds : settings.interstitialSeconds, NextCreative(), IsTestUnit(ad.unitId));
            if (screen is null) { ad.showing = false; ad.RaiseClosed(); return; }
            shownAdvert = screen;
            ad.RaiseOpening();
        });
    }

    /// <summary>The overlay ran its time: a video pays its reward at the next frame start.</summary>
    internal void Finished(LocalAd ad, bool rewarded)
    {
        if (!rewarded || ad is not RewardBasedVideoAd video) return;
        var reward = new Reward { Type = settings.rewardType, Amount = settings.rewardAmount };
        queue.Post(0f, () => video.RaiseRewarded(reward));
    }

    /// <summary>The player closed the overlay: "closed" follows at the next frame start.</summary>
    internal void Closed(AdvertScreen screen, LocalAd ad)
    {
        if (shownAdvert == screen) shownAdvert = null;
        ad.showing = false;
        queue.Post(0f, ad.RaiseClosed);
    }

    internal void ShowBanner(BannerView banner)
    {
        queue.Post(0f, () =>
        {
            if (banner.destroyed || !banner.loaded || banner.hidden) return;
            if (shownBanner != null && shownBanner.banner != banner) shownBanner.Close();
            if (shownBanner == null) shownBanner = BannerStrip.Open(this, banner, NextCreative(), IsTestUnit(banner.unitId));
        });
    }

    internal void HideBanner(BannerView banner)
    {
        if (shownBanner != null && shownBanner.banner == banner) { shownBanner.Close(); shownBanner = null; }
    }
}

/// <summary>What an advert shows: the game's own adverts, configured in the service settings.</summary>
public sealed class AdvertCreative
{
    public string headline = "STRATOJET";
    public string body = "";
    /// <summary>Asset path of the picture.</summary>
    public string picture = "";
}

/// <summary>An advert of the local network: load, loaded, failed, opening and closed notifications.</summary>
public abstract class LocalAd
{
    internal readonly LocalAdService service;
    internal bool loaded, loading, destroyed, showing;
    internal string unitId = "";

    private protected LocalAd(LocalAdService service) { this.service = service; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => loaded && !destroyed;

    internal void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    internal void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs { Message = message });
    internal void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    /// <summary>Number of handlers on the "closed" notification (tests check that requests do not pile them up).</summary>
    public int closedSubscriptions => OnAdClosed?.GetInvocationList().Length ?? 0;
}

/// <summary>A full-screen advert for one ad unit, shown once.</summary>
public sealed class InterstitialAd : LocalAd
{
    public InterstitialAd(string adUnitId) : base(LocalServices.ads) { unitId = adUnitId; }

    public void LoadAd(AdRequest request) => service.Load(this, unitId);
    public void Show() => service.ShowFullScreen(this, false);
    public void Destroy()
    {
        destroyed = true;
        loaded = false;
    }
}

/// <summary>The network's single rewarded-video object: pays through "rewarded" when a video is watched to its end.</summary>
public sealed class RewardBasedVideoAd : LocalAd
{
    internal RewardBasedVideoAd(LocalAdService service) : base(service) { }

    public event EventHandler<Reward>? OnAdRewarded;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (loading || loaded || showing) return; // one video at a time: a load while one is loading, ready or playing changes nothing
        unitId = adUnitId;
        service.Load(this, adUnitId);
    }

    public void Show() => service.ShowFullScreen(this, true);

    internal void RaiseRewarded(Reward r) => OnAdRewarded?.Invoke(this, r);

    /// <summary>Number of handlers on the "rewarded" notification.</summary>
    public int rewardedSubscriptions => OnAdRewarded?.GetInvocationList().Length ?? 0;
}

public enum AdSize { Banner, SmartBanner }
public enum AdPosition { Top, Bottom }

/// <summary>A banner for one ad unit: a strip at the bottom of the screen while shown.</summary>
public sealed class BannerView : LocalAd
{
    internal bool hidden;
    public AdSize size { get; }
    public AdPosition position { get; }

    public BannerView(string adUnitId, AdSize size, AdPosition position) : base(LocalServices.ads)
    {
        unitId = adUnitId;
        this.size = size;
        this.position = position;
    }

    public void LoadAd(AdRequest request) => service.Load(this, unitId);
    public void Show() { hidden = false; service.ShowBanner(this); }
    public void Hide() { hidden = true; service.HideBanner(this); }
    public void Destroy()
    {
        service.HideBanner(this);
        destroyed = true;
        loaded = false;
    }
}
