using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The games-service controller on the main menu's object: it starts the service, signs the player in
/// (silently after a first successful sign-in), shows the sign-in offer, posts the total score to the high-score
/// leaderboard and unlocks achievements.
/// <para>
/// Game events report through the statics, which reach the service itself: they keep working in the levels after
/// the menu's controller object is gone, and do nothing in a run where no menu ever initialised the service. Check
/// <see cref="IsInitialized"/> (not <c>Instance != null</c>, which turns false once the menu scene is left), or
/// just call: <c>GPGManager.UnlockAchievment(GPGManager.FinishLevel)</c>,
/// <c>GPGManager.UnlockIncrementalAchievment(GPGManager.WatchRewardAd10Times, 1)</c>,
/// <c>GPGManager.PostScoreToLeaderboard(total)</c>, <c>GPGManager.ShowLeaderboard()</c>,
/// <c>GPGManager.ShowAchievmentsUI()</c>, <c>GPGManager.IsSignedIn</c>.
/// </para>
/// </summary>
public sealed class GPGManager : Behaviour
{
    public const string STATUS_OK = "ConnOk";
    public const string STATUS_ERROR = "ConnErr";
    public const string STATUS_INIT_FAILED = "failed to initialize gpg";
    public const string LoggedKey = "Logged";

    [NonContent] public bool logged;
    [NonContent] public bool notLogged;
    [NonContent] public string leaderboardID = "";
    /// <summary>The controller of the main menu that initialised the service; stays set after that menu is gone.</summary>
    public static GPGManager? Instance;

    public static string Respawn = "", FinishLevel = "", FinishLevelWithNoDamageTaken = "", DestroyFuelTank = "",
        Collect100EnergyPoints = "", Deal200Damage = "", DestroyEnemyWhileOnDefense = "", WatchRewardAd10Times = "",
        Destroy2EnemiesWithBasicWeapon = "", DestroyEnemyOn5PercentHPonHard = "", KillTheBoss = "",
        GoldOnEveryLevel = "";

    /// <summary>The game's names of the achievements, in the order of their fields.</summary>
    public static readonly string[] AchievementNames =
    {
        nameof(Respawn), nameof(FinishLevel), nameof(FinishLevelWithNoDamageTaken), nameof(DestroyFuelTank),
        nameof(Collect100EnergyPoints), nameof(Deal200Damage), nameof(DestroyEnemyWhileOnDefense), nameof(WatchRewardAd10Times),
        nameof(Destroy2EnemiesWithBasicWeapon), nameof(DestroyEnemyOn5PercentHPonHard), nameof(KillTheBoss),
        nameof(GoldOnEveryLevel),
    };

    /// <summary>The menu that initialised this controller; its child "Buttons" is the menu's click detection.</summary>
    [NonContent] public Behaviour? mainMenu;
    /// <summary>Editor-set, optional: shows the sign-in result.</summary>
    public Text? connectionStatus;
    /// <summary>Editor-set, optional: the sign-in offer window with its buttons.</summary>
    public GameObject? GPGLoginWindow;
    /// <summary>The player declined the sign-in offer in this run of the game.</summary>
    public static bool LoginSkipped;
    /// <summary>Editor-set, optional: hidden after a successful sign-in.</summary>
    public GameObject? LogInMessage;

    bool signingIn, windowWired;
    int signInAttempt;
    float signInStartedAt;

    /// <summary>Whether a menu started the games service in this run (the statics then report).</summary>
    public static bool IsInitialized => LocalServices.gamesStarted && LocalServices.games.isActive;

    /// <summary>Whether the local user is signed in.</summary>
    public static bool IsSignedIn => IsInitialized && LocalServices.games.IsAuthenticated;

    /// <summary>A sign-in is waiting for its answer.</summary>
    public bool isSigningIn => signingIn;

    protected override void Awake()
    {
        leaderboardID = LocalServices.settings.games.leaderboardId;
    }

    // ---------------------------------------------------------------- start-up

