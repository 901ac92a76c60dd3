using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Tools.JetPlay;

/// <summary>
/// A newcomer's hands between the waypoint pilot and the keys (<c>--clumsy SEED</c>). What the pilot decides reaches
/// the keys a reaction time later (about 0.25 s, a little more or less for each decision); a key once pressed stays
/// down for a tap's length and once let go stays up a moment, so the pilot's frame-by-frame holds become coarse
/// taps of a digital key; a steering key is tapped and the next tap waits a reaction, unless the turn wanted lasts
/// long enough to hold the key. The pilot (see CoursePilot) leads its turns by what it sees the nose turn in a
/// reaction, turns warily and opens the throttle by watching the jet rather than the slider; it aims a little off each waypoint and steers a few degrees off its heading, and
/// waits a little longer than it means to. Every error is drawn from the seed, so a seed flies the same way each time.
/// </summary>
public sealed class ClumsyHands
{
    /// <summary>The keys the pilot uses; each has its own state.</summary>
    static readonly Key[] Keys = { Key.W, Key.S, Key.A, Key.D, Key.Space, Key.E, Key.D1, Key.D2, Key.D3, Key.Enter };

    /// <summary>Shortest and longest reaction, in frames of 1/60 s (0.22 to 0.30 s).</summary>
    public const int ReactionMin = 13, ReactionMax = 18;
    /// <summary>The fastest turn, in degrees per second, at which the pilot still presses a steering key the same way.</summary>
    public const float TurnLimit = 40f;
    /// <summary>The mean reaction, in seconds.</summary>
    public const float Reaction = (ReactionMin + ReactionMax) / 2f / 60f;
    /// <summary>A key press lasts at least this many frames (a tap of 0.08 to 0.15 s, drawn per press).</summary>
    public const int TapMin = 5, TapMax = 9;
    /// <summary>A key let go stays up at least this many frames before it is pressed again.</summary>
    public const int GapMin = 3, GapMax = 7;

    public readonly int seed;
    readonly Random rng;
    readonly Action<Key, bool> press;
    /// <summary>Decisions waiting out the reaction time: frame to act on, key, down.</summary>
    readonly List<(int at, Key key, bool down)> pending = new();
    readonly Dictionary<Key, KeyHand> hands = new();
    /// <summary>Every press and release made: frame, key, down (for a comparison of two flights of a seed).</summary>
    public readonly List<(int frame, Key key, bool down)> made = new();

    sealed class KeyHand
    {
        public bool wanted, down, tapWaiting, taps;
        public int downUntil, upUntil, lastAt, wantedSince;
    }

    /// <summary>The steering keys are tapped: a press ends after its tap even while still wanted, and the next waits a
    /// reaction (the player taps, then looks); a wish that lasts this many frames is held instead.</summary>
    public const int HoldAfter = 24;

    /// <summary>Hands that press through <paramref name="press"/> (key, down): the game's input queue, or a test's list.</summary>
    public ClumsyHands(int seed, Action<Key, bool>? press = null)
    {
        this.seed = seed;
        rng = new Random(seed);
        this.press = press ?? ((k, down) => Input.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)k)));
        foreach (var k in Keys) hands[k] = new KeyHand { taps = k is Key.A or Key.D };
    }

    /// <summary>The pilot decides at frame <paramref name="frame"/> to hold or let go a key; the hand acts a reaction later.
    /// A press and a release decided in the same frame (a tap) still press the key once.</summary>
    public void Want(int frame, Key key, bool down)
    {
        var h = Hand(key);
        // Decisions on one key keep their order, however long each reaction.
        int at = Math.Max(frame + rng.Next(ReactionMin, ReactionMax + 1), h.lastAt);
        h.lastAt = at;
        pending.Add((at, key, down));
    }

    /// <summary>Acts on the decisions whose reaction time is over and keeps each key down or up for its least time.</summary>
    public void Frame(int frame)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var (at, key, down) = pending[i];
            if (at > frame) continue;
            var h = hands[key];
            if (down && !h.wanted) h.wantedSince = frame;
            h.wanted = down;
            if (down && !h.down) h.tapWaiting = true;
            pending.RemoveAt(i--);
        }
        foreach (var k in Keys)
        {
            var h = hands[k];
            if (!h.down && (h.wanted || h.tapWaiting) && frame >= h.upUntil)
            {
                h.down = true;
                h.tapWaiting = false;
                h.downUntil = frame + rng.Next(TapMin, TapMax + 1);
                Emit(frame, k, true);
            }
            else if (h.down && frame >= h.downUntil && (!h.wanted || (h.taps && frame - h.wantedSince < HoldAfter)))
            {
                h.down = false;
                // After a tap of a steering key the player waits to see what it did.
                h.upUntil = frame + (h.wanted ? rng.Next(ReactionMin, ReactionMax + 1) : rng.Next(GapMin, GapMax + 1));
                Emit(frame, k, false);
            }
        }
    }

    void Emit(int frame, Key k, bool down)
    {
        made.Add((frame, k, down));
        press(k, down);
    }

    KeyHand Hand(Key key)
    {
        if (!hands.TryGetValue(key, out var h)) throw new ArgumentException($"the clumsy pilot has no hand for {key}", nameof(key));
        return h;
    }

    /// <summary>Where the pilot aims instead of a waypoint: off by up to 40 % of the waypoint's tolerance each way.</summary>
    public Vector2 AimOff(float tol) => new((float)(rng.NextDouble() * 2 - 1) * 0.4f * tol, (float)(rng.NextDouble() * 2 - 1) * 0.4f * tol);

    /// <summary>The steering error for a leg, in degrees (up to 8 either way).</summary>
    public float HeadingOff() => (float)(rng.NextDouble() * 2 - 1) * 8f;

    /// <summary>Frames the pilot waits beyond what it means to (a dwell, a panel read): 0 to <paramref name="most"/>.</summary>
    public int Late(int most) => rng.Next(0, most + 1);
}
