using System.Collections;
using System.Globalization;
using System.Numerics;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// On the jet, the objective arrow: turns an arrow toward the current target of a list and shows its
/// distance. On a guided missile, the homing radar: sweeps a ray round the missile until it meets a
/// hostile body, locks on, and turns the missile toward it every physics step.
/// </summary>
public class DirectionIndicator : Behaviour
{
    /// <summary>What is turned: the arrow (jet) or the missile itself.</summary>
    public GameObject? indicator;
    /// <summary>A single fixed target (arrow) or the locked body (radar).</summary>
    public Transform? target;
    public List<Transform?> targets = new();
    /// <summary>Fraction of the turn toward a locked target per physics step (0..1).</summary>
    public float delay;
    /// <summary>Length of the radar ray in world units.</summary>
    public float range = 350f;
    /// <summary>Run the arrow routine.</summary>
    public bool aim;
    [NonContent] public bool delayedAim;
    public LayerMask raycastLayerMask = Physics2D.DefaultRaycastLayers;
    /// <summary>The radar arm, swept while nothing is locked.</summary>
    public Transform? radar;
    /// <summary>A point on the radar arm that the sweep ray aims at.</summary>
    public Transform? radarEnd;
    [NonContent] public Text? distance;
    [NonContent] public int targetsId;

    const string DistancePath = "directionIndicator/distance";
    /// <summary>Degrees the radar arm turns per physics step while sweeping.</summary>
    public const float SweepStep = 6f;

    int shownReadout = -1;

    protected override void Start()
    {
        if (target == null && targets.Count == 0 && !CompareTag(Tag.Bullet.Text()) && !CompareTag(Tag.Enemy.Text()))
            ShowArrow(false);
        // Found before the arrow routine's first step, so the first readout is shown.
        distance = transform.Find(DistancePath)?.GetComponent<Text>();
        if (aim) StartCoroutine(AimAtTarget());
    }

    void ShowArrow(bool value)
    {
        if (indicator != null && indicator.activeSelf != value) indicator.SetActive(value);
    }

    /// <summary>The arrow routine: every physics step, points at the fixed target or the current entry of the list.</summary>
    public IEnumerator AimAtTarget()
    {
        if (target != null)
        {
            while (aim)
            {
                // A fixed target that has gone leaves nothing to point at.
                if (target == null) { ShowArrow(false); yield break; }
                AimAtTarget(target);
                yield return WaitForFixedUpdate.Instance;
            }
            yield break;
        }
        if (targets.Count == 0) yield break;
        while (aim)
        {
            var current = (uint)targetsId < (uint)targets.Count ? targets[targetsId] : null;
            if (current != null)
            {
                ShowArrow(true);
                AimAtTarget(current);
            }
            else ShowArrow(false);
            yield return WaitForFixedUpdate.Instance;
        }
    }

    /// <summary>Turns the arrow toward a target and shows the distance (squared length / 1000).</summary>
    public void AimAtTarget(Transform t)
    {
        var d = t.position - transform.position;
        if (indicator != null) indicator.transform.up = d;
        if (distance == null) return;
        int readout = (int)d.LengthSquared() / 1000;
        if (readout == shownReadout) return;
        shownReadout = readout;
        distance.text = NumberText(readout);
    }

    /// <summary>Takes a target out of the list; the arrow stays on the target it pointed at.</summary>
    public void RemoveTarget(Transform t)
    {
        int i = targets.IndexOf(t);
        if (i < 0) return;
        targets.RemoveAt(i);
        if (i < targetsId) targetsId--;
        if (targetsId >= targets.Count && targets.Count > 0) targetsId = targets.Count - 1;
    }

    public void SwitchToTheNextTarget()
    {
        if (targetsId < targets.Count - 1) targetsId++;
    }

    // The radar scan of the current shot, advanced in FixedUpdate so a reused missile allocates nothing.
    Bullet? scanBullet;
    Transform? scanAimPoint;
    bool scanning, scanLocked, scanWaits;
    // The use of the body locked on: an enemy put back in its pool and handed out again is not the one locked.
    ObjectHandle locked;

    /// <summary>
    /// The radar: sweeps the ray round the missile until it meets a solid body tagged "Enemy" or "Player" of
    /// another owner, locks on, then turns the indicator toward it in each step the ray reaches a body. The
    /// first sweep is made at once, then one for every physics step while <see cref="delayedAim"/> holds.
    /// </summary>
    public void StartScan(Bullet bullet)
    {
        delayedAim = true;
        scanBullet = bullet;
        scanAimPoint = radarEnd;
        scanLocked = false;
        locked = ObjectHandle.None;
        scanning = true;
        ShowSweep(true);
        ScanStep();
        scanWaits = true; // the sweep just made stands for the coming physics step
    }

