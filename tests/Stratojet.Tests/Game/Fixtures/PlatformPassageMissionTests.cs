/*
 * Checks in a simulated level how a landing platform refuels and repairs the jet, how a passage
 * trades keys for its locks, how a mission marker is used up and how an advert reward reaches the
 * player. Each test hands JSON scene objects to its own LevelFixtureRig, sets the jet's health,
 * points or keys, moves it into or out of a trigger and then asserts on the jet, the dialog and
 * the scene objects. The Steps and MoveJet calls between a change and its assertion give the
 * objects time to react, so they belong to the check. The advert test also goes through
 * AdMobManager's static reward handler.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

public class PlatformPassageMissionTests
{
    /// <summary>A platform zone at the origin with its repair zone "BtnRepair" (a world canvas holding "Button").</summary>
    static string Platform(bool refuel, bool repair = true) => $$"""
        { "name": "Pad", "components": [
            { "type": "BoxCollider2D", "fields": { "size": [12, 12], "isTrigger": true } },
            { "type": "LandingPlatform", "fields": { "refuel": {{(refuel ? "true" : "false")}},
                {{(repair ? "\"repairZone\": { \"ref\": \"Pad/BtnRepair\" }," : "")}}
                "confirmationDlgObj": { "ref": "ConfirmationDialog" } } } ],
          "children": [ { "name": "BtnRepair", "active": false, "position": [0, 8, 0], "scale": 0.05, "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [200, 80] } }, { "type": "Canvas", "fields": { "renderMode": "WorldSpace" } } ],
              "children": [ { "name": "Button", "components": [ { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1] } },
                                                                  { "type": "Image" }, { "type": "Button" } ] } ] } ] }
        """;

    /// <summary>
    /// Reads the object's own active flag. The zone starts inactive in the JSON, so true means that
    /// something switched it on during the test.
    /// </summary>
    static bool ZoneShown(LevelFixtureRig w) => w.Get("Pad/BtnRepair").activeSelf;

    /// <summary>
    /// Without the repair zone reference only refuelling is left to observe. The BtnRepair child is
    /// still in the scene, but the platform does not point at it.
    /// </summary>
    [Fact]
    public void ARefuelPlatformWithoutARepairZoneFillsTheTankAtFortyUnitsASecond()
    {
        using var w = new LevelFixtureRig(Platform(refuel: true, repair: false));
        w.jet.Fuel = 50f;
        w.MoveJet(Vector2.Zero);
        // Taken after the move, because the platform may already have added fuel while the jet was
        // being placed. The rate is measured from here, not from 50.
        float start = w.jet.fuel;
        w.Steps(50);   // one second
        Assert.Equal(start + 40f, w.jet.fuel, 2);
        // Two more seconds at 40 a second would add 80, so this stretch runs into the tank's limit
        // and shows that filling stops exactly at maxFuel.
        w.Steps(100);
        Assert.Equal(w.jet.maxFuel, w.jet.fuel);
    }

    [Fact]
    public void AJetWithFullHealthRestingOnThePlatformIsNotOfferedARepair()
    {
        // Health is left untouched at first, so the jet arrives undamaged. The 20 steps give the
        // zone time to appear wrongly before its absence is asserted.
        using var w = new LevelFixtureRig(Platform(refuel: true));
        w.MoveJet(Vector2.Zero, 20);
        Assert.False(ZoneShown(w));
        w.jet.Health = 70;
        w.Steps();
        Assert.True(ZoneShown(w));   // hit while resting: the zone appears
        w.MoveJet(LevelFixtureRig.Away);
        Assert.False(ZoneShown(w));
    }

    /// <summary>
    /// The repair zone is shown in both rows because health is 50; only the points differ. With 0
    /// points the button carries the reason, with 5 the reason is empty, so even a partial repair
    /// keeps it usable.
    /// </summary>
    [Theory]
    [InlineData(0, LandingPlatform.NoPointsReason)]
    [InlineData(5, "")]
    public void ThePadsRepairButtonIsGreyAndSaysWhyWithoutPoints(int points, string reason)
    {
        using var w = new LevelFixtureRig(Platform(refuel: false));
        w.jet.Health = 50;
        w.jet.EnergyPoints = points;
        w.MoveJet(Vector2.Zero);
        w.Steps(2);
        var button = w.Get("Pad/BtnRepair/Button").GetComponent<Button>()!;
        Assert.Equal(reason, button.disabledReason);
        Assert.True(button.showReasonAlways); // the flight screen's keys cannot focus it
        // Points earned on the pad: the button is usable again.
        w.jet.EnergyPoints = 30;
        w.Steps(2);
        Assert.Equal("", button.disabledReason);
    }

    /// <summary>
    /// The price is the smaller of the missing health and the points held. With 50 health and 30
    /// points that is min(50, 30) = 30, giving 80 health and 0 points; with 99 health and 5 points
    /// it is min(1, 5) = 1, giving 100 and 4. When either number is zero, the NotEnoughPoints
    /// dialog appears and OK changes nothing.
    /// </summary>
    [Theory]
    // health, points -> dialog, offered value, health and points after OK
    [InlineData(50, 30, DialogType.Repair, 30f, 80, 0)]
    [InlineData(50, 100, DialogType.Repair, 50f, 100, 50)]
    [InlineData(99, 5, DialogType.Repair, 1f, 100, 4)]
    [InlineData(50, 0, DialogType.NotEnoughPoints, 0f, 50, 0)]
    [InlineData(100, 40, DialogType.NotEnoughPoints, 0f, 100, 40)]
    public void RepairCostsOnePointPerHealthPointUpToWhatThePointsPayAndTheHundredMark(int health, int points, DialogType type, float offered, int healthAfter, int pointsAfter)
    {
        using var w = new LevelFixtureRig(Platform(refuel: false));
        w.jet.Health = health;
        w.jet.EnergyPoints = points;
        w.MoveJet(Vector2.Zero);
        Assert.Equal(health < 100, ZoneShown(w));
        // At full health the zone is hidden and its button is out of reach, so that row calls the
        // platform directly. It still gets the NotEnoughPoints dialog despite its 40 points,
        // because there is nothing to repair.
        if (health < 100) w.Get("Pad/BtnRepair/Button").GetComponent<Button>()!.Press();
        else w.Get("Pad").GetComponent<LandingPlatform>()!.ShowConfirmationDialog();
        Assert.True(w.dialog.isShown);
        Assert.Equal(type, w.dialog.dialogType);
        // The offered column counts only for repair rows; the notice is not checked for a value.
        if (type == DialogType.Repair) Assert.Equal(offered, w.dialog.value);
        w.dialog.okButton!.Press();
        w.Steps();
        Assert.Equal((healthAfter, pointsAfter), (w.jet.health, w.jet.points));
        Assert.False(w.dialog.isShown);
        // Still damaged on the platform: the zone comes back (with no points left it offers the advert).
        Assert.Equal(healthAfter < 100, ZoneShown(w));
    }

    /// <summary>
    /// Two limits act together: the offer fixed when the dialog opened and the health missing when
    /// OK is pressed. The smaller one is paid, so neither healing nor a new hit in between can
    /// overcharge the player.
    /// </summary>
    [Fact]
    public void TheRepairPriceIsWorkedOutAtOkAndNeverAboveTheOffer()
    {
        using var w = new LevelFixtureRig(Platform(refuel: false));
        w.jet.Health = 50;
        w.jet.EnergyPoints = 100;
        w.MoveJet(Vector2.Zero);
        var pad = w.Get("Pad").GetComponent<LandingPlatform>()!;
        pad.ShowConfirmationDialog();
        Assert.Equal(50f, w.dialog.value);
        // The offer was 50 but only 10 health is missing now, so min(50, 10) = 10 is paid: health
        // 100, points 100 - 10 = 90.
        w.jet.Health = 90;                  // healed meanwhile: pays 10, not 50
        w.dialog.okButton!.Press();
        w.Steps();
        Assert.Equal((100, 90), (w.jet.health, w.jet.points));

        w.jet.Health = 80;
        pad.ShowConfirmationDialog();
        Assert.Equal(20f, w.dialog.value);
        // Now 60 health is missing but the offer was 20, so 20 is paid: health 40 + 20 = 60,
        // points 90 - 20 = 70.
        w.jet.Health = 40;                  // hit meanwhile: still pays only the 20 offered
        w.dialog.okButton!.Press();
        w.Steps();
        Assert.Equal((60, 70), (w.jet.health, w.jet.points));
    }

    [Fact]
    public void AJetThatDiedBeforeOkPaysNothing()
    {
        using var w = new LevelFixtureRig(Platform(refuel: false));
        w.jet.Health = 50;
        w.jet.EnergyPoints = 100;
        w.MoveJet(Vector2.Zero);
        w.Get("Pad").GetComponent<LandingPlatform>()!.ShowConfirmationDialog();
        // Death comes while the dialog is still open, so OK is pressed on an offer made to a
        // living jet. It must neither charge the points nor bring the jet back.
        w.jet.Health = 0;
        w.dialog.okButton!.Press();
        w.Steps();
        Assert.Equal(100, w.jet.points);
        Assert.Equal(PlayerState.Dead, w.jet.PlayerState);
    }

    /// <summary>
    /// The jet is never moved onto the pad here, so the platform has no visitor to make an offer
    /// to. The call must end quietly, with no dialog and no logged error.
    /// </summary>
    [Fact]
    public void TheRepairButtonBeforeTheJetTouchedThePlatformDoesNothing()
    {
        using var w = new LevelFixtureRig(Platform(refuel: false));
        w.Get("Pad").GetComponent<LandingPlatform>()!.ShowConfirmationDialog();
        w.Steps();
        Assert.False(w.dialog.isShown);
        Assert.Empty(w.errors);
    }

    [Fact]
    public void FlyingOffThePlatformWithdrawsTheRepairOffer()
    {
        using var w = new LevelFixtureRig(Platform(refuel: false));
        w.jet.Health = 50;
        w.jet.EnergyPoints = 100;
        w.MoveJet(Vector2.Zero);
        w.Get("Pad").GetComponent<LandingPlatform>()!.ShowConfirmationDialog();
        Assert.True(w.dialog.isShown);
        // Leaving the trigger must close the dialog by itself; no button is pressed, so health and
        // points stay as they were.
        w.MoveJet(LevelFixtureRig.Away);
        Assert.False(w.dialog.isShown);
        Assert.Equal((50, 100), (w.jet.health, w.jet.points));
    }

    /// <summary>
    /// The trigger is 10 wide around x = 0, so it covers -5 to 5. The laser is 1 wide at x = 4 and
    /// starts at 3.5, which lets a jet at x = -2 touch the gate without reaching the beam. The
    /// empty Locks child receives one icon for each lock.
    /// </summary>
    static string Passage(int locks) => $$"""
        { "name": "Gate", "position": [0, 0, 0], "components": [
            { "type": "BoxCollider2D", "fields": { "size": [10, 30], "isTrigger": true } },
            { "type": "Passage", "fields": { "Locks": {{locks}}, "laser": { "ref": "Gate/Laser" },
                "lockIconPrefab": { "asset": "Data/Test/LockIcon" } } } ],
          "children": [
            { "name": "Laser", "position": [4, 0, 0], "components": [
                { "type": "SpriteRenderer", "fields": { "size": [1, 30] } }, { "type": "BoxCollider2D", "fields": { "size": [1, 30] } } ] },
            { "name": "Locks" } ] }
        """;

    /// <summary>
    /// Writes the template that the passage's lockIconPrefab names. The path must match the one in
    /// Passage, or the icons cannot be loaded.
    /// </summary>
    static void LockIcon(TestContent c) => c.Write("Data/Test/LockIcon.json", """
        { "kind": "template", "root": { "name": "Lock", "components": [ { "type": "SpriteRenderer" } ] } }
        """);

    [Fact]
    public void APassageOpensOnlyWhenTheJetBringsKeysForEveryLockAndTakesThem()
    {
        using var w = new LevelFixtureRig(Passage(2), jetAt: new Vector2(-30, 0), more: LockIcon);
        var gate = w.Get("Gate").GetComponent<Passage>()!;
        var icons = w.Get("Gate/Locks").transform;
        Assert.Equal(2, icons.childCount);

        // One key for two locks is too few, and the passage takes none rather than opening one
        // lock. The 60 steps leave time for the laser's flicker to end at full alpha.
        w.jet.Keys = 1;
        w.MoveJet(new Vector2(-2, 0), 60);
        Assert.Equal((1, 2), (w.jet.Keys, gate.locksLeft));
        Assert.True(w.Get("Gate/Laser").activeSelf);
        Assert.Equal(1f, w.Get("Gate/Laser").GetComponent<SpriteRenderer>()!.color.a, 3);   // flickered and came back

        // The jet has to leave and come back, so that the second attempt is a fresh entry into the
        // trigger. Of its 3 keys 2 are taken, which leaves 1.
        w.MoveJet(new Vector2(-30, 0));
        w.jet.Keys = 3;
        w.MoveJet(new Vector2(-2, 0), 30);
        Assert.Equal((1, 0), (w.jet.Keys, gate.locksLeft));
        Assert.False(w.Get("Gate/Laser").activeSelf);
        Assert.Empty(gate.locksObjects);
        Assert.All(Enumerable.Range(0, icons.childCount), i => Assert.False(icons.GetChild(i).gameObject.activeSelf));

        w.MoveJet(new Vector2(-30, 0));
        w.MoveJet(new Vector2(-2, 0));
        Assert.Equal(1, w.jet.Keys);        // open: nothing more is taken
    }

    [Fact]
    public void APassageWithoutLocksIsOpenFromTheStart()
    {
        using var w = new LevelFixtureRig(Passage(0), jetAt: new Vector2(-30, 0), more: LockIcon);
        Assert.False(w.Get("Gate/Laser").activeSelf);
        Assert.Equal(0, w.Get("Gate/Locks").transform.childCount);
    }

    /// <summary>
    /// The jet enters the zone twice with an exit between. A marker that survived the first visit
    /// could hand out its mission again, so both the single mission and the missing object are
    /// checked.
    /// </summary>
    [Fact]
    public void AMissionMarkerGivesItsMissionOnceAndIsGone()
    {
        using var w = new LevelFixtureRig(LevelFixtureRig.Zone("Marker", 0, 0, 8, 8,
            """{ "type": "MissionScript", "fields": { "mission": "Data/Missions/Level1_Cargo" } }"""));
        w.MoveJet(Vector2.Zero);
        w.MoveJet(LevelFixtureRig.Away);
        w.MoveJet(Vector2.Zero);
        Assert.Null(w.host.Find("Marker"));
        var m = Assert.Single(w.jet.missions);
        Assert.Equal("Data/Missions/Level1_Cargo", m.assetPath);
    }
}

public class PlatformAdvertTests
{
    [Fact]
    public void TheNotEnoughPointsAdvertInstallsTheLevelsRewardOnlyWhenItsButtonIsPressed()
    {
        // The manager object must be in the scene for Instance to be set. Its JSON ends in a comma
        // because the pad's object is appended straight after it.
        using var w = new LevelFixtureRig("""
            { "name": "Adverts", "components": [ { "type": "AdMobManager" } ] },
            """ + PlatformAdvertTests.Pad);
        var ads = AdMobManager.Instance!;
        float earlier = 0;
        // Stands for a reward handler installed before the dialog. It collects amounts in a local,
        // which shows whether a reward went to it or to the level.
        AdMobManager.SetRewardHandler(a => earlier += a);
        w.jet.Health = 50;
        w.MoveJet(System.Numerics.Vector2.Zero);
        var pad = w.Get("Pad").GetComponent<LandingPlatform>()!;

        pad.ShowConfirmationDialog();                 // no points: the notice with the advert offer
        Assert.Equal(DialogType.NotEnoughPoints, w.dialog.dialogType);
        Assert.True(w.dialog.adButton!.gameObject.activeSelf);
        // Closing with OK must leave the earlier handler in place, so this reward adds 1 to its
        // total and no points to the jet.
        w.dialog.okButton!.Press();                   // closed without watching
        ads.GiveReward(1);
        Assert.Equal((1f, 0), (earlier, w.jet.points));

        pad.ShowConfirmationDialog();
        // Pressing the advert button swaps in the level's own handler. The next reward therefore
        // pays points and one coin, while the earlier total stays at 1.
        w.dialog.adButton!.Press();
        Assert.False(w.dialog.isShown);
        int coins = w.jet.Coins;
        ads.GiveReward(1);                            // the video watched to the end
        Assert.Equal(1f, earlier);
        Assert.Equal((Globals.AD_REWARD_POINTS, coins + 1), (w.jet.points, w.jet.Coins));
    }

    /// <summary>
    /// Unlike Platform, this pad has fixed settings and no world position or scale for its repair
    /// zone, since the advert test opens the dialog by calling the platform directly.
    /// </summary>
    internal const string Pad = """
        { "name": "Pad", "components": [
            { "type": "BoxCollider2D", "fields": { "size": [12, 12], "isTrigger": true } },
            { "type": "LandingPlatform", "fields": { "refuel": false, "repairZone": { "ref": "Pad/BtnRepair" }, "confirmationDlgObj": { "ref": "ConfirmationDialog" } } } ],
          "children": [ { "name": "BtnRepair", "active": false, "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [200, 80] } }, { "type": "Canvas", "fields": { "renderMode": "WorldSpace" } } ],
              "children": [ { "name": "Button", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "Button" } ] } ] } ] }
        """;
}
