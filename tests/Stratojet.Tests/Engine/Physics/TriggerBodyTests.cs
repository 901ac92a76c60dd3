using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Physics;

/// <summary>Records trigger notifications with which collider was ours and which the other's.</summary>
public class TriggerWitness : Behaviour
{
    public readonly List<(string hook, string ours, string other, int inside, bool oursIsTrigger)> seen = new();
    public int plainEnters, plainStays, plainExits;
    public int Count(string hook) => seen.Count(s => s.hook == hook);
    public void Reset() { seen.Clear(); plainEnters = plainStays = plainExits = 0; }

    protected override void OnTriggerEnter2D(TriggerContact2D c) => Note("Enter", c);
    protected override void OnTriggerStay2D(TriggerContact2D c) => Note("Stay", c);
    protected override void OnTriggerExit2D(TriggerContact2D c) => Note("Exit", c);
    // The plain hooks come too, once each, alongside the contact overloads.
    protected override void OnTriggerEnter2D(Collider2D other) => plainEnters++;
    protected override void OnTriggerStay2D(Collider2D other) => plainStays++;
    protected override void OnTriggerExit2D(Collider2D other) => plainExits++;

    void Note(string hook, TriggerContact2D c) => seen.Add((hook, c.otherCollider.name, c.collider.name, c.insideCount, c.oursIsTrigger));
}

public class TriggerBodyTests : EngineWorld
{
    public TriggerBodyTests()
    {
        ContactLog.Clear();
        StartHost();
        host.frameTime = 0.02f; // one physics step per frame
    }