    /// <summary>Ends the radar scan (the missile keeps its heading).</summary>
    public void StopScan()
    {
        scanning = false;
        scanBullet = null;
        scanAimPoint = null;
        ShowSweep(false);
    }

    /// <summary>The radar arm (and the sweep line drawn on it) shows while the radar looks for a target.</summary>
    void ShowSweep(bool value)
    {
        if (radar != null && radar != transform && radar.gameObject.activeSelf != value) radar.gameObject.SetActive(value);
    }

    /// <summary>Whether the radar is scanning or following its locked target.</summary>
    public bool Scanning => scanning;

    protected override void FixedUpdate()
    {
        if (!scanning) return;
        if (scanWaits) { scanWaits = false; return; }
        ScanStep();
    }

    protected override void OnDisable() => StopScan();

    void ScanStep()
    {
        // A locked target that has gone ends the scan; the missile keeps its heading.
        if (!delayedAim || (scanLocked && (target == null || !locked.Is(target.gameObject)))) { StopScan(); return; }
        var p = transform.position;
        Vector2 d = scanAimPoint != null ? (scanAimPoint.position - p).XY() : transform.up.XY();
        RaycastHit2D hit = default;
        // Zones (an enemy's wide detection trigger, hints, pickups) do not stop the radar.
        if (d.LengthSquared() > 0f) hit = Physics2D.Raycast(p.XY(), Vector2.Normalize(d), range, raycastLayerMask, false);
        var col = hit.collider;
        var body = col != null ? col.attachedRigidbody : null;
        if (!scanLocked && radar != null) radar.Rotate(0f, 0f, SweepStep);
        if (body == null) return;
        if (!scanLocked)
        {
            if (!col!.isTrigger && (body.CompareTag(Tag.Enemy.Text()) || body.CompareTag(Tag.Player.Text()))
                && body.gameObject.GetComponent<IDamageable>() is { } damageable && damageable.Id != scanBullet!.id)
            {
                target = body.transform;
                locked = ObjectHandle.Of(body);
                ShowSweep(false);
                scanAimPoint = target;
                scanLocked = true;
                EngineLog.Debug($"radar: locked on '{body.name}' ({col})");
            }
        }
        else if (indicator != null)
        {
            float angle = MathF.Atan2(d.Y, d.X) * 57.29578f - 90f;
            var it = indicator.transform;
            it.rotation = Quaternion.Lerp(it.rotation, Rotation.Z(angle), delay);
        }
    }

    /// <summary>Readouts made ahead: a level's distances stay below this (squared length / 1000 of about 1400 units).</summary>
    const int KnownReadouts = 2048;
    static string[]? numberTexts;

    /// <summary>The decimal text of a readout, made once for all at the first use, so the arrow allocates nothing per step.</summary>
    static string NumberText(int n)
    {
        var table = numberTexts ??= MakeNumberTexts();
        return (uint)n < (uint)table.Length ? table[n] : n.ToString(CultureInfo.CurrentCulture);
    }

    static string[] MakeNumberTexts()
    {
        var t = new string[KnownReadouts];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.CurrentCulture);
        return t;
    }
}

/// <summary>A marker that shows red while an obstacle lies within 100 units along its up direction, green otherwise.</summary>
public class ProximityIndicator : Behaviour
{
    [NonContent] public RaycastHit2D hit2D;
    [NonContent] public SpriteRenderer? sprite;
    /// <summary>Upward offset (world y) of the probe's start.</summary>
    public float yDistance = 12f;
    public bool proximityCheck = true;

    public const float Near = 100f;
    static readonly Color Clear = new(0f, 1f, 0f, 1f), Close = new(1f, 0f, 0f, 1f);
    readonly WaitForSeconds probeWait = new(0.01f);

    protected override void Start()
    {
        sprite = GetComponent<SpriteRenderer>();
        StartCoroutine(DistanceToObstacleCheck());
    }

    public IEnumerator DistanceToObstacleCheck()
    {
        while (proximityCheck)
        {
            var origin = transform.position.XY() + new Vector2(0f, yDistance);
            // Obstacles only: zones and pickups ahead are no danger.
            hit2D = Physics2D.Raycast(origin, transform.up.XY(), float.PositiveInfinity, Physics2D.DefaultRaycastLayers, false);
            // A ray that meets nothing has a clear path (its distance reads 0, which is not "close").
            bool close = hit2D.collider != null && hit2D.distance < Near;
            if (sprite != null) sprite.color = close ? Close : Clear;
            yield return probeWait;
        }
    }
}
