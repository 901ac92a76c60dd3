using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Tests.Game.Fixtures;

/// <summary>A headless world over one scene without world gravity, stepped one physics step (0.02 s) per frame.</summary>
public sealed class FixtureWorld : HostedWorld
{
    public const float Dt = 0.02f;

    public FixtureWorld(string objectsJson = "")
    {
        content.Write("Scenes/Range.json", $$"""
            { "kind": "scene", "settings": { "gravity": [0, 0], "fixedDeltaTime": {{Dt}} }, "objects": [ {{objectsJson}} ] }
            """);
        StartHost().LoadScene("Range");
        host.Step(1, Dt);
    }

    /// <summary>Runs this many physics steps, one per frame.</summary>
    public void Steps(int n = 1) => host.Step(n, Dt);

    public GameObject Get(string path) => host.Find(path) ?? throw new InvalidOperationException($"no object '{path}' in the scene");

    /// <summary>A dynamic body with one circle collider (or more), without gravity or drag.</summary>
    public static Rigidbody2D Body(string name, Vector2 at, float drag = 0f, float gravityScale = 0f, params Vector2[] colliderOffsets)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.drag = drag;
        rb.gravityScale = gravityScale;
        rb.angularDrag = 0f;
        if (colliderOffsets.Length == 0) colliderOffsets = new[] { Vector2.Zero };
        foreach (var o in colliderOffsets)
        {
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 0.5f;
            c.offset = o;
        }
        return rb;
    }

    /// <summary>Moves a body to a place; its contacts change in the next physics step.</summary>
    public void Teleport(Rigidbody2D rb, Vector2 to)
    {
        rb.transform.position = new Vector3(to, rb.transform.position.Z);
        rb.velocity = Vector2.Zero;
        Steps();
    }

    public int Faults(string text) => debugLog.Count(m => m.Contains(text));
}
