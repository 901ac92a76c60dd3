using System.Collections;
using System.Globalization;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The title screen: loads the player's progress, builds the level list with the stored results, runs the
/// options screen, opens the hangar, asks for a difficulty before play and loads levels behind a spinning icon.
/// </summary>
public class MainMenu : Behaviour
{
    public const string SCORE_TEXT = "SCORE: {0}";
    public const int LOGO_CLICKS_TO_TEST = 10;

    [NonContent] public Button? btnNewGame, btnSettings, btnLevelChoice, btnCustomize, btnTraining, btnHighscore;
    public const string QUIT_YES = "QUIT", QUIT_NO = "CANCEL";
    /// <summary>
    /// Index i holds the button of level i + 1. Entries stay null where no button could be made.
    /// </summary>
    [NonContent] public LevelButton?[] levelButtons = Array.Empty<LevelButton?>();
    [NonContent] public bool overlayOn;
    [NonContent] public Canvas? canvasOnTop;
    [NonContent] public Customization? customization;
    [NonContent] public GPGManager? playGames;
    /// <summary>
    /// The step waiting for a difficulty. It is kept after it has run, so each new question has to
    /// set its own.
    /// </summary>
    [NonContent] public Action? action;
    [NonContent] public int levelsUnlocked;
    public GameObject? levelChoice;
    public GameObject? settings;
    public GameObject? buttonLevel;
    public GameObject? loadingIcon;
    [NonContent] public PlayerData? playerData;
    public Sprite?[] spritesArray = Array.Empty<Sprite?>();
    public GameObject? customize;
    public Text? score;
    public GameObject? customizationGo;
    public GameObject? difficultyChoice;
    [NonContent] public bool customizationRotate = true;
    [NonContent] public GameObject? buttonsT;
    [NonContent] public int logoClick;

    /// <summary>The total score the level list shows (the sum of the completed levels' best scores).</summary>
    public int TotalScore { get; private set; }
    /// <summary>True while a scene load runs behind the icon.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Set when the menu comes back from watching a run: it opens on the level list, where the run was chosen.</summary>
    public static bool openLevelListOnStart;

    protected override void Start()
    {
        Time.timeScale = 1f;
        try
        {
            buttonsT = transform.Find("Buttons")?.gameObject;
            playGames = GetComponent<GPGManager>();
            playGames?.Initialize(this);
            btnNewGame = Wire("BtnNewGame", NewGame);
            btnLevelChoice = Wire("BtnLevelChoice", LevelChoice);
            btnSettings = Wire("BtnSettings", Settings);
            btnCustomize = Wire("BtnCustomization", CustomizeJet);
            btnTraining = Wire("BtnTraining", LoadTrainingScene);
            btnHighscore = Wire("BtnHighscore", DisplayHighscore);
            customization = customizationGo?.GetComponent<Customization>();
            desktopOptions = GetComponent<DesktopOptions>();
            SetSettings();
            CheckGameState();
            if (!GlobalSettings.menuMusic) SoundToggle();
            if (AdMobManager.Instance != null)
            {
                AdMobManager.SetRewardHandler(RewardPlayer);
                AdMobManager.RequestInterstitialAd();
                AdMobManager.RequestRewardAd();
            }
            if (openLevelListOnStart)
            {
                openLevelListOnStart = false;
                ShowLevelChoice();
            }
        }
        catch (Exception e)
        {
            var text = Globals.INITIALIZE_ERROR + "the main menu: " + e.Message;
            Log.Error(text);
            GameManagement.Log(text);
            ErrorReporter.ReportLogged(e, "Start of the main menu", this);
        }
    }

    Button? Wire(string name, Action click)
    {
        // A missing button gives null and gets no listener, so the menu works without it.
        var b = buttonsT?.transform.Find(name)?.GetComponent<Button>();
        b?.onClick.AddListener(click);
        return b;
    }

    ModalLayer? topModal;
    DesktopOptions? desktopOptions;

    protected override void Update()
    {
        // A shown screen on top holds the back key as a modal layer: the menu, its owner, reads it there. The
        // hangar's confirmation dialog and the difficulty question close themselves on it (their layers' onCancel).
        bool back = Input.GetButtonDown("Cancel") || (topModal != null && topModal.cancelPressed);
        if (!back) return;
        if (desktopOptions != null && desktopOptions.rebinding >= 0) { desktopOptions.StopRebinding(); return; }
        // Nothing on top: the back key on the title screen asks whether to quit.
        if (canvasOnTop == null && QuestionDialog.open == null) { AskQuit(); return; }
        GoBack();
    }

