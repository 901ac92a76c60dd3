/*
 * Tests the hangar's shop and loadout: refuelling, repair, weapon unlocks, ammunition, paintings
 * and the rewarded advert. Hangar() saves an optional player, opens the menu and enters the
 * hangar, after which a test presses a button or tile. A purchase goes through the shared
 * confirmation dialog, and its OK changes playerData. Tests that concern saving then read the
 * stored player or the preferences, because playerData alone shows only what is in memory.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Menu;

public sealed class HangarTests
{
    /// <summary>
    /// The player must be saved before Open for the hangar to start from it. Without a change
    /// nothing is saved, so the test gets a new player. The caller owns the returned world and
    /// disposes it.
    /// </summary>
    static MenuWorld Hangar(Action<PlayerData>? change = null, bool adverts = false)
    {
        var w = new MenuWorld(adverts);
        if (change != null) w.SavePlayer(w.Player(change));
        var menu = w.Open();
        w.host.Find("SignInWindow")?.SetActive(false);
        menu.CustomizeJet();
        w.host.Step();
        return w;
    }

    [Theory]
    [InlineData(99.6f, 0)]  // less than half a point short: nothing to sell
    [InlineData(97.5f, 2)]  // halves go to the even neighbour
    [InlineData(96.5f, 4)]
    [InlineData(90.2f, 10)]
    public void Refuel_is_priced_at_the_missing_fuel_rounded(float fuel, int price)
    {
        // The price is 100 minus the fuel, rounded half to even: 97.5 lacks 2.5 and costs 2, while
        // 96.5 lacks 3.5 and costs 4. The 10 points exactly cover the dearest row, where 9.8
        // becomes 10.
        using var w = Hangar(p => { p.fuel = fuel; p.points = 10; });
        w.hangar.buttonRefuel!.Press();
        if (price == 0)
        {
            Assert.False(w.DialogShown);
            return;
        }
        Assert.True(w.DialogShown);
        Assert.Equal($"REFUEL FOR {price} POINTS?", w.DialogText);
        w.dialog.OkButtonClick();
        // The tank is filled completely even when rounding made the price lower than the fuel
        // added.
        Assert.Equal(100f, w.hangar.playerData!.fuel);
        Assert.Equal(10 - price, w.hangar.playerData.points);
        Assert.Equal("100", w.hangar.fuel!.text);
        Assert.False(w.DialogShown);
    }

    [Fact]
    public void Refuel_with_too_few_points_says_so()
    {
        // The missing 20 units cost 20 points, one more than the player has.
        using var w = Hangar(p => { p.fuel = 80f; p.points = 19; });
        w.hangar.buttonRefuel!.Press();
        Assert.Equal(DialogType.NotEnoughPoints, w.dialog.dialogType);
        Assert.Equal("NOT ENOUGH POINTS", w.DialogText);
    }

    [Theory]
    [InlineData(100, 50, false, 50)]
    [InlineData(63, 37, true, 0)]
    [InlineData(63, 36, false, 36)]
    public void Repair_costs_a_point_per_missing_health_point(int health, int points, bool repaired, int pointsAfter)
    {
        // Health 63 lacks 37, so 37 points buy the repair and leave 0, while 36 are refused and
        // stay untouched.
        using var w = Hangar(p => { p.health = health; p.points = points; });
        w.hangar.buttonRepair!.Press();
        if (health < 100 && !repaired) Assert.Equal("NOT ENOUGH POINTS", w.DialogText);
        if (repaired)
        {
            Assert.Equal("REPAIR FOR 37 POINTS?", w.DialogText);
            w.dialog.OkButtonClick();
        }
        else if (health == 100) Assert.False(w.DialogShown);
        // There is no partial repair: health ends at 100 if it was repaired or already full, and
        // otherwise keeps its starting value.
        Assert.Equal(repaired || health == 100 ? 100 : health, w.hangar.playerData!.health);
        Assert.Equal(pointsAfter, w.hangar.playerData.points);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_weapon_unlocks_when_the_points_reach_its_price(int offset, bool unlocks)
    {
        const int price = 600; // the Vulcan's price
        using var w = Hangar(p => p.points = price + offset);
        var tile = w.Tile("Vulcan");
        // Ties the constant to the tile's real price, so the offsets of 0 and -1 test the exact
        // boundary.
        Assert.Equal(price, (int)tile.item!.value);
        tile.Click();
        Assert.True(w.DialogShown);
        if (!unlocks)
        {
            Assert.Equal(DialogType.NotEnoughPoints, w.dialog.dialogType);
            return;
        }
        Assert.Equal("DO YOU WANT TO UNLOCK Vulcan FOR 600 POINTS?", w.DialogText);
        // Confirming does more than unlock: the weapon is also fitted in place of the Twin Gun,
        // and the 600 points are spent down to 0.
        w.dialog.OkButtonClick();
        Assert.False(tile.Locked);
        Assert.True(tile.Active);
        Assert.False(w.Tile("Twin Gun").Active); // one weapon per class
        Assert.Same(tile, w.hangar.activeWeapons[1]);
        Assert.Equal(0, w.hangar.playerData!.points);
        Assert.Contains("Vulcan", w.hangar.playerData.weaponsUnlocked!);
    }

    [Fact]
    public void A_new_player_has_one_weapon_and_the_Rocket_painting()
    {
        using var w = Hangar();
        var unlocked = w.hangar.customizationItemWeapons.Where(t => !t.Locked).Select(t => t.item!.itemName);
        Assert.Equal(new[] { "Twin Gun" }, unlocked);
        Assert.True(w.Tile("Twin Gun").Active);
        Assert.Equal("Rocket", w.hangar.highlightedPaintingCItem!.cItemName);
        Assert.True(w.hangar.highlightedPaintingCItem.Active);
        Assert.True(w.hangar.customizationItemPaintings.Count >= 6);
        // A new player has full health and a full tank, so neither service has anything to sell
        // and no dialog opens.
        w.hangar.buttonRepair!.Press();
        w.hangar.buttonRefuel!.Press();
        Assert.False(w.DialogShown);
    }

    [Fact]
    public void The_loadout_is_saved_in_slot_order_with_the_painting()
    {
        using var w = Hangar(p =>
        {
            p.points = 10000;
            p.weaponsUnlocked!.AddRange(new[] { "Torpedo", "Missile", "Vulcan" });
            // The saved list runs opposite to the expected result, which shows that the stored
            // order comes from the weapon slots and not from the order loaded or clicked.
            p.activeWeapons = new List<string> { "Torpedo", "Missile", "Twin Gun" };
        });
        w.Tile("Vulcan").Click(); // unlocked: chosen at once
        Assert.False(w.DialogShown);
        var tiger = w.hangar.customizationItemPaintings.Single(t => t.cItemName == "Tiger");
        tiger.Click();
        // Clicking a painting puts the tile's own sprite on the preview, compared here by
        // reference.
        Assert.Same(tiger.transform.Find("Painting")!.GetComponent<Image>()!.sprite, w.hangar.playerPaint!.sprite);
        // The stored player is read only after leaving the hangar, once the new choices have been
        // saved.
        w.menu.GoBack();
        var stored = w.StoredPlayer()!;
        Assert.Equal(new[] { "Vulcan", "Missile", "Torpedo" }, stored.activeWeapons);
        Assert.Equal("Tiger", stored.activePainting);
        // The points are also kept under a separate preference, which must match the player's
        // 10000; choosing an unlocked weapon cost nothing.
        Assert.Equal(10000, Prefs.GetInt(SummaryParams.Experience, 0));
    }

    [Theory]
    [InlineData("BtnBuyPAmmo", "Primary", 100, 150)]
    [InlineData("BtnBuySAmmo", "Secondary", 10, 250)]
    [InlineData("BtnBuySpAmmo", "Special", 4, 400)]
    public void Ammunition_of_each_class_is_bought_for_points(string button, string ammoClass, int amount, int price)
    {
        using var w = Hangar(p => p.points = 1000);
        w.hangar.ammoButtons.Single(b => b.name == button).Press();
        Assert.Equal($"DO YOU WANT TO BUY {amount} {ammoClass} Ammo FOR {price} POINTS", w.DialogText);
        w.dialog.OkButtonClick();
        var p = w.hangar.playerData!;
        // The stock equals the amount bought because this player starts with none of that class;
        // the last arm covers Special.
        Assert.Equal(amount, ammoClass switch { "Primary" => p.ammoPrimary, "Secondary" => p.ammoSecondary, _ => p.ammoSpecial });
        Assert.Equal(1000 - price, p.points);
    }

    [Fact]
    public void An_advert_watched_in_the_hangar_pays_at_once_and_is_saved()
    {
        using var w = Hangar(adverts: true);
        // The advert button becomes usable only after some frames, so the test waits up to 200
        // steps before pressing it.
        Assert.True(w.host.StepUntil(() => w.hangar.btnAd!.interactable, 200));
        w.hangar.btnAd!.Press();
        // The reward also arrives later, and the wait ends when the points reach exactly 200.
        Assert.True(w.host.StepUntil(() => w.hangar.playerData!.points == 200, 400));
        Assert.Equal("200", w.hangar.points!.text);
        Assert.Equal("5", w.hangar.coins!.text);
        Assert.Equal(5, Prefs.GetInt(SummaryParams.TotalCoins, 0));
        // Read without leaving the hangar first, so the reward must have been saved as it was
        // paid.
        Assert.Equal(200, w.StoredPlayer()!.points); // not only in memory
    }

    [Fact]
    public void The_painting_preview_goes_with_the_hangar_screen()
    {
        using var w = Hangar();
        // The reference is taken while the hangar is open. Being a child of the hangar, the
        // preview disappears when that canvas is disabled.
        var preview = w.hangar.playerPaint!;
        Assert.True(preview.transform.IsChildOf(w.hangar.transform));
        w.menu.GoBack();
        Assert.False(w.hangar.GetComponent<Canvas>()!.enabled); // the preview is drawn by the hangar's canvas only
    }

    [Fact]
    public void The_paintings_are_distinct_pictures()
    {
        using var w = new MenuWorld();
        var pictures = Assets.LoadAll<Sprite>(GameManagement.paintingsPath);
        Assert.True(pictures.Length >= 6);
        // The hashes cover the bytes of the PNG files, so this finds the same file stored under
        // two names, not pictures that merely look alike.
        var hashes = pictures.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
            File.ReadAllBytes(Path.Combine(ContentLibrary.DefaultRoot, GameManagement.paintingsPath, p.name + ".png"))))).ToList();
        // A duplicate would make the distinct count smaller than the total.
        Assert.Equal(hashes.Count, hashes.Distinct().Count());
    }
}
