using Stratojet.Engine;

namespace Stratojet.Game;

// Weapons: the loadout and switching, loaded clips and reserves per ammunition class, reload with its
// gauge, firing from the mounts by shot style with the shot delay, ammunition gains and unloading.
public partial class Player
{
    /// <summary>Physics layer of the jet's projectiles.</summary>
    public const int JetBulletsLayer = 14;

    /// <summary>
    /// The basic weapon's own loaded clip. It is never saved and never unloaded: the basic weapon never runs
    /// out, and sharing a clip with another class would hand out that class's rounds for free.
    /// </summary>
    [NonContent] public int bulletsBasic;

    /// <summary>Played when a reload refills the clip (not for the guns loaded quietly as the level starts).</summary>
    public AudioClip? reloadSound;
    bool hasFired;

    // Mount indices by shot style (0/1 the secondary pair, 2/3 the primary pair, 4 the single mount).
    static readonly int[] DualMounts = { 0, 1 };
    static readonly int[] PrimaryLeft = { 2 };
    static readonly int[] PrimaryRight = { 3 };
    static readonly int[] SingleMount = { 4 };

    /// <summary>The muzzle flash at each mount (a particle burst on the mount, if the jet has one).</summary>
    readonly ParticleSystem?[] muzzleFlashes = new ParticleSystem?[5];

    /// <summary>The active weapon; an index outside the loadout fails.</summary>
    public Item? GetActiveWeapon() => weapons[activeWeapon];

    /// <summary>The loaded clip of the active weapon's class.</summary>
    public int Bullets
    {
        get
        {
            if (weapons.Count == 0) return 0;
            return weapons[activeWeapon].ammoType switch
            {
                AmmoType.Primary => bulletsPrimary,
                AmmoType.Secondary => bulletsSecondary,
                AmmoType.Special => bulletsSpecial,
                _ => bulletsBasic,
            };
        }
        set
        {
            if (weapons.Count == 0) return;
            switch (weapons[activeWeapon].ammoType)
            {
                case AmmoType.Primary: if (bulletsPrimary >= 0) bulletsPrimary = value; break;
                case AmmoType.Secondary: if (bulletsSecondary >= 0) bulletsSecondary = value; break;
                case AmmoType.Special: if (bulletsSpecial >= 0) bulletsSpecial = value; break;
                default: if (bulletsBasic >= 0) bulletsBasic = value; break;
            }
            CheckReload();
        }
    }

    /// <summary>The reserve of the active weapon's class; a Basic weapon reads as its clip size and ignores writes.</summary>
    public int Ammo
    {
        get
        {
            if (weapons.Count == 0) return 0;
            var w = weapons[activeWeapon];
            return w.ammoType switch
            {
                AmmoType.Primary => ammoPrimary,
                AmmoType.Secondary => ammoSecondary,
                AmmoType.Special => ammoSpecial,
                _ => w.clipSize,
            };
        }
        set
        {
            if (weapons.Count == 0) return;
            switch (weapons[activeWeapon].ammoType)
            {
                case AmmoType.Primary: if (ammoPrimary >= 0) ammoPrimary = value; break;
                case AmmoType.Secondary: if (ammoSecondary >= 0) ammoSecondary = value; break;
                case AmmoType.Special: if (ammoSpecial >= 0) ammoSpecial = value; break;
            }
            CheckReload();
        }
    }

    /// <summary>Next weapon of the loadout (wrapping); a running reload is cancelled and its progress lost.</summary>
    public void ChangeWeapon()
    {
        if (weapons.Count == 0) return;
        StopReload();
        activeWeapon = activeWeapon < 0 || activeWeapon >= weapons.Count - 1 ? 0 : activeWeapon + 1;
        CheckReload();
    }

    void StopReload()
    {
        if (isReloading && reloadTimer.running) isReloading = false;
        reloadTimer.running = false;
    }

    /// <summary>Starts a reload when the clip is empty and reserve is left; redraws the clip gauge, the ammunition text and its alert.</summary>
    public void CheckReload()
    {
        if (weapons.Count == 0) return;
        var w = weapons[activeWeapon];
        // A weapon without a clip size can hold no rounds, so it never reloads (its reload would never end).
        if (!isReloading && Bullets == 0 && Ammo > 0 && w.clipSize > 0 && isActiveAndEnabled) StartReload(w);
        if (guiManager == null) return;
        if (guiManager.bulletsLeft != null && w.clipSize > 0) guiManager.UpdateBulletsLeftBar(Bullets, w.clipSize, 0f);
        guiManager.UpdateAmmo(Ammo);
        guiManager.LowAmmoAlert(Ammo < Globals.ALERT_AMMO);
    }

    // The reload in progress: the clip fills in clip-size steps over the weapon's reload time, the gauge
    // showing the progress. Stepped from LateUpdate on a game-time timer, so a reload allocates nothing.
    GameTimer reloadTimer;
    int reloadClipSize;
    float reloadProgress;

    void StartReload(Item w)
    {
        reloadClipSize = w.clipSize;
        isReloading = true;
        reloadProgress = 0f;
        reloadTimer.Start(w.reloadTime / reloadClipSize);
    }