    /// <summary>Starts the service for the menu, signs a returning player in silently, or offers the sign-in.</summary>
    public void Initialize(Behaviour menu)
    {
        try
        {
            if (Instance == null) Instance = this; // not set, or the last menu's controller is gone
            mainMenu = menu;
            var games = LocalServices.games;
            WireWindow();
            games.Activate();
            LoadIdentifiers(games.config);
            if (Prefs.GetInt(LoggedKey, 0, 0, 1) == 1)
            {
                if (GPGLoginWindow != null) GPGLoginWindow.SetActive(false);
                LogIn(false);
            }
            else if (GPGLoginWindow != null)
            {
                GPGLoginWindow.SetActive(!games.IsAuthenticated && !LoginSkipped);
            }
        }
        catch (Exception e)
        {
            Log.Error("The games service could not be started: " + e.Message);
            if (connectionStatus != null) connectionStatus.text += STATUS_INIT_FAILED;
        }
    }

    /// <summary>Fills the achievement fields from the service's configuration; a missing one is a content error (logged).</summary>
    static void LoadIdentifiers(GamesServiceSettings cfg)
    {
        string Id(string name)
        {
            foreach (var a in cfg.achievements) if (a.name == name) return a.id;
            Log.Error($"{ServiceSettings.AssetPath}.json: games.achievements has no entry named \"{name}\"; it is not reported.");
            return "";
        }
        Respawn = Id(nameof(Respawn));
        FinishLevel = Id(nameof(FinishLevel));
        FinishLevelWithNoDamageTaken = Id(nameof(FinishLevelWithNoDamageTaken));
        DestroyFuelTank = Id(nameof(DestroyFuelTank));
        Collect100EnergyPoints = Id(nameof(Collect100EnergyPoints));
        Deal200Damage = Id(nameof(Deal200Damage));
        DestroyEnemyWhileOnDefense = Id(nameof(DestroyEnemyWhileOnDefense));
        WatchRewardAd10Times = Id(nameof(WatchRewardAd10Times));
        Destroy2EnemiesWithBasicWeapon = Id(nameof(Destroy2EnemiesWithBasicWeapon));
        DestroyEnemyOn5PercentHPonHard = Id(nameof(DestroyEnemyOn5PercentHPonHard));
        KillTheBoss = Id(nameof(KillTheBoss));
        GoldOnEveryLevel = Id(nameof(GoldOnEveryLevel));
    }

    // ---------------------------------------------------------------- sign-in

    /// <summary>
    /// Signs the player in; the menu takes no clicks until the answer or the time-out (a failure). On success the
    /// leaderboard opens when asked, and "Logged" is stored so later starts sign in silently.
    /// </summary>
    [ContentCallable]
    public void LogIn(bool showLeaderboard)
    {
        EnableRaycastForMainMenu(false);
        SetWindowButtons(false);
        int attempt = ++signInAttempt;
        signingIn = true;
        signInStartedAt = Time.realtimeSinceStartup;
        if (!IsInitialized)
        {
            Answer(attempt, false, false);
            return;
        }
        LocalServices.games.Authenticate(ok => Answer(attempt, ok, showLeaderboard));
    }

    void Answer(int attempt, bool ok, bool showLeaderboard)
    {
        if (attempt != signInAttempt || !signingIn) return; // timed out already: a late answer changes nothing
        signingIn = false;
        if (!ok)
        {
            notLogged = true;
            SetStatus(STATUS_ERROR);
            return;
        }
        SetStatus(STATUS_OK);
        if (scoreAfterSignIn > 0) PostScoreToLeaderboard(scoreAfterSignIn);
        if (showLeaderboard) ShowLeaderboard();
        Prefs.SetInt(LoggedKey, 1);
        Prefs.Save();
        logged = true;
    }

    void SetStatus(string text)
    {
        if (connectionStatus != null) connectionStatus.text = text;
    }

    /// <summary>The offer window's decline: no more offers in this run, the window goes and the menu takes clicks.</summary>
    [ContentCallable]
    public void SkipLogin()
    {
        LoginSkipped = true;
        if (GPGLoginWindow != null) GPGLoginWindow.SetActive(false);
        EnableRaycastForMainMenu(true);
    }

    /// <summary>Switches the click detection of the menu's "Buttons" object (its raycaster, else its canvas).</summary>
    public void EnableRaycastForMainMenu(bool value)
    {
        var buttons = mainMenu != null ? mainMenu.transform.Find("Buttons") : null;
        if (buttons is null) return;
        var raycaster = buttons.gameObject.GetComponent<GraphicRaycaster>();
        if (raycaster is not null) { raycaster.enabled = value; return; }
        var canvas = buttons.gameObject.GetComponent<Canvas>();
        if (canvas is not null) canvas.raycastEnabled = value;
    }

