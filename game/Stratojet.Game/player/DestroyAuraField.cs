using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// On the jet's "DestroyAura" child, shown while the destroy aura runs: every <see cref="interval"/> seconds it hits
/// each damageable object whose solid body lies within <see cref="radius"/> of the jet (enemies, turrets, crates)
/// for <see cref="damage"/>, credited to the jet. It looks things up with a query, not a collider of its own, so
/// the jet's zones, pickups and pads meet the jet as before.
/// </summary>
public class DestroyAuraField : Behaviour
{
    public float radius = 6f;
    public float damage = 25f;
    public float interval = 0.25f;
    public LayerMask layerMask = new(Physics2D.AllLayers);

    static readonly Collider2D[] found = new Collider2D[32];
    static readonly GameObject?[] owners = new GameObject?[32];
    Player? jet;
    double nextHit;

    protected override void OnEnable()
    {
        jet = GetComponentInParent<Player>();
        nextHit = Time.timeAsDouble;
    }

    protected override void FixedUpdate()
    {
        if (jet == null || Time.timeAsDouble < nextHit - 1e-5) return;
        nextHit = Time.timeAsDouble + interval;
        float scale = MathF.Abs(transform.lossyScale.X);
        int n = Physics2D.OverlapCircleNonAlloc(transform.position.XY(), radius * (scale > 0f ? scale : 1f), found, layerMask, false);
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            found[i] = null!;
            var body = c.attachedRigidbody;
            var owner = body != null ? body.gameObject : c.gameObject;
            owners[i] = owner;
            if (owner == jet.gameObject) continue;
            // One hit per object even when several of its colliders lie inside.
            bool seen = false;
            for (int j = 0; j < i; j++) seen |= ReferenceEquals(owners[j], owner);
            if (!seen) owner.GetComponent<IDamageable>()?.Damage(damage, jet);
        }
        Array.Clear(owners, 0, n);
    }
}
