/*
 * Pins values that other code and saved data rely on: point multipliers, option names, item
 * defaults, tag numbers and message texts. DataModelTests works on plain objects and static
 * settings without starting a host, and the tests that change static settings put them back in a
 * finally block. GameContentTests loads the shipped content through a ShippedWorld and checks that
 * the weapon lists agree with each other.
 */
using System.Globalization;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Core;

public class DataModelTests
{
    [Theory]
    [InlineData(Difficulty.Easy, 0.5f)]
    [InlineData(Difficulty.Normal, 1f)]
    [InlineData(Difficulty.Hard, 2f)]
    [InlineData((Difficulty)7, 3f)] // outside the range: the previous multiplier stays
    public void TheDifficultySetsThePointsMultiplier(Difficulty d, float expected)
    {
        try
        {
            // 3 is none of the three regular multipliers, so the out-of-range case can show that
            // the value was left alone.
            GameManagement.EXP_MULTIPLIER = 3f;
            GlobalSettings.DIFFICULTY = d;
            GlobalSettings.ManagePointMultiplier();
            Assert.Equal(expected, GameManagement.EXP_MULTIPLIER);
        }
        finally { GameSetup.ResetProcessState(); }
    }

    [Fact]
    public void OptionsAreSetByNameWithABoxedBoolean()
    {
        try
        {
            GlobalSettings.SetOption("lights", true);
            GlobalSettings.SetOption("autoThrottle", false);
            GlobalSettings.SetOption("Lights", false); // names are exact; unknown ones are ignored
            Assert.True(GlobalSettings.lights);
            Assert.False(GlobalSettings.autoThrottle);
            Assert.Throws<InvalidCastException>(() => GlobalSettings.SetOption("menuMusic", 0));
            // A plain unboxing of null would throw NullReferenceException, so SetOption has to
            // turn null into the same InvalidCastException as a wrong type.
            Assert.Throws<InvalidCastException>(() => GlobalSettings.SetOption("menuMusic", null!));
            // The two failed calls must leave the option at its start value.
            Assert.True(GlobalSettings.menuMusic);
        }
        finally { GameSetup.ResetProcessState(); }
    }

    [Fact]
    public void ANewItemHasItsConstructionDefaults()
    {
        var i = new Item();
        // ItemType.FUEL and DualAtOnce are what an item has when nothing sets these fields, so
        // reordering the enums or changing an initializer shows up here.
        Assert.Equal((0.2f, ShotStyle.DualAtOnce, ItemType.FUEL, AmmoType.Primary), (i.delay, i.shotStyle, i.itemType, i.ammoType));
        Assert.Equal((0, 0f, 0f, 0f, 0f, 0), (i.clipSize, i.amount, i.reloadTime, i.force, i.value, i.health));
        Assert.False(i.IsAOEDamage || i.destructible || i.isEventItem || i.AutoFire);
        Assert.Equal("", i.itemName);
    }

    [Fact]
    public void ItemListAccessOutsideTheListFails()
    {
        // This initializer adds to a list that ItemList has created itself, so itemList must not
        // be null after construction.
        var list = new ItemList { itemList = { new Item { itemName = "a" } } };
        list[0] = new Item { itemName = "b" };
        Assert.Equal("b", list[0].itemName);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[1]);
        // The setter replaces existing entries and does not append: with one item, 0 is the sole
        // valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1] = new Item());
    }

    [Fact]
    public void TagValuesMatchTheTagTextOfTheirName()
    {
        Assert.Equal("Item", Tag.Item.Text());
        Assert.Equal("ParallaxObject", Tag.ParallaxObject.Text());
        Assert.False(Enum.IsDefined(typeof(Tag), "Key"));
        // The number is pinned as well as the name, so inserting a tag before World breaks this
        // test.
        Assert.Equal(11, (int)Tag.World);
    }

    [Fact]
    public void TextsKeepTheirExactPunctuation()
    {
        Assert.EndsWith("POINTS", Globals.BUY_AMMO);
        Assert.EndsWith("?", Globals.UNLOCK_ITEM);
        // The trailing space is part of the format, so text joined after the amount needs no
        // separator of its own.
        Assert.Equal("+{0} ", Globals.LOG_ADD);
        Assert.Equal("-{0} ", Globals.LOG_SUBST);
        // The arguments go in as count, ammunition name, price. The invariant culture keeps the
        // result the same on any machine.
        Assert.Equal("DO YOU WANT TO BUY 5 Vulcan Ammo FOR 10 POINTS", string.Format(CultureInfo.InvariantCulture, Globals.BUY_AMMO, 5, "Vulcan", 10));
        Assert.Equal(new Color(1, 0, 1, 0.25f), Globals.SetAlphaColor(new Color(1, 0, 1, 1), 0.25f));
        // TotalScore is also a key in Prefs, so changing its text would leave a stored total
        // unread.
        Assert.Equal(("Experience", "TotalCoins", "TotalScore"), (SummaryParams.Experience, SummaryParams.TotalCoins, SummaryParams.TotalScore));
    }
}

public class GameContentTests
{
    [Fact]
    public void TheShippedWeaponListsHoldWhatTheSaveCodeNeeds()
    {
        using var w = new ShippedWorld();
        var host = w.host;
        var primary = GameManagement.LoadItemListObject("Data/Weapons/PrimaryWeaponList")!;
        var catalogue = GameManagement.LoadItemListObject("Data/Weapons/WeaponsData")!;
        var basic = Assets.Load<Item>("Data/Weapons/Primary/wp_pr_Basic")!;
        Assert.True(primary.Count >= 4);
        Assert.Equal("Laser", basic.itemName);
        Assert.Equal(AmmoType.Basic, basic.ammoType);
        var names = catalogue.itemList.Select(i => i.itemName).ToList();
        // Names must be unique because the next check matches the primary list to the catalogue by
        // name, not by path.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(primary.itemList, i => Assert.Contains(i.itemName, names));
        Assert.All(primary.itemList, i => Assert.Equal(AmmoType.Primary, i.ammoType));
        Assert.All(catalogue.itemList, i => Assert.IsAssignableFrom<Weapon>(i));
        // A type without a weapon in the catalogue fails here, even when the lists are otherwise
        // sound.
        foreach (var c in new[] { AmmoType.Primary, AmmoType.Secondary, AmmoType.Special, AmmoType.Basic })
            Assert.Contains(catalogue.itemList, i => i.ammoType == c);
        Assert.Equal(AmmoType.Primary, Assets.Load<Item>("Data/Consumables/Ammo_Primary")!.ammoType);
        Assert.Equal(AmmoType.Secondary, Assets.Load<Item>("Data/Consumables/Ammo_Secondary")!.ammoType);
        Assert.Contains(Assets.LoadAll<Sprite>(GameManagement.paintingsPath), s => s.name == "Rocket");
        // Covers the whole shipped content, not just the weapon data loaded above.
        Assert.Empty(host.content.CheckAll());
    }
}
