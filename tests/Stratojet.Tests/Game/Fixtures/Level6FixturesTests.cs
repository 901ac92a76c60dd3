using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

/// <summary>The fortress (Level6) as placed: its two missions, the laser gauntlet's phases and the passage.</summary>
public class Level6FixturesTests
{
    [Fact]
    public void The_gun_nest_mission_pays_once_its_fourth_gun_falls()
    {
        using var l = new LevelVisit("Level6");
        var jet = l.jet;
        l.Fly(96, 14);                                     // the marker inside the gate
        Assert.Null(l.Find("NestMarker"));
        Assert.Equal(601, Assert.Single(jet.missions).id);
        l.Fly(20, 30);                                     // back outside, out of the guns' reach

        int points = jet.points, coins = jet.coins;
        string[] guns = { "Combat/FloorGun", "Combat/BastionGunL", "Combat/BastionGunR", "Combat/RoofGun" };
        for (int i = 0; i < guns.Length; i++)
        {
            Assert.Single(jet.missions);                   // not yet: the nest still has a gun
            l.Find(guns[i])!.GetComponent<Enemy>()!.Damage(500, null);
            l.Steps();
        }
        Assert.Empty(jet.missions);
        Assert.Equal((points + 250, coins + 3), (jet.points, jet.coins));
        Assert.Empty(l.w.errors);
    }

    [Fact]
    public void The_powder_store_mission_needs_all_three_tanks_and_each_tank_stands_in_its_own_line_of_fire()
    {
        using var l = new LevelVisit("Level6");
        var jet = l.jet;
        l.Fly(272, 108);                                   // the marker at the top of the shaft
        Assert.Equal(602, Assert.Single(jet.missions).id);

        // Through the armoury's door, a level shot at each tank's height meets that tank first, the other two
        // already wrecks: a wreck keeps its collider, so the tanks must not hide one another.
        var tanks = new[] { "PowderStore/Tank1", "PowderStore/Tank2", "PowderStore/Tank3" };
        float inside = l.Find("Bricks/ArmouryDoor")!.transform.position.X + 8f;   // just past the door
        foreach (var path in tanks)
        {
            var tank = l.Find(path)!;
            var hit = Physics2D.Raycast(new Vector2(inside, tank.transform.position.Y), Vector2.UnitX, 80f, 1, false);
            Assert.True(hit, $"{path}: nothing in the line of fire");
            Assert.Same(tank, hit.collider!.gameObject);
        }

        int points = jet.points;
        foreach (var path in tanks)
        {
            Assert.Single(jet.missions);
            l.Find(path)!.GetComponent<ItemGameObject>()!.Damage(100, null);
            l.Steps();
        }
        Assert.Empty(jet.missions);
        Assert.Equal(points + 250, jet.points);
    }

    [Fact]
    public void The_gauntlets_gates_span_the_gallery_and_are_dark_in_turn()
    {
        using var l = new LevelVisit("Level6");
        l.Fly(20, 30);
        var gates = Enumerable.Range(1, 3).Select(i => l.Find($"Gauntlet/Gate{i}")!.GetComponent<LaserEmitter>()!).ToArray();
        foreach (var g in gates)
        {
            // The beam's zone reaches from the top of the emitter's solid housing on the floor (y 100) into the
            // roof (its underside at y 122): nothing slips past under or over it.
            var zone = g.GetComponent<BoxCollider2D>()!;
            float bottom = g.transform.position.Y + zone.offset.Y - zone.size.Y / 2f, top = bottom + zone.size.Y;
            var housing = g.transform.Find("Housing")!.GetComponent<BoxCollider2D>()!;
            Assert.True(bottom <= g.transform.position.Y + housing.size.Y / 2f + 0.3f, $"{g.name}: the beam starts at {bottom}");
            Assert.InRange(top, 122f, 125f);
        }
        // Over 20 s, sampled every step: each gate is dark about half the time, and the gates are never all
        // dark or all lit at once after the first cycle, so the run through them must wait at each.
        var dark = new int[gates.Length];
        bool allSame = false;
        for (int s = 0; s < 1000; s++)
        {
            l.Steps();
            int on = 0;
            for (int i = 0; i < gates.Length; i++)
            {
                if (gates[i].BeamOn) on++; else dark[i]++;
            }
            if (s > 400 && (on == 0 || on == gates.Length)) allSame = true;
        }
        Assert.All(dark, d => Assert.InRange(d, 350, 560));
        Assert.False(allSame);
    }

    [Fact]
    public void The_passage_opens_for_both_keys_and_the_finish_lies_beyond_it()
    {
        using var l = new LevelVisit("Level6");
        var jet = l.jet;
        float passage = l.Find("Passage")!.transform.position.X, finish = l.Find("FinishZone")!.transform.position.X;
        Assert.True(finish > passage + 10f, $"the finish at {finish} is not beyond the passage at {passage}");
        l.Fly(passage - 20f, 14);
        jet.Keys = 1;
        l.Fly(passage - 4f, 14, 20);                        // against the barrier with one key: shut
        Assert.True(l.Find("Passage/Laser")!.activeSelf);
        Assert.Equal(1, jet.Keys);
        l.Fly(passage - 20f, 14);
        jet.Keys = 2;
        l.Fly(passage - 4f, 14, 30);
        Assert.False(l.Find("Passage/Laser")!.activeSelf);
        Assert.Equal(0, jet.Keys);
        l.Fly(finish, 14, 2);
        Assert.True(jet.guiManager!.levelCompleted);
    }
}
