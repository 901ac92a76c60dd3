/*
 * Loads shipped scenes into a ShippedWorld and checks that the fixtures placed in them work in
 * play. One test steps FixturesTest for two seconds, measures turning, spin and pull, and then
 * looks through the debug log. The other moves the jet into and out of a drag field in two scenes.
 * Both build and dispose their own world, and both step once after loading before they look
 * anything up.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

public class ShippedFixturesTests
{
    [Fact]
    public void TheTestRangesFixturesWorkInPlay()
    {
        using var w = new ShippedWorld();
        w.host.LoadScene("FixturesTest");
        w.host.Step(1, 0.02f);
        var arm = w.host.Find("Fixtures/RotatorArm")!.transform;
        var spinner = w.host.Find("Fixtures/Spinner")!.GetComponent<Rigidbody2D>()!;
        var sat = w.host.Find("Fixtures/Satellite")!.transform;
        var well = w.host.Find("Fixtures/GravityWell")!.transform.position;
        float armStart = arm.eulerAngles.Z;
        float farthest = 0f;
        for (int i = 0; i < 100; i++)
        {
            w.host.Step(1, 0.02f);
            farthest = MathF.Max(farthest, new Vector2(sat.position.X - well.X, sat.position.Y - well.Y).Length());
        }

        // 100 steps of 0.02 s make 2 s, so the arm must turn at 75 degrees/s. Repeat wraps the sum
        // into one turn: a start of 300 gives 450, which is compared as 90.
        Assert.Equal(Mathf.Repeat(armStart + 150f, 360f), arm.eulerAngles.Z, 2);
        Assert.True(spinner.angularVelocity > 90f, $"the spinner turns at {spinner.angularVelocity} degrees/s");
        // Pulled in: the crate swings through the well and never gets farther than it started (12 units).
        Assert.True(farthest <= 12.01f, $"the crate went {farthest} from the well");
        // No set-up fault in the placed fixtures.
        Assert.DoesNotContain(w.debugLog, m => new[] { "SlowDownField on", "CustomGravity on", "RotationScript on", "MoveParallax on" }.Any(m.Contains));
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("FixturesTest")]
    public void TheJetFlyingThroughAFieldGetsItsDragBack(string scene)
    {
        using var w = new ShippedWorld();
        w.host.LoadScene(scene);
        w.host.Step();
        // Fields with changeGravity set are left out, because they act on the gravity scale and
        // the drag check below would not hold for them.
        var fields = GameObject.FindObjectsOfType<SlowDownField>().Where(f => !f.changeGravity).ToArray();
        Assert.NotEmpty(fields);
        var jet = w.host.Find("Player")!.GetComponent<Rigidbody2D>()!;
        float own = jet.drag;
        var field = fields[0];
        jet.transform.position = field.transform.position;
        w.host.Step(2);
        Assert.Equal(field.strength, jet.drag);
        jet.transform.position = field.transform.position + new Vector3(0, 150, 0);
        w.host.Step(2);
        Assert.Equal(own, jet.drag);
    }
}
