/*
 * Tests the tutorial's stages: which panel shows, when it can be dismissed, when the game is
 * frozen and where the arrow points. Tests of single rules use the small World built here, while
 * those of the whole course load the Tutorial scene in a MenuWorld. Time.timeScale is the common
 * sign of state: 0 while a stage holds the game, 1 once it is dismissed. Stage 0 opens by itself,
 * so a test has to dismiss it before it can judge another stage.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Game.Menu;
using Xunit;

namespace Stratojet.Tests.Game.Level;

public sealed class TutorialScriptTests
{
    /// <summary>A tutorial of eight panels on its own canvas, with every flashed control, short flashes (1 pulse of 0.1 s steps).</summary>
    sealed class World : HostedWorld
    {
        public readonly TutorialScript tutorial;
        public readonly Canvas canvas;
        public readonly GameObject[] panels;

        /// <summary>
        /// Builds the canvas, the panels and the controls, then steps once so that stage 0 is
        /// already showing when a test begins. With the default of 8 panels the valid stages are 0
        /// to 7.
        /// </summary>
        public World(int panelCount = 8)
        {
            StartHost();
            var root = new GameObject("TutorialCanvas");
            canvas = root.AddComponent<Canvas>();
            panels = new GameObject[panelCount];
            for (int i = 0; i < panelCount; i++)
            {
                panels[i] = new GameObject("Stage" + i);
                panels[i].transform.SetParent(root.transform, false);
                panels[i].SetActive(false);
            }
            var host = new GameObject("Tutorial");
            // Kept inactive until its fields are filled, so that the script starts with its
            // canvas, panels and controls in place.
            host.SetActive(false);
            tutorial = host.AddComponent<TutorialScript>();
            tutorial.tutorialCanvas = canvas;
            tutorial.tutorialGameObjects = panels;
            tutorial.flashRepeats = 1;
            tutorial.flashIntervals = 0.1f;
            tutorial.thrust = Control("thrust"); tutorial.rotate = Control("rotate"); tutorial.hoverBtn = Control("hover");
            tutorial.health = Control("health"); tutorial.fuel = Control("fuel");
            tutorial.shootBtn = Control("shoot"); tutorial.wpnBtn = Control("weapon");
            host.SetActive(true);
            // The local variable host hides the inherited one, hence the this.
            this.host.Step();
        }

        Image Control(string name)
        {
            var o = new GameObject(name);
            o.transform.SetParent(canvas.transform, false);
            return o.AddComponent<Image>();
        }
    }

    [Fact]
    public void Stage_0_starts_by_itself_and_can_be_dismissed_at_once()
    {
        using var w = new World();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(w.panels[0].activeSelf);
        Assert.True(w.canvas.enabled);
        w.tutorial.DisableTutorialCanvas();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(w.canvas.enabled);
        Assert.True(w.panels[0].activeSelf); // the panel stays until the next stage replaces it
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)] // while the bars still flash
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(7, true)]
    public void A_stage_can_be_dismissed_once_its_flashing_is_over(int stage, bool atOnce)
    {
        using var w = new World();
        // Closes the stage 0 left open by the constructor, so a time scale of 0 further down can
        // come only from the stage under test.
        w.tutorial.DisableTutorialCanvas();
        w.tutorial.ChangeTutorialGameObject(stage);
        Assert.True(w.panels[stage].activeSelf);
        Assert.False(w.panels[0].activeSelf);
        Assert.Equal(atOnce, w.tutorial.canSkip);
        // For stages 1, 2 and 4 this comes too early and must change nothing: the time scale stays
        // 0.
        w.tutorial.DisableTutorialCanvas();
        Assert.Equal(atOnce ? 1f : 0f, Time.timeScale);
        if (atOnce) return;
        // A stage reached meanwhile is dropped, not queued.
        w.tutorial.ChangeTutorialGameObject(6);
        Assert.False(w.panels[6].activeSelf);
        // 10 steps of 0.1 s real time and a frame: the flash ends, also with the game frozen.
        Assert.True(w.host.StepUntil(() => w.tutorial.canSkip, 120));
        w.host.TapKey(Key.Enter); // the desktop's dismiss key
        Assert.Equal(1f, Time.timeScale);
        Assert.False(w.canvas.enabled);
    }

    [Fact]
    public void The_last_stage_ends_the_tutorial_after_15_seconds_without_a_dismissal()
    {
        using var w = new World();
        w.tutorial.DisableTutorialCanvas();
        w.tutorial.ChangeTutorialGameObject(7);
        // The time scale is 0 here, so the 15 seconds have to be counted in real time. 140 steps
        // of 0.1 s stay below the limit, and the 11 steps further down bring the total to 15.1 s.
        w.host.Step(14 * 10, 0.1f); // 14 s
        Assert.True(w.canvas.enabled);
        Assert.Equal(0f, Time.timeScale);
        w.host.Step(11, 0.1f);
        Assert.False(w.canvas.enabled);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// With panels 0 to 7, stage 8 is the first number past the end, -1 lies below the start and 40
    /// lies far outside.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    [InlineData(40)]
    public void A_stage_without_a_panel_does_not_freeze_the_game(int stage)
    {
        using var w = new World();
        w.tutorial.DisableTutorialCanvas();
        w.tutorial.ChangeTutorialGameObject(stage);
        // A stage with nothing to show must leave the game running, because the player would have
        // no panel to dismiss.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(w.tutorial.canSkip);
        Assert.False(w.canvas.enabled);
        Assert.Contains(w.errors, e => e.Contains($"no panel for stage {stage}", StringComparison.Ordinal));
        // The next good stage still starts.
        w.tutorial.ChangeTutorialGameObject(5);
        Assert.True(w.panels[5].activeSelf);
    }

    [Fact]
    public void A_panel_above_the_last_stage_is_shown_and_can_be_dismissed()
    {
        // Ten panels give indexes 0 to 9, so stage 9 has a panel although its number is above the
        // last stage's.
        using var w = new World(panelCount: 10);
        w.tutorial.DisableTutorialCanvas();
        w.tutorial.ChangeTutorialGameObject(9);
        Assert.True(w.panels[9].activeSelf);
        w.tutorial.DisableTutorialCanvas();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_training_course_flies_and_ends_with_the_tutorial_completed_dialog()
    {
        using var w = new MenuWorld();
        w.host.LoadScene("Tutorial");
        w.host.Step(2);
        var tutorial = w.host.Find("Tutorial")!.GetComponent<TutorialScript>()!;
        var gui = w.host.Find("Player")!.GetComponent<GUIManager>()!;
        Assert.Equal(0f, Time.timeScale);
        Assert.NotNull(tutorial.thrust); // the HUD's controls, taken from the level controller
        w.host.TapKey(Key.Enter);
        // The throttle lesson follows the welcome on the start pad.
        Assert.True(w.host.StepUntil(() => tutorial.StageFinished == 1 && tutorial.canSkip, 300));
        w.host.TapKey(Key.Enter);
        // Measured after the lesson is dismissed, so the climb of more than 3 units comes from the
        // 120 frames with W held.
        float y = gui.transform.position.Y;
        w.host.KeyDown(Key.W);
        w.host.Step(120);
        Assert.True(gui.transform.position.Y > y + 3f);
        w.host.KeyUp(Key.W);
        tutorial.ChangeTutorialGameObject(TutorialScript.LAST_STAGE);
        // 14 s at 60 frames a second, still short of the last stage's 15 s, so the dialog must not
        // be up yet. The 70 frames after it add about 1.17 s and pass the limit.
        w.host.Step(14 * 60);
        Assert.DoesNotContain(Texts(w), t => t == Globals.TUT_COMPLETED);
        w.host.Step(70);
        Assert.Contains(Texts(w), t => t == Globals.TUT_COMPLETED);
    }

    [Fact]
    public void The_panels_name_the_keys_or_the_gamepads_buttons_for_the_device_in_use()
    {
        using var w = new MenuWorld();
        w.host.LoadScene("Tutorial");
        w.host.Step(2);
        var tutorial = w.host.Find("Tutorial")!.GetComponent<TutorialScript>()!;
        // Looks up the active panel again at each call, so it follows a change of stage, and joins
        // all the panel's texts, inactive ones included.
        string Shown() => string.Join(" ", tutorial.activeGameObject!.GetComponentsInChildren<Text>(true).Select(t => t.text));
        Assert.Contains("press OK (Enter)", Shown());
        w.host.TapKey(Key.Enter);
        Assert.True(w.host.StepUntil(() => tutorial.StageFinished == 1, 300));
        Assert.Contains("Hold W to open the throttle and take off; S closes it. A and D turn the jet", Shown());
        // The gamepad used while the panel is up: it names the gamepad's buttons.
        w.host.TapButton(GamepadButton.North);
        w.host.Step();
        Assert.Contains("Hold D-pad up to open the throttle and take off; D-pad down closes it. D-pad left and D-pad right turn the jet", Shown());
        // A brace left in the text would mean that a placeholder for a control's name was not
        // filled in.
        Assert.DoesNotContain("{", Shown());
        // The next panel names the controls of the device in use when it opens.
        Assert.True(w.host.StepUntil(() => tutorial.canSkip, 600));
        tutorial.DisableTutorialCanvas();
        tutorial.ChangeTutorialGameObject(2);
        Assert.Contains("LB and RB turn the jet on its side", Shown());
        // Any key use brings the key names back; this one is pressed while panel 2 is open, so the
        // open panel itself has to change.
        w.host.TapKey(Key.LeftShift);
        w.host.Step();
        Assert.Contains("1 and 3 turn the jet on its side to hover, facing left or right: W lifts it, A and D push it along. 2 is normal flight again.", Shown());
    }

    [Fact]
    public void The_training_course_teaches_each_control_before_it_is_needed_and_its_arrow_leads_from_stage_to_stage()
    {
        using var w = new MenuWorld();
        w.host.LoadScene("Tutorial");
        w.host.Step(2);
        var tutorial = w.host.Find("Tutorial")!.GetComponent<TutorialScript>()!;
        var jet = w.host.Find("Player")!;
        var rb = jet.GetComponent<Rigidbody2D>()!;
        var arrow = tutorial.directionIndicator!;
        Assert.Same(jet.GetComponent<DirectionIndicator>(), arrow);
        // Finds a stage's zone by its number in the scene; a missing zone fails the test at once.
        Transform Zone(int n) => w.host.Find("StageZone" + n)!.transform;
        var targets = w.host.Find("Targets")!.transform;
        // Takes the smallest X of all targets, so the order of the children in the scene does not
        // matter.
        float firstTarget = Enumerable.Range(0, targets.childCount).Min(i => targets.GetChild(i).position.X);

        // The stages lie along the course in their order; shooting is taught before the first target, landing
        // before the first pad, and the last stage is on the repair pad, where the course ends.
        for (int n = 2; n <= TutorialScript.LAST_STAGE; n++) Assert.True(Zone(n - 1).position.X < Zone(n).position.X, $"stage {n} lies before stage {n - 1}");
        Assert.True(Zone(4).position.X < firstTarget - 20f, $"the weapons lesson at {Zone(4).position.X}, the first target at {firstTarget}");
        Assert.True(Zone(5).position.X < w.host.Find("RefuelPad")!.transform.position.X - 20f);
        var pad = w.host.Find("RepairPad")!.transform.position;
        Assert.True(Vector2.Distance(Zone(TutorialScript.LAST_STAGE).position.XY(), pad.XY()) < 6f, $"the last stage at {Zone(TutorialScript.LAST_STAGE).position}, the repair pad at {pad}");

        // The welcome, then the throttle lesson before the jet can take off: W held from the welcome's dismissal
        // does not lift it until the lesson is dismissed.
        Assert.Equal((0, 0f), (tutorial.StageFinished, Time.timeScale));
        var start = jet.transform.position;
        // W goes down while the welcome still freezes the game and stays down through both
        // dismissals, so the lesson alone can be what holds the jet on the pad.
        w.host.KeyDown(Key.W);
        w.host.TapKey(Key.Enter);
        Assert.True(w.host.StepUntil(() => tutorial.StageFinished == 1, 10));
        Assert.Equal(0f, Time.timeScale);
        // Allows a small movement, since a few frames may run between the welcome's dismissal and
        // the start of the lesson.
        Assert.True(Vector3.Distance(start, jet.transform.position) < 0.3f, $"the jet left the pad before the throttle lesson: {jet.transform.position}");
        Assert.Same(Zone(2), arrow.target);
        Assert.True(w.host.StepUntil(() => tutorial.canSkip, 300));
        w.host.TapKey(Key.Enter);
        w.host.Step(60);
        Assert.True(jet.transform.position.Y > start.Y + 1f, "the jet takes off once the throttle lesson is dismissed");
        w.host.KeyUp(Key.W);

        // Each stage zone reached starts its stage and turns the arrow to the next one; the last hides it.
        var over = new Dictionary<int, Vector2> { [5] = new(0f, 20f), [TutorialScript.LAST_STAGE] = new(0f, 2f) };
        for (int n = 2; n <= TutorialScript.LAST_STAGE; n++)
        {
            // Puts the jet in the zone instead of flying it there. The velocity is cleared next,
            // so that speed from before does not carry it out again before the stage starts.
            rb.position = Zone(n).position.XY() + over.GetValueOrDefault(n);
            rb.velocity = Vector2.Zero;
            Assert.True(w.host.StepUntil(() => tutorial.StageFinished == n, 10), $"stage {n} did not start in its zone");
            Assert.Equal(0f, Time.timeScale);
            // Stage n points the arrow at zone n + 1, for example stage 2 at zone 3; after the
            // last stage there is nowhere left to go and the target is null.
            Assert.Same(n < TutorialScript.LAST_STAGE ? Zone(n + 1) : null, arrow.target);
            if (n == 3)
            {
                // Flown on the keys, the compact HUD stands in for the touch controls: its health bar flashes.
                var gui = jet.GetComponent<GUIManager>()!;
                Assert.True(gui.desktopHud!.gameObject.activeInHierarchy, "the compact HUD is shown while the keys fly");
                var bar = gui.desktopHud.transform.Find("HealthBar/Value")!.GetComponent<Image>()!;
                // Has to be checked before the dismissal below, because stage 3 can be dismissed
                // while its bars are still flashing. An alpha below 0.9 at some frame counts as a
                // flash.
                Assert.True(w.host.StepUntil(() => bar.color.a < 0.9f, 120), "the compact HUD's health bar did not flash");
            }
            // The stage must be dismissed before the next round, or the game would stay frozen
            // with the jet placed in the next zone.
            Assert.True(w.host.StepUntil(() => tutorial.canSkip, 300));
            w.host.TapKey(Key.Enter);
        }
        Assert.False(arrow.indicator!.activeSelf);
        // 16 s at 60 frames a second is longer than the last stage's 15 s, so the dialog has to be
        // up by now.
        w.host.Step(16 * 60);
        Assert.Contains(Texts(w), t => t == Globals.TUT_COMPLETED);
    }

    [Fact]
    public void The_arrow_follows_the_stages_targets_and_an_empty_entry_hides_it()
    {
        using var w = new World();
        var jet = new GameObject("Jet");
        var arrowPicture = new GameObject("arrow");
        arrowPicture.transform.SetParent(jet.transform, false);
        var arrow = jet.AddComponent<DirectionIndicator>();
        arrow.indicator = arrowPicture;
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        w.tutorial.directionIndicator = arrow;
        // The index is the stage number: entry 3 is null and hides the arrow, while stage 5 lies
        // beyond these four entries.
        w.tutorial.arrowTargets = new Transform?[] { a, a, b, null };
        w.tutorial.DisableTutorialCanvas();
        w.tutorial.ChangeTutorialGameObject(3); // at once dismissable
        Assert.Null(arrow.target);
        Assert.False(arrowPicture.activeSelf);
        w.tutorial.DisableTutorialCanvas();
        // Set by hand because the null entry has just cleared it; a target that is kept can then
        // be told from one that is cleared.
        arrow.target = a;
        w.tutorial.ChangeTutorialGameObject(5); // past the list: left as it was
        Assert.Same(a, arrow.target);
        w.tutorial.DisableTutorialCanvas();
        // Now entry 5 exists and is a, while entries 2 to 4 are b, so reading the entry before it
        // would give the wrong target.
        w.tutorial.arrowTargets = new Transform?[] { a, a, b, b, b, a };
        w.tutorial.ChangeTutorialGameObject(5);
        Assert.Same(a, arrow.target);
    }

    /// <summary>
    /// Returns the texts of the open dialog, or an empty list when none is open, so a test can also
    /// ask before the dialog appears. The scene must hold a Player with a GUIManager.
    /// </summary>
    static IEnumerable<string> Texts(MenuWorld w) =>
        w.host.Find("Player")!.GetComponent<GUIManager>()!.tempPauseMenu?.GetComponentsInChildren<Text>().Select(t => t.text) ?? Array.Empty<string>();
}
