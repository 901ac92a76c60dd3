/*
 * Checks how a rigid body moves by stepping the engine and comparing velocity, position and
 * heading with values worked out by hand. The constructor starts a host whose frame lasts one
 * physics step, so host.Step(n) normally means n integration steps and n * Dt seconds. Tests build
 * an object, set its fields, step, then read the body or the transform. That order matters where a
 * collider must first be built, or a moved transform taken up, by a step. Many cases switch
 * gravity off so that one effect can be measured alone.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Physics;

public class BodyTests : EngineWorld
{
    /// <summary>
    /// The expected values are computed with this step, so it must equal the engine's fixed step;
    /// the constructor sets only the frame time from it.
    /// </summary>
    const float Dt = 0.02f;

    public BodyTests()
    {
        StartHost();
        host.frameTime = Dt; // one physics step per frame
    }

    /// <summary>
    /// At scale 1 the 50 steps give v = -9.81 and y = 100 - 9.81 * 0.0004 * 1275 = 94.997. The
    /// continuous formula would give 95.095, so three decimals are enough to tell the integration
    /// order. Scale 0 must hover and a negative scale must rise.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(1.2f)]
    [InlineData(-0.5f)]
    public void A_body_falls_as_gravity_times_its_scale_predicts(float scale)
    {
        var go = Make.Body("ball", new Vector2(0, 100), gravityScale: scale);
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.mass = 3f; // mass must not change the fall
        const int n = 50;
        host.Step(n);
        // Semi-implicit Euler: v_k = k g s dt, y_n = y0 + g s dt^2 n(n+1)/2.
        float g = -9.81f * scale;
        Assert.Equal(n * g * Dt, rb.velocity.Y, 3);
        Assert.Equal(100f + g * Dt * Dt * n * (n + 1) / 2f, go.transform.position.Y, 3);
        Assert.Equal(0f, rb.velocity.X, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_force_pushes_at_the_centre_of_mass_and_does_not_turn_the_body(bool relative)
    {
        var go = Make.Body("offset", Vector2.Zero, gravityScale: 0f);
        // Moves the centre of mass away from the object's origin. A force applied at the origin
        // would then have a lever arm of 1.5 and turn the body, which the angular checks below
        // would catch.
        go.GetComponent<CircleCollider2D>()!.offset = new Vector2(1.5f, -0.5f);
        var push = go.AddComponent<Pusher>();
        if (relative) push.relativeForce = new Vector2(0f, 10f); else push.force = new Vector2(0f, 10f);
        host.Step(20);
        var rb = go.GetComponent<Rigidbody2D>()!;
        Assert.Equal(0f, rb.angularVelocity, 4);
        Assert.Equal(0f, go.transform.eulerAngles.Z, 3);
        Assert.True(rb.velocity.Y > 0f);
    }

    /// <summary>
    /// The factors per step are 1 - 0.02 * 1.5 = 0.97 and 1 - 0.02 * 2 = 0.96. After 40 steps the
    /// speed is about 2.96 and the turn rate about 17.6 degrees per second.
    /// </summary>
    [Fact]
    public void Drag_and_angular_drag_slow_the_body_by_their_factor_per_step()
    {
        var go = Make.Body("b", Vector2.Zero, gravityScale: 0f);
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.drag = 1.5f;
        rb.angularDrag = 2f;
        rb.velocity = new Vector2(10f, 0f);
        rb.angularVelocity = 90f;
        const int n = 40;
        host.Step(n);
        Assert.Equal(10f * MathF.Pow(1f - Dt * 1.5f, n), rb.velocity.X, 3);
        Assert.Equal(90f * MathF.Pow(1f - Dt * 2f, n), rb.angularVelocity, 2);
        // The heading integrates the damped turn rate: sum of w_k dt.
        float heading = 0f, w = 90f;
        // Damping comes before integration: the first step adds 86.4 * 0.02 = 1.728 degrees, not
        // 1.8. Swapping the two would break the comparison, whose sum is about 34.8 degrees.
        for (int k = 0; k < n; k++) { w *= 1f - Dt * 2f; heading += w * Dt; }
        Assert.Equal(heading, rb.rotation, 2);
        Assert.Equal(heading, go.transform.eulerAngles.Z, 2);
    }

    /// <summary>
    /// After 25 steps, or 0.5 s, the cases expect 5, 1.25 and 3 units per second.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(4f, 10f)]
    [InlineData(0.5f, 3f)]
    public void A_force_on_a_mass_accelerates_it_by_force_over_mass(float mass, float force)
    {
        var go = Make.Body("b", Vector2.Zero, gravityScale: 0f);
        go.AddComponent<BoxCollider2D>().size = new Vector2(2f, 1f); // shapes give the distribution, not the mass
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.mass = mass;
        rb.angularDrag = 0f;
        go.AddComponent<Pusher>().force = new Vector2(force, 0f);
        host.Step(25);
        Assert.Equal(force / mass * 25 * Dt, rb.velocity.X, 3);
        Assert.Equal(mass, rb.mass);
    }

    /// <summary>
    /// At a heading of 90 degrees the local push (0, 4) acts as (-4, 0) in the world, so mass 2
    /// reaches -0.4 in ten steps. Rotation is frozen so that the push keeps this direction.
    /// </summary>
    [Fact]
    public void Relative_force_follows_the_heading_and_impulse_changes_velocity_at_once()
    {
        var go = Make.Body("b", Vector2.Zero, gravityScale: 0f);
        go.transform.rotation = Rotation.Z(90f); // the body's up points to -x
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.mass = 2f;
        rb.freezeRotation = true;
        go.AddComponent<Pusher>().relativeForce = new Vector2(0f, 4f);
        host.Step(10);
        Assert.Equal(-4f / 2f * 10 * Dt, rb.velocity.X, 3);
        Assert.Equal(0f, rb.velocity.Y, 3);
        // No step follows before the check, so the impulse must change the velocity inside the
        // call, by 6 / 2 = 3 along the world's y axis despite the turned body.
        rb.AddForce(new Vector2(0f, 6f), ForceMode2D.Impulse);
        Assert.Equal(3f, rb.velocity.Y, 4);
    }

    [Fact]
    public void A_body_let_free_to_turn_keeps_the_turn_given_in_the_same_frame_and_a_frozen_one_stops()
    {
        var go = Make.Body("b", Vector2.Zero, gravityScale: 0f);
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.freezeRotation = true;
        rb.angularDrag = 0f;
        host.Step(2);
        // Unfreezing and setting the turn rate happen with no step between them; the rate must
        // survive the switch and give 120 * 0.2 = 24 degrees.
        rb.freezeRotation = false;
        rb.angularVelocity = 120f;
        host.Step(10);
        Assert.Equal(120f, rb.angularVelocity, 2);
        Assert.Equal(120f * 10 * Dt, go.transform.eulerAngles.Z, 1);
        rb.freezeRotation = true;
        host.Step(3);
        Assert.Equal(0f, rb.angularVelocity, 3);
        float held = go.transform.eulerAngles.Z;
        host.Step(5);
        Assert.Equal(held, go.transform.eulerAngles.Z, 3);
    }

    [Fact]
    public void Torque_turns_by_torque_over_the_set_inertia()
    {
        var go = Make.Body("b", Vector2.Zero, gravityScale: 0f);
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.angularDrag = 0f;
        host.Step(); // the collider is built at the step
        rb.inertia = 0.75f;
        Assert.Equal(0.75f, rb.inertia, 5);
        go.AddComponent<Pusher>().torque = 1.5f;
        host.Step(10);
        // Torque over inertia is in radians, 2 rad/s² for 0.2 s, while angularVelocity is in
        // degrees: 0.4 rad/s is about 22.9 degrees per second.
        Assert.Equal(1.5f / 0.75f * 10 * Dt * Mathf.Rad2Deg, rb.angularVelocity, 2);
        rb.mass = 5f; // a set inertia survives mass changes
        host.Step();
        Assert.Equal(0.75f, rb.inertia, 5);
    }

    [Fact]
    public void Moving_the_transform_by_code_moves_the_body_and_a_frozen_body_stays()
    {
        var go = Make.Body("b", Vector2.Zero, gravityScale: 0f);
        var rb = go.GetComponent<Rigidbody2D>()!;
        host.Step();
        go.transform.position = new Vector3(5f, 7f, 3f);
        host.Step();
        Assert.Equal(new Vector2(5f, 7f), rb.position);
        Assert.Equal(3f, go.transform.position.Z); // depth is the transform's own
        rb.velocity = new Vector2(10f, 0f);
        // Had the body kept moving, five steps at speed 10 would have carried it a whole unit.
        rb.simulated = false;
        host.Step(5);
        Assert.Equal(5f, go.transform.position.X, 4);
        rb.simulated = true;
        host.Step();
        // The velocity must outlast the pause: one step at 10 adds 0.2, while a lost velocity
        // would leave x at 5.
        Assert.True(go.transform.position.X > 5.1f);
    }

    [Fact]
    public void Rotation_about_the_own_x_axis_survives_the_heading_written_back()
    {
        var go = Make.Body("jet", Vector2.Zero, gravityScale: 0f);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 60f * Mathf.Deg2Rad);
        // The tilt is applied first and the heading second, so the tilt leaves the object's right
        // axis in the plane. That lets Atan2 below read the heading alone, 30 + 45 * 0.4 = 48
        // degrees.
        go.transform.rotation = Rotation.Z(30f) * tilt;
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.angularDrag = 0f;
        rb.angularVelocity = 45f;
        host.Step(20);
        float heading = 30f + 45f * 20 * Dt;
        Assert.Equal(heading, rb.rotation, 2);
        var r = go.transform.right;
        Assert.Equal(heading, MathF.Atan2(r.Y, r.X) * Mathf.Rad2Deg, 2);
        // What is left after undoing the heading is the tilt.
        var rest = Rotation.Z(-heading) * go.transform.rotation;
        Assert.True(Rotation.Angle(rest, tilt) < 0.05f, $"tilt changed by {Rotation.Angle(rest, tilt)} degrees");
    }

    [Fact]
    public void Time_scale_zero_stops_the_world()
    {
        var go = Make.Body("b", new Vector2(0, 10));
        host.Step(3);
        var y = go.transform.position.Y;
        Time.timeScale = 0f;
        host.Step(20);
        // Exact equality is intended, since no physics step may run in these 20 frames.
        Assert.Equal(y, go.transform.position.Y);
        Time.timeScale = 1f;
        host.Step();
        Assert.True(go.transform.position.Y < y);
    }

    [Fact]
    public void Scene_settings_give_gravity_and_the_step()
    {
        content.Write("Scenes/Moon.json", """
            { "kind": "scene", "settings": { "gravity": [0, -1.6], "fixedDeltaTime": 0.01 },
              "objects": [ { "name": "rock", "position": [0, 50],
                             "components": [ { "type": "Rigidbody2D", "fields": { "mass": 2 } },
                                             { "type": "CircleCollider2D", "fields": { "radius": 0.25 } } ] } ] }
            """);
        host.LoadScene("Moon");
        // Read before a step, so loading itself must apply the scene's settings.
        Assert.Equal(new Vector2(0, -1.6f), Physics2D.gravity);
        host.Step(10); // 0.2 s of frames: 20 steps of 0.01 s
        var rb = host.Find("rock")!.GetComponent<Rigidbody2D>()!;
        Assert.Equal(-1.6f * 0.2f, rb.velocity.Y, 3);
    }

    [Fact]
    public void A_collider_on_a_child_belongs_to_the_parents_body_and_colliders_without_one_are_static()
    {
        var parent = new GameObject("ship");
        var rb = parent.AddComponent<Rigidbody2D>();
        var wing = new GameObject("wing");
        wing.transform.SetParent(parent.transform);
        wing.transform.localPosition = new Vector3(1f, 0f, 0f);
        var col = wing.AddComponent<BoxCollider2D>();
        var rock = Make.Box("rock", new Vector2(10, 0), Vector2.One);
        host.Step();
        Assert.Same(rb, col.attachedRigidbody);
        Assert.Null(rock.GetComponent<BoxCollider2D>()!.attachedRigidbody);
        // The rock must not be counted, only the wing.
        Assert.Equal(1, rb.attachedColliderCount);
        // The centre of mass is where the wing is.
        Assert.Equal(1f, rb.centerOfMass.X, 4);
        // Removing the body leaves the wing as a static collider.
        EngineObject.DestroyImmediate(rb);
        host.Step();
        Assert.Null(col.attachedRigidbody);
        Assert.True(col.OverlapPoint(new Vector2(1f, 0f)));
    }
}