    /// <summary>The QUIT button and the back key on the title screen: "Quit Stratojet?" (the record and options are saved first).</summary>
    [ContentCallable]
    public void AskQuit()
    {
        if (QuestionDialog.open != null) return;
        QuestionDialog.Ask(QuestionDialog.QUIT_QUESTION, QUIT_YES, QUIT_NO, () =>
        {
            GameManagement.SaveSettings();
            customization?.SaveCustomizationSettings();
            Application.Quit();
        });
    }

    /// <summary>The achievements screen of the games service (the sign-in offer first when not signed in).</summary>
    [ContentCallable]
    public void DisplayAchievements()
    {
        if (playGames == null) return;
        if (GPGManager.IsSignedIn) GPGManager.ShowAchievmentsUI();
        else playGames.LogIn(true);
    }

    [ContentCallable] public void NewGame() { ShowDifficultySetting(true); action = LoadNewGame; }
    [ContentCallable] public void LevelChoice() { ShowDifficultySetting(true); action = ShowLevelChoice; }

    /// <summary>The difficulty question's buttons: 0 Easy, 1 Normal, 2 Hard; then the remembered step.</summary>
    [ContentCallable]
    public void SetDifficultyAndPlay(int difficulty)
    {
        // The number comes from the content's button, so one without a Difficulty value is refused
        // before the cast, and neither the difficulty nor the point multiplier changes.
        if (!Enum.IsDefined(typeof(Difficulty), difficulty))
        {
            Log.Error($"There is no difficulty {difficulty}; the difficulty stays {GlobalSettings.DIFFICULTY}.");
            return;
        }
        GlobalSettings.DIFFICULTY = (Difficulty)difficulty;
        GlobalSettings.ManagePointMultiplier();
        var next = action;
        next?.Invoke();
    }

    [ContentCallable] public void ShowDifficultySetting(bool show) => difficultyChoice?.SetActive(show);

    public void LoadNewGame()
    {
        ShowDifficultySetting(false);
        if (levelsUnlocked > Globals.LEVELS_COUNT) levelsUnlocked = Globals.LEVELS_COUNT;
        // Play resumes at the highest unlocked level: 0 or 1 gives level 1, 5 gives level 5, and a
        // count above LEVELS_COUNT was cut to the last level just before.
        int n = levelsUnlocked < 2 ? 1 : levelsUnlocked;
        StartCoroutine(StartLoading(GameManagement.GetSpecificLevelName(n)));
    }

    public void ShowLevelChoice()
    {
        ShowDifficultySetting(false);
        // Keys and the gamepad start on the newest level the player may fly.
        int newest = Math.Clamp(levelsUnlocked, 1, levelButtons.Length) - 1;
        for (int i = 0; i < levelButtons.Length; i++)
        {
            if (levelButtons[i] is not { } b) continue;
            var nav = b.GetComponent<Navigable>();
            if (i == newest) (nav ?? b.gameObject.AddComponent<Navigable>()).isDefault = true;
            else if (nav != null) nav.isDefault = false;
        }
        OpenOnTop(levelChoice?.GetComponent<Canvas>());
        ShowInterstitial();
    }

    [ContentCallable] public void Settings() => OpenOnTop(settings?.GetComponent<Canvas>());

    [ContentCallable]
    public void CustomizeJet()
    {
        var c = customizationGo?.GetComponent<Canvas>();
        canvasOnTop = c;
        topModal = c?.GetComponent<ModalLayer>();
        customization?.EnableRayCaster(true, false);
        customization?.ShowReasons();
        // Keys and the gamepad start on the first weapon tile, not on the back button.
        if (customization != null && customization.customizationItemWeapons.Count > 0
            && customization.customizationItemWeapons[0] is { } first && first.GetComponent<Navigable>() == null)
            first.gameObject.AddComponent<Navigable>().isDefault = true;
        if (c != null) c.enabled = true;
        overlayOn = true;
        ShowInterstitial();
    }

    void OpenOnTop(Canvas? c)
    {
        canvasOnTop = c;
        topModal = c?.GetComponent<ModalLayer>();
        if (c != null) c.enabled = true;
        overlayOn = true;
    }

    static void ShowInterstitial()
    {
        if (AdMobManager.Instance == null) return;
        // The shared action is cleared before the advert is shown, so one set earlier by other
        // code is not still in place.
        AdMobManager.action = null;
        AdMobManager.Instance.ShowInterstitialAd();
    }

