/*
 * Checks a confirmation dialog by filling in its type, value and items, calling SetText and then
 * Show, and pressing its buttons directly or by simulated input. Each test builds its own
 * LevelFixtureRig, which supplies the dialog, the HUD and a host that advances frames. The outcome
 * is read from the dialog's text, the visible buttons, isShown and the callbacks a test installs.
 * Those callbacks (fix, unlockItem, showRewardAd) are set before the press that may invoke them.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Engine.UI;
using Stratojet.Tests.Game.Fixtures;
using Xunit;

namespace Stratojet.Tests.Game.Menu;

public class ConfirmationDialogTests
{
    /// <summary>
    /// A missing button counts as not shown, so a row expecting no button passes whether it is
    /// absent or merely inactive.
    /// </summary>
    static bool Shown(Button? b) => b != null && b.gameObject.activeSelf;

    /// <summary>
    /// The amount and value appear in the purchase message as 50 and 100. The message says "Primary
    /// Ammo" with a capital A, so it does not repeat itemName as written here.
    /// </summary>
    static Item Ammo() => new() { itemName = "Primary ammo", amount = 50, ammoType = AmmoType.Primary, value = 100 };

    [Theory]
    // type, scene, message, cancel shown, advert shown
    [InlineData(DialogType.Repair, "Level3", "REPAIR FOR 30 POINTS?", true, true)]
    [InlineData(DialogType.Refuel, "MainMenu", "REFUEL FOR 12.5 POINTS?", true, false)]
    [InlineData(DialogType.NotEnoughPoints, "Level3", "NOT ENOUGH POINTS", false, true)]
    [InlineData(DialogType.NotEnoughPoints, "MainMenu", "NOT ENOUGH POINTS", false, false)]
    [InlineData(DialogType.NotEnoughPointsNoAd, "Tutorial", "NOT ENOUGH POINTS", true, false)]
    [InlineData(DialogType.BuyAmmo, "MainMenu", "DO YOU WANT TO BUY 50 Primary Ammo FOR 100 POINTS", true, false)]
    [InlineData(DialogType.UnlockItem, "MainMenu", "DO YOU WANT TO UNLOCK Vulcan FOR 250 POINTS?", true, false)]
    public void TheMessageAndButtonsFollowTheTypeAndTheAdvertIsOfferedInLevelsOnly(DialogType type, string scene, string message, bool cancel, bool advert)
    {
        using var w = new LevelFixtureRig(sceneName: scene);
        var d = w.dialog;
        // The unlock message takes its name and price from this tile's item, Vulcan and 250, and
        // not from the dialog's value of 30.
        var tile = new GameObject("Tile").AddComponent<CustomizationItem>();
        tile.item = new Item { itemName = "Vulcan", value = 250 };
        d.dialogType = type;
        // A fractional refuel price shows that the text keeps the decimal: 12.5 must not appear as
        // 12 or 13.
        d.value = type == DialogType.Refuel ? 12.5f : 30f;
        d.item = Ammo();
        d.cItem = tile;
        d.SetText();
        d.Show();
        w.Steps();
        Assert.Equal(message, d.text!.text);
        // OK is expected in each row; only the cancel and advert buttons vary with the type and
        // scene.
        Assert.Equal((true, cancel, advert), (Shown(d.okButton), Shown(d.cancelButton), Shown(d.adButton)));
        Assert.True(d.isShown);
    }

    [Fact]
    public void ARepairOfNothingStaysOpenOnOkAndCancelClosesIt()
    {
        using var w = new LevelFixtureRig();
        var d = w.dialog;
        // Starts at -1 because a call with the price of 0 would set it to 0, so an unchanged -1
        // proves the repair action never ran.
        float paid = -1;
        d.fix = v => paid = v;
        d.dialogType = DialogType.Repair;
        d.value = 0;
        d.SetText();
        d.Show();
        // With nothing to repair, OK neither calls fix nor closes the dialog, which leaves cancel
        // as the way out.
        d.okButton!.Press();
        Assert.True(d.isShown);
        Assert.Equal(-1f, paid);
        d.cancelButton!.Press();
        Assert.False(d.isShown);
    }

    [Fact]
    public void NotEnoughPointsClosesOnOkAndTheAdvertButtonClosesBeforeStartingTheAdvert()
    {
        using var w = new LevelFixtureRig();
        var d = w.dialog;
        d.dialogType = DialogType.NotEnoughPoints;
        d.SetText();
        d.Show();
        d.okButton!.Press();
        Assert.False(d.isShown);

        // Starts true so the test also fails if the callback never runs; the callback records
        // whether the dialog was still open at that moment.
        bool shownWhenAdvertStarted = true;
        d.showRewardAd = () => shownWhenAdvertStarted = d.isShown;
        d.Show();
        d.adButton!.Press();
        Assert.False(shownWhenAdvertStarted);
        Assert.False(d.isShown);
    }

    [Fact]
    public void AfterCancelOnAnUnlockASecondOkUnlocksNothing()
    {
        using var w = new LevelFixtureRig(sceneName: "MainMenu");
        var d = w.dialog;
        int unlocked = 0;
        d.unlockItem = _ => unlocked++;
        var tile = new GameObject("Tile").AddComponent<CustomizationItem>();
        tile.item = new Item { itemName = "Vulcan", value = 250 };
        d.dialogType = DialogType.UnlockItem;
        d.cItem = tile;
        d.SetText();
        d.Show();
        d.cancelButton!.Press();
        // The press comes from code, so it reaches OK although the dialog has closed. Cancel must
        // therefore have dropped the pending unlock for the count to stay 0.
        d.okButton!.Press();
        Assert.Equal(0, unlocked);
    }

    [Theory]
    [InlineData(DialogType.Repair)]
    [InlineData(DialogType.Refuel)]
    [InlineData(DialogType.BuyAmmo)]
    [InlineData(DialogType.UnlockItem)]
    public void OkWithoutAnInstalledActionIsLoggedAndNothingBreaks(DialogType type)
    {
        // The test installs no callbacks, so OK has a valid request but nothing to carry it out.
        using var w = new LevelFixtureRig();
        var d = w.dialog;
        var tile = new GameObject("Tile").AddComponent<CustomizationItem>();
        tile.item = new Item { itemName = "Vulcan", value = 250 };
        d.dialogType = type;
        d.value = 10;
        d.item = Ammo();
        d.cItem = tile;
        d.SetText();
        d.Show();
        d.okButton!.Press();
        w.Steps();
        // Two fragments are matched so that the action's name between them may differ by dialog
        // type.
        Assert.Contains(w.errors, e => e.Contains("no '", StringComparison.Ordinal) && e.Contains("action is installed", StringComparison.Ordinal));
        Assert.True(d.isShown);
    }

    [Fact]
    public void TheDialogTakesEveryClickAndTheBackKeyClosesIt()
    {
        using var w = new LevelFixtureRig();
        var d = w.dialog;
        w.gui.SetTouchControlsShown(true); // as after a first touch
        d.dialogType = DialogType.NotEnoughPoints;
        d.SetText();
        d.Show();
        w.Steps();
        // A drag on the throttle's handle reaches the dialog's blocker, not the HUD.
        var slider = w.gui.sliderThrust!;
        // Taken once and used for both drags, which works because the first drag must leave the
        // handle where it is.
        var handle = slider.handleRect!.screenRect.center;
        w.host.Gesture(1, handle, handle - new System.Numerics.Vector2(0, 80));
        Assert.Equal(0f, slider.value);
        w.host.TapKey(Key.Escape);
        w.Steps(2);
        Assert.False(d.isShown);
        // Closed, the same drag moves the throttle.
        w.host.Gesture(1, handle, handle - new System.Numerics.Vector2(0, 80));
        // This is the control for the first drag: it proves the gesture does hit the handle, so
        // the earlier 0 was the dialog's doing.
        Assert.NotEqual(0f, slider.value);
    }
}
