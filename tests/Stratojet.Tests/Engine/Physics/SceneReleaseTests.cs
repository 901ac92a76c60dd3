using System.Numerics;
using System.Runtime.CompilerServices;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Physics;

/// <summary>Takes trigger and collision notifications with their details and keeps nothing of them.</summary>
public class DetailListener : Behaviour
{
    public int heard;
    protected override void OnTriggerEnter2D(TriggerContact2D c) => heard++;
    protected override void OnTriggerExit2D(TriggerContact2D c) => heard++;
    protected override void OnCollisionEnter2D(Collision2D c) => heard += c.contactCount > 0 ? 1 : 0;
    protected override void OnCollisionExit2D(Collision2D c) => heard++;
}

/// <summary>The physics world outlives scenes: nothing it keeps for reuse leads back to a scene that is gone.</summary>
public class SceneReleaseTests : EngineWorld
{
    public SceneReleaseTests()
    {
        content.Write("Scenes/Empty.json", """{ "kind": "scene", "settings": { "gravity": [0, 0] }, "objects": [ { "name": "e" } ] }""");
        StartHost().frameTime = 0.02f;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    List<WeakReference> Touching()
    {
        var refs = new List<WeakReference>();
        for (int i = 0; i < 4; i++)
        {
            float x = i * 10f;
            // A trigger with a body inside, and two bodies driven into each other: every kind of contact record is used.
            var zone = Make.Box($"zone{i}", new Vector2(x, 0f), new Vector2(4f, 4f), trigger: true);
            zone.AddComponent<DetailListener>();
            var inside = Make.Body($"inside{i}", new Vector2(x, 0f), gravityScale: 0f);
            inside.AddComponent<DetailListener>();
            var a = Make.Body($"a{i}", new Vector2(x, 6f), gravityScale: 0f);
            a.AddComponent<DetailListener>();
            a.GetComponent<Rigidbody2D>()!.velocity = new Vector2(0f, -5f);
            var b = Make.Box($"b{i}", new Vector2(x, 4f), new Vector2(4f, 1f));
            b.AddComponent<DetailListener>();
            refs.AddRange(new[] { new WeakReference(zone), new WeakReference(inside), new WeakReference(a), new WeakReference(b) });
        }
        host.Step(30);
        Assert.All(refs, r => Assert.True(((GameObject)r.Target!).GetComponent<DetailListener>()!.heard > 0, $"{((GameObject)r.Target!).name} heard nothing"));
        // Some contacts end while the scene lives (their records go back to the pools), the rest with the scene.
        for (int i = 0; i < 2; i++) host.Find($"inside{i}")!.transform.position = new Vector3(i * 10f, 50f, 0f);
        host.Step(3);
        return refs;
    }

    [Fact]
    public void A_scene_that_had_triggers_and_collisions_is_not_kept_by_the_physics_world()
    {
        host.LoadScene("Empty");
        host.Step();
        var refs = Touching();
        host.LoadScene("Empty");
        host.Step(3);
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.All(refs, r => Assert.False(r.IsAlive, "an object of the old scene is still held"));
    }
}
