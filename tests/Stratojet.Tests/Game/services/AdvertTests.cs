/*
 * Checks the advert controller together with the local advert service that draws its screens. A
 * test creates the controller through ServicesWorld, requests an advert, steps frames until it has
 * loaded, shows it, and then closes it or lets its countdown run. AdMobManager keeps its adverts,
 * reward handler and Instance in statics, so the order matters: the controller comes first, then
 * the handler, then the request. Loading, showing and paying are all answered at later frames,
 * which is why steps stand between a call and its check. The small behaviours and the Ui helper
 * stand in for the game underneath, to show which clicks and keys reach it.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Services;

public class AdvertTests
{
    /// <summary>A controller with a counting reward handler and a rewarded video loaded.</summary>
    static (AdMobManager ads, List<float> paid) VideoReady(ServicesWorld w)
    {
        // The controller has to exist before the next two static calls, because they do nothing
        // without one.
        var ads = w.Adverts();
        var paid = new List<float>();
        AdMobManager.SetRewardHandler(a => paid.Add(a));
        AdMobManager.RequestRewardAd();
        // Loading takes some frames. The limit of 60 turns an advert that never loads into a
        // failed assertion instead of an endless wait.
        Assert.True(w.host.StepUntil(AdMobManager.IsRewardAdLoaded, 60), "video loaded");
        return (ads, paid);
    }

    [Theory]
    [InlineData(1.0f, 0)]   // closed early: nothing
    [InlineData(2.9f, 0)]   // closed a moment before the end: nothing
    [InlineData(3.5f, 1)]   // watched to the end: paid once
    [InlineData(10f, 1)]    // left open long after the end: still once
    public void A_rewarded_video_pays_only_when_watched_to_the_end(float watchSeconds, int payments)
    {
        using var w = new ServicesWorld();
        var (_, paid) = VideoReady(w);
        AdMobManager.ShowRewardVideoAd();
        // Showing is not immediate; the screen appears within a few frames of the call.
        Assert.True(w.host.StepUntil(() => w.adService.shownAdvert != null, 5));
        var screen = w.adService.shownAdvert!;
        Assert.True(screen.isRewarded);
        // Seconds become frames at 60 per second: 2.9 gives 174 steps and earns nothing, 3.5 gives
        // 210 and pays.
        w.host.Step((int)MathF.Round(watchSeconds * 60f));
        screen.closeButton!.Press();
        // The close and any reward are passed on at following frames, so the payments are counted
        // only after these.
        w.host.Step(5);
        Assert.Null(w.adService.shownAdvert);
        Assert.Equal(payments, paid.Count);
        if (payments > 0) Assert.Equal(10f, paid[0]); // the network's configured amount reaches the handler
    }

    [Fact]
    public void A_close_asks_for_one_new_video_however_often_videos_were_requested()
    {
        using var w = new ServicesWorld();
        VideoReady(w);
        // Further requests must not attach the controller's handlers again. With three
        // subscriptions, one close would ask for three new videos and one viewing would be paid
        // three times.
        AdMobManager.RequestRewardAd();
        AdMobManager.RequestRewardAd();
        var video = AdMobManager.rewardAd!;
        Assert.Equal(1, video.closedSubscriptions);
        Assert.Equal(1, video.rewardedSubscriptions);
        int loads = 0;
        // Attached after the first video has loaded, so it counts only the load that follows the
        // close.
        video.OnAdLoaded += (_, _) => loads++;
        AdMobManager.ShowRewardVideoAd();
        w.host.Step(2);
        w.adService.shownAdvert!.Close();
        w.host.Step(30);
        Assert.Equal(1, loads);
        Assert.True(AdMobManager.IsRewardAdLoaded());
        Assert.Equal(1, video.closedSubscriptions);
    }

    [Fact]
    public void Each_video_pays_the_handler_installed_with_it()
    {
        using var w = new ServicesWorld();
        var (_, platformPaid) = VideoReady(w); // a landing platform's handler stays installed
        var dialogPaid = new List<float>();
        // This handler belongs to the one video being shown and takes the place of the installed
        // one for it; otherwise both lists would fill.
        AdMobManager.ShowRewardVideoAd(a => dialogPaid.Add(a));
        w.host.Step(2);
        // Four seconds lie past the end of the video, so the reward is earned before the close.
        w.host.Step(4 * 60);
        w.adService.shownAdvert!.Close();
        w.host.Step(3);
        Assert.Empty(platformPaid);
        Assert.Single(dialogPaid);
    }

    [Fact]
    public void Several_rewards_before_a_frame_deliver_one_with_the_last_amount()
    {
        using var w = new ServicesWorld();
        var (_, paid) = VideoReady(w);
        // Calls the reward callback directly, as the network would, twice without a frame in
        // between. The callback only notes the amount and the next step delivers it, so 3 is
        // overwritten by 7 and the handler runs once.
        AdMobManager.RewardAd_OnAdRewarded(null, new Reward { Amount = 3 });
        AdMobManager.RewardAd_OnAdRewarded(null, new Reward { Amount = 7 });
        w.host.Step();
        Assert.Equal(new[] { 7f }, paid);
    }

    [Theory]
    [InlineData(false, false, "No fill.")]
    [InlineData(true, true, "Network error")]
    public void Without_an_advert_nothing_shows_and_the_interstitial_fallback_runs(bool offline, bool fill, string reason)
    {
        // The settings are changed before the controller exists, so its first requests already
        // meet them. In the second case fill is true, yet being offline decides the outcome.
        using var w = new ServicesWorld(s => { s.ads.offline = offline; s.ads.fill = fill; });
        var ads = w.Adverts();
        AdMobManager.RequestInterstitialAd();
        AdMobManager.RequestRewardAd();
        w.host.Step(30);
        Assert.False(AdMobManager.IsRewardAdLoaded());
        Assert.Contains(w.debugLog, l => l.Contains(reason, StringComparison.Ordinal));
        int fallbacks = 0;
        AdMobManager.action = () => fallbacks++;
        ads.ShowInterstitialAd();
        AdMobManager.ShowRewardVideoAd();
        w.host.Step(5);
        // Only the interstitial runs the fallback; the rewarded video requested right after it
        // does not add a second call.
        Assert.Equal(1, fallbacks);
        Assert.Null(w.adService.shownAdvert);
        // A show that finds no advert must not leave the game frozen.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void An_interstitial_freezes_the_game_counts_down_on_real_time_and_gives_the_time_back()
    {
        using var w = new ServicesWorld();
        var ads = w.Adverts();
        AdMobManager.RequestInterstitialAd();
        Assert.True(w.host.StepUntil(() => AdMobManager.interstitial!.IsLoaded(), 60));
        Time.timeScale = 0.5f; // a slowed game keeps its own scale
        ads.ShowInterstitialAd();
        w.host.Step(2);
        var screen = w.adService.shownAdvert!;
        Assert.Equal(0f, Time.timeScale);
        // Both clocks are noted together: over the next 60 steps the game time must stand still
        // while the countdown loses one second.
        float gameTime = Time.time, left = screen.secondsLeft;
        w.host.Step(60);
        Assert.Equal(gameTime, Time.time);
        Assert.Equal(left - 1f, screen.secondsLeft, 2);
        // With these the advert has been open for about 150 frames, or 2.5 seconds, which is
        // enough for an interstitial to finish.
        w.host.Step(90);
        Assert.True(screen.watchedToEnd);
        Assert.Equal(AdvertScreen.INTERSTITIAL_DONE, screen.countdown!.text);
        screen.Close();
        // Closing restores the scale found when the advert opened, 0.5 here, and not a fixed 1.
        Assert.Equal(0.5f, Time.timeScale);
        // Used up: a second show finds nothing loaded.
        ads.ShowInterstitialAd();
        w.host.Step(3);
        Assert.Null(w.adService.shownAdvert);
    }

    [Fact]
    public void The_advert_takes_every_click_and_its_close_button_closes_it()
    {
        using var w = new ServicesWorld();
        VideoReady(w);
        var level = Ui(out var under); // a full-screen control of the game below
        AdMobManager.ShowRewardVideoAd();
        w.host.Step(2);
        var screen = w.adService.shownAdvert!;
        w.Click(new Vector2(100, 600)); // outside the advert's panel
        w.Click(new Vector2(640, 360)); // on its picture
        // Neither the click beside the panel nor the one on the picture may fall through to the
        // level.
        Assert.Equal(0, under.count);
        Assert.NotNull(w.adService.shownAdvert);
        w.Click(ServicesWorld.CentreOf(screen.closeButton!));
        Assert.Null(w.adService.shownAdvert);
        // The same point as the first click, now with the advert gone. That it counts this time
        // proves the control could be hit all along, so the zero above was the advert's doing.
        w.Click(new Vector2(100, 600));
        Assert.Equal(1, under.count);
        GC.KeepAlive(level);
    }

    /// <summary>
    /// Plays the part of a level that pauses on the back key, counting the frames in which it sees
    /// the button go down.
    /// </summary>
    sealed class BackKeyReader : Behaviour
    {
        public int presses;
        protected override void Update() { if (Input.GetButtonDown("Cancel")) presses++; }
    }

    [Fact]
    public void The_back_key_closes_the_advert_and_the_game_below_does_not_see_it()
    {
        using var w = new ServicesWorld();
        var (_, paid) = VideoReady(w);
        var level = new GameObject("Level").AddComponent<BackKeyReader>(); // the level's pause reads the back key
        AdMobManager.ShowRewardVideoAd();
        w.host.Step(2);
        Assert.NotNull(w.adService.shownAdvert);
        // One press may close the advert but must not also be seen by the level, or closing an
        // advert would pause the game.
        w.host.TapKey(Key.Escape);
        w.host.Step(3);
        Assert.Null(w.adService.shownAdvert);
        Assert.Equal(0, level.presses);
        // Leaving early by the key earns nothing, just as with the close button.
        Assert.Empty(paid);
        Assert.Equal(1f, Time.timeScale);
        w.host.TapKey(Key.Escape); // the advert gone, the key is the game's again
        Assert.Equal(1, level.presses);
    }

    [Fact]
    public void The_banner_is_a_strip_at_the_bottom_shown_once_loaded_and_gone_when_destroyed()
    {
        using var w = new ServicesWorld();
        var ads = w.Adverts();
        AdMobManager.RequestBannerView();
        Assert.True(w.host.StepUntil(() => w.adService.shownBanner != null, 60));
        var strip = w.adService.shownBanner!.transform.Find("Strip")!.GetComponent<RectTransform>()!;
        // Lays the canvases out now, so that the rectangles read below are current.
        Canvas.ForceUpdateCanvases();
        // Screen y grows downwards here, so a strip on the bottom edge has its top plus its height
        // equal to the screen height of 720.
        Assert.Equal(720f, strip.screenRect.y + strip.screenRect.height, 1);
        Assert.Equal(1280f, strip.screenRect.width, 1);
        Assert.Equal(1f, Time.timeScale); // a banner does not stop the game
        ads.DestroyBannerAd();
        w.host.Step();
        Assert.Null(w.adService.shownBanner);
        Assert.Null(AdMobManager.bannerView);
    }

    [Theory]
    [InlineData(true, "ca-app-pub-3940256099942544")]
    [InlineData(false, "ca-app-pub-7315884216605923")]
    public void The_test_switch_chooses_all_four_identifiers(bool testAds, string publisher)
    {
        using var w = new ServicesWorld();
        var ads = w.Adverts(testAds);
        foreach (var id in new[] { ads.appId, AdMobManager.interstitialAdId, AdMobManager.bannerAdId, AdMobManager.rewardAdId })
        {
            Assert.StartsWith(publisher, id, StringComparison.Ordinal);
            // The publisher part checked above is 27 characters long, which leaves 11 for the
            // separator and the number of the single application or advert.
            Assert.Equal(38, id.Length);
        }
    }

    [Fact]
    public void A_malformed_application_identifier_is_logged_and_no_advert_loads()
    {
        using var w = new ServicesWorld(s => s.ads.live.appId = "pub-123");
        w.Adverts();
        // The request is still accepted after the bad identifier; it fails later with an error of
        // its own, and that is the second message looked for below.
        AdMobManager.RequestRewardAd();
        w.host.Step(30);
        Assert.False(AdMobManager.IsRewardAdLoaded());
        var logText = File.ReadAllText(Path.Combine(w.dataPath, "log.txt"));
        Assert.Contains("'pub-123' is not an application identifier", logText, StringComparison.Ordinal);
        Assert.Contains("not started", logText, StringComparison.Ordinal); // the request's error, written a frame later
    }

    [Fact]
    public void The_statics_do_nothing_and_do_not_throw_without_a_controller()
    {
        using var w = new ServicesWorld();
        // No controller was created in this test, so each static below has to cope with an empty
        // Instance.
        Assert.Null(AdMobManager.Instance);
        AdMobManager.SetRewardHandler(_ => { });
        AdMobManager.ShowRewardVideoAd();
        AdMobManager.ShowInterstitial();
        AdMobManager.ShowBannerAd();
        AdMobManager.DestroyBanner();
        Assert.False(AdMobManager.IsRewardAdLoaded());
        w.host.Step(10);
        Assert.Null(w.adService.shownAdvert);
    }

    [Fact]
    public void The_controller_survives_into_the_level_and_a_second_one_gives_way()
    {
        using var w = new ServicesWorld();
        var ads = w.Adverts();
        w.host.LoadScene("UIDemo");
        w.host.Step();
        Assert.True(AdMobManager.Instance == ads);
        var second = w.Adverts();
        // The surplus controller removes itself by the end of this step, and the engine's equality
        // then reports it as null.
        w.host.Step();
        Assert.True(AdMobManager.Instance == ads);
        Assert.True(second == null);
    }

    [Fact]
    public void Back_in_the_menu_the_new_controller_takes_over_with_one_subscription_each()
    {
        using var w = new ServicesWorld();
        var (first, firstPaid) = VideoReady(w);
        Destroy(first.gameObject); // the level dialog's main-menu button
        w.host.Step();
        // Compared with the engine's operator, which treats a destroyed controller as null even if
        // the static still refers to it.
        Assert.True(AdMobManager.Instance == null);
        AdMobManager.ShowInterstitial(); // statics stay safe in between
        var second = w.Adverts();
        var paid = new List<float>();
        AdMobManager.SetRewardHandler(a => paid.Add(a));
        AdMobManager.RequestRewardAd();
        // The video now in the static must carry the new controller's handlers only. Handlers left
        // over from the first controller would show up as a count of two, and in firstPaid.
        var video = AdMobManager.rewardAd!;
        Assert.Equal(1, video.rewardedSubscriptions);
        Assert.Equal(1, video.closedSubscriptions);
        AdMobManager.ShowRewardVideoAd();
        w.host.Step(4 * 60);
        w.adService.shownAdvert!.Close();
        w.host.Step(3);
        Assert.Single(paid);
        Assert.Empty(firstPaid);
        GC.KeepAlive(second);
    }

    /// <summary>
    /// A shorthand for the engine's static call, as the test class is not an engine object itself.
    /// </summary>
    static void Destroy(GameObject go) => EngineObject.Destroy(go);

    sealed class Counter : Behaviour, IPointerClickHandler
    {
        public int count;
        public void OnPointerClick(PointerEventData e) => count++;
    }

    /// <summary>
    /// Builds a canvas with one control over its whole area and hands back that control's click
    /// counter.
    /// </summary>
    static GameObject Ui(out Counter under)
    {
        var go = new GameObject("LevelHud");
        var c = go.AddComponent<Canvas>();
        c.referenceResolution = new Vector2(1280, 720);
        var full = new GameObject("Everything");
        full.transform.SetParent(go.transform, false);
        var rt = full.AddComponent<RectTransform>();
        // Anchors from 0 to 1 on both axes tie the control to the full size of its parent, so a
        // click at any tested point lands on it when nothing lies above.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        full.AddComponent<Image>();
        under = full.AddComponent<Counter>();
        return go;
    }
}
