using System.Globalization;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The scene "ServicesTest": a stand-in for the main menu that starts both services and offers every advert and
/// games-service screen from its buttons, or from the keys 1 interstitial, 2 rewarded video, 3 banner on or off,
/// 4 leaderboard, 5 achievements, 6 unlock the next achievement, 7 post a score, 8 sign in.
/// </summary>
public sealed class ServicesTestMenu : Behaviour
{
    public const string INFO = "Coins from videos: {0}   Signed in: {1}   Next achievement: {2}";

    /// <summary>Editor-set: shows what the services did.</summary>
    public Text? info;

    int coins, nextAchievement, scores;
    bool bannerOn;
    string shown = "";

    protected override void Start()
    {
        var gpg = GetComponent<GPGManager>();
        gpg?.Initialize(this);
        if (AdMobManager.Instance != null)
        {
            AdMobManager.SetRewardHandler(RewardWithCoins);
            AdMobManager.RequestInterstitialAd();
            AdMobManager.RequestRewardAd();
        }
    }

    void RewardWithCoins(float amount)
    {
        coins += 5;
        GameManagement.Log("Rewarded player with " + amount.ToString(CultureInfo.CurrentCulture));
        GPGManager.UnlockIncrementalAchievment(GPGManager.WatchRewardAd10Times, 1);
    }

    [ContentCallable] public void ShowInterstitial() { AdMobManager.action = null; AdMobManager.ShowInterstitial(); }
    [ContentCallable] public void ShowVideo() => AdMobManager.ShowRewardVideoAd(RewardWithCoins);

    [ContentCallable]
    public void ToggleBanner()
    {
        bannerOn = !bannerOn;
        if (bannerOn) AdMobManager.RequestBannerView(); else AdMobManager.DestroyBanner();
    }

    /// <summary>The menu's high-score button: the leaderboard, after a sign-in when needed.</summary>
    [ContentCallable]
    public void ShowLeaderboard()
    {
        if (GPGManager.IsSignedIn) GPGManager.ShowLeaderboard();
        else GetComponent<GPGManager>()?.LogIn(true);
    }

    [ContentCallable] public void ShowAchievements() => GPGManager.ShowAchievmentsUI();

    [ContentCallable]
    public void UnlockNext()
    {
        var name = GPGManager.AchievementNames[nextAchievement % GPGManager.AchievementNames.Length];
        nextAchievement++;
        var id = (string)typeof(GPGManager).GetField(name)!.GetValue(null)!;
        if (name == nameof(GPGManager.WatchRewardAd10Times)) GPGManager.UnlockIncrementalAchievment(id, 3);
        else GPGManager.UnlockAchievment(id);
    }

    [ContentCallable]
    public void PostScore()
    {
        scores++;
        // A spread of totals, so the board shows its order.
        GPGManager.PostScoreToLeaderboard(scores * 1375 % 4000 + 250);
    }

    [ContentCallable] public void SignIn() => GetComponent<GPGManager>()?.LogIn(false);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.D1)) ShowInterstitial();
        if (Input.GetKeyDown(Key.D2)) ShowVideo();
        if (Input.GetKeyDown(Key.D3)) ToggleBanner();
        if (Input.GetKeyDown(Key.D4)) ShowLeaderboard();
        if (Input.GetKeyDown(Key.D5)) ShowAchievements();
        if (Input.GetKeyDown(Key.D6)) UnlockNext();
        if (Input.GetKeyDown(Key.D7)) PostScore();
        if (Input.GetKeyDown(Key.D8)) SignIn();
        if (info == null) return;
        var next = GPGManager.AchievementNames[nextAchievement % GPGManager.AchievementNames.Length];
        // Only a changed line is formatted again.
        if (coins != shownCoins || GPGManager.IsSignedIn != shownSignedIn || next != shownNext)
        {
            shownCoins = coins; shownSignedIn = GPGManager.IsSignedIn; shownNext = next;
            shown = string.Format(CultureInfo.CurrentCulture, INFO, coins, shownSignedIn ? "yes" : "no", next);
            info.text = shown;
        }
    }

    int shownCoins = -1;
    bool shownSignedIn;
    string shownNext = "";
}
