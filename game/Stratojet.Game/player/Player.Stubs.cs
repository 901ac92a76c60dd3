using System.Collections;
using Stratojet.Engine;

namespace Stratojet.Game;

// Weapons, pickups, damage, auras, missions and the restore routines, reduced to what the flight
// controls and the HUD call today: the counters and weapon cycling, damage through the health setter,
// the respawn's restore. Shots, reloads, contacts and buff effects come with the combat work.
public partial class Player
{
    public Item? GetActiveWeapon() => weapons[activeWeapon];

    /// <summary>The loaded clip of the active weapon's class (Basic shares the Special clip).</summary>
    public int Bullets
    {
        get
        {
            if (weapons.Count == 0) return 0;
            return weapons[activeWeapon].ammoType switch
            {
                AmmoType.Primary => bulletsPrimary,
                AmmoType.Secondary => bulletsSecondary,
                _ => bulletsSpecial,
            };
        }
        set
        {
            if (weapons.Count == 0) return;
            switch (weapons[activeWeapon].ammoType)
            {
                case AmmoType.Primary: if (bulletsPrimary >= 0) bulletsPrimary = value; break;
                case AmmoType.Secondary: if (bulletsSecondary >= 0) bulletsSecondary = value; break;
                default: if (bulletsSpecial >= 0) bulletsSpecial = value; break;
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

    public void ChangeWeapon()
    {
        if (weapons.Count == 0) return;
        if (isReloading && reloadCoroutine != null) { StopCoroutine(reloadCoroutine); isReloading = false; }
        activeWeapon = activeWeapon < 0 || activeWeapon >= weapons.Count - 1 ? 0 : activeWeapon + 1;
        CheckReload();
    }

    /// <summary>Redraws the clip gauge, the ammunition text and its alert (reloading comes with the weapons).</summary>
    public void CheckReload()
    {
        if (weapons.Count == 0 || guiManager == null) return;
        var w = weapons[activeWeapon];
        if (guiManager.bulletsLeft != null) guiManager.UpdateBulletsLeftBar(Bullets, w.clipSize, 0f);
        guiManager.UpdateAmmo(Ammo);
        guiManager.LowAmmoAlert(Ammo < Globals.ALERT_AMMO);
    }

    /// <summary>Shots are not built yet: the press is accepted and nothing leaves the mounts.</summary>
    public void FireGun()
    {
        if (!canShoot) return;
    }

    public void AddAmmo(AmmoType ammoType, int amount)
    {
        switch (ammoType)
        {
            case AmmoType.Special: ammoSpecial += amount; break;
            case AmmoType.Secondary: ammoSecondary += amount; break;
            case AmmoType.Primary: ammoPrimary += amount; break;
        }
        CheckReload();
    }

    public void UnloadGuns()
    {
        ammoPrimary += bulletsPrimary; ammoSecondary += bulletsSecondary; ammoSpecial += bulletsSpecial;
        bulletsPrimary = bulletsSecondary = bulletsSpecial = 0;
    }

    public void Damage(float damageAmount, IScore? score)
    {
        if (playerState != PlayerState.Alive || indestructible) return;
        int a = (int)MathF.Round(damageAmount / durability, MidpointRounding.ToEven);
        Health = health - a;
        if (a > 0)
        {
            gotDamage = true;
            GameManagement.DamageTaken += a;
        }
    }

    public void ObjectDestroy() => throw new NotImplementedException("The jet is not destroyed this way.");

    public void EnemyKilled(Item? killedWithWeapon, bool dmgByDiffWpn) { }

    public void ManageDefenseAura(bool turn) { DEF = turn; }
    public void ManageDestroyAura(bool turn) { }
    public void IncreaseFireRate(bool turn) { fireRateMultiplier = turn ? 2f : 1f; }

    public void AddMission(Mission mission)
    {
        missions.Add(mission);
        if (guiManager != null) guiManager.UpdateMissionLog(mission, 0);
    }

    public void CompleteMission(int id)
    {
        int i = missions.FindIndex(m => m.id == id);
        if (i < 0) return;
        var mission = missions[i];
        mission.completed = true;
        EnergyPoints = points + mission.experience;
        Coins = coins + mission.coins;
        missions.RemoveAt(i);
    }

    /// <summary>Restores the jet after a respawn (the effect, the cost and the grace time come later).</summary>
    public IEnumerator PlayerRespawn()
    {
        Health = maxHealth;
        Fuel = maxFuel;
        yield break;
    }

    public IEnumerator RepairPlayer(int amount, int pointsToSubstract)
    {
        Health = health + amount;
        EnergyPoints = points - pointsToSubstract;
        yield break;
    }

    public void PlaySound(AudioClip? clip)
    {
        if (audioSrc.Length < 2 || audioSrc[1] == null) return;
        audioSrc[1].clip = clip;
        audioSrc[1].Play();
    }
}
