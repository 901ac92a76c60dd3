/*
 * Checks which contact notifications objects receive, in which step, and with what data. Each test
 * places overlapping or approaching shapes, steps the host one physics step per frame, and reads
 * the shared ContactLog, which records the object, the hook, the other collider and the step. Some
 * tests also hang an onContact handler on a log component to inspect the collision or change the
 * world during delivery. The log is static, so it is cleared before each test, and again midway
 * where only later events should count.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Physics;

public class ContactTests : EngineWorld
{
    public ContactTests()
    {
        // Without this, events left by a preceding test would enter the counts.
        ContactLog.Clear();
        StartHost();
        host.frameTime = 0.02f; // one physics step per frame
    }

    /// <summary>A body object "ship" with a child "hull" carrying the circle; a static "ground" below.</summary>
    (GameObject ship, GameObject hull, GameObject ground) ShipOverGround(bool groundTrigger = false)
    {
        // The box is centred at -0.5 and one unit high, so its top face lies at y = 0.
        var ground = Make.Box("ground", new Vector2(0, -0.5f), new Vector2(20, 1), groundTrigger);
        ground.AddComponent<ContactLog>();
        var ship = new GameObject("ship");
        // The circle's lowest point starts at 0.1 above the ground. Free fall closes that in about
        // seven steps, so ten steps show both the enter and some stays.
        ship.transform.position = new Vector3(0, 0.6f, 0);
        ship.AddComponent<Rigidbody2D>();
        ship.AddComponent<ContactLog>();
        var hull = new GameObject("hull");
        hull.transform.SetParent(ship.transform, false);
        // The collider sits on the child and the body on the parent, so delivery to the collider's
        // object and to the body's object can be told apart.
        hull.AddComponent<CircleCollider2D>().radius = 0.5f;
        hull.AddComponent<ContactLog>();
        return (ship, hull, ground);
    }

    [Fact]
    public void A_collision_reaches_both_colliders_objects_and_the_body_object_once_per_enter_then_every_step()
    {
        var (ship, hull, ground) = ShipOverGround();
        host.Step(10);
        Assert.Equal(1, ContactLog.Count("ground", "CollisionEnter"));
        Assert.Equal(1, ContactLog.Count("hull", "CollisionEnter"));
        Assert.Equal(1, ContactLog.Count("ship", "CollisionEnter"));
        int enterStep = ContactLog.Events.First(e => e.hook == "CollisionEnter").step;
        // Stay on every later step, on all three.
        foreach (var who in new[] { "ground", "hull", "ship" })
        {
            var stays = ContactLog.Events.Where(e => e.who == who && e.hook == "CollisionStay").Select(e => e.step).ToList();
            // If the enter came in step 7, the stays must be exactly 8, 9 and 10. A skipped,
            // repeated or same-step stay fails the comparison.
            Assert.Equal(Enumerable.Range(enterStep + 1, 10 - enterStep), stays);
        }
        // The other collider is named for each side; the ground sees the ship as the other object.
        Assert.Contains("ground.CollisionEnter(hull)", ContactLog.Entries);
        Assert.Contains("hull.CollisionEnter(ground)", ContactLog.Entries);
        Assert.Contains("ship.CollisionEnter(ground)", ContactLog.Entries);
        ContactLog.Clear();
        // From this height three steps of falling cannot bring the ship back to the ground, so a
        // new enter would be wrong.
        ship.transform.position = new Vector3(0, 5, 0); // lift it off
        host.Step(3);
        foreach (var who in new[] { "ground", "hull", "ship" })
        {
            Assert.Equal(1, ContactLog.Count(who, "CollisionExit"));
            Assert.Equal(0, ContactLog.Count(who, "CollisionEnter"));
        }
        Assert.Empty(errors);
    }

    [Fact]
    public void A_collision_names_ours_and_the_others_with_normals_pointing_from_the_other_into_ours()
    {
        var (ship, hull, ground) = ShipOverGround();
        var seen = new List<(string who, Collision2D c, Vector2 normal, Vector2 point, int count, Vector2 rel)>();
        foreach (var log in new[] { ground, hull, ship }.Select(g => g.GetComponent<ContactLog>()!))
            log.onContact = (l, hook, other, c) =>
            {
                if (hook != "CollisionEnter") return;
                seen.Add((l.name, c!, c!.contacts[0].normal, c.contacts[0].point, c.contactCount, c.relativeVelocity));
            };
        // At 0.06 or more per step the 0.1 gap closes within the five steps.
        ship.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0, -3);
        host.Step(5);
        // Single also proves that each object got exactly one enter.
        var g = seen.Single(s => s.who == "ground");
        var h = seen.Single(s => s.who == "hull");
        var s = seen.Single(s => s.who == "ship");
        // On the ship's side the normal points up, out of the ground into the ship; on the ground's side, down.
        Assert.Equal(0f, h.normal.X, 4); Assert.Equal(1f, h.normal.Y, 4);
        Assert.Equal(h.normal, s.normal);
        Assert.Equal(-1f, g.normal.Y, 4);
        Assert.InRange(h.point.Y, -0.05f, 0.05f); // on the ground's top face
        Assert.Equal(1, h.count);
        // On a received collision, collider, gameObject and rigidbody describe the other side, and
        // the members starting with other describe the receiver's own. The ground has no body,
        // hence the null.
        Assert.Same(ground.GetComponent<BoxCollider2D>(), h.c.collider);
        Assert.Same(hull.GetComponent<CircleCollider2D>(), h.c.otherCollider);
        Assert.Same(ground, h.c.gameObject);
        Assert.Null(h.c.rigidbody);
        Assert.Same(ship.GetComponent<Rigidbody2D>(), h.c.otherRigidbody);
        // The ground sees the body's object as the other object, and the ship falling at it.
        Assert.Same(ship, g.c.gameObject);
        Assert.Same(ship.GetComponent<Rigidbody2D>(), g.c.rigidbody);
        // Relative velocity is the other's minus one's own: about -3 - 0 for the ground and 0 -
        // (-3) for the hull. Gravity adds a little speed, which the bounds allow for.
        Assert.True(g.rel.Y < -2.9f, $"relative velocity {g.rel}");
        Assert.True(h.rel.Y > 2.9f, $"relative velocity {h.rel}");
    }

    /// <summary>
    /// The ball moves 0.2 per step and overlaps the zone while its centre is between -2.25 and
    /// 2.25, which is 4.5 units or about 22 steps. Sixty steps take it from -4 to 8, well out on
    /// the far side.
    /// </summary>
    [Fact]
    public void Triggers_report_enter_stay_and_exit_once_each_while_a_body_passes_through()
    {
        var zone = Make.Box("zone", new Vector2(0, 0), new Vector2(4, 2), trigger: true);
        zone.AddComponent<ContactLog>();
        var ball = Make.Body("ball", new Vector2(-4, 0), 0.25f, gravityScale: 0f);
        ball.AddComponent<ContactLog>();
        ball.GetComponent<Rigidbody2D>()!.velocity = new Vector2(10, 0);
        host.Step(60);
        foreach (var who in new[] { "zone", "ball" })
        {
            Assert.Equal(1, ContactLog.Count(who, "TriggerEnter"));
            Assert.Equal(1, ContactLog.Count(who, "TriggerExit"));
            var steps = ContactLog.Events.Where(e => e.who == who).Select(e => e.step).ToList();
            // The list holds enter, stays and exit together, so consecutive numbers rule out both
            // gaps and two notifications in one step.
            Assert.Equal(Enumerable.Range(steps[0], steps.Count), steps); // one notification on every step in between
            Assert.True(steps.Count > 15);
            Assert.Equal(0, ContactLog.Count(who, "CollisionEnter"));
        }
        Assert.Contains("zone.TriggerEnter(ball)", ContactLog.Entries);
        // Passing through, the ball kept its speed.
        Assert.Equal(10f, ball.GetComponent<Rigidbody2D>()!.velocity.X, 3);
    }

    [Fact]
    public void An_inactive_object_and_a_removed_component_get_nothing()
    {
        var (ship, hull, ground) = ShipOverGround();
        var shipLog = ship.GetComponent<ContactLog>()!;
        // Another collider on an inactive child of the ground.
        var hidden = Make.Box("hidden", new Vector2(0, -0.5f), new Vector2(20, 1));
        hidden.transform.SetParent(ground.transform);
        hidden.AddComponent<ContactLog>();
        // This box lies exactly where the ground does, so if it were active it would be touched as
        // well. It is switched off before the first step.
        hidden.SetActive(false);
        host.Step(10);
        Assert.Equal(1, ContactLog.Count("hull", "CollisionEnter"));
        Assert.Equal(0, ContactLog.Events.Count(e => e.who == "hidden"));
        // Only the ship's listener goes; the contact itself must continue, as the hull's three
        // stays show.
        EngineObject.DestroyImmediate(shipLog);
        ContactLog.Clear();
        host.Step(3);
        Assert.Equal(0, ContactLog.Events.Count(e => e.who == "ship"));
        Assert.Equal(3, ContactLog.Count("hull", "CollisionStay"));
        // Deactivating the ground ends the contact: the hull hears the exit, the ground hears nothing.
        ContactLog.Clear();
        ground.SetActive(false);
        host.Step(2);
        Assert.Equal(1, ContactLog.Count("hull", "CollisionExit"));
        Assert.Equal(0, ContactLog.Events.Count(e => e.who == "ground"));
    }

    /// <summary>
    /// The handler changes the world while other contacts of the same step may still be waiting for
    /// delivery. Each case removes the touched pickup in a different way, and the ship must still
    /// hear three enters with no error logged.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroyImmediate")]
    [InlineData("destroy")]
    [InlineData("disableCollider")]
    [InlineData("removeBody")]
    public void Removing_things_inside_a_contact_handler_is_safe(string how)
    {
        // Three pickups touched in the same step; the ship's handler removes each pickup it touches.
        var ship = Make.Body("ship", new Vector2(0, 0), 0.5f, gravityScale: 0f);
        var log = ship.AddComponent<ContactLog>();
        var pickups = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            // The centres are 0.6 to 0.67 from the ship's, under the radius sum of 0.8, so all
            // three overlap from the first step.
            var p = Make.Body("pickup" + i, new Vector2(-0.3f + 0.3f * i, 0.6f), 0.3f, gravityScale: 0f);
            p.GetComponent<CircleCollider2D>()!.isTrigger = true;
            p.GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Kinematic; // pickups do not touch each other
            p.AddComponent<ContactLog>();
            pickups.Add(p);
        }
        log.onContact = (l, hook, other, c) =>
        {
            // Removing a pickup leads to an exit that also arrives here; only enters may trigger a
            // removal.
            if (hook != "TriggerEnter") return;
            var go = other.gameObject;
            switch (how)
            {
                case "deactivate": go.SetActive(false); break;
                case "destroyImmediate": EngineObject.DestroyImmediate(go); break;
                case "destroy": EngineObject.Destroy(go); break;
                case "disableCollider": other.enabled = false; break;
                case "removeBody": EngineObject.DestroyImmediate(go.GetComponent<Rigidbody2D>()); break;
            }
        };
        host.Step(5);
        Assert.Empty(errors);
        Assert.Equal(3, ContactLog.Count("ship", "TriggerEnter"));
        if (how is "deactivate" or "destroyImmediate" or "destroy")
        {
            // The pickups' own components heard nothing after their object went away.
            foreach (var p in pickups) Assert.True(p == null || !p.activeInHierarchy);
            // The ship is still owed an exit for each pickup, even one that no longer exists.
            Assert.Equal(3, ContactLog.Count("ship", "TriggerExit"));
        }
        if (how == "disableCollider")
        {
            Assert.Equal(3, ContactLog.Count("ship", "TriggerExit"));
            // Disabling the collider leaves the pickup's object active, so unlike in the cases
            // above it hears its own exit. No stay may come, because the collider was already off
            // when the enter step ended.
            foreach (var p in pickups) Assert.Equal(1, ContactLog.Count(p.name, "TriggerExit"));
            foreach (var p in pickups) Assert.Equal(0, ContactLog.Count(p.name, "TriggerStay"));
        }
        if (how == "removeBody")
        {
            // The pickups' colliders became static triggers that still overlap the ship: the contact goes on.
            Assert.Equal(0, ContactLog.Count("ship", "TriggerExit"));
            // The enters fall in the first of five steps, which leaves four stays for each of the
            // three pickups.
            Assert.Equal(3 * 4, ContactLog.Count("ship", "TriggerStay"));
            Assert.All(pickups, p => Assert.Null(p.GetComponent<CircleCollider2D>()!.attachedRigidbody));
        }
        // Further steps bring out errors that a removal might cause only later.
        host.Step(3);
        Assert.Empty(errors);
    }

    [Fact]
    public void Changing_a_radius_while_touching_keeps_the_contact_and_a_growing_blast_reaches_new_bodies()
    {
        // The near body's edge is at 0.3, outside this box's half width of 0.05 but inside the
        // circle's 0.5. The single enter for it therefore comes from the circle.
        var blast = Make.Box("blastCentre", new Vector2(0, 0), Vector2.One * 0.1f, trigger: true);
        var circle = blast.AddComponent<CircleCollider2D>();
        circle.isTrigger = true;
        circle.radius = 0.5f;
        blast.AddComponent<ContactLog>();
        var near = Make.Body("near", new Vector2(0.8f, 0), 0.5f, gravityScale: 0f);
        var far = Make.Body("far", new Vector2(4f, 0), 0.5f, gravityScale: 0f);
        host.Step(2);
        Assert.Equal(1, ContactLog.Events.Count(e => e.hook == "TriggerEnter" && e.other.gameObject == near));
        // The far body's edge is at 3.5, so r = 4 is the first size to reach it. A resize that
        // dropped and remade the contact would show as an exit or a second enter for the near
        // body.
        for (int r = 1; r < 8; r++) { circle.radius = r; host.Step(); }
        Assert.Equal(1, ContactLog.Events.Count(e => e.hook == "TriggerEnter" && e.other.gameObject == near));
        Assert.Equal(0, ContactLog.Events.Count(e => e.hook == "TriggerExit"));
        Assert.Equal(1, ContactLog.Events.Count(e => e.hook == "TriggerEnter" && e.other.gameObject == far));
    }

    /// <summary>
    /// The far body's edge is at 2.5, so radius 0.5 misses it and 2.6 overlaps it by 0.1. The query
    /// point at x = 2.2 lies inside the grown circle only, and outside the far body, so it shows
    /// which size the queries use.
    /// </summary>
    [Theory]
    [InlineData(false, false)] // a static blast
    [InlineData(true, false)]  // a blast on a floating body, as an explosion carries it
    [InlineData(false, true)]  // a static pickup that pulses in size
    [InlineData(true, true)]   // a child circle on a body, its object scaled
    public void A_grown_circle_reaches_a_body_in_the_step_it_grew_and_queries_see_its_new_size(bool onBody, bool byScale)
    {
        var blast = new GameObject("blast");
        if (onBody) blast.AddComponent<Rigidbody2D>().gravityScale = 0f;
        var shape = blast;
        if (onBody && byScale)
        {
            // With a body and scaling together, the circle moves to a child. The log stays on the
            // body's object, which must hear the child's contacts.
            shape = new GameObject("blastShape");
            shape.transform.SetParent(blast.transform, false);
        }
        var circle = shape.AddComponent<CircleCollider2D>();
        circle.isTrigger = true;
        circle.radius = 0.5f;
        blast.AddComponent<ContactLog>();
        var far = Make.Body("far", new Vector2(3f, 0), 0.5f, gravityScale: 0f);
        host.Step(2);
        Assert.Empty(ContactLog.Events);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2.2f, 0f), hitTriggers: true));

        // Both ways give the same world radius. For r = 2.6 the scale is 5.2, and 5.2 times the
        // untouched radius of 0.5 is 2.6.
        void Size(float r) { if (byScale) shape.transform.localScale = new Vector3(r / 0.5f, r / 0.5f, 1f); else circle.radius = r; }
        Size(2.6f);
        // Names the very next frame as the only valid one for the enter, so growth noticed a step
        // late fails.
        int grownIn = Time.frameCount + 1;
        host.Step();
        Assert.Equal(new[] { grownIn }, ContactLog.Events.Where(e => e.hook == "TriggerEnter" && e.other.gameObject == far).Select(e => e.step));
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(2.2f, 0f), hitTriggers: true));
        host.Step(2);
        Assert.Equal(2, ContactLog.Count("blast", "TriggerStay"));

        Size(0.5f);
        host.Step(2);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2.2f, 0f), hitTriggers: true));
        Assert.Equal(1, ContactLog.Count("blast", "TriggerExit"));
        Assert.Equal(1, ContactLog.Count("blast", "TriggerEnter"));
        // A trigger must not push: with gravity off, the far body stays exactly at rest.
        Assert.Equal(Vector2.Zero, far.GetComponent<Rigidbody2D>()!.velocity);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_collider_turned_solid_while_inside_ends_the_trigger_contact_and_begins_a_collision()
    {
        var wall = Make.Box("wall", new Vector2(0, 0), new Vector2(1, 4));
        wall.AddComponent<ContactLog>();
        // The bullet's left edge is at 0.35 and the wall's face at 0.5, an overlap of 0.15 from
        // the start. The kind of contact can thus change without the bullet having to travel.
        var bullet = Make.Body("bullet", new Vector2(0.6f, 0), 0.25f, gravityScale: 0f);
        var col = bullet.GetComponent<CircleCollider2D>()!;
        col.isTrigger = true;
        host.Step(2);
        Assert.Equal(1, ContactLog.Count("wall", "TriggerEnter"));
        // The shapes still overlap here, so the wall must hear the old trigger contact end and a
        // collision begin, once each.
        col.isTrigger = false;
        host.Step(2);
        Assert.Equal(1, ContactLog.Count("wall", "TriggerExit"));
        Assert.Equal(1, ContactLog.Count("wall", "CollisionEnter"));
    }
}