    /// <summary>A jet-like body: four solid boxes on child objects "nose", "tail", "wingUp", "wingDown", spread along x.</summary>
    static (GameObject jet, Rigidbody2D rb, TriggerWitness witness) FourColliderJet(Vector2 at)
    {
        var jet = new GameObject("jet");
        jet.transform.position = new Vector3(at.X, at.Y, 0f);
        var rb = jet.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        var w = jet.AddComponent<TriggerWitness>();
        foreach (var (name, x, y) in new[] { ("nose", 0.9f, 0f), ("tail", -0.9f, 0f), ("wingUp", 0f, 0.4f), ("wingDown", 0f, -0.4f) })
        {
            var part = new GameObject(name);
            part.transform.SetParent(jet.transform, false);
            part.transform.localPosition = new Vector3(x, y, 0f);
            part.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.3f);
        }
        return (jet, rb, w);
    }

    static TriggerWitness Zone(Vector2 at, Vector2 size)
    {
        var zone = Make.Box("zone", at, size, trigger: true);
        return zone.AddComponent<TriggerWitness>();
    }

    [Fact]
    public void A_four_collider_body_enters_a_zone_once_stays_once_per_step_and_leaves_once()
    {
        var zone = Zone(new Vector2(0, 0), new Vector2(2, 3));
        var (jet, rb, jetWitness) = FourColliderJet(new Vector2(-4, 0));
        rb.velocity = new Vector2(5, 0); // the nose goes in first, the tail last
        host.Step(25);
        Assert.Equal(1, zone.Count("Enter"));
        var enter = zone.seen.Single(s => s.hook == "Enter");
        Assert.Equal(("zone", "nose", true), (enter.ours, enter.other, enter.oursIsTrigger));
        // On the body's side: ours is the body's collider, the other is the zone.
        var jetEnter = jetWitness.seen.Single(s => s.hook == "Enter");
        Assert.Equal(("nose", "zone", false), (jetEnter.ours, jetEnter.other, jetEnter.oursIsTrigger));

        // Stopped with all four colliders inside: 50 steps are 50 stays, on each side.
        rb.velocity = Vector2.Zero;
        rb.position = new Vector2(0, 0);
        zone.Reset(); jetWitness.Reset();
        host.Step(50);
        Assert.Equal(50, zone.Count("Stay"));
        Assert.Equal(50, jetWitness.Count("Stay"));
        Assert.Equal(50, zone.plainStays);
        Assert.All(zone.seen, s => Assert.Equal(4, s.inside));
        Assert.Equal(0, zone.Count("Enter") + zone.Count("Exit"));

        // Leaving to the right: one exit, when the last collider (the tail) is out.
        rb.velocity = new Vector2(5, 0);
        host.Step(40);
        Assert.Equal(1, zone.Count("Exit"));
        Assert.Equal(1, jetWitness.Count("Exit"));
        var exit = zone.seen.Single(s => s.hook == "Exit");
        Assert.Equal(("tail", 0), (exit.other, exit.inside));
        Assert.Equal((0, 1), (zone.plainEnters, zone.plainExits));
        Assert.Empty(errors);
    }

    [Fact]
    public void Solid_collisions_stay_per_collider_pair()
    {
        // A sled: one body with three boxes side by side, dropped onto the ground.
        var sled = new GameObject("sled");
        sled.transform.position = new Vector3(0, 0.5f, 0);
        sled.AddComponent<Rigidbody2D>().freezeRotation = true;
        foreach (var (name, x) in new[] { ("left", -1f), ("middle", 0f), ("right", 1f) })
        {
            var part = new GameObject(name);
            part.transform.SetParent(sled.transform, false);
            part.transform.localPosition = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.3f);
        }
        var ground = Make.Box("ground", new Vector2(0, -0.5f), new Vector2(10, 1));
        ground.AddComponent<ContactLog>();
        host.Step(60);
        var enters = ContactLog.Events.Where(e => e.who == "ground" && e.hook == "CollisionEnter").Select(e => e.other.name).OrderBy(n => n);
        Assert.Equal(new[] { "left", "middle", "right" }, enters);
        ContactLog.Clear();
        host.Step(10);
        Assert.Equal(3 * 10, ContactLog.Count("ground", "CollisionStay"));
    }

    [Theory]
    [InlineData(false, 0)] // switched back on where it was: the stay goes on
    [InlineData(true, 1)]  // moved out while off: one exit once it is back
    public void A_pause_inside_a_zone_is_no_new_entry(bool moveOutWhileOff, int exits)
    {
        var zone = Zone(new Vector2(0, 0), new Vector2(4, 3));
        var (jet, rb, jetWitness) = FourColliderJet(new Vector2(0, 0));
        host.Step(10);
        Assert.Equal(1, zone.Count("Enter"));
        Assert.Equal(9, zone.Count("Stay"));
        rb.simulated = false;
        host.Step(5);
        if (moveOutWhileOff) jet.transform.position = new Vector3(20, 0, 0);
        rb.simulated = true;
        host.Step(10);
        Assert.Equal(1, zone.Count("Enter"));
        Assert.Equal(1, jetWitness.Count("Enter"));
        Assert.Equal(exits, zone.Count("Exit"));
        Assert.Equal(exits, jetWitness.Count("Exit"));
        // No stays while the body is out of the simulation; they go on after it unless it left.
        Assert.Equal(moveOutWhileOff ? 9 : 19, zone.Count("Stay"));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_static_collider_counts_as_its_own_body()
    {
        // A blast (a trigger on a floating body) over two static colliders and one body with two colliders.
        var blast = new GameObject("blast");
        blast.AddComponent<Rigidbody2D>().gravityScale = 0f;
        var circle = blast.AddComponent<CircleCollider2D>();
        circle.isTrigger = true;
        circle.radius = 3f;
        var witness = blast.AddComponent<TriggerWitness>();
        Make.Box("rockA", new Vector2(1, 0), Vector2.One);
        Make.Box("rockB", new Vector2(-1, 0), Vector2.One);
        var crate = Make.Body("crate", new Vector2(0, 1.2f), 0.3f, gravityScale: 0f);
        var second = new GameObject("crateLid");
        second.transform.SetParent(crate.transform, false);
        second.transform.localPosition = new Vector3(0, 0.5f, 0);
        second.AddComponent<CircleCollider2D>().radius = 0.3f;
        host.Step(3);
        Assert.Equal(3, witness.Count("Enter"));
        Assert.Equal(new[] { "crate", "rockA", "rockB" }, witness.seen.Where(s => s.hook == "Enter").Select(s => s.other == "crateLid" ? "crate" : s.other).OrderBy(n => n));
        Assert.Equal(2 * 3, witness.Count("Stay"));
    }

    [Fact]
    public void A_trigger_body_in_another_trigger_makes_one_contact_per_trigger()
    {
        // A pickup (a trigger on its own body) and the jet's aura (a trigger on the jet's body).
        var (jet, rb, jetWitness) = FourColliderJet(new Vector2(0, 0));
        var aura = new GameObject("aura");
        aura.transform.SetParent(jet.transform, false);
        var ac = aura.AddComponent<CircleCollider2D>();
        ac.isTrigger = true;
        ac.radius = 3f;
        var pickup = Make.Body("pickup", new Vector2(2f, 0), 0.3f, gravityScale: 0f);
        pickup.GetComponent<CircleCollider2D>()!.isTrigger = true;
        var pickupWitness = pickup.AddComponent<TriggerWitness>();
        host.Step(2);
        // Only the aura reaches it: the pickup's trigger with the jet's body, and the aura's trigger with the pickup's body.
        Assert.Equal(2, pickupWitness.Count("Enter"));
        Assert.Contains(("Enter", "pickup", "aura", 1, true), pickupWitness.seen);
        Assert.Contains(("Enter", "pickup", "aura", 1, false), pickupWitness.seen);
        Assert.Equal(2, jetWitness.Count("Enter"));
        Assert.Empty(errors);
    }
}
