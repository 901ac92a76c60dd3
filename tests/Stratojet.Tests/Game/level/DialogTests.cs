/*
 * Drives the end-of-level, retry, pause and tutorial dialogs through a running level and checks
 * what they show, pay and save. A test builds a LevelRig, brings the jet or the clock into the
 * state it needs, asks for a dialog with ShowPauseMenu, AwaitRetryDialog or the Escape key, and
 * steps the host before reading the result. Outcomes are read from the dialog, the jet, the saved
 * records and Prefs, so a change in one of these has to stay in agreement with the others.
 * GameManagement, Prefs, AdMobManager and LocalServices are static, so values pass through them
 * rather than through the rig.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Level;

public sealed class LevelCompletionTests
{
    /// <summary>
    /// Moves the start time back so that the level has lasted the given seconds at the moment of
    /// the request, then steps once so the dialog is up and the score is settled before the caller
    /// looks. The damage has to be in Score before the request, because the score is worked out
    /// from it.
    /// </summary>
    static void Complete(LevelRig rig, int damageDealt, float seconds)
    {
        rig.jet.Score = damageDealt;
        GameManagement.StartTime = Time.time - seconds;
        rig.gui.ShowPauseMenu(true, DialogType.LevelCompleted);
        rig.host.Step();
    }

    /// <summary>
    /// The base is damage × 5, doubled on Hard, less the seconds flown, and the difficulty's bonus
    /// comes on top. The last row is 100 × 5 − 0 = 500, + 250 = 750.
    /// </summary>
    [Theory]
    [InlineData("Level3", Difficulty.Hard, 120, 100f, 1600, true)]   // 2 × 120 × 5 − 100 = 1100, + 500
    [InlineData("Level3", Difficulty.Normal, 40, 150.5f, 299, true)]  // 49.5 truncated to 49, + 250
    [InlineData("Level2", Difficulty.Easy, 10, 250f, 100, true)]     // never negative: 0, + 100
    [InlineData("Level7", Difficulty.Normal, 100, 0f, 750, false)]   // the last level has no next level
    public void Completing_a_level_settles_the_score_pays_it_and_saves_record_player_and_totals(
        string scene, Difficulty difficulty, int damage, float seconds, int score, bool nextLevel)
    {
        using var rig = new LevelRig(scene, difficulty);
        // Read before the finish, since the finish pays into the same counter; the checks below
        // compare against this start value plus the score.
        int pointsBefore = rig.jet.EnergyPoints;
        Complete(rig, damage, seconds);
        int level = int.Parse(scene.Replace("Level", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal($"LEVEL {level} COMPLETED", rig.Title);
        Assert.Equal(score, GameManagement.BestScore);
        Assert.Equal("+" + score, rig.dialog!.pointsEarnedText!.text);
        Assert.Equal(nextLevel, LevelRig.Shown(rig.dialog.btnNextLevel));
        Assert.True(LevelRig.Shown(rig.dialog.btnMainMenu));
        Assert.True(rig.dialog.summary!.activeSelf);
        Assert.Equal(pointsBefore + score, rig.jet.EnergyPoints);
        Assert.Equal(PlayerState.Idle, rig.jet.PlayerState);
        // Saved: the level record, the player with the next level unlocked, the running total.
        var record = Assert.Single(GameManagement.LoadLevelData().levelsData);
        // The record is one line of comma-separated text that starts with level, difficulty and
        // the completed flag and ends with the score and a 0. The first row gives "3,Hard,true,"
        // at the front and ",1600,0" at the back.
        Assert.StartsWith($"{level},{difficulty},true,", record);
        Assert.EndsWith($",{score},0", record);
        var saved = GameManagement.LoadRecord<PlayerData>(GameManagement.playerInfoPath)!;
        // One past the finished level is stored even for Level7, which saves 8 although its dialog
        // hides the next-level button.
        Assert.Equal(level + 1, saved.levelsUnlocked);
        Assert.Equal(pointsBefore + score, saved.points);
        // The running total equals this one score because nothing was added to it before in this
        // rig.
        Assert.Equal(score, Prefs.GetInt(SummaryParams.TotalScore, 0));
        rig.host.Step(); // the summary shows the finished save
        Assert.True(rig.dialog.newRecordMark!.activeSelf);
    }

    [Fact]
    public void The_back_key_does_not_close_the_summary_and_a_second_finish_changes_nothing()
    {
        using var rig = new LevelRig();
        Complete(rig, 50, 10f);
        // Taken after the first finish has paid, so a second payment would show up as a difference
        // from this value.
        int total = Prefs.GetInt(SummaryParams.TotalScore, 0);
        var dialog = rig.dialog;
        rig.host.TapKey(Key.Escape);
        rig.host.Step();
        // Compared by identity, not by title: a dialog closed and opened again would carry the
        // same title and pass a text check.
        Assert.Same(dialog, rig.dialog);
        rig.gui.ShowPauseMenu(true, DialogType.LevelCompleted);
        rig.host.Step();
        Assert.Same(dialog, rig.dialog);
        Assert.Equal(total, Prefs.GetInt(SummaryParams.TotalScore, 0));
        // One dialog is left, so the repeated request neither stacked a second one nor removed the
        // first.
        Assert.Equal(1, rig.DialogCount);
    }

    /// <summary>
    /// The level still ends with its normal title, but neither the player record nor the level
    /// record is written, and the game log says so. Otherwise a jet holding start values could
    /// overwrite the player's real progress.
    /// </summary>
    [Fact]
    public void A_jet_that_did_not_load_the_save_writes_no_player_record()
    {
        using var rig = new LevelRig(loadData: false);
        Complete(rig, 120, 10f);
        Assert.Equal("LEVEL 3 COMPLETED", rig.Title);
        Assert.False(File.Exists(GameManagement.playerInfoPath));
        Assert.Empty(GameManagement.LoadLevelData().levelsData);
        Assert.Contains(rig.GameLogTexts, t => t.Contains("not saved", StringComparison.Ordinal));
    }
}

public sealed class RetryDialogTests
{
    /// <summary>
    /// 4 and 5 coins pin the respawn limit at 5. For refuelling the rows show only that 2 is too
    /// few and 4 is enough, so they leave the exact limit open.
    /// </summary>
    [Theory]
    [InlineData(4, false, true)]  // too few for a respawn, enough to refuel
    [InlineData(5, true, true)]
    [InlineData(2, false, false)]
    public void The_coins_decide_which_buttons_take_clicks(int coins, bool respawn, bool refuel)
    {
        using var rig = new LevelRig();
        rig.jet.Coins = coins;
        // A health below zero makes the level treat the jet as destroyed; the retry dialog comes
        // some frames later, hence the wait.
        rig.jet.Health = -1;
        rig.AwaitRetryDialog();
        Assert.Equal("JET DESTROYED - RETRY", rig.Title);
        // Too few coins only disable the respawn button. It is hidden for a different reason, a
        // respawn already used in this attempt, so the two states must stay distinct.
        Assert.True(LevelRig.Shown(rig.dialog!.btnRespawn));
        Assert.Equal(respawn, rig.dialog.btnRespawn!.interactable);
        Assert.Equal(refuel, rig.dialog.btnRefuel!.interactable);
        // The coins shown follow the jet while the dialog is open.
        rig.jet.Coins = coins + 1;
        // No step runs between the change and this read, so the text has to follow the coins at
        // once and not on the next frame.
        Assert.Equal((coins + 1).ToString(System.Globalization.CultureInfo.CurrentCulture), rig.dialog.coinsText!.text);
    }

    [Fact]
    public void The_jet_respawns_once_per_attempt()
    {
        using var rig = new LevelRig();
        // Well above the 5 coins a respawn asks for, so the first respawn goes through.
        rig.jet.Coins = 20;
        rig.jet.Health = -1;
        rig.AwaitRetryDialog();
        rig.gui.PlayerRespawn();
        rig.host.Step(150); // past the respawn's grace time
        Assert.Equal(PlayerState.Alive, rig.jet.PlayerState);
        Assert.Equal(0, rig.DialogCount);
        // This flag is what marks the attempt's respawn as spent; it outlives the dialog and is
        // cleared when the level is restarted.
        Assert.True(GameManagement.BonusUsed);
        rig.jet.Health = -1;
        rig.AwaitRetryDialog();
        Assert.Equal("JET DESTROYED - RETRY", rig.Title);
        // Hidden, not merely disabled, which tells a spent respawn from a shortage of coins.
        Assert.False(LevelRig.Shown(rig.dialog!.btnRespawn));
        rig.gui.PlayerRespawn(); // pressed anyway: nothing
        rig.host.Step();
        // The direct call skips the hidden button, so the once-per-attempt rule has to be kept in
        // PlayerRespawn itself and not just in the dialog.
        Assert.Equal(PlayerState.Dead, rig.jet.PlayerState);
        Assert.Equal(1, rig.DialogCount);
    }

    [Fact]
    public void Refuel_is_free_and_works_every_time()
    {
        using var rig = new LevelRig();
        rig.jet.Coins = 3;
        // Two rounds in the same attempt show that refuelling has no once-per-attempt limit,
        // unlike the respawn.
        for (int i = 0; i < 2; i++)
        {
            rig.jet.Fuel = 0f;
            rig.AwaitRetryDialog();
            Assert.Equal("OUT OF FUEL - RETRY", rig.Title);
            Assert.True(LevelRig.Shown(rig.dialog!.btnRefuel));
            rig.dialog.btnRefuel!.onClick.Invoke();
            rig.host.Step();
            Assert.Equal(PlayerState.Alive, rig.jet.PlayerState);
            // Compared to one decimal place, as a frame has already run since the tank was filled.
            Assert.Equal(rig.jet.maxFuel, rig.jet.Fuel, 1);
            Assert.Equal(3, rig.jet.Coins);
            Assert.Equal(0, rig.DialogCount);
        }
    }

    /// <summary>
    /// Opening another kind of dialog over the retry dialog must not act like closing it, which
    /// could set the jet flying again. The jet stays dead, and the pause dialog takes the place of
    /// the first instead of lying on top of it.
    /// </summary>
    [Fact]
    public void A_request_to_open_replaces_the_open_dialog_and_never_revives_a_dead_jet()
    {
        using var rig = new LevelRig();
        rig.jet.Health = -1;
        rig.AwaitRetryDialog();
        rig.gui.ShowPauseMenu(true, DialogType.Pause); // another request while the retry dialog is up
        rig.host.Step();
        Assert.Equal(PlayerState.Dead, rig.jet.PlayerState);
        // GetHealth reports 0 although Health was set to -1.
        Assert.Equal(0, rig.jet.GetHealth());
        Assert.Equal("PAUSE", rig.Title);
        Assert.Equal(1, rig.DialogCount);
    }

    [Fact]
    public void The_pause_opens_and_closes_with_the_back_key_and_resume_closes_it()
    {
        using var rig = new LevelRig();
        rig.host.TapKey(Key.Escape);
        Assert.Equal("PAUSE", rig.Title);
        Assert.True(LevelRig.Shown(rig.dialog!.btnPlay));
        // While paused the jet is Idle, not Dead, and closing the dialog by either way brings it
        // back to Alive.
        Assert.Equal(PlayerState.Idle, rig.jet.PlayerState);
        rig.host.TapKey(Key.Escape); // the dialog's modal layer holds the key
        rig.host.Step();
        Assert.Null(rig.Title);
        Assert.Equal(PlayerState.Alive, rig.jet.PlayerState);
        rig.host.TapKey(Key.Escape);
        rig.dialog!.btnPlay!.onClick.Invoke();
        rig.host.Step();
        Assert.Equal(0, rig.DialogCount);
        // The flag has to fall together with the dialog, otherwise the level would still count as
        // paused with nothing on screen.
        Assert.False(rig.gui.isPauseMenu);
    }
}

public sealed class SceneLoadTests
{
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("NextLevel")]
    public void A_load_that_fails_gives_the_dialog_its_clicks_back_and_is_logged(string button)
    {
        using var rig = new LevelRig();
        // Set beforehand so the test can see whether a failed load wrongly starts a new attempt
        // and hands out a second respawn.
        GameManagement.BonusUsed = true;
        rig.jet.Health = -1;
        rig.AwaitRetryDialog();
        var dialog = rig.dialog!;
        var raycaster = dialog.GetComponent<GraphicRaycaster>()!;
        var spinner = dialog.loadingIcon!.GetComponent<Image>()!;
        // The load is meant to fail, so its error is collected in this scope, where the test can
        // look at it.
        using (var expected = rig.host.ExpectErrors())
        {
            if (button == "MainMenu") dialog.GoToMainMenu(); else dialog.NextLevel();
            // Clicks are blocked and the spinner runs as soon as the call returns, before any
            // frame, so a second press cannot start another load.
            Assert.False(raycaster.enabled);
            Assert.True(spinner.enabled);
            rig.host.StepUntil(() => !dialog.isLoading, 30);
            Assert.Contains("Loading scene", expected.errors[0].context);
        }
        Assert.True(raycaster.enabled);
        Assert.False(spinner.enabled);
        Assert.True(GameManagement.BonusUsed); // still in the same attempt
        // The rig's default scene is Level3, so the next level is Level4.
        string scene = button == "MainMenu" ? "MainMenu" : "Level4";
        Assert.Contains(rig.GameLogTexts, t => t.Contains($"'{scene}' could not be loaded", StringComparison.Ordinal));
        // After the failure the old level is still the active scene, and its dialog must be usable
        // again.
        Assert.Equal("Level3", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Restart_loads_the_level_again_and_starts_a_new_attempt()
    {
        using var rig = new LevelRig();
        GameManagement.BonusUsed = true;
        // Kept so the jet of the finished attempt can be told from the one the reloaded level
        // creates; rig.jet gives the new one after the load.
        var oldJet = rig.jet;
        rig.jet.Health = -1;
        rig.AwaitRetryDialog();
        rig.dialog!.Restart();
        rig.host.Step(5);
        // The variable still holds a reference, so this relies on the engine's comparison treating
        // a destroyed object as equal to null. Assert.Null would look at the reference itself.
        Assert.False(oldJet != null);
        Assert.Equal(PlayerState.Alive, rig.jet.PlayerState);
        Assert.False(GameManagement.BonusUsed);
        Assert.Equal(0, rig.DialogCount);
    }
}

public sealed class TutorialTests
{
    [Fact]
    public void The_tutorial_pays_once_saves_its_points_and_adds_its_coins_to_the_total()
    {
        using var rig = new LevelRig("Tutorial", loadData: false);
        // Coins saved beforehand show that the reward is added to the stored total and does not
        // replace it: 40 + 5 = 45.
        GameManagement.SaveCoins(40);
        rig.gui.ShowPauseMenu(false, DialogType.TutorialCompleted);
        rig.host.Step();
        Assert.Equal(Globals.TUT_COMPLETED, rig.Title);
        Assert.Equal(45, Prefs.GetInt(SummaryParams.TotalCoins, 0));
        Assert.Equal(1, Prefs.GetInt(GameManagement.TutorialCompletedKey, 0));
        // The tutorial saves its points even though this jet did not load the save, which is where
        // it differs from completing a level.
        Assert.Equal(250, GameManagement.LoadRecord<PlayerData>(GameManagement.playerInfoPath)!.points);
        Assert.Equal(250, rig.jet.EnergyPoints);
        // Opened like the level-completed dialog: the back key leaves it open.
        rig.host.TapKey(Key.Escape);
        rig.host.Step();
        Assert.Equal(Globals.TUT_COMPLETED, rig.Title);

        // Played again in the same run: no second reward.
        rig.host.LoadScene("Tutorial");
        rig.host.Step();
        rig.gui.ShowPauseMenu(false, DialogType.TutorialCompleted);
        rig.host.Step();
        // A second reward would give 50 coins here and 500 points below. The reload makes a new
        // jet and dialog, so what prevents it has to outlast the scene.
        Assert.Equal(45, Prefs.GetInt(SummaryParams.TotalCoins, 0));
        Assert.Equal(250, GameManagement.LoadRecord<PlayerData>(GameManagement.playerInfoPath)!.points);
    }
}

public sealed class DialogAdvertTests
{
    /// <summary>
    /// Steps the host until a rewarded video can be shown. The advert button stays disabled until
    /// then, so this comes before the dialog is used.
    /// </summary>
    static void VideoReady(LevelRig rig) => Assert.True(rig.host.StepUntil(AdMobManager.IsRewardAdLoaded, 60), "video loaded");

    /// <summary>
    /// At 50 steps a second, 1 s is 50 steps and 4 s is 200 steps before the close button is
    /// pressed. The start is 10 coins, so a watched video ends at 10 + 5 = 15.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]  // closed early: nothing
    [InlineData(4f, 15)]  // watched to the end: the level's 5 coins
    public void A_rewarded_video_from_the_dialog_pays_the_level_reward_only_when_watched(float seconds, int coins)
    {
        using var rig = new LevelRig(withAdverts: true);
        VideoReady(rig);
        rig.jet.Coins = 10;
        // A landing platform installed its own handler earlier: the dialog's video must not pay that one.
        AdMobManager.SetRewardHandler(rig.gui.RewardPlayerWithPointsAndCoin);
        int points = rig.jet.EnergyPoints;
        rig.jet.Health = -1;
        rig.AwaitRetryDialog();
        Assert.True(rig.dialog!.btnAd!.interactable);
        rig.dialog.btnAd.onClick.Invoke();
        // The click only asks for the advert; it appears some frames later, and the close button
        // cannot be pressed before that.
        Assert.True(rig.host.StepUntil(() => LocalServices.ads.shownAdvert != null, 10));
        rig.host.Step((int)(seconds * 50f));
        LocalServices.ads.shownAdvert!.closeButton!.Press();
        rig.host.Step(5);
        Assert.Equal(coins, rig.jet.Coins);
        // The stored total has to agree with the jet in both rows, so 10 is expected here for the
        // video closed early as well.
        Assert.Equal(coins, Prefs.GetInt(SummaryParams.TotalCoins, 0));
        // Unchanged energy points rule out the handler installed above, which the coin count alone
        // might not.
        Assert.Equal(points, rig.jet.EnergyPoints);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.CurrentCulture), rig.dialog!.coinsText!.text);
    }

    [Fact]
    public void The_level_installs_its_reward_and_the_advert_button_waits_for_a_video()
    {
        // With fill off the service delivers no video, so the button has to stay disabled through
        // the 30 steps that follow.
        using var rig = new LevelRig(withAdverts: true, services: s => s.ads.fill = false);
        Assert.NotNull(rig.adverts!.adRewardAction);
        rig.host.TapKey(Key.Escape);
        rig.host.Step(30);
        Assert.False(rig.dialog!.btnAd!.interactable);
    }
}

public sealed class DialogAchievementTests
{
    /// <summary>
    /// Null when the store holds nothing for the id, which callers treat as not unlocked.
    /// </summary>
    static AchievementState? State(string id) => LocalServices.games.store.LoadAchievement(id);

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Completing_a_level_unlocks_its_achievements_the_no_damage_one_only_without_damage(bool damaged, bool noDamageUnlocked)
    {
        using var rig = new LevelRig(signedIn: true);
        // Any damage before the finish is enough to lose the no-damage achievement; the health
        // left does not matter.
        if (damaged) rig.jet.Damage(10f, null);
        rig.gui.ShowPauseMenu(true, DialogType.LevelCompleted);
        rig.host.Step(20);
        Assert.True(State(GPGManager.FinishLevel)?.unlocked);
        Assert.Equal(noDamageUnlocked, State(GPGManager.FinishLevelWithNoDamageTaken)?.unlocked ?? false);
    }

    [Fact]
    public void A_respawn_and_a_watched_video_are_reported()
    {
        using var rig = new LevelRig(signedIn: true, withAdverts: true);
        Assert.True(rig.host.StepUntil(AdMobManager.IsRewardAdLoaded, 60), "video loaded");
        // The respawn at the end needs 5 coins and the watched video adds 5, so 10 is checked
        // before anything is spent.
        rig.jet.Coins = 5;
        rig.jet.Health = -1;
        rig.AwaitRetryDialog();
        rig.dialog!.DisplayRewardAd();
        Assert.True(rig.host.StepUntil(() => LocalServices.ads.shownAdvert != null, 10));
        rig.host.Step(4 * 50);
        LocalServices.ads.shownAdvert!.closeButton!.Press();
        rig.host.Step(5);
        Assert.Equal(10, rig.jet.Coins);
        rig.gui.PlayerRespawn();
        rig.host.Step(20);
        Assert.True(State(GPGManager.Respawn)?.unlocked);
        // This achievement counts up: one watched video is one step, reported separately from the
        // coins it pays.
        Assert.Equal(1, State(GPGManager.WatchRewardAd10Times)?.steps);
    }
}

public sealed class KeysBehindDialogTests
{
    [Fact]
    public void Behind_a_dialog_the_keys_fly_nothing_and_a_held_throttle_is_let_go()
    {
        using var rig = new LevelRig();
        rig.host.KeyDown(Key.W);
        rig.host.Step(10);
        Assert.True(rig.gui.thrustHandlePos);
        rig.host.TapKey(Key.Escape);
        rig.host.Step();
        Assert.Equal("PAUSE", rig.Title);
        // W is still held down at this point, so it is the dialog that lets the throttle go, not a
        // key release.
        Assert.False(rig.gui.thrustHandlePos);
        float throttle = rig.gui.sliderThrust!.value;
        rig.host.Step(10);
        Assert.True(rig.gui.sliderThrust.value < throttle); // released: it glides back instead of ramping up
        // Checks a single press as well as a held key: with the dialog open it must not switch the
        // jet's hover on.
        rig.host.TapKey(Key.D1);
        rig.host.Step();
        Assert.False(rig.jet.hover);
        rig.host.KeyUp(Key.W);
    }
}
