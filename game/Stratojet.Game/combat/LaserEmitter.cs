using System.Collections;
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// A fixed laser: its beam (the second child) switches on and off on a cycle, hurts every solid damageable
/// object that stays in the emitter's trigger zone each physics step while the beam shows, and may keep a
/// spark where the beam meets the first solid collider. The beam and its zone reach the rock the ray meets
/// (their authored length when it meets none); the beam shown ends at whatever stands in it, where the spark is.
/// </summary>
public class LaserEmitter : Behaviour, IReservesPools
{
    public const int SparkLayer = 10;
    public const float RayLength = 450f;
    /// <summary>How far (in the emitter's units) a beam fitted to rock reaches into it.</summary>
    public const float RockOverlap = 0.1f;

    [NonContent] public GameObject? laserGlare;
    public float delay = 2f;
    public float timeOffset = 1f;
    public int damage = 10;
    public LayerMask raycastLayerMask = new(Physics2D.AllLayers);
    public Transform? raycastStart;
    public Transform? raycastDirection;
    public GameObject? sparkPrefab;
    public bool flash = true;
    /// <summary>The spark shown (this use of the pooled copy: one put back and handed to another emitter is not ours).</summary>
    public Transform? sparkTransform => spark.target?.transform;
    ObjectHandle spark;
    [NonContent] public Vector3 sparkPosition;
    public bool emitSparks;

    Coroutine? cycle;
    bool started;
    WaitForSeconds? delayWait;
    WaitForSecondsRealtime? offsetWait;

    /// <summary>The beam shows and the emitter is enabled: only then does it hurt and spark.</summary>
    public bool BeamOn => enabled && laserGlare != null && laserGlare.activeSelf;

    protected override void Awake()
    {
        CombatPools.Join(this);
    }


    /// <summary>Readies, once, its sparks: one shows at a time; a second covers a spark put out and lit again within one frame.</summary>
    public void ReservePools()
    {
        if (emitSparks) CombatPools.Reserve(sparkPrefab, 2);
    }

    // The beam's reach along the emitter's up axis, in its own units: where it starts, its authored length, the
    // length fitted to the rock ahead at the first physics step, and the length drawn now.
    SpriteRenderer? beamSprite;
    BoxCollider2D? zone;
    float beamBase, authoredLength, fittedLength = -1f, shownLength = -1f;
    bool fittedToRock;
    int jetLayers;

    protected override void Start()
    {
        if (transform.childCount > 1) laserGlare = transform.GetChild(1).gameObject;
        PrepareBeam();
        delayWait = new WaitForSeconds(delay);
        offsetWait = new WaitForSecondsRealtime(timeOffset);
        started = true;
        if (flash) cycle = StartCoroutine(FlashLaser());
    }

    /// <summary>Routines end when the object is deactivated; an emitter enabled again starts its cycle afresh.</summary>
    protected override void OnEnable()
    {
        if (!started || !flash) return;
        if (cycle != null) StopCoroutine(cycle);
        if (laserGlare != null) laserGlare.SetActive(true);
        cycle = StartCoroutine(FlashLaser());
    }

    public IEnumerator FlashLaser()
    {
        yield return offsetWait;
        while (true)
        {
            if (!enabled)
            {
                if (laserGlare != null) laserGlare.SetActive(false);
                yield break;
            }
            yield return delayWait;
            if (laserGlare != null) laserGlare.SetActive(false);
            yield return delayWait;
            if (laserGlare != null) laserGlare.SetActive(true);
        }
    }

    protected override void OnTriggerStay2D(TriggerContact2D contact)
    {
        if (!BeamOn) return;
        var other = contact.collider;
        if (other.isTrigger) return;
        var target = contact.gameObject.GetComponent<IDamageable>();
        // The jet carries the rounding of its per-step loss from step to step (see Player.SteadyDamage).
        if (target is Player jet) jet.SteadyDamage(damage);
        else target?.Damage(damage, null);
    }

    void PrepareBeam()
    {
        beamSprite = laserGlare != null ? laserGlare.GetComponent<SpriteRenderer>() : null;
        zone = null;
        foreach (var c in GetComponents<BoxCollider2D>()) if (c.isTrigger) { zone = c; break; }
        if (zone == null) return;
        beamBase = zone.offset.Y - zone.size.Y * 0.5f;
        authoredLength = zone.size.Y;
        jetLayers = LayerMask.GetMask("Jet") | LayerMask.GetMask("Enemies");
    }

