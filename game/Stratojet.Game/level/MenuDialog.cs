using System.Globalization;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The level dialog (pause, retry, out of fuel, level completed): shows its title and the buttons of its
/// type. The summary, difficulty picture and scene loading behind a spinner come with the full dialog.
/// </summary>
public class MenuDialog : Behaviour
{
    [NonContent] public Button? btnRestart, btnRespawn, btnRefuel, btnMainMenu, btnPlay, btnNextLevel, btnAd;
    [NonContent] public Text? titleText, elapsedTimeText, damageDoneText, pointsEarnedText, coinsText, expText;
    [NonContent] public string sceneName = "";
    [NonContent] public GameObject? loadingIcon;
    [NonContent] public GameObject? summary;
    [NonContent] public GUIManager? guiManager;
    public Sprite[] sprites = Array.Empty<Sprite>();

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
        summary = transform.Find("Summary")?.gameObject;
        loadingIcon = transform.Find("loadingIcon")?.gameObject;
        if (summary != null)
        {
            elapsedTimeText = summary.transform.Find("Time/value")?.GetComponent<Text>();
            damageDoneText = summary.transform.Find("DamageDone/value")?.GetComponent<Text>();
            pointsEarnedText = summary.transform.Find("PointsEarned/value")?.GetComponent<Text>();
            coinsText = summary.transform.Find("Valuables/Coins/value")?.GetComponent<Text>();
            expText = summary.transform.Find("Valuables/Exp/value")?.GetComponent<Text>();
        }
        btnRespawn?.onClick.AddListener(guiManager.PlayerRespawn);
        btnRefuel?.onClick.AddListener(guiManager.PlayeRefuel);
        btnRestart?.onClick.AddListener(Restart);
        btnMainMenu?.onClick.AddListener(MainMenu);
        btnPlay?.onClick.AddListener(ResumeGame);
        btnNextLevel?.onClick.AddListener(NextLevel);
    }

    T? Find<T>(string path) where T : Component => transform.Find(path)?.GetComponent<T>();

    public void SetDialogData(DialogType dialogType)
    {
        GameManagement.Log("Menu Dialog Initialize");
        Show(btnPlay, false); Show(btnRespawn, false); Show(btnRefuel, false); Show(btnNextLevel, false);
        Show(btnMainMenu, true);
        string? title = dialogType switch
        {
            DialogType.LevelCompleted => string.Format(CultureInfo.CurrentCulture, Globals.LEVEL_COMPLETED, sceneName.Replace("Level", "", StringComparison.Ordinal)),
            DialogType.Pause => Globals.PAUSE_MENU,
            DialogType.TryAgain => Globals.TRY_AGAIN,
            DialogType.TryAgainFuel => Globals.TRY_AGAIN_FUEL,
            DialogType.TutorialCompleted => Globals.TUT_COMPLETED,
            _ => null,
        };
        if (title is not null && titleText != null) titleText.text = title;
        switch (dialogType)
        {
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
    }

    static void Show(Button? b, bool value)
    {
        if (b != null) b.gameObject.SetActive(value);
    }

    public void ShowDifficultySetting() { }

    public void UpdateCoinsText(int coins)
    {
        if (coinsText != null) coinsText.text = coins.ToString(CultureInfo.CurrentCulture);
        if (btnRespawn != null) btnRespawn.interactable = coins >= Globals.RESPAWN_COST;
        if (btnRefuel != null) btnRefuel.interactable = coins >= Globals.REFUEL_COST;
    }

    public void UpdateExpText(int exp)
    {
        if (expText != null) expText.text = exp.ToString(CultureInfo.CurrentCulture);
    }

    public void Restart()
    {
        GameManagement.BonusUsed = false;
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    public void MainMenu()
    {
        GameManagement.BonusUsed = false;
        SceneManager.LoadScene("MainMenu");
    }

    public void NextLevel()
    {
        GameManagement.BonusUsed = false;
        if (int.TryParse(sceneName.Replace("Level", ""), out var n)) SceneManager.LoadScene($"Level{n + 1}");
    }

    public void ResumeGame()
    {
        if (guiManager != null) guiManager.ShowPauseMenu(false, DialogType.Pause);
    }

    public void DisplayRewardAd() { }
}
