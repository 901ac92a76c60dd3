/*
 * Checks that the advert and games services raise their notifications at repeatable points in the
 * frames. Session plays one fixed script in a fresh ServicesWorld, where Probe's two marks per
 * frame and the services' callbacks go into one journal. The tests read only that journal: one
 * compares two runs entry by entry, the other looks at the marks around each callback.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Services;

public class ServiceDeterminismTests
{
    sealed class Probe : Behaviour
    {
        public List<string> journal = null!;
        protected override void Update() => journal.Add("update " + Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        protected override void LateUpdate() => journal.Add("late " + Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A scripted session: adverts, a watched video, sign-in, reports; every notification with its place in the frames.</summary>
    static List<string> Session()
    {
        // The frames must not depend on how busy the machine is: each answer waits for the database on its frame.
        using var w = new ServicesWorld(s => s.games.frameWaitMs = 2000);
        var journal = new List<string>();
        var probe = new GameObject("Probe").AddComponent<Probe>();
        // Must be set before the first Step, because Probe's Update adds to the journal without a
        // null check.
        probe.journal = journal;
        w.Adverts();
        AdMobManager.SetRewardHandler(a => journal.Add("reward " + a.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        AdMobManager.RequestRewardAd();
        AdMobManager.RequestInterstitialAd();
        var video = AdMobManager.rewardAd!;
        // Subscribed before any frame runs, so that loads finishing after the 0.1 s delay are
        // heard.
        video.OnAdLoaded += (_, _) => journal.Add("video loaded");
        video.OnAdOpening += (_, _) => journal.Add("video opening");
        video.OnAdClosed += (_, _) => journal.Add("video closed");
        AdMobManager.interstitial!.OnAdLoaded += (_, _) => journal.Add("interstitial loaded");
        w.host.Step(10);
        AdMobManager.ShowRewardVideoAd();
        w.host.Step(200);
        w.adService.shownAdvert!.Close();
        var (_, gpg, menu) = w.Menu();
        w.games.AchievementUnlocked += a => journal.Add("unlocked " + a.name);
        gpg.Initialize(menu);
        gpg.LogIn(false);
        w.host.Step(10);
        journal.Add("signed in " + GPGManager.IsSignedIn);
        GPGManager.UnlockAchievment(GPGManager.FinishLevel);
        GPGManager.UnlockIncrementalAchievment(GPGManager.WatchRewardAd10Times, 10);
        w.host.Step(10);
        return journal;
    }

    [Fact]
    public void Two_runs_of_the_same_session_raise_the_same_notifications_in_the_same_frames()
    {
        // Each session has its own data folder, so the second does not inherit the first one's
        // achievements. The frame numbers in the marks make even a one-frame shift break the
        // equality.
        var a = Session();
        var b = Session();
        Assert.Equal(a, b);
        Assert.Contains("reward 10", a);
        Assert.Contains("unlocked WatchRewardAd10Times", a);
    }

    [Fact]
    public void Notifications_come_at_the_start_of_a_frame_before_its_updates()
    {
        var journal = Session();
        foreach (var e in new[] { "video loaded", "interstitial loaded", "video opening", "video closed", "unlocked FinishLevel" })
        {
            int i = journal.IndexOf(e);
            Assert.True(i > 0, e);
            // Several callbacks can share the gap between two frames, so the search passes over
            // them to the nearest mark. In "late 6", "video loaded", "interstitial loaded",
            // "update 7", the interstitial's search ends at "late 6" going back and at "update 7"
            // going forward.
            int before = i - 1;
            while (!journal[before].StartsWith("late ", StringComparison.Ordinal) && !journal[before].StartsWith("update ", StringComparison.Ordinal)) before--;
            Assert.StartsWith("late ", journal[before], StringComparison.Ordinal); // the last frame had ended
            int after = i + 1;
            while (!journal[after].StartsWith("late ", StringComparison.Ordinal) && !journal[after].StartsWith("update ", StringComparison.Ordinal)) after++;
            Assert.StartsWith("update ", journal[after], StringComparison.Ordinal); // nothing of the new frame ran before it
        }
        // The reward is handed over in the advert controller's per-frame step, not in the notification.
        int r = journal.IndexOf("reward 10");
        // An update mark directly before it places the reward inside the update phase. Without a
        // reward, r is -1 and the indexer throws.
        Assert.StartsWith("update ", journal[r - 1], StringComparison.Ordinal);
    }
}
