using System.Collections;
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// A fixed gun: while the jet is inside its detection trigger it fires bursts (one shot per cannon, the
/// weapon's delay apart) along its cannons, counts the shots against the clip and reloads with a spinning
/// icon. The <see cref="Enemy"/> on the same object gives its bullets their owner id and takes its death.
/// </summary>
public class SimpleTurret : Behaviour, IDestroyedState
{
    public enum TurretDirection { Right = 0, Left = 1, Center = 2, UpsideDownLeft = 3, UpsideDownRight = 4, RightTurret = 5, LeftTurret = 6 }

    public const int TurretBulletsLayer = 13;
    public const string ReloadIconName = "ReloadIcon";

    public GameObject? turret;
    public GameObject? turretBody;
    public Sprite? turretDestroyed;
    public Sprite? bodyDestroyed;
    public Item? weapon;
    [NonContent] public bool canShoot = true;
    public Transform[] cannon = Array.Empty<Transform>();
    public TurretDirection turretDirection;
    public Animator? anim;
    [NonContent] public float bulletsShot;
    [NonContent] public bool reloading;
    [NonContent] public AudioSource? audioSource;
    [NonContent] public bool autoFire;
    public float autoFireDelay;

    Enemy? enemy;
    bool started;
    WaitForSeconds? shotWait, reloadWait, autoFireWait;

    protected virtual bool FiresWhileJetInside => true;

    protected override void Start()
    {
        autoFire = FiresWhileJetInside ? true : autoFire;
        SetAudio();
        Prepare();
    }

    protected void Prepare()
    {
        enemy = GetComponent<Enemy>();
        if (weapon is not null)
        {
            shotWait = new WaitForSeconds(weapon.delay);
            reloadWait = new WaitForSeconds(weapon.reloadTime);
        }
        autoFireWait = new WaitForSeconds(autoFireDelay);
        started = true;
    }

    public void SetAudio()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource != null && weapon is not null) audioSource.clip = weapon.audioClip;
    }

    /// <summary>Routines end when the object is deactivated: a burst or reload cut short would leave the gun
    /// claimed for ever. On enabling again the gun is free, an unfinished reload runs again whole, and a fixed
    /// gun with the jet still inside resumes its bursts.</summary>
    protected override void OnEnable()
    {
        if (!started) return;
        canShoot = true;
        if (reloading) StartCoroutine(Reload());
        if (FiresWhileJetInside && jetInside) StartCoroutine(DelayedFire());
    }

    bool jetInside;

    /// <summary>The jet at the detection zone (the turret's own trigger; the jet's auras touching the turret's body do not count).</summary>
    protected static bool JetInZone(TriggerContact2D contact) => contact.oursIsTrigger && contact.gameObject.CompareTag(Tag.Player.Text());

    protected override void OnTriggerEnter2D(TriggerContact2D contact)
    {
        if (!FiresWhileJetInside || !JetInZone(contact)) return;
        autoFire = true;
        jetInside = true;
        StartCoroutine(DelayedFire());
    }

    protected override void OnTriggerExit2D(TriggerContact2D contact)
    {
        if (!FiresWhileJetInside || !JetInZone(contact)) return;
        autoFire = false;
        jetInside = false;
    }

    public IEnumerator DelayedFire()
    {
        yield return autoFireWait;
        while (autoFire)
        {
            // No burst routine is made while reloading: it would end at once (and allocate every frame).
            if (canShoot && !reloading) StartCoroutine(Fire());
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public IEnumerator Fire()
    {
        if (reloading || !canShoot || weapon is null) yield break;
        canShoot = false;
        for (int i = 0; i < cannon.Length; i++)
        {
            if (bulletsShot == weapon.clipSize)
            {
                StartCoroutine(Reload());
                break;
            }
            if (anim != null) anim.SetTrigger("Recoil");
            Shoot(cannon[i]);
            if (audioSource != null) audioSource.Play();
            bulletsShot += 1;
            yield return shotWait;
        }
        canShoot = true;
    }

    void Shoot(Transform muzzle)
    {
        if (weapon!.prefab is null || muzzle == null) return;
        var go = GameManagement.PoolOf(weapon.prefab).Get(muzzle);
        go.layer = TurretBulletsLayer;
        go.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        var bullet = go.GetComponent<Bullet>();
        if (bullet == null) return;
        if (enemy != null) bullet.SetOwnerID(enemy.id);
        bullet.SetItem(weapon);
        bullet.Shoot(0f, null);
    }

    public IEnumerator Reload()
    {
        bulletsShot = 0;
        reloading = true;
        StartCoroutine(ReloadIcon());
        yield return reloadWait;
        reloading = false;
    }

    public IEnumerator ReloadIcon()
    {
        var icon = turret != null ? turret.transform.Find(ReloadIconName) : null;
        if (icon == null) yield break;
        icon.gameObject.SetActive(true);
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            if (!reloading)
            {
                icon.gameObject.SetActive(false);
                yield break;
            }
            icon.localRotation = icon.localRotation * Rotation.Z(5f);
        }
    }

    /// <summary>The wreck's look: the destroyed sprites, or a grey base; the reload icon hidden.</summary>
    public void SetDestroyedState()
    {
        if (turretDestroyed is not null && bodyDestroyed is not null)
        {
            var head = turret != null ? turret.GetComponent<SpriteRenderer>() : null;
            var body = turretBody != null ? turretBody.GetComponent<SpriteRenderer>() : null;
            if (head != null) head.sprite = turretDestroyed;
            if (body != null) body.sprite = bodyDestroyed;
        }
        else if (turretBody != null)
        {
            var body = turretBody.GetComponent<SpriteRenderer>();
            if (body != null) body.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        }
        var icon = turret != null ? turret.transform.Find(ReloadIconName) : null;
        if (icon != null) icon.gameObject.SetActive(false);
    }
}

