using System.Collections;
using System.Globalization;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// The level dialog (pause, retry, out of fuel, level completed, tutorial completed): its title, the buttons
/// of its type, the summary of the run, and the scene loads behind a spinning icon.
/// </summary>
public class MenuDialog : Behaviour
{
    [NonContent] public Button? btnRestart, btnRespawn, btnRefuel, btnMainMenu, btnPlay, btnNextLevel, btnAd;
    [NonContent] public Text? titleText, elapsedTimeText, damageDoneText, pointsEarnedText, coinsText, expText;
    /// <summary>Summary lines beyond the run's figures: the completion bonus, the level's record, the stars and a new-record mark.</summary>
    [NonContent] public Text? bonusText, recordText;
    [NonContent] public GameObject? newRecordMark;
    /// <summary>The line under the buttons that says why a grey button cannot be used.</summary>
    [NonContent] public Text? reasonText;
    /// <summary>The dialog's panel, placed beside the jet for the retry dialogs.</summary>
    [NonContent] public RectTransform? panel;
    /// <summary>
    /// In row order, because ShowCompletion compares the index with the number of stars earned;
    /// empty when the summary has no star row.
    /// </summary>
    [NonContent] public Image[] starImages = Array.Empty<Image>();
    /// <summary>
    /// Taken once in Initialize; the level number in the title and in NextLevel is read out of it.
    /// </summary>
    [NonContent] public string sceneName = "";
    [NonContent] public GameObject? loadingIcon;
    [NonContent] public GameObject? summary;
    [NonContent] public GUIManager? guiManager;
    /// <summary>Editor-set: index 4 Easy, 2 Normal, 3 Hard difficulty picture; 0 and 1 are the star pictures (earned, not earned).</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();

    /// <summary>A scene load started from this dialog is in progress.</summary>
    [NonContent] public bool isLoading;

    public void Initialize(GUIManager guiManager)
    {
        this.guiManager = guiManager;
        sceneName = SceneManager.GetActiveScene().name;
        btnRestart = Find<Button>("Buttons/Btn_Restart");
        btnRespawn = Find<Button>("Buttons/Btn_Respawn");
        btnRefuel = Find<Button>("Buttons/Btn_Refuel");
        btnMainMenu = Find<Button>("Buttons/Btn_MainMenu");
        btnPlay = Find<Button>("Buttons/Btn_Play");
        btnNextLevel = Find<Button>("Buttons/Btn_NextLevel");
        btnAd = Find<Button>("Buttons/Btn_Ad");
        titleText = Find<Text>("TextBox/Title");
        reasonText = Find<Text>("Reason");
        // The dialog says why in its own line under the buttons, so a focused grey button draws no second one.
        foreach (var b in new[] { btnRespawn, btnRefuel, btnAd })
            if (b != null) b.drawReason = reasonText == null;
        panel = transform.Find("Panel")?.GetComponent<RectTransform>();
        summary = FindDeep("Summary")?.gameObject;
        loadingIcon = FindDeep("loadingIcon")?.gameObject;
        if (summary != null)
        {
            var s = summary.transform;
            elapsedTimeText = s.Find("Time/value")?.GetComponent<Text>();
            damageDoneText = s.Find("DamageDone/value")?.GetComponent<Text>();
            pointsEarnedText = s.Find("PointsEarned/value")?.GetComponent<Text>();
            coinsText = s.Find("Valuables/Coins/value")?.GetComponent<Text>();
            expText = s.Find("Valuables/Exp/value")?.GetComponent<Text>();
            bonusText = s.Find("Bonus/value")?.GetComponent<Text>();
            recordText = s.Find("Record/value")?.GetComponent<Text>();
            newRecordMark = s.Find("Record/New")?.gameObject;
            medalText = s.Find("Medal/value")?.GetComponent<Text>();
            medalImage = s.Find("Medal/Img")?.GetComponent<Image>();
            var starRow = s.Find("Stars");
            if (starRow != null) starImages = starRow.GetComponentsInChildren<Image>(true).Where(i => i.transform.parent == starRow).ToArray();
        }
        btnRespawn?.onClick.AddListener(guiManager.PlayerRespawn);
        btnRefuel?.onClick.AddListener(guiManager.PlayeRefuel);
        btnRestart?.onClick.AddListener(Restart);
        btnMainMenu?.onClick.AddListener(MainMenu);
        btnPlay?.onClick.AddListener(ResumeGame);
        btnNextLevel?.onClick.AddListener(NextLevel);
        btnAd?.onClick.AddListener(DisplayRewardAd);
        if (GameManagement.GetSceneName().StartsWith(GameManagement.LevelScenePrefix, StringComparison.Ordinal)
            && GameManagement.GetCurrentLevelId() == Globals.LEVELS_COUNT)
            Show(btnNextLevel, false);
        ShowDifficultySetting();
    }

