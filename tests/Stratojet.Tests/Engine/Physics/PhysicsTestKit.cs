/*
 * Builds the objects physics tests need: round bodies, boxes, a behaviour that pushes its body and
 * one that writes down its contacts. Each contact hook goes through Note, which adds to two static
 * lists and then calls the instance's own callback. Those lists are shared by all ContactLog
 * instances and keep their entries from test to test, so a test that counts events has to call
 * Clear first.
 */
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Tests.Engine.Physics;

/// <summary>Records every contact notification it gets, with the physics step it came in.</summary>
public class ContactLog : Behaviour
{
    public static readonly List<string> Entries = new();
    /// <summary>
    /// step is Time.frameCount, so it numbers physics steps only while the host runs one step per
    /// frame. col is null for the trigger hooks.
    /// </summary>
    public static readonly List<(string who, string hook, int step, Collision2D? col, Collider2D other)> Events = new();
    public Action<ContactLog, string, Collider2D, Collision2D?>? onContact;

    string label => name;
    void Note(string hook, Collider2D other, Collision2D? c)
    {
        Entries.Add($"{label}.{hook}({other.name})");
        Events.Add((label, hook, Time.frameCount, c, other));
        // Called after both lists are updated, so a callback finds its own event already logged.
        onContact?.Invoke(this, hook, other, c);
    }
    protected override void OnTriggerEnter2D(Collider2D other) => Note("TriggerEnter", other, null);
    protected override void OnTriggerStay2D(Collider2D other) => Note("TriggerStay", other, null);
    protected override void OnTriggerExit2D(Collider2D other) => Note("TriggerExit", other, null);
    protected override void OnCollisionEnter2D(Collision2D c) => Note("CollisionEnter", c.collider, c);
    protected override void OnCollisionStay2D(Collision2D c) => Note("CollisionStay", c.collider, c);
    protected override void OnCollisionExit2D(Collision2D c) => Note("CollisionExit", c.collider, c);

    public static void Clear() { Entries.Clear(); Events.Clear(); }
    public static int Count(string who, string hook) => Events.Count(e => e.who == who && e.hook == hook);
}

/// <summary>Pushes its body every physics step.</summary>
public class Pusher : Behaviour
{
    public Vector2 force;
    public Vector2 relativeForce;
    public float torque;
    Rigidbody2D? rb;
    protected override void Awake() => rb = GetComponent<Rigidbody2D>();
    protected override void FixedUpdate()
    {
        // A push that is not zero needs a Rigidbody2D on the object by the time Awake runs, since
        // rb is looked up only there.
        if (force != Vector2.Zero) rb!.AddForce(force);
        if (relativeForce != Vector2.Zero) rb!.AddRelativeForce(relativeForce);
        if (torque != 0f) rb!.AddTorque(torque);
    }
}

public static class Make
{
    public static GameObject Body(string name, Vector2 pos, float radius = 0.5f, float gravityScale = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(pos.X, pos.Y, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        go.AddComponent<CircleCollider2D>().radius = radius;
        return go;
    }

    /// <summary>
    /// size is the full width and height: a box at x = 5 with width 1 has its near face at 4.5. It
    /// gets no Rigidbody2D, so a test that wants a moving box adds one itself.
    /// </summary>
    public static GameObject Box(string name, Vector2 pos, Vector2 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(pos.X, pos.Y, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }
}
