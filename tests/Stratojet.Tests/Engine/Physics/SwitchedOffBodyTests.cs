using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Physics;

/// <summary>
/// An object switched off and on again (a pooled shot, an explosion) keeps its body and shapes while off, but none
/// of its contacts: the other side hears one exit, and back on it begins every contact anew.
/// </summary>
public class SwitchedOffBodyTests : EngineWorld
{
    public SwitchedOffBodyTests()
    {
        ContactLog.Clear();
        StartHost();
        host.frameTime = 0.02f; // one physics step per frame
    }

    /// <summary>A floating ball touching a static "ground" (solid or a trigger zone), both logging their contacts.</summary>
    (GameObject ball, GameObject ground) BallOnGround(bool trigger)
    {
        var ground = Make.Box("ground", new Vector2(0, -0.5f), new Vector2(20, 1), trigger);
        ground.AddComponent<ContactLog>();
        var ball = Make.Body("ball", new Vector2(0, 0.45f), 0.5f, gravityScale: 0f);
        ball.AddComponent<ContactLog>();
        host.Step(3);
        return (ball, ground);
    }

    static string Enter(bool trigger) => trigger ? "TriggerEnter" : "CollisionEnter";
    static string Exit(bool trigger) => trigger ? "TriggerExit" : "CollisionExit";

    [Theory]
    [InlineData(false, 0)]   // back in the same frame, before any physics step
    [InlineData(false, 5)]
    [InlineData(true, 0)]
    [InlineData(true, 5)]
    public void A_switched_off_body_keeps_its_shapes_but_no_contacts_and_enters_anew_when_back(bool trigger, int stepsOff)
    {
        var (ball, ground) = BallOnGround(trigger);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        var circle = ball.GetComponent<CircleCollider2D>()!;
        Assert.Equal(1, ContactLog.Count("ball", Enter(trigger)));
        var libraryBody = rb.body;
        var fixture = circle.fixtures[0];

        ContactLog.Clear();
        ball.SetActive(false);
        Assert.False(circle.IsTouching(ground.GetComponent<Collider2D>()!));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 0.45f)));
        host.Step(stepsOff);
        ball.SetActive(true);
        host.Step(3);

        // The same library body and fixture came back: nothing was rebuilt.
        Assert.Same(libraryBody, rb.body);
        Assert.Same(fixture, circle.fixtures[0]);
        // The ground heard the contact end once and begin again; the ball, switched off, heard no exit.
        Assert.Equal(1, ContactLog.Count("ground", Exit(trigger)));
        Assert.Equal(0, ContactLog.Count("ball", Exit(trigger)));
        Assert.Equal(1, ContactLog.Count("ground", Enter(trigger)));
        Assert.Equal(1, ContactLog.Count("ball", Enter(trigger)));
        var firstEnter = ContactLog.Events.First(e => e.hook == Enter(trigger)).step;
        var exit = ContactLog.Events.First(e => e.hook == Exit(trigger)).step;
        Assert.True(exit <= firstEnter, "the old contact ends before the new one begins");
    }

    [Fact]
    public void A_body_moved_while_off_comes_back_at_its_new_place_with_a_fresh_velocity()
    {
        var (ball, ground) = BallOnGround(trigger: false);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        rb.velocity = new Vector2(3, 0);
        ball.SetActive(false);
        ball.transform.position = new Vector3(0, 10, 0);
        rb.velocity = new Vector2(0, 2);
        ContactLog.Clear();
        ball.SetActive(true);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0, 10)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 0.45f)));
        host.Step(5);
        Assert.Equal(new Vector2(0, 2), rb.velocity);
        Assert.Equal(10f + 5 * 0.02f * 2f, rb.position.Y, 3);
        Assert.Equal(0, ContactLog.Count("ball", "CollisionEnter"));
        Assert.Equal(0, ContactLog.Count("ball", "CollisionExit"));
        Assert.Equal(1, ContactLog.Count("ground", "CollisionExit"));
    }

    [Fact]
    public void A_body_paused_then_switched_off_hears_no_stale_exit_when_reused()
    {
        var (ball, ground) = BallOnGround(trigger: true);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        // A spent shot: its simulation is paused inside the zone (contact held), then it goes back to its pool.
        rb.simulated = false;
        host.Step(2);
        ContactLog.Clear();
        ball.SetActive(false);
        host.Step(2);
        Assert.Equal(1, ContactLog.Count("ground", "TriggerExit"));
        // Reused far away and simulated again: nothing of the old zone reaches it.
        ball.transform.position = new Vector3(0, 10, 0);
        ball.SetActive(true);
        rb.simulated = true;
        ContactLog.Clear();
        host.Step(5);
        Assert.Empty(ContactLog.Events);
    }

    [Fact]
    public void A_collider_switched_off_or_removed_while_its_body_was_off_stays_out()
    {
        var (ball, ground) = BallOnGround(trigger: false);
        var circle = ball.GetComponent<CircleCollider2D>()!;
        var extra = new GameObject("extra");
        extra.transform.SetParent(ball.transform, false);
        extra.transform.localPosition = new Vector3(3, 0, 0);
        extra.AddComponent<CircleCollider2D>().radius = 0.5f;
        host.Step(1);
        ball.SetActive(false);
        circle.enabled = false;
        extra.SetActive(false);
        ball.SetActive(true);
        host.Step(1);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 0.45f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 0.45f)));
        circle.enabled = true;
        extra.SetActive(true);
        host.Step(1);
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(0, 0.45f)));
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(3, 0.45f)));
    }
}
