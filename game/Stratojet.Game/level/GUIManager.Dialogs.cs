using System.Globalization;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

// The level dialogs (pause, level completed, the two retry dialogs, tutorial completed), the run's
// settlement and save at level completion, respawn, refuel and the advert rewards.
public partial class GUIManager
{
    /// <summary>Points the tutorial pays on its first completion.</summary>
    public const int TUTORIAL_REWARD_POINTS = 250;
    /// <summary>Coins the tutorial pays on its first completion.</summary>
    public const int TUTORIAL_REWARD_COINS = 5;

    /// <summary>The open dialog's modal layer: it holds the back key while the dialog is shown.</summary>
    ModalLayer? dialogModal;

    /// <summary>The completion bonus of the run, and the stars it earned (shown on the summary).</summary>
    [NonContent] public int completionBonus;
    [NonContent] public int stars;

    /// <summary>Game seconds between the jet's end (explosion, or the engine going out) and the retry dialog.</summary>
    public const float RetryDialogDelay = 1f;
    GameTimer retryTimer;
    DialogType retryType;

    /// <summary>Whether a retry dialog is waiting to open (the jet's end is being shown).</summary>
    public bool retryPending => retryTimer.running;

    /// <summary>The jet was destroyed or ran dry: the retry dialog of the type opens once the end has been seen.</summary>
    public void ShowRetryDialog(DialogType dialogType)
    {
        retryType = dialogType;
        retryTimer.Start(RetryDialogDelay);
    }

    /// <summary>Opens a waiting retry dialog once its delay is over (every frame).</summary>
    void OpenDueRetryDialog()
    {
        if (!retryTimer.Due()) return;
        retryTimer.running = false;
        // A level completed meanwhile keeps its own dialog.
        if (levelCompleted || player == null || player.PlayerState != PlayerState.Dead) return;
        ShowPauseMenu(true, retryType);
    }

    /// <summary>Opens the dialog of the type (replacing an open one); <paramref name="isPauseMenu"/> says it came from a request.</summary>
    public void ShowPauseMenu(bool isPauseMenu, DialogType dialogType)
    {
        // The tutorial's end is a completion like the level's: the back key must not close it.
        this.isPauseMenu = isPauseMenu || dialogType == DialogType.TutorialCompleted;
        MenuDialogCoroutine(dialogType);
    }

    /// <summary>
    /// Opens the dialog of the type. An open dialog is replaced by the new one, never closed instead
    /// (closing is <see cref="CloseMenuDialog"/>: resume, respawn, refuel and the back key on a pause).
    /// The run's statistics are settled at every opening and closing.
    /// </summary>
    public void MenuDialogCoroutine(DialogType dialogType)
    {
        if (dialogType == DialogType.LevelCompleted && levelCompleted && tempPauseMenu != null)
        {
            EngineLog.Debug("The level is already completed; the level-completed dialog stays as it is.");
            return;
        }
        menuDialog = null;
        SettleRun();
        if (dialogType == DialogType.LevelCompleted) CompleteLevel();
        else if (dialogType == DialogType.TutorialCompleted) CompleteTutorial();

        RemoveOpenDialog();
        if (pauseMenu != null)
        {
            tempPauseMenu = TakeDialog(out bool wired);
            menuDialog = tempPauseMenu.GetComponent<MenuDialog>();
            dialogModal = tempPauseMenu.GetComponent<ModalLayer>();
            if (menuDialog != null)
            {
                if (!wired) menuDialog.Initialize(this);
                menuDialog.SetDialogData(dialogType);
            }
        }
        if (player != null)
        {
            if (player.PlayerState != PlayerState.Dead) player.PlayerState = PlayerState.Idle;
            player.HandlePlayerState();
        }
    }

    /// <summary>Closes the open dialog (if any) and lets the jet fly again; the statistics are settled again.</summary>
    public void CloseMenuDialog()
    {
        menuDialog = null;
        SettleRun();
        RemoveOpenDialog();
        if (player != null)
        {
            player.PlayerState = PlayerState.Alive;
            player.HandlePlayerState();
        }
    }

    // The dialog made and wired at the level's start, switched off until the first dialog opens; every later
    // one (after a dialog was closed) is made when it opens. A shown dialog is never reused: it is removed on closing.
    GameObject? preparedDialog;