    /// <summary>One step of the reload once its wait is over; the last one loads the clip from the reserve.</summary>
    void StepReload()
    {
        // Cleared from outside (a reload abandoned): the timer stops with it.
        if (!isReloading) { reloadTimer.running = false; return; }
        if (!reloadTimer.Due()) return;
        int clipSize = reloadClipSize;
        reloadProgress += 1f / clipSize;
        if (guiManager != null) guiManager.UpdateButtonsLeftBar(reloadProgress);
        if (reloadProgress <= 1f) { reloadTimer.Restart(); return; }
        reloadTimer.running = false;
        int ammo = Ammo;
        if (ammo > 0 && hasFired && reloadSound is not null) PlaySound(reloadSound);
        if (ammo >= clipSize)
        {
            Bullets = clipSize;
            Ammo = Ammo - clipSize;
        }
        else if (ammo > 0)
        {
            Bullets = ammo;
            Ammo = 0;
        }
        isReloading = false;
    }

    // The shot delays running: each lets the jet shoot again when it ends (a shot during a delay that a
    // dialog cut short starts a second one).
    readonly List<GameTimer> shotDelays = new(4);

    /// <summary>The reload and the shot delays, stepped after the frame's routines as a timed routine would be.</summary>
    protected override void LateUpdate()
    {
        TrackSafeSpot();
        if (reloadTimer.running) StepReload();
        for (int i = shotDelays.Count - 1; i >= 0; i--)
        {
            var d = shotDelays[i];
            bool due = d.Due();
            if (!due) { shotDelays[i] = d; continue; }
            shotDelays.RemoveAt(i);
            canShoot = true;
        }
    }

    /// <summary>One press of the fire button: shoots the active weapon from its mounts, then waits out its shot delay.</summary>
    public void FireGun()
    {
        // Only a live jet shoots: never behind a dialog (Idle) or from a wreck (Dead).
        if (!canShoot || playerState != PlayerState.Alive || weapons.Count == 0) return;
        var weapon = weapons[activeWeapon];
        int[] mounts;
        switch (weapon.shotStyle)
        {
            case ShotStyle.DualAtOnce: mounts = DualMounts; break;
            case ShotStyle.DualSeparately:
                mounts = fireLeftOrRight ? PrimaryLeft : PrimaryRight;
                fireLeftOrRight = !fireLeftOrRight;
                break;
            default: mounts = SingleMount; break;
        }
        Fire(mounts, weapon);
        StartFireDelay(weapon.delay);
    }

    /// <summary>Spawns the weapon's projectile at each mount while rounds are loaded.</summary>
    public void Fire(int[] position, Item weapon)
    {
        for (int i = 0; i < position.Length; i++)
        {
            if (Bullets <= 0 || weapon.prefab is null) continue;
            int m = position[i];
            var mount = (uint)m < (uint)activeWeaponTransform.Length ? activeWeaponTransform[m] : null;
            if (mount == null) continue;
            var shot = GameManagement.PoolOf(weapon.prefab).Get(mount.position, mount.rotation);
            shot.layer = JetBulletsLayer;
            var bullet = shot.GetComponent<Bullet>();
            if (bullet == null) continue;
            bullet.id = id;
            bullet.item = weapon;
            bullet.Shoot(currentSpeed, this);
            hasFired = true;
            PlaySound(weapon.audioClip);
            var flash = muzzleFlashes[m];
            if (flash != null) flash.Play();
            Bullets = Bullets - 1;
        }
    }

    /// <summary>The shot delay: no shot for the weapon's delay (halved by the fire-rate buff).</summary>
    void StartFireDelay(float delay)
    {
        canShoot = false;
        var timer = default(GameTimer);
        timer.Start(delay / fireRateMultiplier);
        shotDelays.Add(timer);
    }

    public void AddAmmo(AmmoType ammoType, int amount)
    {
        switch (ammoType)
        {
            case AmmoType.Special: ammoSpecial += amount; break;
            case AmmoType.Secondary: ammoSecondary += amount; break;
            case AmmoType.Primary: ammoPrimary += amount; break;
        }
        if (guiManager != null) guiManager.ShowLogMessage(ammoTexts.Of(amount), Color.white, null);
        CheckReload();
    }

    /// <summary>At level completion each class's loaded rounds go back to its reserve (the basic clip is not a reserve).</summary>
    public void UnloadGuns()
    {
        // A reload still running would take rounds out of the reserve again after they were counted.
        StopReload();
        ammoPrimary += bulletsPrimary;
        ammoSecondary += bulletsSecondary;
        ammoSpecial += bulletsSpecial;
        bulletsPrimary = bulletsSecondary = bulletsSpecial = 0;
    }

    /// <summary>Finds the muzzle flash of each mount (start-up, after the mounts).</summary>
    void FindMuzzleFlashes()
    {
        for (int i = 0; i < muzzleFlashes.Length; i++)
        {
            var mount = activeWeaponTransform[i];
            muzzleFlashes[i] = mount != null ? mount.GetComponentInChildren<ParticleSystem>(true) : null;
        }
    }
}
