/*
 * Checks that parts made before play, or taken from a pool, look and behave like freshly made
 * ones. The tests build a LevelRig, drive its GUI, then step the host so that the change takes
 * effect before anything is read. They run the same part twice, first as prepared at the start and
 * then made anew or taken again, and compare what can be seen. The second use differs in text,
 * colour, picture or length wherever a leftover from the first could otherwise go unnoticed.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Level;

/// <summary>The level's parts made ahead of play (and taken again later) show and behave as ones made when needed.</summary>
public sealed class ReusedPartsTests
{
    /// <summary>
    /// Gathers the title, the buttons shown and the coins text in one tuple, so two dialogs compare
    /// by value in a single assert. A dialog must be open, since rig.dialog is read without a null
    /// check.
    /// </summary>
    static (string? title, bool play, bool respawn, bool refuel, bool next, bool menu, string? coins) Look(LevelRig rig)
    {
        var d = rig.dialog!;
        return (rig.Title, LevelRig.Shown(d.btnPlay), LevelRig.Shown(d.btnRespawn), LevelRig.Shown(d.btnRefuel),
                LevelRig.Shown(d.btnNextLevel), LevelRig.Shown(d.btnMainMenu), d.coinsText?.text);
    }

    [Theory]
    [InlineData(DialogType.Pause)]
    [InlineData(DialogType.TryAgain)]
    [InlineData(DialogType.TryAgainFuel)]
    public void The_dialog_made_at_the_start_shows_as_one_made_when_it_opens(DialogType type)
    {
        using var rig = new LevelRig();
        rig.gui.ShowPauseMenu(true, type);
        rig.host.Step();
        var first = rig.gui.tempPauseMenu;
        var look = Look(rig);
        Assert.Equal(1, rig.DialogCount);
        rig.gui.isPauseMenu = false;
        rig.gui.CloseMenuDialog();
        rig.host.Step();
        Assert.Equal(0, rig.DialogCount);
        Assert.Equal(PlayerState.Alive, rig.jet.PlayerState);

        rig.gui.ShowPauseMenu(true, type); // this one is made now
        rig.host.Step();
        // Two different objects are needed here, or the comparison of looks below would compare
        // the dialog with itself.
        Assert.NotSame(first, rig.gui.tempPauseMenu);
        Assert.Equal(look, Look(rig));
        Assert.Equal(1, rig.DialogCount);
        // Its buttons are wired as the first one's were.
        rig.dialog!.btnMainMenu!.onClick.Invoke();
        QuestionDialog.open!.Yes(); // leaving a running level asks first
        Assert.True(rig.dialog.isLoading);
    }

    [Fact]
    public void A_buff_icon_taken_again_shows_the_new_buff_from_a_full_gauge()
    {
        using var rig = new LevelRig();
        var fireRate = LevelRig.BuffItem(GUIManager.FireRateBuff, 0.2f);
        fireRate.sprite = Assets.Load<Sprite>("Sprites/Menu/buffFireRate");
        rig.gui.Buff(fireRate);
        // 20 steps making 0.4 s means 0.02 s a step, twice the 0.2 s the buff lasts.
        rig.host.Step(20); // 0.4 s: over, its icon back in the pool
        Assert.Equal(0, rig.BuffIcons);
        Assert.Equal(1f, rig.jet.fireRateMultiplier);

        var defense = LevelRig.BuffItem(GUIManager.DefenseBuff, 10f);
        // A different picture from the first buff's, so an icon that kept its old sprite fails the
        // checks below.
        defense.sprite = Assets.Load<Sprite>("Sprites/Menu/pointsIcon");
        rig.gui.Buff(defense);
        rig.host.Step();
        Assert.Equal(1, rig.BuffIcons);
        var icon = rig.gui.activeBuffs[GUIManager.DefenseBuff].transform;
        Assert.Equal(rig.gui.panelBuffs!.childCount - 1, icon.GetSiblingIndex()); // placed last, as a new icon is
        Assert.Same(defense.sprite, icon.Find("BuffImage")!.GetComponent<Image>()!.sprite);
        Assert.NotSame(defense.sprite, icon.GetComponent<Image>()!.sprite);
        // Compared to two decimals because one step has already run: if the gauge drains evenly,
        // 0.02 s of 10 s leaves 0.998, which rounds to 1.00.
        Assert.Equal(1f, icon.Find("BuffImage")!.GetComponent<Image>()!.fillAmount, 2);
        Assert.True(Player.DEF);
        // 520 steps of 0.02 s are 10.4 s, just past the buff's 10 s.
        rig.host.Step(520);
        Assert.False(Player.DEF);
        Assert.Equal(0, rig.BuffIcons);
    }

    /// <summary>
    /// Steps the game until the message is switched off and returns the number of frames that took.
    /// The limit of 500 ends the loop for a message that never hides.
    /// </summary>
    static int FramesShown(LevelRig rig, LogMessageFade m)
    {
        int frames = 0;
        while (m.gameObject.activeInHierarchy && frames < 500) { rig.host.Step(); frames++; }
        return frames;
    }

    [Fact]
    public void A_log_message_taken_again_from_its_pool_shows_and_fades_as_a_new_one()
    {
        using var rig = new LevelRig();
        GameManagement.ShowLogMessage(Here, null, "-7", Color.red, null);
        var first = Assert.Single(GameObject.FindObjectsOfType<LogMessageFade>());
        int firstFrames = FramesShown(rig, first);
        // Shows that the first message really went away, so firstFrames is a true duration and not
        // the limit of 500.
        Assert.Empty(GameObject.FindObjectsOfType<LogMessageFade>());

        var icon = Assets.Load<Sprite>("Sprites/Menu/pointsIcon");
        // Text, colour and icon all differ from the first message, which had no icon, so anything
        // left over from it shows.
        GameManagement.ShowLogMessage(Here, null, "+5 ", Color.white, icon);
        var again = Assert.Single(GameObject.FindObjectsOfType<LogMessageFade>());
        Assert.Equal("+5 ", again.text);
        Assert.Equal(1f, again.alpha);
        Assert.Same(icon, again.icon);
        var label = again.GetComponent<TextMesh>()!;
        Assert.Equal("+5 ", label.text);
        Assert.Equal(Color.white.a, label.color.a);
        Assert.Equal(firstFrames, FramesShown(rig, again));
    }

    static readonly System.Numerics.Vector2 Here = System.Numerics.Vector2.Zero;
}
