/*
 * Drives the shipped main menu through MenuWorld: stored records are written first, Open then
 * loads the scene and runs two frames, and the test calls the menu's methods or taps keys.
 * Starting a level takes two calls, NewGame or LevelChoice and then SetDifficultyAndPlay, and the
 * first decides what the second does. Loads run over several frames, so tests step until the scene
 * changes or IsLoading ends. Results are read from the widgets, the static game settings and the
 * files or preferences written.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Menu;

public sealed class MainMenuTests
{
    [Fact]
    public void A_first_start_offers_level_1_only_and_writes_an_empty_level_file()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        Assert.True(menu.levelButtons[0]!.interactable);
        Assert.All(menu.levelButtons.Skip(1), b => Assert.False(b!.interactable));
        Assert.Equal("SCORE: 0", menu.score!.text);
        Assert.Empty(GameManagement.LoadLevelData().levelsData);
        Assert.True(File.Exists(GameManagement.levelDataPath));
        // The fallback of -1 tells a stored 0 from a missing entry.
        Assert.Equal(0, Prefs.GetInt(SummaryParams.TotalScore, -1));
    }

    [Fact]
    public void Level_buttons_show_their_stored_records_and_marks()
    {
        using var w = new MenuWorld();
        // Records have to be written before Open, because the menu fills its buttons while it
        // starts.
        w.SavePlayer(w.Player(p => p.levelsUnlocked = 4));
        // The fields checked here are the level number first, then the difficulty, whether the
        // level was completed and, in fifth place, the score. Level 4 is unlocked but has no
        // record, and its button must still be playable.
        w.SaveLevels("1,Hard,true,62.5,840,0", "2,Easy,true,70.1,abc,0", "3,Normal,false,0,0,0");
        var menu = w.Open();
        var sprites = menu.spritesArray;

        var first = menu.levelButtons[0]!;
        Assert.Equal("1", first.transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal("840", Score(first));
        // The mark differs between records: the completed Hard one shows sprite 3, the completed
        // Easy one sprite 4, and the default Normal record in the next test sprite 2.
        Assert.Same(sprites[3], Icon(first).sprite);
        Assert.True(Icon(first).enabled);
        // A score that is not a number is shown but adds nothing to the total.
        Assert.Equal("abc", Score(menu.levelButtons[1]!));
        Assert.Same(sprites[4], Icon(menu.levelButtons[1]!).sprite);
        // Not completed: playable, without a mark.
        Assert.True(menu.levelButtons[2]!.interactable);
        Assert.False(Icon(menu.levelButtons[2]!).enabled);
        Assert.True(menu.levelButtons[3]!.interactable);
        Assert.All(menu.levelButtons.Skip(4), b => Assert.False(b!.interactable));
        Assert.Equal("SCORE: 840", menu.score!.text);
        Assert.Equal(840, menu.TotalScore);
    }

    [Fact]
    public void Passed_levels_without_a_level_file_get_default_records()
    {
        using var w = new MenuWorld();
        w.SavePlayer(w.Player(p => p.levelsUnlocked = 3));
        var menu = w.Open();
        // With three levels unlocked, levels 1 and 2 must have been passed, so they get completed
        // Normal records with score 0. Level 3 is open but gets no record, and so no mark.
        Assert.Equal(new[] { "1,Normal,true,0,0,0", "2,Normal,true,0,0,0" }, GameManagement.LoadLevelData().levelsData);
        Assert.Equal("0", Score(menu.levelButtons[1]!));
        Assert.Same(menu.spritesArray[2], Icon(menu.levelButtons[1]!).sprite);
        Assert.False(Icon(menu.levelButtons[2]!).enabled);
        Assert.False(menu.levelButtons[3]!.interactable);
    }

    static string Score(LevelButton b) => b.transform.Find("Score")!.GetComponent<Text>()!.text;
    static Image Icon(LevelButton b) => b.transform.Find("CompletedIcon")!.GetComponent<Image>()!;

    [Theory]
    [InlineData(0, Difficulty.Easy, 0.5f)]
    [InlineData(1, Difficulty.Normal, 1f)]
    [InlineData(2, Difficulty.Hard, 2f)]
    public void New_game_starts_level_1_with_the_chosen_difficulty(int choice, Difficulty difficulty, float multiplier)
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        menu.NewGame();
        // NewGame only opens the difficulty question; the load starts with the answer below.
        Assert.True(menu.difficultyChoice!.activeSelf);
        menu.SetDifficultyAndPlay(choice);
        Assert.True(w.host.StepUntil(() => w.ActiveScene == "Level1", 30));
        Assert.Equal(difficulty, GlobalSettings.DIFFICULTY);
        // The difficulty also sets the experience multiplier: 0.5 for Easy, 1 for Normal and 2 for
        // Hard.
        Assert.Equal(multiplier, GameManagement.EXP_MULTIPLIER);
    }

    [Theory]
    [InlineData(3, "Level3")]
    [InlineData(9, "Level7")] // more than the seven levels: the last one
    public void New_game_starts_the_highest_unlocked_level(int unlocked, string scene)
    {
        using var w = new MenuWorld();
        w.SavePlayer(w.Player(p => p.levelsUnlocked = unlocked));
        var menu = w.Open();
        // An unlock count above the number of levels must not run past the button array: with 9
        // stored, all the buttons are open and New game takes Level7.
        if (unlocked > Globals.LEVELS_COUNT) Assert.All(menu.levelButtons, b => Assert.True(b!.interactable));
        menu.NewGame();
        using var expected = w.host.ExpectErrors();
        menu.SetDifficultyAndPlay(1);
        // Waits for the loading to end and not for the scene, because a failed load leaves the
        // menu active and would never meet a scene condition.
        w.host.StepUntil(() => !menu.IsLoading, 30);
        // The scene asked for loads; a level not built yet fails to load, and the error names it.
        Assert.True(w.ActiveScene == scene || expected.errors.Any(e => e.context == $"Loading scene '{scene}'"),
            $"neither '{scene}' was loaded nor its load failed (active scene '{w.ActiveScene}')");
    }

    [Fact]
    public void A_failed_load_gives_the_menu_back()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        var buttons = menu.buttonsT!.GetComponent<GraphicRaycaster>()!;
        var icon = menu.loadingIcon!.GetComponent<Image>()!;
        // Errors are expected only inside this block, so the Level1 load at the end runs outside
        // it.
        using (w.host.ExpectErrors())
        {
            // The menu's own loading routine on a scene that is not in the content (every level scene now is).
            menu.StartCoroutine(menu.StartLoading("LevelMissing"));
            // No frame has run since StartCoroutine, so the routine must block the buttons and
            // show the icon before its first yield. A later yield would leave a gap in which a
            // second click could start another load.
            Assert.False(buttons.enabled); // no second load while one runs
            Assert.True(icon.enabled);
            Assert.True(w.host.StepUntil(() => !menu.IsLoading, 30));
        }
        Assert.Equal("MainMenu", w.ActiveScene);
        Assert.True(buttons.enabled);
        Assert.False(icon.enabled);
        // The failure has to reach both the debug log and the game's own log.
        Assert.Contains(w.debugLog, l => l.Contains("LevelMissing could not be loaded", StringComparison.Ordinal));
        Assert.Contains(w.GameLogTexts, l => l.Contains("LevelMissing could not be loaded", StringComparison.Ordinal));
        // And the menu still starts a level that exists.
        menu.levelButtons[0]!.OnPointerClick(new PointerEventData());
        Assert.True(w.host.StepUntil(() => w.ActiveScene == "Level1", 30));
    }

    [Fact]
    public void A_level_button_loads_its_level()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        menu.LevelChoice();
        // After LevelChoice this call opens the level list and loads nothing, whereas after
        // NewGame it starts a level. The difficulty is kept until a level button is clicked.
        menu.SetDifficultyAndPlay(2);
        Assert.True(menu.levelChoice!.GetComponent<Canvas>()!.enabled);
        Assert.False(menu.difficultyChoice!.activeSelf);
        menu.levelButtons[1]!.OnPointerClick(new PointerEventData()); // locked: nothing
        // Lets a few frames pass, so the scene is not checked in the same frame as the click.
        w.host.Step(3);
        Assert.Equal("MainMenu", w.ActiveScene);
        menu.levelButtons[0]!.OnPointerClick(new PointerEventData());
        Assert.True(w.host.StepUntil(() => w.ActiveScene == "Level1", 30));
        Assert.Equal(Difficulty.Hard, GlobalSettings.DIFFICULTY);
    }

    [Fact]
    public void The_eleventh_logo_click_opens_the_shooting_range()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        // Ten clicks must do nothing, and their count has to survive the frames stepped before the
        // eleventh.
        for (int i = 0; i < 10; i++) menu.LogoClick();
        w.host.Step(5);
        Assert.Equal("MainMenu", w.ActiveScene);
        menu.LogoClick();
        Assert.True(w.host.StepUntil(() => w.ActiveScene == "Test", 30));
    }

    [Fact]
    public void The_back_key_on_the_options_writes_the_options_and_the_record_and_follows_the_music_option()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        // A first start shows the sign-in offer, which takes the focus. It is hidden so that
        // Escape reaches the options screen.
        w.host.Find("SignInWindow")?.SetActive(false);
        menu.Settings();
        w.host.Step();
        // The options are set directly, past their toggles, so the stopped music and the stored
        // values can only come from the back key's handling.
        GlobalSettings.menuMusic = false;
        GlobalSettings.invertSteering = true;
        w.host.TapKey(Key.Escape);
        Assert.False(menu.settings!.GetComponent<Canvas>()!.enabled);
        Assert.Null(menu.canvasOnTop);
        Assert.False(menu.GetComponent<AudioSource>()!.enabled);
        // Flips the value in memory so that the true read below must come from the stored
        // settings.
        GlobalSettings.invertSteering = false;
        GameManagement.LoadSettings();
        Assert.True(GlobalSettings.invertSteering);
        Assert.False(GlobalSettings.menuMusic);
        Assert.NotNull(w.StoredPlayer());
    }

    [Fact]
    public void The_back_key_with_a_hangar_dialog_open_closes_only_the_dialog()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        w.host.Find("SignInWindow")?.SetActive(false);
        menu.CustomizeJet();
        // The click opens the dialog even when the points do not suffice, which gives the back key
        // two layers to close: the first Escape takes the dialog, the second the hangar.
        w.Tile("Vulcan").Click(); // 0 points: not enough
        w.host.Step();
        Assert.True(w.DialogShown);
        w.host.TapKey(Key.Escape);
        Assert.False(w.DialogShown);
        Assert.True(w.hangar.GetComponent<Canvas>()!.enabled);
        w.host.TapKey(Key.Escape);
        Assert.False(w.hangar.GetComponent<Canvas>()!.enabled);
    }

    [Fact]
    public void The_menus_advert_reward_keeps_its_coins_in_the_stored_total()
    {
        using var w = new MenuWorld();
        Prefs.SetInt(SummaryParams.TotalCoins, 4);
        var menu = w.Open();
        // This reward adds 200 points and 3 coins, so the 4 coins stored before the menu opened
        // become 7. The total must agree in the preferences and on the hangar's label, and the
        // points must already be in the saved player record.
        menu.RewardPlayer(10f);
        Assert.Equal(200, menu.playerData!.points);
        Assert.Equal(7, Prefs.GetInt(SummaryParams.TotalCoins, 0));
        Assert.Equal("7", w.hangar.coins!.text);
        Assert.Equal(200, w.StoredPlayer()!.points);
        // The next start reads the coins from the stored total: the reward is not lost.
        Prefs.Reload();
        Assert.Equal(7, Prefs.GetInt(SummaryParams.TotalCoins, 0));
    }

    [Fact]
    public void The_training_button_flashes_until_the_tutorial_is_done()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        var img = menu.btnTraining!.transform.Find("Img")!.GetComponent<Image>()!;
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++) { w.host.Step(); seen.Add(img.color.a); }
        // More than two different alpha values show a gradual pulse; a plain on and off blink
        // would give two.
        Assert.True(seen.Count > 2);
        // The expected colour borrows the image's own alpha, so only the magenta is checked: the
        // flashing may change the alpha and nothing else.
        Assert.Equal(new Color(1f, 0f, 1f, img.color.a), img.color);
    }
}
