/*
 * Checks what ray casts and overlap queries find, how layers and the collision matrix filter them
 * and the contacts, and how settings and scene content supply layers and masks. Tests that need a
 * running world call Start, place objects with Make, then query at once or step the host and
 * compare positions. Physics2D holds its trigger setting and matrix globally, so a test sets or
 * loads what it depends on before it queries.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Physics;

public class QueryTests : EngineWorld
{
    /// <summary>
    /// Settings have to be written before StartHost, because tests read the layers and the matrix
    /// right after it. With null no settings file is written here.
    /// </summary>
    void Start(string? physicsJson = null)
    {
        if (physicsJson is not null) content.Write("Settings/Physics.json", physicsJson);
        StartHost();
        // At 0.02 seconds a frame, Step(50) is one second, so a free body at speed 10 moves 10
        // units.
        host.frameTime = 0.02f;
    }

    /// <summary>
    /// A pair in ignoreCollisions may use names or numbers, and its order does not matter: [13, 5]
    /// is asked for below as (5, 13).
    /// </summary>
    const string Layers = """
        { "kind": "settings",
          "layers": { "0": "Default", "5": "Walls", "13": "TurretBullets", "14": "JetBullets" },
          "ignoreCollisions": [ ["JetBullets", "JetBullets"], [13, 5] ],
          "queriesHitTriggers": false }
        """;

    [Fact]
    public void Ray_casts_hit_the_nearest_collider_on_the_masks_layers()
    {
        Start();
        var near = Make.Box("near", new Vector2(5, 0), new Vector2(1, 4));
        near.layer = 5;
        var far = Make.Box("far", new Vector2(10, 0), new Vector2(1, 4));
        var ball = Make.Body("ball", new Vector2(20, 0), 0.5f, gravityScale: 0f);
        // The direction is not of unit length, yet the distance comes out as 4.5 and the fraction
        // as 4.5 / 100 = 0.045: the direction gives only the heading, and the last argument the
        // length.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(2, 0), 100f);
        Assert.True(hit);
        Assert.Same(near.GetComponent<BoxCollider2D>(), hit.collider);
        Assert.Equal(new Vector2(4.5f, 0), hit.point);
        Assert.Equal(new Vector2(-1, 0), hit.normal);
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(0.045f, hit.fraction, 4);
        Assert.Null(hit.rigidbody);

        // Clearing bit 5 takes the near box out of the search, so the ray goes on to the far one
        // on layer 0.
        hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100f, ~(1 << 5));
        Assert.Same(far.GetComponent<BoxCollider2D>(), hit.collider);
        // & binds before |, so this clears bit 0 from the Default mask and leaves 0. An empty mask
        // matches no layer, and the ray misses everything.
        hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100f, LayerMask.GetMask("Default") & ~1 | 0);
        Assert.False(hit);
        Assert.Null(hit.collider);

        // A body: the hit names its rigid body; the ray's length limits it.
        hit = Physics2D.Raycast(new Vector2(15, 0), Vector2.UnitX, 10f);
        Assert.Same(ball.GetComponent<Rigidbody2D>(), hit.rigidbody);
        Assert.Same(ball.transform, hit.transform);
        // The ball's near side is at 19.5, which is 4.5 from the start: a ray of 10 reaches it and
        // a ray of 4 falls short.
        Assert.False(Physics2D.Raycast(new Vector2(15, 0), Vector2.UnitX, 4f));
        // A zero direction has no heading to follow and must give a plain miss, not an exception.
        Assert.False(Physics2D.Raycast(new Vector2(15, 0), Vector2.Zero, 10f));
        // A ray starting inside a collider does not report it.
        Assert.Same(far.GetComponent<BoxCollider2D>(), Physics2D.Raycast(new Vector2(5, 0), Vector2.UnitX).collider);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ray_casts_and_overlaps_report_triggers_only_when_set(bool hitTriggers)
    {
        Start();
        Make.Box("zone", new Vector2(3, 0), new Vector2(1, 1), trigger: true);
        var wall = Make.Box("wall", new Vector2(6, 0), new Vector2(1, 1));
        Physics2D.queriesHitTriggers = hitTriggers;
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Equal(hitTriggers ? "zone" : "wall", hit.collider!.name);
        Assert.Equal(hitTriggers ? "zone" : null, Physics2D.OverlapPoint(new Vector2(3, 0))?.name);
        // The wall's near face is at 5.5, 0.3 from the circle's centre: radius 0.5 reaches it and
        // 0.2 does not. The zone ends at 3.5, out of reach of both circles, so the trigger setting
        // cannot change these two answers.
        Assert.Same(wall.GetComponent<BoxCollider2D>(), Physics2D.OverlapCircle(new Vector2(5.2f, 0), 0.5f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(5.2f, 0), 0.2f));
    }

    [Theory]
    // global setting, this call's choice, what the ray meets, what the point and the circle find
    [InlineData(true, null, "zone", "zone")]
    [InlineData(false, null, "wall", null)]
    [InlineData(true, false, "wall", null)]
    [InlineData(false, true, "zone", "zone")]
    public void A_query_can_choose_for_itself_whether_triggers_count(bool global, bool? perCall, string ray, string? overlap)
    {
        Start();
        Make.Box("zone", new Vector2(3, 0), new Vector2(1, 1), trigger: true);
        Make.Box("wall", new Vector2(6, 0), new Vector2(1, 1));
        Physics2D.queriesHitTriggers = global;
        // A null perCall falls back to the global setting; true or false overrides it for this
        // call alone.
        Assert.Equal(ray, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100f, Physics2D.AllLayers, perCall).collider!.name);
        Assert.Equal(overlap, Physics2D.OverlapPoint(new Vector2(3, 0), Physics2D.AllLayers, perCall)?.name);
        Assert.Equal(overlap, Physics2D.OverlapCircle(new Vector2(3, 0), 0.2f, Physics2D.AllLayers, perCall)?.name);
        var buffer = new Collider2D[4];
        // The circle spans x from 3.3 to 5.7, so it reaches both the zone, which ends at 3.5, and
        // the wall, which begins at 5.5. Only the first n places of the buffer are filled, and the
        // names are sorted so that the test does not rest on the order of the finds.
        int n = Physics2D.OverlapCircleNonAlloc(new Vector2(4.5f, 0), 1.2f, buffer, Physics2D.AllLayers, perCall);
        Assert.Equal(overlap is null ? new[] { "wall" } : new[] { "wall", "zone" }, buffer.Take(n).Select(c => c.name).OrderBy(x => x));
        // The global setting is left as it was.
        Assert.Equal(global, Physics2D.queriesHitTriggers);
    }

    [Fact]
    public void Layers_and_the_collision_matrix_come_from_the_settings_file()
    {
        Start(Layers);
        Assert.Equal(14, LayerMask.NameToLayer("JetBullets"));
        Assert.Equal((1 << 5) | (1 << 14), LayerMask.GetMask("Walls", "JetBullets"));
        Assert.True(Physics2D.GetIgnoreLayerCollision(14, 14));
        Assert.True(Physics2D.GetIgnoreLayerCollision(5, 13));
        Assert.False(Physics2D.GetIgnoreLayerCollision(5, 14));
        Assert.False(Physics2D.queriesHitTriggers);

        // A turret bullet passes a wall; a jet bullet stops at it.
        var wall = Make.Box("wall", new Vector2(3, 0), new Vector2(0.5f, 4));
        wall.layer = 5;
        // Both shots fly at heights within the wall's span of -2 to 2, so only their layers can
        // make their paths differ.
        var turretShot = Make.Body("turretShot", new Vector2(0, 1), 0.2f, gravityScale: 0f);
        turretShot.layer = 13;
        var jetShot = Make.Body("jetShot", new Vector2(0, -1), 0.2f, gravityScale: 0f);
        jetShot.layer = 14;
        turretShot.GetComponent<Rigidbody2D>()!.velocity = new Vector2(10, 0);
        jetShot.GetComponent<Rigidbody2D>()!.velocity = new Vector2(10, 0);
        // In one second a free shot gets to about x = 10, while a blocked one stays short of the
        // wall's face at 2.75.
        host.Step(50);
        Assert.True(turretShot.transform.position.X > 6f);
        Assert.True(jetShot.transform.position.X < 3f);
        // Changing the matrix at run time takes effect at once.
        Physics2D.IgnoreLayerCollision(5, 14);
        // The speed is set again because hitting the wall took it away.
        jetShot.GetComponent<Rigidbody2D>()!.velocity = new Vector2(10, 0);
        host.Step(50);
        Assert.True(jetShot.transform.position.X > 4f);
    }

    [Fact]
    public void A_layer_change_refilters_the_collider()
    {
        Start(Layers);
        var a = Make.Body("a", new Vector2(0, 0), 0.5f, gravityScale: 0f);
        var b = Make.Body("b", new Vector2(3, 0), 0.5f, gravityScale: 0f);
        a.layer = 14; b.layer = 14;
        a.GetComponent<Rigidbody2D>()!.velocity = new Vector2(5, 0);
        // In 40 steps a moves 5 * 0.8 = 4 units, from 0 to 4, and so goes past b at 3, because
        // layer 14 ignores itself.
        host.Step(40);
        Assert.True(a.transform.position.X > b.transform.position.X); // passed through
        a.layer = 0;
        a.GetComponent<Rigidbody2D>()!.velocity = new Vector2(-5, 0);
        // Were the old filter still in force, a would go back 4 units to about 0 and end up left
        // of b.
        host.Step(40);
        Assert.True(a.transform.position.X > b.transform.position.X); // bounced off now
    }

    /// <summary>
    /// Each case holds one fault: a layer number beyond the 32 bits of a mask, a layer name that is
    /// not defined, and a key the settings do not know.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "settings", "layers": { "40": "x" } }""", "layers.40")]
    [InlineData("""{ "kind": "settings", "ignoreCollisions": [["Nope", 1]] }""", "ignoreCollisions[0]")]
    [InlineData("""{ "kind": "settings", "matrix": 1 }""", "matrix")]
    public void Bad_physics_settings_name_the_file_and_field(string json, string field)
    {
        content.Write("Settings/Physics.json", json);
        var e = Assert.Throws<ContentException>(() => PhysicsSettings.Load(content.root));
        Assert.Equal("Settings/Physics.json", e.file);
        Assert.Equal(field, e.field);
    }

    [Theory]
    [InlineData(CollisionDetectionMode2D.Discrete, false)]
    [InlineData(CollisionDetectionMode2D.Continuous, true)]
    public void Continuous_detection_stops_a_fast_small_body_at_a_thin_wall(CollisionDetectionMode2D mode, bool stops)
    {
        Start();
        // The wall is a heavy free body: between two moving bodies only continuous detection sweeps.
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(5f, 0f, 0f);
        var wrb = wall.AddComponent<Rigidbody2D>();
        // The large mass and the lack of gravity keep the wall close to x = 5, so the final
        // comparison with 5 still tells which side the shot is on.
        wrb.gravityScale = 0f; wrb.mass = 1000f; wrb.freezeRotation = true;
        wall.AddComponent<BoxCollider2D>().size = new Vector2(0.1f, 4f);
        var shot = Make.Body("shot", Vector2.Zero, 0.05f, gravityScale: 0f);
        var rb = shot.GetComponent<Rigidbody2D>()!;
        rb.collisionDetectionMode = mode;
        rb.velocity = new Vector2(95f, 0f); // 1.9 units a step, 19 times the wall
        // Unhindered, the shot is at 3.8 after two steps and 5.7 after three. The wall spans 4.95
        // to 5.05, so no step ends with the two overlapping, and a check at step ends alone misses
        // it.
        host.Step(10);
        if (stops) Assert.True(shot.transform.position.X < 5f, $"x = {shot.transform.position.X}");
        else Assert.True(shot.transform.position.X > 5f, $"x = {shot.transform.position.X}");
    }

    /// <summary>
    /// The scene below names this class by its runtime name, QueryTests+Aimer, so renaming or
    /// moving it means changing that text too.
    /// </summary>
    public class Aimer : Behaviour
    {
        public LayerMask mask;
    }

    [Fact]
    public void Content_sets_layer_masks_by_number_or_layer_names()
    {
        Start(Layers);
        content.Write("Scenes/S.json", """
            { "kind": "scene", "objects": [
              { "name": "a", "components": [ { "type": "Stratojet.Tests.Engine.Physics.QueryTests+Aimer", "fields": { "mask": ["Walls", 14, 0] } } ] },
              { "name": "b", "components": [ { "type": "Stratojet.Tests.Engine.Physics.QueryTests+Aimer", "fields": { "mask": 8 } } ] } ] }
            """);
        host.LoadScene("S");
        // A list joins one bit for each entry, name or number: 32 + 16384 + 1 = 16417.
        Assert.Equal((1 << 5) | (1 << 14) | 1, host.Find("a")!.GetComponent<Aimer>()!.mask.value);
        // A bare number is the mask itself, so 8 means layer 3 and not layer 8.
        Assert.Equal(8, host.Find("b")!.GetComponent<Aimer>()!.mask.value);
    }
}
