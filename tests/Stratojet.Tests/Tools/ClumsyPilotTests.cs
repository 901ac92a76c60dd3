using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tools.JetPlay;
using Xunit;

namespace Stratojet.Tests.Tools;

/// <summary>
/// The clumsy pilot of tools/JetPlay (<c>--clumsy SEED</c>) measures how a newcomer fares on the courses; its figures
/// mean something only if a seed always flies the same way and the hands are as slow and coarse as they claim.
/// </summary>
public class ClumsyPilotTests
{
    /// <summary>A pilot's decisions for 300 frames: the steering key flicked every 3 frames (what the precise pilot does
    /// near its heading), the throttle held from frame 20 to 200, and a mode key tapped (pressed and let go in one frame).</summary>
    static List<(int frame, Key key, bool down)> Hands(int seed)
    {
        var made = new List<(int, Key, bool)>();
        var hands = new ClumsyHands(seed, (k, d) => { });
        bool a = false;
        for (int f = 0; f < 300; f++)
        {
            bool wantA = f % 6 < 3;
            if (wantA != a) { hands.Want(f, Key.A, wantA); a = wantA; }
            if (f == 20) hands.Want(f, Key.W, true);
            if (f == 200) hands.Want(f, Key.W, false);
            if (f == 100) { hands.Want(f, Key.D3, true); hands.Want(f, Key.D3, false); }
            hands.Frame(f);
        }
        return hands.made;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(20)]
    public void A_seed_presses_the_same_keys_at_the_same_frames_every_time_and_its_hands_are_slow_and_coarse(int seed)
    {
        var made = Hands(seed);
        Assert.Equal(made, Hands(seed));
        Assert.NotEqual(made, Hands(seed + 1));

        // Nothing happens before a reaction time has passed: the first decision is at frame 0.
        Assert.True(made[0].frame >= ClumsyHands.ReactionMin, $"first press at frame {made[0].frame}");
        // The throttle's press comes a reaction after it was decided (frame 20), its release a reaction after 200.
        var w = made.Where(m => m.key == Key.W).ToList();
        Assert.Equal(2, w.Count);
        Assert.InRange(w[0].frame, 20 + ClumsyHands.ReactionMin, 20 + ClumsyHands.ReactionMax + ClumsyHands.GapMax);
        Assert.InRange(w[1].frame, 200 + ClumsyHands.ReactionMin, 200 + ClumsyHands.ReactionMax + ClumsyHands.TapMax);
        // A tap decided within one frame still presses the key, once.
        Assert.Single(made, m => m.key == Key.D3 && m.down);
        // Every press lasts a tap at least, and a key let go stays up a moment: the flicks of A come out coarser.
        foreach (var key in new[] { Key.A, Key.W, Key.D3 })
        {
            var k = made.Where(m => m.key == key).ToList();
            for (int i = 0; i + 1 < k.Count; i++)
            {
                Assert.NotEqual(k[i].down, k[i + 1].down);
                Assert.True(k[i + 1].frame - k[i].frame >= (k[i].down ? ClumsyHands.TapMin : ClumsyHands.GapMin), $"{key} {(k[i].down ? "held" : "let go")} only from frame {k[i].frame} to {k[i + 1].frame}");
            }
        }
        Assert.True(made.Count(m => m.key == Key.A && m.down) < 50, "the 50 flicks of A are fewer presses");
    }

    [Fact]
    public void A_hand_for_a_key_the_pilot_does_not_use_is_refused()
    {
        var hands = new ClumsyHands(1, (k, d) => { });
        Assert.Throws<ArgumentException>(() => hands.Want(0, Key.F5, true));
    }

    /// <summary>The first 12 s of Level1's course with the clumsy hands of a seed: the keys pressed and where the jet is.</summary>
    static (List<(int frame, Key key, bool down)> made, Vector3 at, int health) Fly(int seed)
    {
        using var w = new ShippedWorld();
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Stratojet.slnx"))) repo = repo.Parent;
        var course = Course.Read(Path.Combine(repo!.FullName, "runs", "course", "Level1.json"));
        w.host.LoadScene(course.scene);
        var hands = new ClumsyHands(seed);
        var pilot = new CoursePilot(course, w.host, hands);
        Player jet = null!;
        for (int f = 1; f <= 720; f++)
        {
            jet = w.host.Find("Player")!.GetComponent<Player>()!;
            if (f > 30) pilot.Fly(f, jet);
            w.host.Step();
        }
        return (hands.made, jet.transform.position, jet.GetHealth());
    }

    [Fact]
    public void A_seed_flies_a_course_the_same_way_every_time()
    {
        var first = Fly(5);
        var again = Fly(5);
        Assert.True(first.made.Count > 20, $"the clumsy pilot pressed only {first.made.Count} keys");
        Assert.Equal(first.made, again.made);
        Assert.Equal((first.at, first.health), (again.at, again.health));
        Assert.NotEqual(first.made, Fly(6).made);
    }
}