    /// <summary>Lengthens or shortens the beam drawn (and, with <paramref name="zoneToo"/>, the hurting zone) to a length in the emitter's units.</summary>
    void SetBeam(float length, bool zoneToo)
    {
        if (zone == null) return;
        length = MathF.Max(length, 0.05f);
        float centre = beamBase + length * 0.5f;
        if (zoneToo)
        {
            zone.size = new Vector2(zone.size.X, length);
            zone.offset = new Vector2(zone.offset.X, centre);
        }
        if (length == shownLength) return;
        shownLength = length;
        if (laserGlare != null)
        {
            var lp = laserGlare.transform.localPosition;
            laserGlare.transform.localPosition = new Vector3(lp.X, centre, lp.Z);
        }
        if (beamSprite != null) beamSprite.size = new Vector2(length, beamSprite.size.Y);
    }

    /// <summary>The beam's length in its own units for a ray hit at a world distance from the ray's start.</summary>
    float LengthAt(float distance)
    {
        float scale = MathF.Abs(transform.lossyScale.Y);
        if (scale <= 0f) scale = 1f;
        float start = raycastStart != null ? raycastStart.localPosition.Y : beamBase;
        return start + distance / scale - beamBase;
    }

    protected override void FixedUpdate()
    {
        if (fittedLength < 0f) FitToRock();
        if (!BeamOn) { RemoveSpark(); return; }
        Raycast();
        if (sparkTransform != null) sparkTransform.position = sparkPosition;
    }

    /// <summary>At the first physics step (and when that rock is gone): the beam and its zone reach the first fixed solid that is not the jet or an enemy.</summary>
    void FitToRock()
    {
        fittedLength = authoredLength;
        if (zone == null || raycastStart == null || raycastDirection == null) return;
        var o = raycastStart.position.XY();
        var hit = Physics2D.Raycast(o, raycastDirection.position.XY() - o, RayLength, raycastLayerMask & ~jetLayers, false);
        // Only fixed rock counts: a body that moves (a target drone, a crate) is cut through, not bridged to.
        var body = hit ? hit.collider!.attachedRigidbody : null;
        fittedToRock = hit && (body == null || body.bodyType == RigidbodyType2D.Static);
        // A little into the rock, so no sliver of gap shows (or lets anything past) where the beam meets it.
        if (fittedToRock) fittedLength = LengthAt(hit.distance) + RockOverlap;
        SetBeam(fittedLength, true);
    }

    public void Raycast()
    {
        if (raycastStart == null || raycastDirection == null) return;
        var o = raycastStart.position.XY();
        var d = raycastDirection.position.XY() - o;
        // The ray passes through triggers: pickups and auras in the beam do not stop it.
        var hit = Physics2D.Raycast(o, d, RayLength, raycastLayerMask, false);
        // The rock it was fitted to is gone (bricks shot away): it reaches the next one, or its authored length.
        if (fittedToRock && (!hit || LengthAt(hit.distance) > fittedLength)) FitToRock();
        // The beam drawn stops at what stands in it (the jet), never past the rock its zone was fitted to.
        float length = hit ? MathF.Min(LengthAt(hit.distance), fittedLength >= 0f ? fittedLength : authoredLength) : (fittedLength >= 0f ? fittedLength : authoredLength);
        SetBeam(length, false);
        if (!hit || hit.collider!.isTrigger || length < LengthAt(hit.distance) - 0.01f)
        {
            RemoveSpark();
            return;
        }
        if (!emitSparks) return;
        sparkPosition = new Vector3(hit.point.X, hit.point.Y, 0f);
        if (sparkTransform == null && sparkPrefab is not null)
        {
            var go = GameManagement.SpawnPooled(sparkPrefab, sparkPosition.XY(), transform, SparkLayer);
            spark = ObjectHandle.Of(go);
        }
    }

    void RemoveSpark()
    {
        if (sparkTransform == null) return;
        GameObjectPool.Recycle(sparkTransform.gameObject);
        spark = ObjectHandle.None;
    }
}
