/*
 * Visits the fixtures of the shipped levels by placing the jet at coordinates and stepping the
 * world, then checks what each one did to the jet and the scene. LevelVisit supplies the loaded
 * level, its jet and the object lookup. In the long flight the order of the stops matters, because
 * the mission taken at the marker is completed at the fuel pad and the passage must open before
 * the finish. The second class flies nowhere: it walks through the content of the levels and
 * counts the kinds of objects placed there.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

/// <summary>The fixtures placed in the shipped Level1, visited in the order of the flight by moving the jet.</summary>
public class Level1FixturesTests
{
    [Fact]
    public void TheFlightTakesTheMissionRefuelsCompletesTheMissionRepairsOpensThePassageAndFinishes()
    {
        using var l = new LevelVisit("Level1");
        var jet = l.jet;

        l.Fly(230, 32);                                   // the marker above the second hill
        Assert.Null(l.Find("MissionMarker"));
        Assert.Single(jet.missions);

        jet.Fuel = 40f;
        // The reward is checked as a difference of 5, so the coins held before it do not matter.
        int coins = jet.Coins;
        // Fifty steps of 0.02 s at 40 a second add 0.8 each; without the first step that is 40 +
        // 49 x 0.8 = 79.2, hence the range below.
        l.Fly(360, 46, 50);                               // a second on the pad under the overhang
        Assert.InRange(jet.fuel, 79f, 80f);               // 40 a second from the step after the touch
        Assert.Empty(jet.missions);                       // the supply run is done there: a respawn's coins
        Assert.Equal((150, coins + 5), (jet.points, jet.Coins));

        // The jet lacks 50 health but has only 30 points, so the repair is limited by the points:
        // one point buys one health, ending at 80 health and 0 points.
        jet.Health = 50;
        jet.EnergyPoints = 30;
        l.Fly(520, 19, 2);                                // the mesa pad
        Assert.True(l.Find("RepairPad/BtnRepair")!.activeSelf);
        l.Find("RepairPad/BtnRepair/Button")!.GetComponent<Button>()!.Press();
        var dialog = l.Find("ConfirmationDialog")!.GetComponent<ConfirmationDialog>()!;
        Assert.Equal("REPAIR FOR 30 POINTS?", dialog.text!.text);
        dialog.okButton!.Press();
        l.Steps();
        Assert.Equal((80, 0), (jet.health, jet.points));

        l.Fly(580, 34);
        // Sets the count directly instead of collecting the keys; the barrier then takes both and
        // its laser goes off.
        jet.Keys = 2;                                     // both keys of the group
        l.Fly(596, 20, 30);                               // against the barrier
        Assert.Equal(0, jet.Keys);
        Assert.False(l.Find("Passage/Laser")!.activeSelf);

        l.Fly(700, 40);                                   // through
        l.Fly(780, 16, 2);                                // the finish zone
        Assert.True(jet.guiManager!.levelCompleted);
        Assert.Empty(l.w.errors);
    }

    [Fact]
    public void ALevelPlayedAgainInTheSameRunGivesItsMissionAgain()
    {
        using var l = new LevelVisit("Level1");
        // Both passes run in one process, so a mission still marked as done after the first would
        // show up in the second.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (attempt == 1)
            {
                l.w.host.LoadScene("Level1");                    // the restart after the completed mission
                l.Steps(2);
            }
            // Looked up after the load, so the second pass works on the jet of the reloaded scene.
            var jet = l.w.host.Find("Player")!.GetComponent<Player>()!;
            var body = jet.GetComponent<Rigidbody2D>()!;
            // Without gravity the jet stays where Fly puts it while the steps run.
            body.gravityScale = 0f;
            void Fly(float x, float y, int steps)
            {
                body.transform.position = new Vector3(x, y, 0);
                body.velocity = Vector2.Zero;
                l.Steps(steps);
            }
            Fly(230, 32, 1);
            Assert.Single(jet.missions);
            Fly(360, 46, 50);
            Assert.Empty(jet.missions);
            // Exactly 150 on both passes: the points of the first attempt do not carry over into
            // the second.
            Assert.Equal(150, jet.points);
        }
    }

    [Theory]
    [InlineData("Level1"), InlineData("Level2"), InlineData("Level3"), InlineData("Level4"), InlineData("Level5"), InlineData("Level6"), InlineData("Level7")]
    public void TheObjectiveArrowLeadsToThePassageKeysFirstThenTheFinish(string level)
    {
        using var l = new LevelVisit(level);
        var arrow = l.jet.GetComponent<DirectionIndicator>()!;
        // The list's order is also the order in which the arrow must lead to the keys. It is taken
        // before any key is collected.
        var keys = l.Find("KeyGroup")!.GetComponentsInChildren<ItemGameObject>().Select(k => k.transform).ToList();
        Assert.NotEmpty(keys);
        var finish = l.Find("Terrain/FinishFlag")!.transform;
        void PointsAt(Transform t)
        {
            l.Steps(2);
            // Both directions are flat and of length one, so their dot product is the cosine of
            // the angle between them; 0.999 allows about 2.6 degrees.
            var d = Vector2.Normalize((t.position - l.jet.transform.position).XY());
            var up = Vector2.Normalize(arrow.indicator!.transform.up.XY());
            Assert.True(Vector2.Dot(d, up) > 0.999f, $"{level}: the arrow points at {up}, not at '{t.name}' ({d})");
        }
        foreach (var key in keys)
        {
            PointsAt(key);
            l.Fly(key.position.X, key.position.Y, 3);     // collected: the arrow moves on
        }
        PointsAt(finish);
        Assert.Equal(keys.Count, l.jet.Keys);
    }

    [Fact]
    public void Level1DronesPursueTheJetAndAShotDownDroneFallsAsADarkWreck()
    {
        using var l = new LevelVisit("Level1");
        var drone = l.Find("Combat/Drone_A")!;
        var start = drone.transform.position;
        l.Fly(start.X - 35f, start.Y, 1);                   // inside its 45-unit zone, to its left
        // The jet is put back before every step, so only the drone's own movement can close the
        // gap.
        for (int i = 0; i < 60; i++) l.Fly(start.X - 35f, start.Y, 1);
        Assert.True(drone.transform.position.X < start.X - 1f, $"the drone stayed at {drone.transform.position}");

        l.Fly(start.X - 200f, start.Y + 60f, 1);             // away, so the wreck falls on its own
        // Taken just before the kill, so the fall is measured from where the drone was hit.
        var at = drone.transform.position;
        drone.GetComponent<Enemy>()!.Damage(1000f, null);
        l.Steps(75);
        Assert.Equal("Obstacle", drone.tag);
        Assert.True(drone.transform.position.Y < at.Y - 5f, $"the wreck hangs at {drone.transform.position} (from {at})");
        Assert.NotEqual(0f, drone.transform.eulerAngles.Z);
        Assert.Equal(Enemy.WreckTint, drone.GetComponent<SpriteRenderer>()!.color);
    }

    [Fact]
    public void ThePassageKeepsAJetWithOneKeyOut()
    {
        using var l = new LevelVisit("Level1");
        // The passage needs two keys. With one it takes nothing: the key stays with the jet, the
        // laser stays on and both locks remain.
        l.jet.Keys = 1;
        l.Fly(596, 20, 30);
        Assert.Equal(1, l.jet.Keys);
        Assert.True(l.Find("Passage/Laser")!.activeSelf);
        Assert.Equal(2, l.Find("Passage/Locks")!.transform.childCount);
        Assert.True(l.jet.transform.position.X < 598f);   // the barrier is solid
    }
}

/// <summary>What the test range shows is also met in the levels: every kind of pickup, the timed objects and the proximity marker.</summary>
public class LevelsHoldEveryKindTests
{
    [Fact]
    public void The_levels_hold_the_special_ammunition_the_destroy_aura_a_proximity_marker_and_timed_objects()
    {
        using var w = new ShippedWorld();
        var lib = w.host.content;
        var items = new HashSet<string>(StringComparer.Ordinal);
        int markers = 0, timed = 0;
        for (int n = 1; n <= Globals.LEVELS_COUNT; n++)
        {
            foreach (var root in lib.LoadScene($"Level{n}").roots)
            {
                // Passing true includes inactive objects, which a level may switch on only later.
                foreach (var i in root.GetComponentsInChildren<ItemGameObject>(true))
                    if (i.item is { } item) items.Add(item.itemType == ItemType.AMMO ? $"AMMO {item.ammoType}" : item.itemName);
                markers += root.GetComponentsInChildren<ProximityIndicator>(true).Length;
                // Explosions carry the same component, so they are left out, as are timed objects
                // without an item.
                timed += root.GetComponentsInChildren<DestroyObjectAfterTime>(true).Count(d => !d.isExplosionObject && d.item is not null);
            }
        }
        Assert.Contains("AMMO Special", items);
        // The name is read from the asset, so renaming the item in the data does not break the
        // check.
        Assert.Contains(Assets.Load<Item>("Data/Items/Pickups/BuffDestroyAura")!.itemName, items);
        Assert.True(markers > 0, "no proximity marker in the levels");
        Assert.True(timed >= 2, "the timed objects are not in the levels");
    }
}