    T? Find<T>(string path) where T : Component => FindDeep(path)?.GetComponent<T>();

    /// <summary>A child by path below the dialog, or below its panel (where the template lays it out).</summary>
    Transform? FindDeep(string path) => transform.Find(path) ?? transform.Find("Panel/" + path);

    public void SetDialogData(DialogType dialogType)
    {
        GameManagement.Log("Menu Dialog Initialize");
        Show(btnPlay, false); Show(btnRespawn, false); Show(btnRefuel, false); Show(btnNextLevel, false);
        Show(btnMainMenu, true);
        if (elapsedTimeText != null) elapsedTimeText.text = GameManagement.ElapsedTime.ToString("F2", CultureInfo.CurrentCulture) + " s";
        if (damageDoneText != null) damageDoneText.text = GameManagement.DamageDone.ToString(CultureInfo.CurrentCulture);
        if (pointsEarnedText != null) pointsEarnedText.text = "+" + GameManagement.BestScore.ToString(CultureInfo.CurrentCulture);
        string? title = dialogType switch
        {
            DialogType.LevelCompleted => string.Format(CultureInfo.CurrentCulture, Globals.LEVEL_COMPLETED, sceneName.Replace(GameManagement.LevelScenePrefix, "", StringComparison.Ordinal)),
            DialogType.Pause => Globals.PAUSE_MENU,
            DialogType.TryAgain => Globals.TRY_AGAIN,
            DialogType.TryAgainFuel => Globals.TRY_AGAIN_FUEL,
            DialogType.TutorialCompleted => Globals.TUT_COMPLETED,
            _ => null,
        };
        if (title is not null && titleText != null) titleText.text = title;
        PlacePanel(dialogType is DialogType.TryAgain or DialogType.TryAgainFuel);
        switch (dialogType)
        {
            case DialogType.LevelCompleted:
                if (AdMobManager.Instance != null)
                {
                    AdMobManager.action = null;
                    AdMobManager.Instance.ShowInterstitialAd();
                }
                if (GameManagement.GetCurrentLevelId() < Globals.LEVELS_COUNT) Show(btnNextLevel, true);
                if (summary != null) summary.SetActive(true);
                ShowCompletion();
                break;
            case DialogType.Pause: Show(btnPlay, true); break;
            case DialogType.TryAgain: Show(btnRespawn, !GameManagement.BonusUsed); break;
            case DialogType.TryAgainFuel: Show(btnRefuel, true); break;
        }
        var jet = guiManager != null ? guiManager.player : null;
        if (jet != null)
        {
            UpdateCoinsText(jet.Coins);
            UpdateExpText(jet.EnergyPoints);
        }
        RefreshAdButton();
    }

    /// <summary>The summary's completion lines: the bonus, the level's record (with a mark when this run set it) and the stars.</summary>
    void ShowCompletion()
    {
        var g = guiManager;
        if (g == null) return;
        ShowRow(bonusText);
        ShowRow(recordText);
        if (starImages.Length > 0 && starImages[0].transform.parent is { } row) row.gameObject.SetActive(true);
        if (bonusText != null) bonusText.text = "+" + g.completionBonus.ToString(CultureInfo.CurrentCulture);
        ShowSaveOutcome();
        ShowMedal();
        for (int i = 0; i < starImages.Length; i++)
        {
            var sprite = i < g.stars ? Sprite(0) : Sprite(1);
            if (sprite != null) starImages[i].sprite = sprite;
            starImages[i].color = i < g.stars ? new Color(1f, 0.85f, 0.2f, 1f) : new Color(1f, 1f, 1f, 0.35f);
        }
    }

