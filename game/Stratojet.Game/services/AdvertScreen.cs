using System.Globalization;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The full-screen advert (an interstitial or a rewarded video) of the local network: it freezes the game,
/// takes every pointer and the back key, counts down on real time and closes with its close button or the back
/// key. A rewarded video pays only when its countdown has run out before it is closed.
/// </summary>
public sealed class AdvertScreen : Behaviour
{
    public const string INTERSTITIAL_COUNTDOWN = "Advert ends in {0} s";
    public const string INTERSTITIAL_DONE = "Advert finished";
    public const string REWARD_COUNTDOWN = "Reward in {0} s";
    public const string REWARD_DONE = "Reward earned";
    public const string LABEL = "Advertisement";
    public const string TEST_LABEL = "Test advert";

    [NonContent] public Text? headline, body, countdown, label;
    [NonContent] public Image? picture;
    [NonContent] public Button? closeButton;

    LocalAdService? service;
    LocalAd? ad;
    bool rewarded, finished, closed, frozen;
    float remaining;
    int shownSeconds = -1;
    string[] countdownTexts = Array.Empty<string>();

    /// <summary>Whether this is a rewarded video.</summary>
    public bool isRewarded => rewarded;
    /// <summary>Real seconds left to watch.</summary>
    public float secondsLeft => remaining;
    /// <summary>The video or interstitial was watched to its end.</summary>
    public bool watchedToEnd => finished;

    internal static AdvertScreen? Open(LocalAdService service, LocalAd ad, bool rewarded, float seconds, AdvertCreative creative, bool test)
    {
        var s = ServiceOverlay.Open<AdvertScreen>(ServiceOverlay.AdvertTemplate);
        if (s is null) return null;
        s.service = service;
        s.ad = ad;
        s.rewarded = rewarded;
        s.remaining = MathF.Max(0f, seconds);
        // Every text the countdown will show, made once, so the shown advert's frames allocate nothing.
        int whole = (int)MathF.Ceiling(s.remaining);
        s.countdownTexts = new string[whole + 1];
        for (int i = 0; i <= whole; i++)
            s.countdownTexts[i] = string.Format(CultureInfo.CurrentCulture, rewarded ? REWARD_COUNTDOWN : INTERSTITIAL_COUNTDOWN, i);
        s.Wire(creative, test);
        ServiceOverlay.Freeze();
        s.frozen = true;
        s.ShowCountdown();
        return s;
    }

    void Wire(AdvertCreative creative, bool test)
    {
        headline = ServiceOverlay.Find<Text>(this, "Panel/Headline");
        body = ServiceOverlay.Find<Text>(this, "Panel/Body");
        countdown = ServiceOverlay.Find<Text>(this, "Panel/Countdown");
        label = ServiceOverlay.Find<Text>(this, "Panel/Label");
        picture = ServiceOverlay.Find<Image>(this, "Panel/Picture");
        closeButton = ServiceOverlay.Find<Button>(this, "Panel/Btn_Close");
        ServiceOverlay.SetText(headline, creative.headline);
        ServiceOverlay.SetText(body, creative.body);
        ServiceOverlay.SetText(label, test ? TEST_LABEL : LABEL);
        if (picture != null && creative.picture.Length > 0)
        {
            try { picture.sprite = Assets.Load<Sprite>(creative.picture); }
            catch (ContentException e) { Log.Error(e.Message); }
        }
        closeButton?.onClick.AddListener(Close);
    }

    protected override void Update()
    {
        if (closed) return;
        if (ServiceModal.CancelPressed(this)) { Close(); return; }
        if (finished) return;
        remaining -= Time.unscaledDeltaTime;
        if (remaining <= 1e-4f)
        {
            remaining = 0f;
            finished = true;
            service?.Finished(ad!, rewarded);
        }
        ShowCountdown();
    }

    void ShowCountdown()
    {
        if (countdown == null) return;
        if (finished) { countdown.text = rewarded ? REWARD_DONE : INTERSTITIAL_DONE; return; }
        int s = Math.Clamp((int)MathF.Ceiling(remaining), 0, countdownTexts.Length - 1);
        if (s == shownSeconds || countdownTexts.Length == 0) return;
        shownSeconds = s;
        countdown.text = countdownTexts[s];
    }

    /// <summary>Closes the advert (the close button, the back key): the game runs again and "closed" follows.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        Release();
        Destroy(gameObject);
    }

    void Release()
    {
        if (frozen) { frozen = false; ServiceOverlay.Unfreeze(); }
        if (service is not null && ad is not null) service.Closed(this, ad);
        service = null;
    }

    // Removed by anything else (the run ends): the game's time and the network's state are put right all the same.
    protected override void OnDestroy()
    {
        closed = true;
        Release();
    }
}

/// <summary>The banner strip along the bottom of the screen; it takes only the pointers that land on it.</summary>
public sealed class BannerStrip : Behaviour
{
    [NonContent] public Text? headline, label;
    [NonContent] public Image? picture;
    [NonContent] internal BannerView? banner;
    LocalAdService? service;

    internal static BannerStrip? Open(LocalAdService service, BannerView banner, AdvertCreative creative, bool test)
    {
        var s = ServiceOverlay.Open<BannerStrip>(ServiceOverlay.BannerTemplate);
        if (s is null) return null;
        s.service = service;
        s.banner = banner;
        s.headline = ServiceOverlay.Find<Text>(s, "Strip/Headline");
        s.label = ServiceOverlay.Find<Text>(s, "Strip/Label");
        s.picture = ServiceOverlay.Find<Image>(s, "Strip/Picture");
        ServiceOverlay.SetText(s.headline, creative.headline);
        ServiceOverlay.SetText(s.label, test ? AdvertScreen.TEST_LABEL : AdvertScreen.LABEL);
        if (s.picture != null && creative.picture.Length > 0)
        {
            try { s.picture.sprite = Assets.Load<Sprite>(creative.picture); }
            catch (ContentException e) { Log.Error(e.Message); }
        }
        return s;
    }

    internal void Close()
    {
        if (service is not null && service.shownBanner == this) service.shownBanner = null;
        service = null;
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (service is not null && service.shownBanner == this) service.shownBanner = null;
    }
}