/// <summary>An aiming gun: its head turns toward the jet and fires while it sees the jet or one of its auras.</summary>
public class Turret : SimpleTurret
{
    public const float SightRange = 150f;

    public bool active;
    [NonContent] public float corAngle;
    public LayerMask raycastLayerMask = new(Physics2D.AllLayers);
    [NonContent] public float angleModifier = 1f;
    [NonContent] public bool aim;
    [NonContent] public GameObject? target;

    protected override bool FiresWhileJetInside => false;

    protected override void Start()
    {
        SetCorrectionAngle();
        SetAudio();
        Prepare();
    }

    public void SetCorrectionAngle()
    {
        switch (turretDirection)
        {
            case TurretDirection.Right: angleModifier = -angleModifier; corAngle = -90f; break;
            case TurretDirection.Left: corAngle = 90f; break;
            case TurretDirection.Center: corAngle = 0f; break;
            case TurretDirection.UpsideDownLeft: angleModifier = -angleModifier; corAngle = 90f; break;
            case TurretDirection.UpsideDownRight: corAngle = -90f; break;
            case TurretDirection.RightTurret: corAngle = 0f; break;
            case TurretDirection.LeftTurret: corAngle = 180f; break;
        }
    }

    protected override void OnTriggerEnter2D(TriggerContact2D contact)
    {
        if (!active || aim || !JetInZone(contact)) return;
        aim = true;
        target = contact.gameObject;
    }

    protected override void OnTriggerExit2D(TriggerContact2D contact)
    {
        if (!aim || !JetInZone(contact)) return;
        target = null;
        aim = false;
    }

    protected override void Update()
    {
        if (aim && target != null) ShootAtPlayer(target.transform);
    }

    /// <summary>The head's aiming angle for a direction from the first cannon, in degrees.</summary>
    public float AimAngle(Vector2 d) => angleModifier * MathF.Atan2(d.Y, d.X) * 57.29578f - corAngle;

    public void ShootAtPlayer(Transform enemy)
    {
        if (cannon.Length == 0 || cannon[0] == null || turret == null) return;
        var o = cannon[0].position.XY();
        var d = enemy.position.XY() - o;
        // Triggers are seen: the jet's auras are trigger zones and count as the jet.
        var hit = Physics2D.Raycast(o, d, SightRange, raycastLayerMask, true);
        if (!hit) return;
        var c = hit.collider!;
        if (!c.CompareTag(Tag.Player.Text()) && c.gameObject.name != "DefenseAura" && c.gameObject.name != "DestroyAura") return;
        float angle = AimAngle(d);
        var head = turret.transform;
        head.localRotation = Rotation.Slerp(head.localRotation, Rotation.Z(angle), 2f * Time.deltaTime);
        if (canShoot && !reloading) StartCoroutine(Fire());
    }
}