    /// <summary>Closes the screen on top (an open confirmation dialog of the hangar first); saves options and the record.</summary>
    [ContentCallable]
    public void GoBack()
    {
        if (canvasOnTop != null)
        {
            // The options screen is recognised by its object's name; renaming that object would
            // stop its settings from being saved here.
            if (canvasOnTop.gameObject.name == "Settings") GameManagement.SaveSettings();
            // This runs for whichever screen is closed, not only the hangar, as long as the
            // customization was found.
            if (customization != null)
            {
                var dialog = customization.confirmationDialogCanvas;
                // Returning here keeps canvasOnTop set, so closing the hangar with its dialog open
                // takes two steps back: the first closes the dialog, the second saves and closes
                // the hangar.
                if (dialog != null && dialog.enabled) { dialog.enabled = false; return; }
                customization.SaveCustomizationSettings();
                customization.EnableRayCaster(false, false);
                customization.ChangePaintingButtonText();
            }
            canvasOnTop.enabled = false;
            canvasOnTop = null;
            topModal = null;
            overlayOn = false;
        }
        // Applies a music option changed on the closed screen. It also runs when no screen was
        // open.
        SoundToggle();
    }

    [ContentCallable]
    public void SoundToggle()
    {
        var music = GetComponent<AudioSource>();
        if (music == null) return;
        music.enabled = GlobalSettings.menuMusic;
        // Music that is already playing is not started again, so repeated calls do not restart the
        // track.
        if (GlobalSettings.menuMusic && !music.isPlaying) music.Play();
    }

    [ContentCallable] public void LoadTrainingScene() => StartCoroutine(StartLoading(GameManagement.TutorialScene));

    [ContentCallable]
    public void DisplayHighscore()
    {
        if (playGames == null) return;
        if (GPGManager.IsSignedIn) GPGManager.ShowLeaderboard();
        else playGames.LogIn(true);
    }

    public void PostScoreToGPG(int total)
    {
        // Posted once the player is signed in (the silent sign-in answers after the menu's start); never a zero.
        if (playGames != null) GPGManager.PostScoreToLeaderboard(total);
    }

    public void DisableRayCast(bool value)
    {
        // True turns clicks off. A visible screen on top is switched alone; otherwise both the
        // button group and the menu's own raycaster are.
        if (canvasOnTop != null && canvasOnTop.enabled)
        {
            SetClicks(canvasOnTop.gameObject, !value);
            return;
        }
        if (buttonsT != null) SetClicks(buttonsT, !value);
        SetClicks(gameObject, !value);
    }

    static void SetClicks(GameObject o, bool on)
    {
        var r = o.GetComponent<GraphicRaycaster>();
        if (r != null) r.enabled = on;
    }

    /// <summary>
    /// Loads a scene behind the turning icon. The menu takes no clicks meanwhile; a load that fails gives the
    /// clicks back, hides the icon and is logged, so the menu stays usable.
    /// </summary>
    public IEnumerator StartLoading(string scene)
    {
        DisableRayCast(true);
        IsLoading = true;
        AdMobManager.Instance?.DestroyBannerAd();
        float step = Globals.LOADING_INDICATOR_SPEED;
        var icon = loadingIcon?.GetComponent<Image>();
        if (icon != null) icon.enabled = true;
        var op = SceneManager.LoadSceneAsync(scene);
        while (!op.isDone)
        {
            // The icon turns by a fixed step per frame, so its speed follows the frame rate.
            loadingIcon?.transform.Rotate(0f, 0f, step);
            yield return null;
        }
        if (icon != null) icon.enabled = false;
        // Only a failed load restores the clicks. After a successful one IsLoading stays true and
        // the clicks stay off.
        if (op.failed)
        {
            IsLoading = false;
            DisableRayCast(false);
            var text = "The scene " + scene + " could not be loaded; the menu stays.";
            Log.Warning(text);
            GameManagement.Log(text);
        }
    }

    /// <summary>The menu's advert reward: 200 points and 3 coins, saved at once (the coins in the stored total).</summary>
    public void RewardPlayer(float value)
    {
        if (playerData is null) return;
        playerData.points += Globals.AD_REWARD_POINTS;
        int coins = Globals.AD_REWARD_COINS - 2;
        playerData.coins += coins;
        // The record's coins are overwritten from the stored total at the next start: the total is what counts.
        GameManagement.SaveCoins(GameManagement.StoredCoins + coins);
        GameManagement.SaveToBinary(playerData, GameManagement.playerInfoPath, FileMode.OpenOrCreate);
        customization?.UpdatePoints(0);
        customization?.UpdateCoins();
    }

