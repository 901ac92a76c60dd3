using System.Collections;
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// A fixed laser: its beam (the second child) switches on and off on a cycle, hurts every solid damageable
/// object that stays in the emitter's trigger zone each physics step while the beam shows, and may keep a
/// spark where the beam meets the first solid collider.
/// </summary>
public class LaserEmitter : Behaviour, IReservesPools
{
    public const int SparkLayer = 10;
    public const float RayLength = 450f;

    [NonContent] public GameObject? laserGlare;
    public float delay = 2f;
    public float timeOffset = 1f;
    public int damage = 10;
    public LayerMask raycastLayerMask = new(Physics2D.AllLayers);
    public Transform? raycastStart;
    public Transform? raycastDirection;
    public GameObject? sparkPrefab;
    public bool flash = true;
    [NonContent] public Transform? sparkTransform;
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

    protected override void Start()
    {
        if (transform.childCount > 1) laserGlare = transform.GetChild(1).gameObject;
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
        target?.Damage(damage, null);
    }

    protected override void FixedUpdate()
    {
        if (!emitSparks) return;
        if (!BeamOn) { RemoveSpark(); return; }
        Raycast();
        if (sparkTransform != null) sparkTransform.position = sparkPosition;
    }

    public void Raycast()
    {
        if (raycastStart == null || raycastDirection == null) return;
        var o = raycastStart.position.XY();
        var d = raycastDirection.position.XY() - o;
        // The ray passes through triggers: pickups and auras in the beam do not stop it.
        var hit = Physics2D.Raycast(o, d, RayLength, raycastLayerMask, false);
        if (!hit || hit.collider!.isTrigger)
        {
            RemoveSpark();
            return;
        }
        sparkPosition = new Vector3(hit.point.X, hit.point.Y, 0f);
        if (sparkTransform == null && sparkPrefab is not null)
        {
            var go = GameManagement.SpawnPooled(sparkPrefab, sparkPosition.XY(), transform, SparkLayer);
            sparkTransform = go.transform;
        }
    }

    void RemoveSpark()
    {
        if (sparkTransform == null) return;
        GameObjectPool.Recycle(sparkTransform.gameObject);
        sparkTransform = null;
    }
}
