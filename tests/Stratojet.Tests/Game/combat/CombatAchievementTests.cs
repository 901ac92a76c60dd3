/*
 * Checks that kills and collected points unlock their achievements in the store of a
 * ServicesWorld. Foe puts a bare enemy into the world, and Unlocked reads the stored record back.
 * The tests that expect an unlock call SignedIn first; the one without it checks that a boss still
 * dies normally.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Game.Services;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

public class CombatAchievementTests
{
    static Enemy Foe(ServicesWorld w, string name, int health)
    {
        // The World object is made once and shared by later foes of the same test.
        if (GameObject.FindWithTag("World") == null) _ = new GameObject("World") { tag = "World" };
        var go = new GameObject(name) { tag = "Enemy" };
        var e = go.AddComponent<Enemy>();
        // Health and name are set before the step, so the enemy never runs a step without them.
        e.health = health;
        e.enemyName = name;
        w.host.Step();
        return e;
    }

    /// <summary>
    /// No stored record counts as locked.
    /// </summary>
    static bool Unlocked(ServicesWorld w, string id) => w.games.store.LoadAchievement(id)?.unlocked ?? false;

    [Fact]
    public void The_boss_unlocks_its_achievement_without_a_scorer_and_a_kill_under_the_defense_aura_its_own()
    {
        using var w = new ServicesWorld();
        w.SignedIn();
        var drone = Foe(w, "Drone", 5);
        // 10 damage against 5 health kills at once, and the null scorer shows that no player has
        // to be credited.
        drone.Damage(10f, null);
        w.host.Step(20);
        Assert.False(Unlocked(w, GPGManager.KillTheBoss));
        Assert.False(Unlocked(w, GPGManager.DestroyEnemyWhileOnDefense));

        Player.DEF = true;
        Foe(w, "Boss", 5).Damage(10f, null);
        w.host.Step(20);
        Assert.True(Unlocked(w, GPGManager.KillTheBoss));
        Assert.True(Unlocked(w, GPGManager.DestroyEnemyWhileOnDefense));
    }

    [Fact]
    public void Without_the_games_service_a_boss_dies_the_same()
    {
        using var w = new ServicesWorld();
        var boss = Foe(w, "Boss", 5);
        boss.Damage(10f, null);
        w.host.Step();
        Assert.Equal(PlayerState.Dead, boss.enemyState);
        Assert.Equal("Obstacle", boss.gameObject.tag);
    }

    [Fact]
    public void The_hundredth_point_of_a_level_unlocks_its_achievement_and_earlier_points_do_not()
    {
        using var w = new ServicesWorld();
        w.SignedIn();
        var jet = new GameObject("Jet").AddComponent<Player>();
        jet.enabled = false; // the bare component: no start-up (it would look for its body and parts)
        jet.points = 40;
        // Starting from 40, 99 more gives 139 points in total but only 99 in this level. A count
        // that ignored the starting value would unlock too early.
        jet.startExperience = 40;
        jet.AddExperience(99);
        w.host.Step(20);
        Assert.False(Unlocked(w, GPGManager.Collect100EnergyPoints));
        jet.AddExperience(1);
        w.host.Step(20);
        Assert.True(Unlocked(w, GPGManager.Collect100EnergyPoints));
    }
}