    /// <summary>The summary's medal line: the medal this run's time won and the seconds to the next one.</summary>
    [NonContent] public Text? medalText;
    [NonContent] public Image? medalImage;

    void ShowMedal()
    {
        var targets = LevelMedals.Load(GameManagement.GetCurrentLevelId());
        if (medalText == null || targets is null) return;
        ShowRow(medalText);
        float time = GameManagement.ElapsedTime;
        medalText.text = Medals.SummaryLine(time, targets);
        if (medalImage != null) medalImage.color = Medals.ColorOf(Medals.Of(time, targets));
    }

    /// <summary>Shows the summary line a value text belongs to.</summary>
    static void ShowRow(Text? value)
    {
        if (value != null && value.transform.parent is { } line) line.gameObject.SetActive(true);
    }

    /// <summary>
    /// Only the upper end is checked, so the index must not be negative; a short sprite list gives
    /// null and callers keep the current picture.
    /// </summary>
    Sprite? Sprite(int index) => index < sprites.Length ? sprites[index] : null;

    static void Show(Button? b, bool value)
    {
        if (b != null && b.gameObject.activeSelf != value) b.gameObject.SetActive(value);
    }

    /// <summary>The difficulty picture of the summary: index 4 Easy, 2 Normal, 3 Hard of <see cref="sprites"/>.</summary>
    public void ShowDifficultySetting()
    {
        var img = summary != null ? summary.transform.Find("Difficulty/Img")?.GetComponent<Image>() : null;
        if (img == null) return;
        img.enabled = true;
        // Normal, and any value outside the enumeration, takes picture 2.
        int index = GlobalSettings.DIFFICULTY switch { Difficulty.Easy => 4, Difficulty.Hard => 3, _ => 2 };
        if (Sprite(index) is { } s) img.sprite = s;
        var label = summary!.transform.Find("Difficulty/value")?.GetComponent<Text>();
        if (label != null) label.text = GlobalSettings.DIFFICULTY.ToString().ToUpperInvariant();
    }

    public void UpdateCoinsText(int coins)
    {
        if (coinsText != null) coinsText.text = coins.ToString(CultureInfo.CurrentCulture);
        shownCoins = coins;
        // The reason is worded only while its button is shown (coins picked up in flight make no text).
        bool respawn = coins >= Globals.RESPAWN_COST, refuel = coins >= Globals.REFUEL_COST;
        btnRespawn?.SetUsable(respawn, respawn || !Shown(btnRespawn) ? "" : CoinsNeeded("Respawn", Globals.RESPAWN_COST));
        btnRefuel?.SetUsable(refuel, refuel || !Shown(btnRefuel) ? "" : CoinsNeeded("Refuel", Globals.REFUEL_COST));
        ShowReasons();
    }

    /// <summary>Margin between the retry dialog's panel and the right edge (canvas units).</summary>
    const float SideMargin = 36f;

    /// <summary>
    /// The retry dialogs stand at the right edge, so the wreck (which the camera keeps left of centre) stays
    /// in view; the other dialogs stand in the middle.
    /// </summary>
    void PlacePanel(bool beside)
    {
        if (panel == null) return;
        float x = beside ? 1f : 0.5f;
        panel.anchorMin = new System.Numerics.Vector2(x, 0.5f);
        panel.anchorMax = new System.Numerics.Vector2(x, 0.5f);
        panel.pivot = new System.Numerics.Vector2(x, 0.5f);
        panel.anchoredPosition = new System.Numerics.Vector2(beside ? -SideMargin : 0f, 0f);
    }

    int shownCoins = -1;
    bool reasonAdReady;
    string reasonShown = "";

