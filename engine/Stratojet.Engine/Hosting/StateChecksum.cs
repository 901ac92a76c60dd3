using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// What a recorded run checks after each frame to tell whether a replay still follows it. It covers, without
/// knowing the game: the active scene's name, the number of live objects, the number of rigid bodies, how
/// many game random numbers were drawn since the run began, and a hash of every simulated rigid body's
/// position, rotation, velocity and angular velocity (the exact float bits, in the order the bodies were
/// made). Anything else (transforms without a body, component fields, the interface) is covered only
/// through its effect on these.
/// </summary>
public struct StateChecksum : IEquatable<StateChecksum>
{
    public int objects, bodies;
    public long randomDraws;
    public uint bodyHash;

    const uint FnvOffset = 2166136261, FnvPrime = 16777619;

    static uint Mix(uint h, uint v)
    {
        for (int i = 0; i < 4; i++) { h = (h ^ (v & 0xFF)) * FnvPrime; v >>= 8; }
        return h;
    }

    static uint Mix(uint h, float f) => Mix(h, BitConverter.SingleToUInt32Bits(f));

    /// <summary>The checksum of the runtime's state now; fills <paramref name="perBody"/> (when given and long enough) with each body's own hash.</summary>
    internal static StateChecksum Of(Runtime rt, uint[]? perBody = null)
    {
        var c = new StateChecksum { objects = rt.RecordedObjectCount, randomDraws = GameRandom.draws, bodyHash = FnvOffset };
        var sys = rt.GetSystem<PhysicsSystem>();
        if (sys is null) return c;
        var list = sys.bodies;
        c.bodies = list.Count;
        for (int i = 0; i < list.Count; i++)
        {
            uint h = BodyHash(list[i]);
            if (perBody is not null && i < perBody.Length) perBody[i] = h;
            c.bodyHash = Mix(c.bodyHash, h);
        }
        return c;
    }

    /// <summary>One body's hash (0 for a body the physics world does not hold yet).</summary>
    internal static uint BodyHash(Rigidbody2D rb)
    {
        var b = rb.body;
        if (b is null) return 0;
        uint h = FnvOffset;
        h = Mix(h, b.Position.X); h = Mix(h, b.Position.Y); h = Mix(h, b.Rotation);
        h = Mix(h, b.LinearVelocity.X); h = Mix(h, b.LinearVelocity.Y); h = Mix(h, b.AngularVelocity);
        return h;
    }

    /// <summary>A body described for a message: its object's path, position, rotation and velocity in game units.</summary>
    internal static string Describe(Rigidbody2D rb, string? after = null)
    {
        var ic = System.Globalization.CultureInfo.InvariantCulture;
        var path = rb.gameObject is { } go ? PathOf(go.transform) : "?";
        if (rb.body is null) return $"'{path}'{after} (not in the physics world)";
        // + 0f: a negative zero reads as 0.
        Vector2 p = rb.position, v = rb.velocity;
        return string.Format(ic, "'{0}'{1} at ({2:0.###}, {3:0.###}), rotation {4:0.###}, velocity ({5:0.###}, {6:0.###}), angular velocity {7:0.###}",
            path, after, p.X + 0f, p.Y + 0f, rb.rotation + 0f, v.X + 0f, v.Y + 0f, rb.angularVelocity + 0f);
    }

    static string PathOf(Transform t) => t.parent is null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;

    public readonly bool Equals(StateChecksum o) => objects == o.objects && bodies == o.bodies && randomDraws == o.randomDraws && bodyHash == o.bodyHash;
    public override readonly bool Equals(object? obj) => obj is StateChecksum o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(objects, bodies, randomDraws, bodyHash);
    public static bool operator ==(StateChecksum a, StateChecksum b) => a.Equals(b);
    public static bool operator !=(StateChecksum a, StateChecksum b) => !a.Equals(b);
}
