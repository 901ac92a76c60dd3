/*
 * Checks a jet's reloading, weapon switching and firing by stepping a hosted game 0.02 s at a time
 * and reading the jet's counters, HUD gauge and bullets. A test describes its guns with Guns and
 * CombatRig.WeaponFields, passes them to a CombatRig with a starting reserve, and steps the host
 * so that the start-up reload can begin. It then calls ChangeWeapon, FireGun or AddAmmo directly
 * and counts steps to land just before or after a deadline: 25 steps are half a second. Changing
 * the step length would therefore break most of the step counts.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

public class WeaponTests
{
    /// <summary>
    /// Maps a gun's short name, the last part of its asset path, to its field text. ToDictionary
    /// throws on a repeated name, so the guns of one rig need distinct names.
    /// </summary>
    static Dictionary<string, string> Guns(params (string name, string fields)[] guns) => guns.ToDictionary(g => g.name, g => g.fields);

    [Fact]
    public void The_weapon_cycle_wraps_and_a_switch_cancels_the_reload()
    {
        using var rig = new CombatRig(new[] { "Data/TestWeapons/A", "Data/TestWeapons/B" },
            weaponAssets: Guns(("A", CombatRig.WeaponFields(clipSize: 4, reloadTime: 2f)), ("B", CombatRig.WeaponFields(ammoType: "Secondary", clipSize: 4))),
            primary: 20);
        rig.host.Step();
        var jet = rig.jet;
        Assert.Equal(3, jet.weapons.Count); // A, B, then the basic weapon
        Assert.Equal(0, jet.activeWeapon);
        Assert.True(jet.isReloading); // the first check at start-up begins the reload of A
        rig.host.Step(20);
        jet.ChangeWeapon(); // to B: no Secondary reserve, A's reload is lost
        Assert.Equal(1, jet.activeWeapon);
        Assert.False(jet.isReloading);
        // 150 steps are 3 s, longer than A's 2 s reload. A reload that had survived the switch
        // would by now have moved 4 rounds from the reserve, so 0 loaded and 20 in reserve show
        // that it was dropped with nothing spent.
        rig.host.Step(150);
        Assert.Equal(0, jet.bulletsPrimary);
        Assert.Equal(20, jet.ammoPrimary);
        jet.ChangeWeapon();
        Assert.Equal(2, jet.activeWeapon);
        jet.ChangeWeapon(); // from the last back to the first: a fresh reload of A
        Assert.Equal(0, jet.activeWeapon);
        Assert.True(jet.isReloading);
    }

    [Fact]
    public void A_reload_of_2_s_with_clip_4_raises_the_gauge_by_a_quarter_every_half_second()
    {
        using var rig = new CombatRig(new[] { "Data/TestWeapons/A" }, weaponAssets: Guns(("A", CombatRig.WeaponFields(clipSize: 4, reloadTime: 2f))), primary: 10);
        rig.host.Step(); // start-up: the reload begins
        var gauge = rig.gui.bulletsLeft!;
        Assert.Equal(0f, gauge.fillAmount);
        // A round takes 2 s / 4 = 0.5 s, which is 25 steps. After 24 of them the gauge must still
        // be empty, so it moves in whole rounds and not smoothly.
        rig.host.Step(24);
        Assert.Equal(0f, gauge.fillAmount);
        rig.host.Step(1); // 0.5 s
        Assert.Equal(0.25f, gauge.fillAmount, 4);
        rig.host.Step(25);
        Assert.Equal(0.5f, gauge.fillAmount, 4);
        rig.host.Step(50);
        Assert.Equal(1f, gauge.fillAmount, 4);
        Assert.True(rig.jet.isReloading); // one step more: the float sum of four quarters is not above 1
        // The reload lasts five intervals for four rounds, 125 steps in all. The flag falls in the
        // last one, and the reserve then reads 10 - 4 = 6.
        rig.host.Step(25);
        Assert.False(rig.jet.isReloading);
        Assert.Equal(4, rig.jet.bulletsPrimary);
        Assert.Equal(6, rig.jet.ammoPrimary);
        Assert.Equal("4/6", rig.gui.ammoValue!.text);
    }

    /// <summary>
    /// The clip gets the smaller of reserve and clip size: 7 of 7 leaves 0, 10 of 25 leaves 15.
    /// With no reserve the reload must not hang, and the gauge stays at 0.
    /// </summary>
    [Theory]
    // reserve, clip size: loaded, reserve left, reloading
    [InlineData(7, 10, 7, 0)]
    [InlineData(25, 10, 10, 15)]
    [InlineData(10, 10, 10, 0)]
    [InlineData(0, 10, 0, 0)]
    public void A_reload_loads_what_the_reserve_has(int reserve, int clip, int loaded, int left)
    {
        using var rig = new CombatRig(new[] { "Data/TestWeapons/A" }, weaponAssets: Guns(("A", CombatRig.WeaponFields(clipSize: clip, reloadTime: 0.2f))), primary: reserve);
        // One round takes 0.2 s / 10 = 0.02 s, a single step, so 30 steps cover a full clip with
        // time to spare.
        rig.host.Step(30);
        Assert.Equal(loaded, rig.jet.bulletsPrimary);
        Assert.Equal(left, rig.jet.ammoPrimary);
        Assert.False(rig.jet.isReloading);
        if (reserve == 0) Assert.Equal(0f, rig.gui.bulletsLeft!.fillAmount);
    }

    /// <summary>
    /// Mount numbers are indexes into rig.Mount. DualSeparately alternates between 3 and 2,
    /// DualAtOnce fires 0 and 1 together, and Single uses 4. With one round loaded, DualAtOnce
    /// fires from mount 0 alone and the later presses give nothing.
    /// </summary>
    [Theory]
    // shot style, rounds loaded, mounts of the shots of three presses in order
    [InlineData("DualSeparately", 10, new[] { 3, 2, 3 })]
    [InlineData("DualAtOnce", 10, new[] { 0, 1, 0, 1, 0, 1 })]
    [InlineData("DualAtOnce", 1, new[] { 0 })]
    [InlineData("Single", 10, new[] { 4, 4, 4 })]
    public void Shots_leave_the_mounts_of_the_shot_style(string style, int rounds, int[] mounts)
    {
        // At 50 s for 10 rounds a reload needs 5 s per round, far more than the 19 steps run here,
        // so no round arrives to disturb the counts.
        using var rig = new CombatRig(new[] { "Data/TestWeapons/A" }, weaponAssets: Guns(("A", CombatRig.WeaponFields(clipSize: 10, reloadTime: 50f, shotStyle: style, delay: 0.1f))), primary: 10);
        rig.host.Step(1);
        // The first step has begun a reload. It is stopped and its flag cleared by hand, so that
        // the clip holds exactly the given number of rounds and firing is not held back.
        rig.jet.StopAllCoroutines();
        rig.jet.isReloading = false;
        rig.jet.bulletsPrimary = rounds;
        var seen = new List<int>();
        for (int press = 0; press < 3; press++)
        {
            // Bullets of earlier presses may still be in flight, so the ids present before the
            // press are noted and just the new ones are examined.
            var before = rig.Bullets.Select(b => b.GetInstanceID()).ToHashSet();
            rig.jet.FireGun();
            var fresh = rig.Bullets.Where(b => !before.Contains(b.GetInstanceID())).ToList();
            var pressMounts = new List<int>();
            foreach (var b in fresh)
            {
                var p = b.transform.position.XY();
                // No step runs between the press and this reading, so a bullet still sits where it
                // was launched and the nearest of the five mounts is the one it came from.
                pressMounts.Add(Enumerable.Range(0, 5).OrderBy(i => Vector2.Distance(rig.Mount(i), p)).First());
                Assert.Equal(Player.JetBulletsLayer, b.gameObject.layer);
                Assert.Equal(rig.jet.id, b.id);
            }
            // The shots of one press come from pooled copies in no particular order: the mounts, in order.
            seen.AddRange(pressMounts.Order());
            rig.host.Step(6); // past the shot delay
        }
        Assert.Equal(mounts, seen.ToArray());
        // One round is spent per shot, not per press: six DualAtOnce shots from 10 rounds leave 4.
        Assert.Equal(Math.Max(0, rounds - mounts.Length), rig.jet.bulletsPrimary);
    }

    [Fact]
    public void The_shot_delay_holds_the_next_shot_and_the_fire_rate_buff_halves_it()
    {
        using var rig = new CombatRig(new[] { "Data/TestWeapons/A" }, weaponAssets: Guns(("A", CombatRig.WeaponFields(clipSize: 30, reloadTime: 0.02f, delay: 0.2f))), primary: 30);
        // Gives the 30 rounds time to load; the 29 after the first shot depends on a full clip.
        rig.host.Step(40);
        rig.jet.FireGun();
        rig.jet.FireGun(); // within the delay: nothing
        Assert.Equal(29, rig.jet.bulletsPrimary);
        rig.host.Step(9);
        rig.jet.FireGun();
        Assert.Equal(29, rig.jet.bulletsPrimary);
        rig.host.Step(1); // 0.2 s
        rig.jet.FireGun();
        Assert.Equal(28, rig.jet.bulletsPrimary);
        rig.jet.IncreaseFireRate(true);
        // Ten steps are the full unbuffed delay, so the next shot is free whether or not the buff
        // shortened the wait already running. That shot then starts a wait under the buff,
        // measured below as 5 steps.
        rig.host.Step(10);
        rig.jet.FireGun();
        Assert.Equal(27, rig.jet.bulletsPrimary);
        rig.host.Step(5); // 0.1 s with the buff
        rig.jet.FireGun();
        Assert.Equal(26, rig.jet.bulletsPrimary);
    }

    [Theory]
    [InlineData(PlayerState.Idle)]
    [InlineData(PlayerState.Dead)]
    public void No_shot_leaves_a_jet_that_is_not_alive(PlayerState state)
    {
        using var rig = new CombatRig(new[] { "Data/TestWeapons/A" }, weaponAssets: Guns(("A", CombatRig.WeaponFields(clipSize: 5, reloadTime: 0.02f))), primary: 5);
        rig.host.Step(10);
        Assert.Equal(5, rig.jet.bulletsPrimary);
        if (state == PlayerState.Idle) rig.gui.ShowPauseMenu(true, DialogType.Pause); // the dialog idles the jet
        else rig.jet.Health = 0;
        Assert.Equal(state, rig.jet.PlayerState);
        // With canShoot set, the shot delay can't be what stops the shot, so the player state has
        // to. Both ways in are tried, the direct call and the button.
        rig.jet.canShoot = true; // as a shot delay that ended after the dialog opened leaves it
        rig.jet.FireGun();
        // The desktop fire key presses the HUD's fire button directly.
        rig.gui.btnFire!.OnPointerDown(new PointerEventData());
        rig.host.Step(3);
        Assert.Empty(rig.Bullets);
        Assert.Equal(5, rig.jet.bulletsPrimary);
    }

    [Fact]
    public void The_basic_weapon_has_its_own_clip_that_is_never_unloaded()
    {
        using var rig = new CombatRig(new[] { "Data/TestWeapons/S" }, weaponAssets: Guns(("S", CombatRig.WeaponFields(ammoType: "Special", clipSize: 3, reloadTime: 0.1f))), special: 10);
        rig.host.Step(20);
        var jet = rig.jet;
        Assert.Equal(3, jet.bulletsSpecial);
        Assert.Equal(7, jet.ammoSpecial);
        jet.ChangeWeapon(); // the basic laser: its own clip reloads to its clip size
        var basic = jet.GetActiveWeapon()!;
        Assert.Equal(AmmoType.Basic, basic.ammoType);
        // Long enough for the basic clip to fill. It draws on no counted reserve, which is why the
        // HUD shows an infinity sign.
        rig.host.Step(80);
        Assert.Equal(basic.clipSize, jet.bulletsBasic);
        Assert.Equal(basic.clipSize, jet.Bullets);
        Assert.Equal("∞", rig.gui.ammoValue!.text);
        jet.FireGun();
        // One press of the basic weapon costs two rounds.
        Assert.Equal(basic.clipSize - 2, jet.bulletsBasic);
        Assert.Equal(3, jet.bulletsSpecial); // the Special clip is untouched by the basic shots
        jet.UnloadGuns();
        Assert.Equal(10, jet.ammoSpecial); // 7 + the 3 loaded; nothing from the basic clip
        Assert.Equal(0, jet.bulletsSpecial);
        Assert.Equal(basic.clipSize - 2, jet.bulletsBasic);
    }

    [Fact]
    public void An_ammunition_gain_for_an_empty_clip_starts_a_reload_at_once_and_shows_a_message()
    {
        using var rig = new CombatRig(new[] { "Data/TestWeapons/B" }, weaponAssets: Guns(("B", CombatRig.WeaponFields(ammoType: "Secondary", clipSize: 4, reloadTime: 0.4f))));
        rig.host.Step(5);
        // With nothing in reserve the start-up check begins no reload, so the one seen after
        // AddAmmo must come from AddAmmo itself.
        Assert.False(rig.jet.isReloading);
        Assert.Equal("0/0", rig.gui.ammoValue!.text);
        rig.jet.AddAmmo(AmmoType.Secondary, 6);
        Assert.True(rig.jet.isReloading);
        Assert.Contains(GameObject.FindObjectsOfType<LogMessageFade>(), m => m.text == "+6 Ammo");
        // Five intervals of 0.4 s / 4 = 0.1 s make 25 steps, so 30 are enough. Of the 6 rounds
        // gained, 4 are loaded and 2 remain.
        rig.host.Step(30);
        Assert.Equal(4, rig.jet.bulletsSecondary);
        Assert.Equal(2, rig.jet.ammoSecondary);
    }

    [Fact]
    public void A_shot_starts_with_the_jets_speed_along_its_heading_plus_the_weapons_push()
    {
        using var rig = new CombatRig(new[] { "Data/TestWeapons/A" }, weaponAssets: Guns(("A", CombatRig.WeaponFields(clipSize: 5, reloadTime: 0.02f, force: 20f))), primary: 5);
        rig.host.Step(10);
        rig.jet.transform.rotation = Rotation.Z(-90f); // nose right
        rig.jet.currentSpeed = 30f;
        rig.jet.FireGun();
        var b = Assert.Single(rig.Bullets);
        // The push is a force, so it shows in the velocity after a physics step has run: 20 × 0.02
        // / 0.01 = 40.
        rig.host.Step(1);
        var body = b.GetComponent<Rigidbody2D>()!;
        // 30 from the jet, plus 20 N over one step on 0.01 kg: 40 units/s.
        Assert.Equal(70f, body.velocity.X, 1);
        Assert.Equal(0f, body.velocity.Y, 1);
        // The shot hangs under World and not under the jet, so the jet's later turns and moves
        // don't carry it along.
        Assert.Same(rig.host.Find("World")!.transform, b.transform.parent);
    }
}