    /// <summary>The logo: the eleventh click (and every later one) opens the shooting range "Test".</summary>
    [ContentCallable]
    public void LogoClick()
    {
        logoClick++;
        // Clicks 1 to 10 only count. The counter is not reset here, so click 11 and those after it
        // pass.
        if (logoClick <= LOGO_CLICKS_TO_TEST) return;
        Log.Debug("Logo Click");
        StartCoroutine(StartLoading("Test"));
    }

    [ContentCallable] public void About() { }

    public void SetSettings()
    {
        GameManagement.LoadSettings();
        SetToggle("Options/general/invertSteering", GlobalSettings.invertSteering);
        SetToggle("Options/other/menuMusic", GlobalSettings.menuMusic);
        SetToggle("Options/general/noThrottle", GlobalSettings.noThrottle);
        SetToggle("Options/general/autoThrottle", GlobalSettings.autoThrottle);
        SetToggle("Options/other/postProcessing", GlobalSettings.postProcessing);
        // Until the tutorial is completed, the training button's image flashes to draw the player
        // to it.
        if (!GameManagement.TutorialCompleted)
        {
            var img = btnTraining?.transform.Find("Img")?.GetComponent<Image>();
            if (img != null) StartCoroutine(GameManagement.ImageFlash(img, 20, 0.1f, 1f, 0f, new Color(1f, 0f, 1f, 1f)));
        }
    }

    void SetToggle(string path, bool on)
    {
        var node = settings?.transform.Find(path);
        // The toggle sits on the first child of the named node. A path that is not found leaves
        // that option's display unchanged.
        if (node == null || node.childCount == 0) return;
        var toggle = node.GetChild(0).GetComponent<ToggleButton>();
        if (toggle != null) toggle.ToggleOn = on;
    }

    public void CheckGameState()
    {
        levelButtons = new LevelButton?[Globals.LEVELS_COUNT];
        playerData = GameManagement.LoadRecord<PlayerData>(GameManagement.playerInfoPath) ?? GameManagement.LoadDefaultPlayerData();
        if (GameManagement.StoredTotalScore <= 0)
        {
            Prefs.SetInt(SummaryParams.TotalScore, playerData.points);
            Prefs.Save();
        }
        playerData.coins = GameManagement.StoredCoins;
        levelsUnlocked = playerData.levelsUnlocked;
        if (customization != null) customization.playerData = playerData;
        InitializeLevelChoice();
    }

    public void InitializeLevelChoice()
    {
        var data = GameManagement.LoadLevelData();
        if (data.levelsData.Count == 0)
        {
            for (int i = 1; i < levelsUnlocked; i++)
                data.levelsData.Add(string.Format(CultureInfo.InvariantCulture, Globals.DEFAULT_LEVEL_DETAILS, i, "Normal", "true", 0, 0, 0));
            GameManagement.SaveToBinary(data, GameManagement.levelDataPath, FileMode.OpenOrCreate);
        }
        int total = 0;
        var list = levelChoice?.transform.Find("Levels");
        for (int i = 0; i < Globals.LEVELS_COUNT; i++)
        {
            if (buttonLevel == null || list == null) break;
            var b = Instantiate(buttonLevel, list).GetComponent<LevelButton>();
            levelButtons[i] = b;
            if (b != null && i >= levelsUnlocked) b.SetUsable(false, GreyReasons.LevelLocked(i + 1));
            if (b == null || i >= levelsUnlocked) continue;
            b.mainMenu = this;
            b.Id = i + 1;
            b.interactable = true;
            b.SetBest(GhostStore.Load(i + 1, GlobalSettings.DIFFICULTY, headerOnly: true), LevelMedals.Load(i + 1));
            // Found by level number: a list with a gap or a level twice never shows one level's record on another.
            if (GameManagement.FindLevelEntry(data, i + 1) is not { } entry) continue;
            var fields = entry.Split(',');
            if (fields.Length < 5 || fields[2] != "true") continue;
            if (int.TryParse(fields[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) total += s;
            b.SetScore(fields[4]);
            var mark = fields[1] switch { "Easy" => Sprite(4), "Normal" => Sprite(2), "Hard" => Sprite(3), _ => null };
            if (mark != null) b.SetDifficultySprite(mark);
        }
        list?.GetComponent<ScrollControllScript>()?.Initialize();
        TotalScore = total;
        if (score != null) score.text = string.Format(CultureInfo.CurrentCulture, SCORE_TEXT, total);
        PostScoreToGPG(total);
    }

    /// <summary>
    /// A sprite array that is too short gives null, and the level then shows no new mark instead of
    /// failing. The index must not be negative.
    /// </summary>
    Sprite? Sprite(int i) => i < spritesArray.Length ? spritesArray[i] : null;
}