    void PrepareDialog()
    {
        // What the level-end save needs from the content and the scene, looked up now so its frame allocates nothing.
        _ = startingWeapon;
        if (levelId < 0) levelId = GameManagement.GetCurrentLevelId();
        if (pauseMenu == null || preparedDialog != null) return;
        var copy = Instantiate(pauseMenu);
        copy.SetActive(false);
        copy.GetComponent<MenuDialog>()?.Initialize(this);
        preparedDialog = copy;
    }

    /// <summary>A new dialog: the prepared one (already wired) while it is there, else a new copy.</summary>
    GameObject TakeDialog(out bool wired)
    {
        var copy = preparedDialog;
        preparedDialog = null;
        wired = copy != null && copy.IsAlive;
        if (!wired) return Instantiate(pauseMenu!);
        copy!.SetActive(true);
        return copy;
    }

    /// <summary>Whether a level dialog is open.</summary>
    public bool isDialogOpen => tempPauseMenu != null;

    void RemoveOpenDialog()
    {
        if (tempPauseMenu != null) Destroy(tempPauseMenu);
        tempPauseMenu = null;
        dialogModal = null;
    }

    /// <summary>The back key went down for the dialog (its modal layer holds the key while it is shown).</summary>
    bool DialogBackKey => dialogModal != null && dialogModal.cancelPressed;

    /// <summary>Time, damage dealt and score of the run so far.</summary>
    void SettleRun()
    {
        GameManagement.ElapsedTime = Time.time - GameManagement.StartTime;
        GameManagement.DamageDone = player != null ? player.Score : 0;
        GameManagement.BestScore = GameManagement.CalculatedBestScore();
    }

    /// <summary>The difficulty's completion bonus: 500 on Hard, 250 on Normal, 100 on Easy.</summary>
    public static int CompletionBonus(Difficulty d) => d switch
    {
        Difficulty.Hard => 500,
        Difficulty.Easy => 100,
        _ => 250,
    };

    /// <summary>Stars of a completed run: one for finishing, two with more than half the health kept, three without damage.</summary>
    public static int StarsFor(bool gotDamage, int damageTaken) => !gotDamage ? 3 : damageTaken < 50 ? 2 : 1;

    void CompleteLevel()
    {
        levelCompleted = true;
        completionBonus = CompletionBonus(GlobalSettings.DIFFICULTY);
        GameManagement.BestScore += completionBonus;
        bool noDamage = player != null && !player.gotDamage;
        if (GPGManager.IsInitialized)
        {
            GPGManager.UnlockAchievment(GPGManager.FinishLevel);
            if (noDamage) GPGManager.UnlockAchievment(GPGManager.FinishLevelWithNoDamageTaken);
        }
        stars = StarsFor(player == null || player.gotDamage, GameManagement.DamageTaken);
        if (player != null)
        {
            player.AddExperience(GameManagement.BestScore);
            player.PlayerState = PlayerState.Idle;
            player.UnloadGuns();
        }
        SavePlayer();
        SaveGhost();
    }

    /// <summary>After the level-completion save: the run's path is kept as the ghost when it is the fastest on this difficulty.</summary>
    void SaveGhost()
    {
        if (ghostRunner == null || player == null || !player.loadData || !player.loaded) return;
        ghostRunner.LevelCompleted(GameManagement.ElapsedTime, GameManagement.BestScore);
    }

    void CompleteTutorial()
    {
        levelCompleted = true;
        if (GameManagement.TutorialCompleted) return;
        // Paid once per player: the flag is set at once (not only at the next menu start), the points are
        // saved in the player record and the coins are added to the stored total.
        GameManagement.TutorialCompleted = true;
        GameManagement.BestScore = TUTORIAL_REWARD_POINTS;
        try
        {
            int storedCoins = GameManagement.StoredCoins;
            if (player != null)
            {
                if (player.loadData && player.loaded) player.AddCoins(TUTORIAL_REWARD_COINS);
                else
                {
                    // A jet that never read the stored coins would write its own few over the total.
                    player.Coins = storedCoins + TUTORIAL_REWARD_COINS;
                }
                player.AddExperience(TUTORIAL_REWARD_POINTS);
            }
            else GameManagement.SaveCoins(storedCoins + TUTORIAL_REWARD_COINS);

            // Written off the frame, like the level's end.
            if (GameManagement.LEVELS_UNLOCKED < 1) GameManagement.LEVELS_UNLOCKED = 1;
            tutorialSave.Start(TUTORIAL_REWARD_POINTS, startingWeapon);
        }
        catch (Exception e)
        {
            EngineLog.Error("The tutorial's reward could not be saved: " + e.Message);
            GameManagement.Log("The tutorial's reward could not be saved: " + e.Message);
            ErrorReporter.ReportLogged(e, "Tutorial reward", this);
        }
        Prefs.SetInt(GameManagement.TutorialCompletedKey, 1);
        Prefs.SaveInBackground();
    }