    /// <summary>
    /// Says why each grey button of the dialog cannot be used (the coins a respawn or a refuel needs, no video
    /// ready yet), on the line under the buttons; the line is hidden while every shown button can be used.
    /// </summary>
    void ShowReasons()
    {
        if (reasonText == null) return;
        bool adReady = btnAd != null && btnAd.interactable;
        bool needRespawn = Shown(btnRespawn) && !btnRespawn!.interactable;
        bool needRefuel = Shown(btnRefuel) && !btnRefuel!.interactable;
        bool adGrey = Shown(btnAd) && !adReady && !isLoading;
        string text = "";
        if (needRespawn) text = CoinsNeeded("Respawn", Globals.RESPAWN_COST);
        if (needRefuel) text = Join(text, CoinsNeeded("Refuel", Globals.REFUEL_COST));
        if (needRespawn || needRefuel)
            text = Join(text, adReady ? "A video gives +" + Globals.AD_REWARD_COINS.ToString(CultureInfo.CurrentCulture) + " coins." : "");
        if (adGrey) text = Join(text, "No video is ready yet: the video button waits for one.");
        reasonAdReady = adReady;
        if (text == reasonShown && reasonText.gameObject.activeSelf == (text.Length > 0)) return;
        reasonShown = text;
        reasonText.text = text;
        reasonText.gameObject.SetActive(text.Length > 0);
    }

    string CoinsNeeded(string action, int cost) => GreyReasons.Needs(action, cost, shownCoins, "coins");

    static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + " " + b;

    static bool Shown(Button? b) => b != null && b.gameObject.activeSelf;

    public void UpdateExpText(int exp)
    {
        if (expText != null) expText.text = exp.ToString(CultureInfo.CurrentCulture);
    }

    protected override void Update()
    {
        RefreshAdButton();
        if (awaitingSave && guiManager != null && guiManager.levelEndSave.done) ShowSaveOutcome();
    }

    /// <summary>The advert button takes clicks only while a rewarded video is ready to be shown.</summary>
    void RefreshAdButton()
    {
        if (btnAd == null) return;
        bool ready = !isLoading && AdMobManager.IsRewardAdLoaded();
        if (btnAd.interactable == ready && ready == reasonAdReady) return;
        btnAd.SetUsable(ready, isLoading ? "" : GreyReasons.NoVideo);
        ShowReasons();
    }

    /// <summary>
    /// Passing false for the bonus lets the new run offer a respawn again.
    /// </summary>
    public void Restart()
    {
        StartLoading(SceneManager.GetActiveScene().name, bonusUsedAfter: false);
    }

    public const string LEAVE_YES = "LEAVE", LEAVE_NO = "STAY";

    /// <summary>The menu button: a run still going (paused, or a retry offer) asks first, as the run is lost; a completed one goes at once.</summary>
    public void MainMenu()
    {
        if (guiManager != null && !guiManager.levelCompleted && !isLoading)
        {
            QuestionDialog.Ask(QuestionDialog.LEAVE_LEVEL_QUESTION, LEAVE_YES, LEAVE_NO, GoToMainMenu);
            return;
        }
        GoToMainMenu();
    }

    /// <summary>Leaves for the menu without asking.</summary>
    public void GoToMainMenu()
    {
        // The advert controller's object goes once the menu scene is read, so the menu's own one takes over.
        StartLoading(GameManagement.MainMenuScene, bonusUsedAfter: false, removeAdverts: true);
    }

