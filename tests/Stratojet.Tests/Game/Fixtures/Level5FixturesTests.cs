using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

/// <summary>
/// What the shipped Level5 scripts with its fixtures: the sea and the fog banks drag the jet, a fog bank hides the
/// jet from a gun outside it, the armour pylon strips the armour of the guns past it and completes its mission,
/// the drone hive wakes when the jet comes near and stops once destroyed. The jet is carried from place to place.
/// </summary>
public class Level5FixturesTests
{
    [Theory]
    [InlineData(125f, -18f, 2.5f)]   // under the waves, where the first key lies
    [InlineData(290f, 10f, 1.5f)]    // the fog bank over the reef
    [InlineData(650f, 0f, 1.5f)]     // the fog under the arch
    [InlineData(60f, 10f, 0.4f)]     // open air: the jet's own drag
    public void The_sea_and_the_fog_drag_the_jet_until_it_leaves(float x, float y, float drag)
    {
        using var l = new LevelVisit("Level5");
        l.Fly(x, y, 2);
        Assert.Equal(drag, l.body.drag, 3);
        l.Fly(60f, 10f, 2);
        Assert.Equal(0.4f, l.body.drag, 3);
        Assert.Empty(l.w.errors);
    }

    [Theory]
    [InlineData(190f, 10f, true)]    // in the open beside the gunboat
    [InlineData(228f, 5f, false)]    // as near, but inside the fog bank
    public void A_fog_bank_hides_the_jet_from_a_gunboat_outside_it(float x, float y, bool fires)
    {
        using var l = new LevelVisit("Level5");
        var gun = l.Get<Turret>("Combat/Gunboat_A");
        l.Fly(x, y, 40);
        Assert.Equal(fires, gun.bulletsShot > 0 || gun.reloading);
    }

    [Fact]
    public void Destroying_the_pylon_strips_the_armour_ahead_and_completes_its_mission()
    {
        using var l = new LevelVisit("Level5");
        var jet = l.jet;
        var before = l.Get<Enemy>("Combat/Gunboat_A");
        var boat = l.Get<Enemy>("Combat/Gunboat_C");
        var gunship = l.Get<Enemy>("Combat/Gunship_B");

        boat.Damage(10f, null);
        Assert.Equal(38, boat.health);                     // armoured: a fifth of the hit

        l.Fly(410f, 30f, 2);                               // the marker above the rig
        Assert.Single(jet.missions);
        int points = jet.points;
        l.Fly(410f, 60f, 2);                               // out of every gun's reach

        l.Get<Enemy>("ArmourPylon").Health = 0;
        l.Steps(2);

        Assert.False(boat.reducedDamage);
        Assert.False(gunship.reducedDamage);
        Assert.True(before.reducedDamage);                 // the boat before the pylon keeps its armour
        boat.Damage(10f, null);
        Assert.Equal(28, boat.health);
        Assert.Empty(jet.missions);
        Assert.Equal(points + 200, jet.points);
        Assert.False(l.w.host.Find("ArmourPylon/Field")!.activeSelf);
        Assert.Empty(l.w.errors);
    }

    [Fact]
    public void The_hive_wakes_when_the_jet_comes_near_and_stops_once_destroyed()
    {
        using var l = new LevelVisit("Level5");
        var release = l.w.host.Find("DroneHive/Release")!;
        l.Steps(500);                                      // ten seconds with the jet on the quay
        Assert.False(release.activeSelf);

        l.Fly(528f, 30f, 2);                               // the alarm before the hive
        Assert.True(release.activeSelf);
        l.Fly(410f, 60f);
        var spawner = release.GetComponent<Spawner>()!;
        l.Steps(11 * 50 + 40);
        Assert.Equal(0, spawner.Released);                 // the first drone comes 12 s after waking
        l.Steps(30);
        Assert.Equal(1, spawner.Released);

        l.Get<Enemy>("DroneHive").Health = 0;
        l.Steps(2);
        Assert.False(release.activeSelf);
        l.Fly(528f, 30f, 2);                               // the alarm is gone with it
        l.Fly(410f, 60f, 20 * 50);
        Assert.False(release.activeSelf);
        Assert.Equal(1, spawner.Released);
        Assert.Empty(l.w.errors);
    }
}
