using System.Collections;
using Stratojet.Engine;

namespace Stratojet.Game;

// Pickups, damage, auras, missions and the restore routines, reduced to what the flight controls, the
// HUD and the weapons call today: damage through the health setter, the respawn's restore. Contacts and
// buff effects come with the pickup work.
public partial class Player
{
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
