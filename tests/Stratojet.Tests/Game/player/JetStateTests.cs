/*
 * Checks what the jet does with its health, fuel, throttle, pause and start-up, and how the HUD
 * follows. A JetRig builds the scene and writes the chosen difficulty and steering options into
 * the static GlobalSettings; the first host step then completes the jet's start-up, so a test
 * steps once before it touches the jet. After that, values go in through the jet's own setters or
 * through keys and HUD controls, and the results are read from the jet, its rigidbody and the
 * gauges. Some effects appear inside the setter and others only after a further step, and the
 * tests keep that difference visible. The failed start-up test loads a small scene of its own
 * instead.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Jet;

public class JetStateTests
{
    /// <summary>
    /// The blinking effect sits on the gauge's own object, so it is looked up there. The
    /// null-forgiving mark means that a gauge without the component fails at the caller's first use
    /// of the result, not with a readable assertion.
    /// </summary>
    static ImageEffects Blink(Image gauge) => gauge.GetComponent<ImageEffects>()!;

    [Theory]
    [InlineData(Difficulty.Easy, 150f, 3.0f)]
    [InlineData(Difficulty.Normal, 120f, 1.6f)]
    [InlineData(Difficulty.Hard, 100f, 0.8f)]
    public void Difficulty_sets_tank_and_durability_and_the_tank_starts_with_the_old_fill(Difficulty d, float tank, float durability)
    {
        using var rig = new JetRig(difficulty: d);
        // Tank size, durability and the loaded flag are settled by this first step; reading them
        // straight after construction would be too early.
        rig.host.Step();
        Assert.True(rig.jet.loaded);
        Assert.Equal(tank, rig.jet.maxFuel);
        Assert.Equal(durability, rig.jet.durability);
        // The amount of fuel is 100 at each difficulty and only the capacity differs. The gauge
        // below therefore starts at 100/150 = 0.6667 on Easy, 100/120 = 0.8333 on Normal and
        // 100/100 = 1 on Hard.
        Assert.Equal(100f, rig.jet.Fuel);
        // The gauge shows the old fill of the new tank from the first physics step, throttle untouched.
        rig.host.Step();
        Assert.Equal(100f, rig.jet.Fuel);
        Assert.Equal(100f / tank, rig.gui.fuelLeft!.fillAmount, 4);
        Assert.Equal(1700f, rig.jet.maxThrust);
        Assert.Equal(2700f, rig.jet.maxRotationSpeed);
    }

    [Fact]
    public void The_painting_stays_cockpit_up_when_the_nose_points_left()
    {
        using var rig = new JetRig();
        rig.host.Step();
        // The flip is remembered from step to step, so the order of the rotations matters. The 5
        // degree check tells something only after the turn to 90 has flipped the sprite: an
        // upright jet starts unflipped, yet here it must stay flipped until the nose passes to the
        // other side.
        var painting = rig.jet.transform.Find("Body")!.GetComponent<SpriteRenderer>()!;
        Assert.False(painting.flipY);
        rig.jet.transform.rotation = Rotation.Z(90f); // hover facing left
        rig.host.Step();
        Assert.True(painting.flipY);
        rig.jet.transform.rotation = Rotation.Z(5f); // near vertical: keeps its side
        rig.host.Step();
        Assert.True(painting.flipY);
        rig.jet.transform.rotation = Rotation.Z(-90f); // hover facing right
        rig.host.Step();
        Assert.False(painting.flipY);
    }

    [Fact]
    public void Inverted_steering_turns_the_torque_scale_round()
    {
        using var rig = new JetRig(invertSteering: true);
        rig.host.Step();
        // Only the sign changes: the magnitude is the same 2700 that the difficulty test finds
        // with normal steering.
        Assert.Equal(-2700f, rig.jet.maxRotationSpeed);
    }

    [Fact]
    public void Start_up_finds_the_parts_and_places_the_camera()
    {
        using var rig = new JetRig();
        rig.host.Step();
        var j = rig.jet;
        // The comparison includes the order, because the array is addressed by position. A slot
        // whose transform was not found would be null and throw at the name lookup.
        Assert.Equal(new[] { "weapon_secondary_L", "weapon_secondary_R", "weapon_primary_L", "weapon_primary_R", "weapon_single" },
            j.activeWeaponTransform.Select(t => t!.name));
        Assert.Equal(3, j.flameParticleSystems.Length);
        Assert.Equal("hoverExhaust", j.flameParticleSystems[2].name);
        Assert.Equal(2, j.audioSrc.Length);
        // Inertia is derived from the body's angular drag at start-up, so changing the drag in the
        // scene also changes how heavily the jet turns. Three decimals absorb the float rounding.
        Assert.Equal(rig.body.angularDrag * 15f, rig.body.inertia, 3);
        Assert.Equal(-100f, rig.Camera.transform.position.Z);
        Assert.Same(rig.Camera, j.cam);
        Assert.Equal("Laser", j.GetActiveWeapon()!.itemName); // the basic weapon is appended
        Assert.Equal("Rocket", j.painting?.name);
        Assert.Equal("∞", rig.gui.ammoValue!.text);
        // The shipped basic weapon's clip is large enough that its counter does not start out blinking.
        Assert.False(rig.gui.ammoValue.GetComponent<ImageEffects>()!.effectOn);
    }

    [Theory]
    // set, stored, smoke and alert on
    [InlineData(29, 29, true)]
    [InlineData(30, 30, false)]
    [InlineData(150, 100, false)]
    public void Health_below_30_starts_smoke_and_the_alert(int set, int stored, bool low)
    {
        using var rig = new JetRig();
        rig.host.Step();
        // The setter caps at 100, so 150 is stored as 100, and the threshold is strict: 29 smokes
        // while 30 does not. The gauge shows the stored value, giving 0.29, 0.3 and 1.
        rig.jet.Health = set;
        rig.host.Step();
        Assert.Equal(stored, rig.jet.GetHealth());
        Assert.Equal(stored / 100f, rig.gui.healthLeft!.fillAmount, 4);
        Assert.Equal(low, rig.jet.isSmoke);
        // The engine's own comparison with null also treats a removed object as null, so leftover
        // smoke that was already destroyed does not count as present.
        Assert.Equal(low, rig.jet.smoke != null);
        Assert.Equal(low, Blink(rig.gui.healthLeft).effectOn);
    }

    [Fact]
    public void Smoke_that_comes_again_after_a_repair_starts_thin_as_the_first_did()
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.jet.Health = 25;
        rig.host.Step();
        var first = rig.jet.smoke!.GetComponentInChildren<ParticleSystem>(true)!;
        // Read before the health drops further, because the next setter call changes the rate on
        // this same particle system.
        float thin = first.emission.rateOverTime;
        rig.jet.Health = 5; // thicker below 20
        // No step lies between the setter and this check: smoke that already exists gets its new
        // rate inside the setter.
        Assert.Equal(15f, first.emission.rateOverTime);
        rig.jet.Health = 80;
        rig.host.Step();
        // The second smoke must not inherit the rate of 15 that the first one ended with. A pooled
        // object handed out again without resetting its emission would fail the comparison with
        // the thin rate below.
        rig.jet.Health = 25;
        rig.host.Step();
        var again = rig.jet.smoke!;
        Assert.True(again.activeInHierarchy);
        Assert.Same(rig.jet.transform, again.transform.parent);
        Assert.Equal(thin, again.GetComponentInChildren<ParticleSystem>(true)!.emission.rateOverTime);
        Assert.True(rig.jet.isSmoke);
    }

    [Fact]
    public void Health_back_above_the_threshold_removes_the_smoke()
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.jet.Health = 25;
        rig.host.Step();
        // Held separately because the jet drops its own reference on repair, and the old object
        // still has to be inspected afterwards.
        var smoke = rig.jet.smoke;
        Assert.True(smoke != null);
        rig.jet.Health = 80;
        rig.host.Step();
        Assert.Null(rig.jet.smoke);
        Assert.True(smoke == null || !smoke.activeInHierarchy); // removed, or back in its pool switched off
        Assert.False(Blink(rig.gui.healthLeft!).effectOn);
        // Stopping the blink must also put the gauge's colour back; otherwise it could stay in
        // whatever tint the effect had reached.
        Assert.Equal(rig.gui.healthLeft!.GetComponent<ImageEffects>()!.defaultColor, rig.gui.healthLeft.color);
    }

    [Fact]
    public void Smoke_grows_denser_from_the_next_change_below_20()
    {
        using var rig = new JetRig();
        rig.host.Step();
        // Smoke is created by this fall below 30, and creation keeps the template's rate of 8 even
        // though the health is already below 20. Only a later change applies the rate that depends
        // on health: 5 at health 15 here, and 15 at health 5 in the test above.
        rig.jet.Health = 10; // straight from full: the template's own rate
        rig.host.Step();
        var ps = rig.jet.smoke!.GetComponent<ParticleSystem>()!;
        Assert.Equal(8f, ps.emission.rateOverTime);
        rig.jet.Health = 15;
        Assert.Equal(5f, ps.emission.rateOverTime);
    }

    [Fact]
    public void Health_below_zero_destroys_the_jet_once_shows_its_end_and_then_the_retry_dialog()
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.jet.Health = -40;
        rig.host.Step();
        // The setter's lower limit: -40 is stored as 0, and reaching it is what ends the jet.
        Assert.Equal(0, rig.jet.GetHealth());
        Assert.Equal(PlayerState.Dead, rig.jet.PlayerState);
        // First the explosion over the wreck, which stands still where the jet ended, tinted, its parts switched off.
        Assert.Null(rig.DialogTitle);
        // The dialog must still be absent right after the death, since the wait measured below
        // starts from here.
        Assert.Equal(0, rig.DialogCount);
        Assert.False(rig.body.simulated);
        var sprite = rig.jet.transform.Find("Body")!.GetComponent<SpriteRenderer>()!;
        Assert.True(sprite.enabled);
        Assert.True(sprite.color.r < 0.6f);
        Assert.False(rig.jet.GetComponent<CircleCollider2D>()!.enabled);
        Assert.False(rig.jet.canShoot);
        Assert.True(rig.jet.smoke != null);
        var explosion = rig.jet.transform.Find("explosionMedium_prefab");
        Assert.NotNull(explosion);
        // Starts at 1 because the step taken after the fatal health change already belongs to the
        // delay.
        int frames = 1;
        // Steps until the dialog opens. The explosion has to stay active through frame 30 and may
        // vanish later. The limit of 200 ends the loop if no dialog comes, and the title check
        // below then fails instead of the test hanging.
        while (rig.DialogTitle is null && frames < 200) { Assert.True(explosion!.gameObject.activeInHierarchy || frames > 30); rig.host.Step(); frames++; }
        // Then, a second later, the dialog.
        Assert.InRange(frames * JetRig.Step, GUIManager.RetryDialogDelay, GUIManager.RetryDialogDelay + 0.05f);
        Assert.Equal("JET DESTROYED - RETRY", rig.DialogTitle);
        Assert.Equal(1, rig.DialogCount);
        Assert.False(rig.body.simulated);
        // Dead: further changes are ignored, and the back key does nothing.
        rig.jet.Health = 50;
        rig.host.TapKey(Key.Escape);
        Assert.Equal(0, rig.jet.GetHealth());
        Assert.Equal(1, rig.DialogCount);
    }

    [Fact]
    public void Running_dry_in_flight_kills_the_jet_and_asks_for_the_out_of_fuel_dialog()
    {
        using var rig = new JetRig();
        rig.host.Step();
        // A remainder this small is burned within the two steps at full throttle, and the fuel
        // stops at exactly 0 without going negative.
        rig.jet.Fuel = 0.02f;
        rig.HoldThrottle(1f);
        rig.host.Step(2);
        Assert.Equal(0f, rig.jet.Fuel);
        Assert.False(rig.jet.hasFuel);
        Assert.Equal(PlayerState.Dead, rig.jet.PlayerState);
        Assert.Null(rig.DialogTitle); // the stranded jet is seen first
        rig.AwaitRetryDialog();
        Assert.Equal("OUT OF FUEL - RETRY", rig.DialogTitle);
        Assert.False(rig.body.simulated);
        // Losing the fuel also has to put the engine flame out, although the throttle is still
        // held.
        Assert.False(rig.jet.flameParticleSystems[0].enableEmission);
        // Refuel from the dialog brings it back to life with a full tank.
        rig.gui.PlayeRefuel();
        rig.host.Step();
        Assert.Equal(PlayerState.Alive, rig.jet.PlayerState);
        Assert.True(rig.jet.hasFuel);
        // The throttle, still held, acts again at once: one step of full thrust burns 2 per second.
        Assert.Equal(rig.jet.maxFuel - 2f * JetRig.Step, rig.jet.Fuel, 3);
        Assert.True(rig.body.simulated);
        Assert.Null(rig.DialogTitle);
    }

    [Theory]
    [InlineData(19.9f, true)]
    [InlineData(20f, false)]
    public void Fuel_below_20_blinks_the_gauge(float fuel, bool blinks)
    {
        // The default difficulty is Normal, which is why the fill below is divided by a tank of
        // 120: 19.9 shows as 0.1658 and 20 as 0.1667.
        using var rig = new JetRig();
        rig.host.Step();
        rig.jet.Fuel = fuel;
        // Read without a step in between, so the fuel setter itself has to switch the blinking.
        // Exactly 20 does not blink.
        Assert.Equal(blinks, Blink(rig.gui.fuelLeft!).effectOn);
        Assert.Equal(fuel / 120f, rig.gui.fuelLeft!.fillAmount, 4);
    }

    [Fact]
    public void Fuel_is_capped_at_the_tank_and_the_respawn_grace_does_not_block_the_setters()
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.jet.Fuel = 500f;
        Assert.Equal(120f, rig.jet.Fuel);
        // the grace guards against damage only (Damage checks it); fuel and repairs still count
        rig.jet.invincible = true;
        rig.jet.Fuel = 5f;
        rig.jet.Health = 5;
        Assert.Equal(5f, rig.jet.Fuel);
        Assert.Equal(5, rig.jet.GetHealth());
    }

    [Fact]
    public void Back_key_pauses_and_resumes_and_flight_burns_nothing_while_paused()
    {
        using var rig = new JetRig();
        rig.host.Step();
        // The throttle is held before the pause on purpose: if flight went on running, the 20
        // steps below would burn fuel and the comparison would fail.
        rig.HoldThrottle(1f);
        rig.host.TapKey(Key.Escape);
        Assert.Equal("PAUSE", rig.DialogTitle);
        Assert.Equal(PlayerState.Idle, rig.jet.PlayerState);
        Assert.False(rig.body.simulated);
        // A pause stops the physics but leaves the jet visible, as its sprite must stay enabled.
        Assert.True(rig.jet.transform.Find("Body")!.GetComponent<SpriteRenderer>()!.enabled);
        float fuel = rig.jet.Fuel;
        rig.host.Step(20);
        Assert.Equal(fuel, rig.jet.Fuel);
        rig.host.TapKey(Key.Escape);
        rig.host.Step();
        Assert.Null(rig.DialogTitle);
        Assert.Equal(PlayerState.Alive, rig.jet.PlayerState);
        Assert.True(rig.body.simulated);
    }

    [Fact]
    public void Points_keys_and_coins_show_on_the_hud_and_coins_are_stored()
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.jet.Keys = -3;
        // Negative key counts are raised to 0 by the setter.
        Assert.Equal(0, rig.jet.Keys);
        Assert.Equal("0/0", rig.gui.keysText!.text);
        rig.jet.AddExperience(42);
        Assert.Equal("42", rig.gui.enpText!.text);
        rig.jet.AddCoins(7);
        // The coins are in the preferences as soon as they are added, with no step or save call in
        // the test.
        Assert.Equal(7, Prefs.GetInt("TotalCoins"));
        rig.jet.PlayerState = PlayerState.Dead;
        // A dead jet earns nothing, so the total stays at 42 and does not become 52.
        rig.jet.AddExperience(10);
        Assert.Equal(42, rig.jet.EnergyPoints);
    }

    [Fact]
    public void Wiring_finds_every_hud_part()
    {
        // No step is taken here: the HUD is already wired when the rig's constructor returns.
        using var rig = new JetRig();
        var g = rig.gui;
        Assert.NotNull(g.playerGUI);
        Assert.NotNull(g.sliderThrust);
        Assert.NotNull(g.sliderPad);
        // The order is part of the contract, since other tests click modes by index: 1 is L and 2
        // is N.
        Assert.Equal(new[] { "R", "L", "N" }, g.steeringMode.Select(m => m.cItemName));
        Assert.Equal("N", g.activeMode!.cItemName);
        Assert.NotNull(g.btnFire);
        Assert.NotNull(g.bulletsLeft);
        Assert.NotNull(g.activeWeaponImage);
        Assert.NotNull(g.missionLogTransform);
        Assert.NotNull(g.panelBuffs);
        Assert.NotNull(g.targetHP);
        Assert.NotNull(g.fx);
        Assert.Equal((-1f, 1f), (g.sliderThrust!.minValue, g.sliderThrust.maxValue));
        Assert.False(g.playerGUI!.transform.Find("Panel_Left/Thrust")!.gameObject.activeSelf);
    }

    [Fact]
    public void Wiring_stops_at_the_missing_world_object_and_keeps_what_it_wired()
    {
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // The event is static, so the handler is attached before the rig is built, as wiring logs
        // during construction, and is removed in the finally block so that it does not collect
        // messages from later tests.
        Log.Written += OnLog;
        try
        {
            using var rig = new JetRig(world: false, expectErrors: true);
            Assert.Contains(errors, e => e.Contains("World"));
            Assert.Equal("Level controller wiring of 'Player' (GUIManager)", Assert.Single(rig.expected!.errors).context);
            // These two lines show how far the wiring got: fx comes after the failing lookup and
            // stays null, while bulletsLeft was set before it and is kept.
            Assert.Null(rig.gui.fx);
            Assert.NotNull(rig.gui.bulletsLeft);
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void A_failed_start_up_is_written_to_the_debug_log_and_the_log_file_and_the_jet_stays_unloaded()
    {
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Written += OnLog;
        try
        {
            // The player object has no Rigidbody2D, which is what makes the jet's start-up fail.
            using var w = new ScratchWorld().Write("Scenes/NoBody.json", """
            { "kind": "scene", "objects": [
                { "name": "Player", "components": [ { "type": "Player", "fields": { "loadData": false } } ] } ] }
            """);
            var host = w.Start();
            // Opened before the scene loads, so that the start-up error is collected as expected.
            using var expected = host.ExpectErrors();
            host.LoadScene("NoBody");
            host.Step();
            Assert.Contains(expected.errors, e => e.context == "Jet start-up of 'Player' (Player)");
            var jet = host.Find("Player")!.GetComponent<Player>()!;
            // The failure is caught and reported: the component still exists, but loaded stays
            // false.
            Assert.False(jet.loaded);
            Assert.Contains(errors, e => e.StartsWith("Failed to initialize ", StringComparison.Ordinal) && e.Contains("Rigidbody2D"));
            var logFile = File.ReadAllText(Storage.persistentDataPath + "/log.txt");
            Assert.Contains("Failed to initialize ", logFile);
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void Switching_to_hover_zeroes_the_throttle_unless_no_throttle_is_set()
    {
        foreach (var noThrottle in new[] { false, true })
        {
            using var rig = new JetRig();
            // A static setting, so each pass writes its own value, and it does so before the first
            // step.
            GlobalSettings.noThrottle = noThrottle;
            rig.host.Step();
            rig.HoldThrottle(0.7f);
            rig.gui.steeringMode[1].Click(); // HoverL
            // The slider keeps 0.7 when noThrottle is set and falls to 0 otherwise.
            Assert.Equal(noThrottle ? 0.7f : 0f, rig.gui.sliderThrust!.value, 5);
            Assert.True(rig.jet.flameParticleSystems[2].enableEmission);
            Assert.True(rig.gui.steeringMode[1].Active);
            Assert.False(rig.gui.steeringMode[2].Active);
            // An unknown mode letter changes nothing, so the jet is still hovering after it.
            rig.gui.SteeringModeChange('X');
            Assert.True(rig.jet.hover);
            rig.gui.SteeringModeChange('N');
            Assert.False(rig.jet.hover);
            Assert.False(rig.jet.flameParticleSystems[2].enableEmission);
        }
    }
}