    readonly GameManagement.PointsSave tutorialSave = new();

    /// <summary>
    /// The level-completion save: the level record, the player record and the running total, as one commit on the
    /// saving thread (<see cref="GameManagement.LevelEndSave"/>), so no frame waits on a file; the summary shows
    /// "saving" until it is done. Only a jet that loaded the saved player saves it: one that never read it would
    /// overwrite real progress with its defaults.
    /// </summary>
    public void SavePlayer()
    {
        if (player == null || !player.loadData || !player.loaded)
        {
            const string text = "The level's result is not saved: this jet did not load the saved player.";
            EngineLog.Info(text);
            GameManagement.Log(text);
            return;
        }
        if (levelId < 0) levelId = GameManagement.GetCurrentLevelId();
        levelEndSave.Start(player, levelId, GlobalSettings.DIFFICULTY, startingWeapon);
    }

    /// <summary>The level-end save of this scene (made with the scene, so the level's end allocates nothing for it).</summary>
    public readonly GameManagement.LevelEndSave levelEndSave = new();

    // The starting weapon, for a level end that finds no player record; read from the content when first asked.
    string? startingWeapon => startingWeaponName ??= GameManagement.LoadItemListObject(GameManagement.PrimaryWeaponListPath) is { itemList.Count: > 3 } l ? l.itemList[3]?.itemName : null;
    string? startingWeaponName;
    // The scene's level number (-1 until it is read at the level's start).
    int levelId = -1;

    /// <summary>The stored best of the level (from its record) before and after this run's save, once the save is done.</summary>
    public GameManagement.LevelRecord? record => levelEndSave.done ? levelEndSave.record : null;
    public GameManagement.LevelRecord? previousRecord => levelEndSave.done ? levelEndSave.previousRecord : null;
    /// <summary>The run beat the level's stored best score (known once the save is done).</summary>
    public bool newRecord => levelEndSave.outcomeNow == GameManagement.LevelEndSave.Outcome.Saved
        && levelEndSave.record is { } r && (levelEndSave.previousRecord is not { } p || r.score > p.score);

    /// <summary>Respawn button: once per attempt, closes the retry dialog and restores the jet.</summary>
    public void PlayerRespawn()
    {
        if (GameManagement.BonusUsed || player == null) return;
        isPauseMenu = false;
        CloseMenuDialog();
        player.StartCoroutine(player.PlayerRespawn());
        GameManagement.BonusUsed = true;
        if (GPGManager.IsInitialized) GPGManager.UnlockAchievment(GPGManager.Respawn);
    }

    /// <summary>Refuel button: closes the dialog and fills the tank (free; the coins only make the button usable).</summary>
    public void PlayeRefuel()
    {
        if (player == null) return;
        isPauseMenu = false;
        CloseMenuDialog();
        player.Fuel = player.maxFuel;
    }

    /// <summary>Reward of a rewarded video watched from the level: coins, stored at once.</summary>
    public void RewardWithCoins(float amount)
    {
        if (player == null) return;
        player.Coins = player.Coins + Globals.AD_REWARD_COINS;
        GameManagement.SaveCoins(player.Coins);
        if (GPGManager.IsInitialized) GPGManager.UnlockIncrementalAchievment(GPGManager.WatchRewardAd10Times, 1);
    }

    /// <summary>Reward of a rewarded video offered by a landing platform: points and a coin.</summary>
    public void RewardPlayerWithPointsAndCoin(float amount)
    {
        if (player == null) return;
        player.AddExperience(Globals.AD_REWARD_POINTS);
        player.AddCoins(1);
        GameManagement.Log("Rewarded player with " + Globals.AD_REWARD_POINTS.ToString(CultureInfo.CurrentCulture));
        if (GPGManager.IsInitialized) GPGManager.UnlockIncrementalAchievment(GPGManager.WatchRewardAd10Times, 1);
    }

    /// <summary>The level's advert set-up: its reward handler, an interstitial and a rewarded video asked for.</summary>
    void WireAdverts()
    {
        if (AdMobManager.Instance == null) return;
        AdMobManager.SetRewardHandler(RewardWithCoins);
        AdMobManager.RequestInterstitialAd();
        AdMobManager.RequestRewardAd();
    }
}
