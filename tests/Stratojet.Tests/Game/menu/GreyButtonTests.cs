/*
 * Tests the reasons given by greyed buttons, using a menu opened on a saved player whose health,
 * fuel, points and levels decide which buttons are grey. The first test picks a target on the
 * level list or in the hangar, selects it as the keys would, and compares the event system's
 * focusedReason. The second changes the points while the hangar is open and checks that the
 * button's own reason and state follow.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Menu;

/// <summary>Grey buttons of the hangar and the level list: each says why, and the keys reach it to read the reason.</summary>
public sealed class GreyButtonTests
{
    /// <summary>
    /// Costs follow from what is missing: health 60 needs 40 points, so 10 is refused and exactly
    /// 40 is enough. A locked level names the one just before it, so Level4 asks for Level 3 even
    /// when only two levels are unlocked.
    /// </summary>
    [Theory]
    // what, health, fuel, points, levels unlocked -> the reason shown (null: the button can be used)
    [InlineData("Repair", 100, 100f, 50, 1, "Health is full: nothing to repair.")]
    [InlineData("Repair", 60, 100f, 10, 1, "Repair needs 40 points: you have 10.")]
    [InlineData("Repair", 60, 100f, 40, 1, null)]
    [InlineData("Refuel", 100, 100f, 50, 1, "The tank is full.")]
    [InlineData("Refuel", 100, 70f, 20, 1, "Refuel needs 30 points: you have 20.")]
    [InlineData("Ammo", 100, 100f, 100, 1, "Buying 100 rounds needs 150 points: you have 100.")]
    [InlineData("Ammo", 100, 100f, 150, 1, null)]
    [InlineData("Vulcan", 100, 100f, 599, 1, "Unlocking Vulcan needs 600 points: you have 599.")]
    [InlineData("Twin Gun", 100, 100f, 0, 1, null)] // owned: chosen at no cost
    [InlineData("Level2", 100, 100f, 0, 1, "Finish Level 1 to unlock Level 2.")]
    [InlineData("Level4", 100, 100f, 0, 2, "Finish Level 3 to unlock Level 4.")]
    [InlineData("Level2", 100, 100f, 0, 2, null)]
    public void A_grey_button_says_why_and_the_keys_reach_it(string what, int health, float fuel, int points, int levels, string? reason)
    {
        using var w = new MenuWorld();
        // The player is saved before the menu opens, so the buttons are set up from these values.
        w.SavePlayer(w.Player(p => { p.health = health; p.fuel = fuel; p.points = points; p.levelsUnlocked = levels; }));
        var menu = w.Open();
        w.host.Find("SignInWindow")?.SetActive(false);
        GameObject target;
        if (what.StartsWith("Level", StringComparison.Ordinal))
        {
            menu.ShowLevelChoice();
            // The digits after "Level" are one-based and the array is zero-based: "Level4" gives
            // index 3.
            target = menu.levelButtons[int.Parse(what[5..], System.Globalization.CultureInfo.InvariantCulture) - 1]!.gameObject;
        }
        else
        {
            menu.CustomizeJet();
            var h = w.hangar;
            // Names other than the three services are looked up as weapon tiles, such as "Vulcan"
            // or "Twin Gun".
            target = what switch
            {
                "Repair" => h.buttonRepair!.gameObject,
                "Refuel" => h.buttonRefuel!.gameObject,
                "Ammo" => h.ammoButtons.Single(b => b.gameObject.name == Customization.BuyPrimaryButton).gameObject,
                _ => w.Tile(what).gameObject,
            };
        }
        w.host.TapKey(Key.LeftShift); // the keys are in use: the focused element's reason shows
        var es = EventSystem.current!;
        es.SetSelectedGameObject(target);
        w.host.Step();
        // A grey target must keep the selection, otherwise its reason could not be read with the
        // keys.
        Assert.Same(target, es.currentSelectedGameObject);
        Assert.Equal(reason, es.focusedReason);
        // A grey button reads as grey.
        if (reason != null && target.GetComponent<Selectable>() is { } s) Assert.Equal(SelectionState.Disabled, s.currentSelectionState);
        // A locked level is not loaded by a press.
        if (reason != null && what.StartsWith("Level", StringComparison.Ordinal))
        {
            // Submit acts on the selected element, so this is a key press on the locked level.
            es.Submit();
            w.host.Step();
            Assert.False(menu.IsLoading);
        }
    }

    [Fact]
    public void A_reason_follows_the_points()
    {
        using var w = new MenuWorld();
        w.SavePlayer(w.Player(p => { p.health = 60; p.points = 10; }));
        var menu = w.Open();
        w.host.Find("SignInWindow")?.SetActive(false);
        menu.CustomizeJet();
        w.host.Step();
        var repair = w.hangar.buttonRepair!;
        Assert.Equal("Repair needs 40 points: you have 10.", repair.disabledReason);
        w.hangar.playerData!.points = 40;
        // The points were set directly on the player data, so a change of 0 adds nothing and only
        // makes the hangar refresh its buttons. Repair costs 100 - 60 = 40, which is now covered.
        w.hangar.UpdatePoints(0);
        Assert.Equal("", repair.disabledReason);
        Assert.NotEqual(SelectionState.Disabled, repair.currentSelectionState);
    }
}