    /// <summary>The offer window's "Btn_SignIn" signs in, its "Btn_Skip" declines (wired once).</summary>
    void WireWindow()
    {
        if (windowWired || GPGLoginWindow == null) return;
        windowWired = true;
        foreach (var b in GPGLoginWindow.GetComponentsInChildren<Button>(true))
        {
            if (b.gameObject.name == "Btn_SignIn") b.onClick.AddListener(() => LogIn(false));
            else if (b.gameObject.name == "Btn_Skip") b.onClick.AddListener(SkipLogin);
        }
    }

    void SetWindowButtons(bool value)
    {
        if (GPGLoginWindow == null) return;
        foreach (var b in GPGLoginWindow.GetComponentsInChildren<Button>(true)) b.interactable = value;
    }

    protected override void Update()
    {
        if (signingIn && Time.realtimeSinceStartup - signInStartedAt >= LocalServices.settings.games.signInTimeout)
        {
            Log.Info("games service: the sign-in timed out");
            Answer(signInAttempt, false, false);
        }
        // The back key on the shown offer declines it (its modal layer holds the key while it is on top).
        if (!signingIn && GPGLoginWindow != null && GPGLoginWindow.activeInHierarchy
            && GPGLoginWindow.GetComponent<ModalLayer>() is { cancelPressed: true })
            SkipLogin();
        if (logged)
        {
            logged = false;
            if (GPGLoginWindow != null) GPGLoginWindow.SetActive(false);
            if (LogInMessage != null) LogInMessage.SetActive(false);
            EnableRaycastForMainMenu(true);
        }
        if (notLogged)
        {
            notLogged = false;
            SetWindowButtons(true);
            EnableRaycastForMainMenu(true);
        }
    }

    // ---------------------------------------------------------------- reports (statics)

    /// <summary>
    /// Posts a score to the high-score leaderboard; a failure is ignored. A score of 0 or less is never posted;
    /// one posted before the player is signed in waits and is posted right after the sign-in.
    /// </summary>
    public static void PostScoreToLeaderboard(int score)
    {
        // While a kept run is watched, the replayed level's scores and achievements are not the player's: not told.
        if (!IsInitialized || RunWatch.playing) return;
        if (score <= 0) { Log.Debug("score 0 not posted"); return; }
        var games = LocalServices.games;
        if (!games.IsAuthenticated) { scoreAfterSignIn = score; return; }
        scoreAfterSignIn = 0;
        games.ReportScore(score, games.config.leaderboardId, ok => { if (ok) Log.Debug("score posted"); });
    }

    /// <summary>The total the menu posted while the player was not signed in yet (0: none).</summary>
    static int scoreAfterSignIn;

    /// <summary>Opens the high-score leaderboard screen.</summary>
    public static void ShowLeaderboard()
    {
        if (!IsInitialized) return;
        var games = LocalServices.games;
        games.ShowLeaderboardUI(games.config.leaderboardId);
    }

    /// <summary>Opens the achievements screen.</summary>
    public static void ShowAchievmentsUI()
    {
        if (IsInitialized) LocalServices.games.ShowAchievementsUI();
    }

    /// <summary>Unlocks an achievement (progress 100); once the service confirms, it is revealed too.</summary>
    public static void UnlockAchievment(string identifier)
    {
        if (!IsInitialized || RunWatch.playing || string.IsNullOrEmpty(identifier)) return;
        var games = LocalServices.games;
        games.ReportProgress(identifier, 100.0, ok => { if (ok) games.RevealAchievement(identifier, null); });
    }

    /// <summary>Adds steps to an incremental achievement; the result is ignored.</summary>
    public static void UnlockIncrementalAchievment(string identifier, int steps)
    {
        if (!IsInitialized || RunWatch.playing || string.IsNullOrEmpty(identifier)) return;
        LocalServices.games.IncrementAchievement(identifier, steps, null);
    }

    /// <summary>The state a new run of the game starts with.</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        LoginSkipped = false;
        scoreAfterSignIn = 0;
        Respawn = FinishLevel = FinishLevelWithNoDamageTaken = DestroyFuelTank = Collect100EnergyPoints = Deal200Damage =
            DestroyEnemyWhileOnDefense = WatchRewardAd10Times = Destroy2EnemiesWithBasicWeapon = DestroyEnemyOn5PercentHPonHard = KillTheBoss = GoldOnEveryLevel = "";
    }
}