    public void NextLevel()
    {
        // A scene named with the prefix and 3 parses to 3 and loads level 4. A name that leaves no
        // whole number, such as a tutorial's, is logged and nothing loads.
        var rest = sceneName.Replace(GameManagement.LevelScenePrefix, "", StringComparison.Ordinal);
        if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            EngineLog.Warning($"The scene '{sceneName}' is not a level: there is no next level to load.");
            return;
        }
        StartLoading(GameManagement.GetSpecificLevelName(n + 1), bonusUsedAfter: false);
    }

    public void ResumeGame()
    {
        if (guiManager == null) return;
        // Cleared before the close call, so CloseMenuDialog already finds the flag false.
        guiManager.isPauseMenu = false;
        guiManager.CloseMenuDialog();
    }

    /// <summary>Shows a rewarded video that pays this level's reward, whatever handler another screen installed before.</summary>
    public void DisplayRewardAd()
    {
        if (guiManager == null) return;
        AdMobManager.ShowRewardVideoAd(guiManager.RewardWithCoins);
    }

    /// <summary>
    /// A request made while a load is in progress is dropped, so two loads cannot compete.
    /// </summary>
    void StartLoading(string scene, bool bonusUsedAfter, bool removeAdverts = false)
    {
        if (isLoading) return;
        StartCoroutine(Loading(scene, bonusUsedAfter, removeAdverts));
    }

    /// <summary>The level's end is being saved off the frame: the record line says so until the save is done.</summary>
    [NonContent] public bool awaitingSave;
    public const string SAVING_TEXT = "saving...";

    /// <summary>The record line: "saving..." while the level's end is being written, then the record, or "not saved".</summary>
    void ShowSaveOutcome()
    {
        var g = guiManager;
        if (g == null) return;
        var save = g.levelEndSave;
        awaitingSave = save.outcomeNow == GameManagement.LevelEndSave.Outcome.Saving;
        if (recordText != null) recordText.text = awaitingSave ? SAVING_TEXT : save.recordLine ?? "not saved";
        if (newRecordMark != null) newRecordMark.SetActive(!awaitingSave && g.newRecord);
    }

    /// <summary>Loads a scene in the background behind the spinning icon; the dialog takes no clicks meanwhile.</summary>
    public IEnumerator StartLoading(string scene) => Loading(scene, GameManagement.BonusUsed, false);

    IEnumerator Loading(string scene, bool bonusUsedAfter, bool removeAdverts)
    {
        isLoading = true;
        var raycaster = GetComponent<GraphicRaycaster>();
        if (raycaster != null) raycaster.enabled = false;
        RefreshAdButton();
        var icon = loadingIcon != null ? loadingIcon.GetComponent<Image>() : null;
        if (icon != null) icon.enabled = true;
        // Remembered before it is overwritten, so that a failed load can give the continuing level
        // its own value back.
        bool bonusBefore = GameManagement.BonusUsed;
        GameManagement.BonusUsed = bonusUsedAfter;
        var op = SceneManager.LoadSceneAsync(scene);
        // Only the way to the main menu holds activation back, so that the advert object can be
        // removed in between.
        op.allowSceneActivation = !removeAdverts;
        while (!op.isDone)
        {
            // Destroying comes before the release: once activation is allowed, the menu scene may
            // start and must not meet the old advert object. Setting the flag also keeps this
            // branch from running twice.
            if (!op.allowSceneActivation && op.progress >= 0.9f)
            {
                if (AdMobManager.Instance != null) Destroy(AdMobManager.Instance.gameObject);
                op.allowSceneActivation = true;
            }
            // The step is per frame and not scaled by time, so the icon keeps turning even while
            // the game's time scale is zero.
            if (loadingIcon != null) loadingIcon.transform.Rotate(0f, 0f, Globals.LOADING_INDICATOR_SPEED);
            yield return null;
        }
        if (icon != null) icon.enabled = false;
        // After a successful load isLoading stays true and the raycaster stays off, so the
        // outgoing dialog cannot start anything more.
        if (!op.failed) yield break;
        // The scene could not be read: the level goes on, and every button of the dialog works again.
        GameManagement.BonusUsed = bonusBefore;
        // Must be reset before RefreshAdButton below, which keeps the advert button disabled while
        // a load is marked as running.
        isLoading = false;
        if (raycaster != null) raycaster.enabled = true;
        if (loadingIcon != null) loadingIcon.transform.localRotation = System.Numerics.Quaternion.Identity;
        RefreshAdButton();
        var text = $"The scene '{scene}' could not be loaded; the level goes on.";
        EngineLog.Warning(text);
        GameManagement.Log(text);
    }
}
