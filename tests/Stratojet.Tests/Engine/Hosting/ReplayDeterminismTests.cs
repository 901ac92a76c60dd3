/*
 * Plays 200 frames of scripted input twice, each time in a fresh host, and requires equal
 * positions and clock values. The component mixes a held key, a pointer, random numbers, a timed
 * coroutine and fixed-step damping, so a difference in one of them can show in the result.
 */
using System.Collections;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Hosting;

/// <summary>Moves by input, random numbers and a timed routine: everything a replay must repeat.</summary>
public class Wanderer : Behaviour
{
    public float x, y;
    static readonly WaitForSeconds pause = new(0.13f);

    protected override void Start() => StartCoroutine(Jitter());

    protected override void Update()
    {
        if (Input.GetKey(Key.Right)) x += 3f * Time.deltaTime;
        foreach (var p in Input.pointers) if (p.isDown) y += p.position.X * 0.001f;
    }

    protected override void FixedUpdate() => x *= 0.99f;

    IEnumerator Jitter()
    {
        while (true) { y += GameRandom.Range(-1f, 1f); yield return pause; }
    }
}

public class ReplayDeterminismTests
{
    static (float, float, float) Run()
    {
        using var content = new TestContent();
        using var host = content.Host();
        var w = new GameObject("w").AddComponent<Wanderer>();
        for (int i = 0; i < 200; i++)
        {
            if (i == 10) host.KeyDown(Key.Right);
            if (i == 90) host.KeyUp(Key.Right);
            if (i == 50) host.PointerDown(1, 300, 200);
            if (i == 70) host.PointerMove(1, 400, 200);
            if (i == 80) host.PointerUp(1, 400, 200);
            // Frame lengths vary, 67 of 1/30 s and 133 of 1/60 s, so frames and fixed steps cannot
            // pair up one to one.
            host.Step(1, i % 3 == 0 ? 1f / 30f : 1f / 60f);
        }
        return (w.x, w.y, Time.time);
    }

    [Fact]
    public void The_same_inputs_give_the_same_results()
    {
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
        // Damping shrinks x without reaching zero, so zero would mean the key never moved it.
        Assert.NotEqual(0f, a.Item1);
    }
}
