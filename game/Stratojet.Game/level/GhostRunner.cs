using System.Globalization;
using System.Numerics;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>What the option "Ghost" draws in play.</summary>
public enum GhostOption
{
    Off = 0,
    /// <summary>The player's best run, as it was flown.</summary>
    Best = 1,
    /// <summary>The best run sped up to arrive at the time of the next medal not yet won.</summary>
    Medal = 2,
}

/// <summary>
/// On the jet in a level: records the jet's path from its take-off (one sample per physics step, into a buffer
/// made at the level's start) and keeps it as the level's ghost when the level is completed faster than the stored
/// one; and, by the option "Ghost", flies the stored ghost beside the jet as a translucent jet with no body and no
/// collider, so it touches nothing. Nothing here allocates per frame or per step.
/// </summary>
public sealed class GhostRunner : Behaviour
{
    public const string OptionKey = "Ghost";
    public static readonly string[] OptionTexts = { "Off", "Best", "Medal" };
    /// <summary>The note shown at the start when the ghost was flown with other content.</summary>
    public const string OTHER_CONTENT_NOTE = "Ghost from another version of the game";
    public const float GhostAlpha = 0.4f;

    public static GhostOption Option
    {
        get => Prefs.GetString(OptionKey, "Best") switch { "Off" => GhostOption.Off, "Medal" => GhostOption.Medal, _ => GhostOption.Best };
        set { Prefs.SetString(OptionKey, OptionTexts[(int)value]); Prefs.Save(); }
    }

    [NonContent] public Player? player;
    [NonContent] public GUIManager? gui;
    /// <summary>The ghost flown beside the jet (null: none).</summary>
    [NonContent] public GhostRun? ghost;
    [NonContent] public GhostFit ghostFit;
    /// <summary>The ghost's drawn object (null: no ghost).</summary>
    [NonContent] public GameObject? ghostObject;
    /// <summary>Whether the last completed run was kept as the new ghost.</summary>
    [NonContent] public volatile bool savedNewGhost;
    /// <summary>Every level's medal targets, read at the start (the save runs on another thread).</summary>
    LevelMedals?[] targets = Array.Empty<LevelMedals?>();
    /// <summary>The note shown about the ghost at the level's start ("" when none).</summary>
    [NonContent] public string note = "";

    int level;
    GhostSample[] recorded = Array.Empty<GhostSample>();
    int recordedCount;
    bool tookOff, overflow;
    /// <summary>Physics steps since the take-off, and the ghost's pace (samples per step).</summary>
    int steps;
    float pace = 1f;
    Transform? ghostTransform;
    SpriteRenderer? mainFlame, hoverFlame;

    /// <summary>Adds the runner to a level's jet (not in the tutorial, not in the test scenes).</summary>
    public static GhostRunner? Attach(GUIManager gui)
    {
        int level = GameManagement.GetCurrentLevelId();
        if (gui.isTutorial || level < 1 || level > Globals.LEVELS_COUNT) return null;
        var r = gui.gameObject.AddComponent<GhostRunner>();
        r.gui = gui;
        r.player = gui.GetComponent<Player>();
        r.level = level;
        return r;
    }

    protected override void Start()
    {
        if (player == null) return;
        if (GhostWatch.pending is { } watched && watched.level == level) { StartWatch(watched); return; }
        recorded = new GhostSample[GhostRun.MaxSamples];
        // The engine records the level from its scene's start; what the level started from goes with it.
        if (Runtime.Current?.sceneRecording is { } rec)
        {
            inputRecording = rec;
            startState = KeptRuns.StartState(level);
        }
        targets = new LevelMedals?[Globals.LEVELS_COUNT];
        for (int i = 0; i < targets.Length; i++) targets[i] = LevelMedals.Load(i + 1);
        var option = Option;
        if (option == GhostOption.Off) return;
        var g = GhostStore.Load(level, GlobalSettings.DIFFICULTY);
        if (g is null || g.count == 0) return;
        ghostFit = GhostStore.Fit(g);
        if (ghostFit == GhostFit.LevelChanged)
        {
            EngineLog.Info($"The ghost of level {level} on {GlobalSettings.DIFFICULTY} is not shown: the level changed since it was flown.");
            return;
        }
        ghost = g;
        if (option == GhostOption.Medal) pace = MedalPace(g, targets[level - 1]);
        ghostObject = MakeGhostObject(player, out ghostTransform, out mainFlame, out hoverFlame);
        // The ghost touches nothing: a replay of this run, which may show no ghost, still follows it.
        foreach (var t in ghostObject.GetComponentsInChildren<Transform>(true)) t.gameObject.offRecord = true;
        Place(0);
        if (ghostFit == GhostFit.OtherContent)
        {
            note = OTHER_CONTENT_NOTE;
            gui?.ShowLogMessage(note, new Color(0.75f, 0.9f, 1f, 1f), null);
        }
    }

    /// <summary>
    /// How much faster than recorded the medal ghost flies: it arrives by the next medal's time that the best run
    /// did not reach (the best run's own pace when it already has gold, or without targets).
    /// </summary>
    public static float MedalPace(GhostRun g, LevelMedals? targets)
    {
        if (targets is null) return 1f;
        var next = targets.Next(Medals.Of(g.time, targets));
        if (next == Medal.None) return 1f;
        float gain = g.time - targets.TargetOf(next);
        float path = g.pathSeconds;
        if (gain <= 0f || path - gain <= path * 0.25f) return path > 0f && gain > 0f ? 4f : 1f;
        return path / (path - gain);
    }

    static GameObject MakeGhostObject(Player jet, out Transform t, out SpriteRenderer main, out SpriteRenderer hover)
    {
        var root = new GameObject("Ghost");
        t = root.transform;
        var body = new GameObject("Body");
        body.transform.SetParent(t, false);
        var own = jet.transform.Find("Body");
        var ownSprite = own?.GetComponent<SpriteRenderer>();
        if (own != null) body.transform.localRotation = own.localRotation;
        var r = body.AddComponent<SpriteRenderer>();
        r.sprite = ownSprite?.sprite;
        r.size = ownSprite?.size ?? new Vector2(9f, 4.5f);
        r.flipX = ownSprite?.flipX ?? false;
        r.flipY = ownSprite?.flipY ?? false;
        r.color = new Color(0.75f, 0.9f, 1f, GhostAlpha);
        r.sortingOrder = (ownSprite?.sortingOrder ?? 5) - 1;
        main = Flame(t, "MainFlame", "Sprites/Jet/exhaustFlame", new Vector3(0f, -5.2f, 0f), new Vector2(1.6f, 2.4f));
        hover = Flame(t, "HoverFlame", "Sprites/Jet/hoverFlame", new Vector3(0f, -1.6f, 0f), new Vector2(2.2f, 2.2f));
        return root;
    }

    static SpriteRenderer Flame(Transform parent, string name, string sprite, Vector3 at, Vector2 size)
    {
        var o = new GameObject(name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Assets.Load<Sprite>(sprite);
        r.size = size;
        r.color = new Color(1f, 0.85f, 0.6f, GhostAlpha);
        r.sortingOrder = 2;
        r.enabled = false;
        return r;
    }

    // ---------------------------------------------------------------- watching a run

    /// <summary>Whether this level plays a stored run back instead of being flown.</summary>
    [NonContent] public bool watching;
    [NonContent] public GhostWatch? watchPanel;
    int watchStep;
    static readonly GhostSample NoSample = default;

    /// <summary>The step of the watched run shown now.</summary>
    public ref readonly GhostSample WatchedSample => ref ghost is { count: > 0 } g ? ref g.samples[Math.Min(watchStep, g.count - 1)] : ref NoSample;
    /// <summary>Seconds of the watched path shown so far, and whether it has reached its end.</summary>
    public float watchedSeconds => ghost is { } g ? Math.Min(watchStep, g.count) * g.stepSeconds : 0f;
    public bool watchEnded => ghost is { } g && watchStep >= g.count - 1;

    /// <summary>
    /// Plays the run's path back on the jet itself: the jet is taken out of play (no body simulation, no
    /// colliders, no controls, no HUD) and moved along the path step by step, with its exhausts as they were;
    /// the panel shows the controls the player held. A run of an earlier version of the level is not played.
    /// </summary>
    void StartWatch(GhostRun run)
    {
        watching = true;
        ghost = run;
        ghostFit = GhostStore.Fit(run);
        var p = player!;
        var body = p.GetComponent<Rigidbody2D>();
        if (body != null) { body.velocity = default; body.angularVelocity = 0f; body.simulated = false; }
        foreach (var c in p.GetComponentsInChildren<Collider2D>(true)) c.enabled = false;
        if (gui != null)
        {
            gui.enabled = false;
            if (gui.playerGUI != null) gui.playerGUI.SetActive(false);
        }
        var keys = p.GetComponent<DesktopControls>();
        if (keys != null) keys.enabled = false;
        watchPanel = GhostWatch.Open(this);
        if (ghostFit == GhostFit.LevelChanged)
        {
            watchPanel?.ShowNote(GhostWatch.LEVEL_CHANGED_NOTE);
            ghost = new GhostRun { level = run.level, difficulty = run.difficulty, time = run.time };
            return;
        }
        if (ghostFit == GhostFit.OtherContent) watchPanel?.ShowNote(GhostWatch.OTHER_VERSION_NOTE);
        else watchPanel?.ShowNote(GhostWatch.PATH_ONLY_NOTE);
        PlaceJet(0);
    }

    void PlaceJet(int step)
    {
        var g = ghost!;
        if (g.count == 0) return;
        ref readonly var s = ref g.samples[Math.Min(step, g.count - 1)];
        var p = player!;
        p.transform.position = new Vector3(s.x, s.y, p.transform.position.Z);
        p.transform.rotation = Rotation.Z(s.rotation);
        p.hover = s.hover;
        bool end = step >= g.count - 1;
        p.UpdateFX(end ? 0f : s.mainFlame);
        p.UpdateHoverFX(end ? 0f : s.hoverFlame);
    }

    protected override void LateUpdate()
    {
        if (watching) player?.CameraControl();
    }

    protected override void FixedUpdate()
    {
        if (watching)
        {
            if (ghost is { count: > 0 } g && watchStep < g.count - 1) PlaceJet(++watchStep);
            return;
        }
        var p = player;
        if (p == null || gui == null || !p.loaded) return;
        if (!tookOff)
        {
            // The take-off: the first step the jet is flown with thrust or lift.
            if (p.PlayerState != PlayerState.Alive || (gui.thrustValue == 0f && !(p.hover && gui.otherThrustValue != 0f))) return;
            tookOff = true;
        }
        if (!gui.levelCompleted) Record(p, gui);
        steps++;
        if (ghostTransform != null) Place(steps * pace);
    }

    void Record(Player p, GUIManager g)
    {
        if (recordedCount >= recorded.Length) { overflow = true; return; }
        var t = p.transform;
        var pos = t.position;
        ref var s = ref recorded[recordedCount++];
        s.x = pos.X; s.y = pos.Y;
        s.rotation = t.eulerAngles.Z;
        bool flying = p.PlayerState == PlayerState.Alive;
        s.mainFlame = flying && !p.hover ? g.thrustValue : flying ? g.thrustValue * 0.5f : 0f;
        s.hoverFlame = flying && p.hover ? Math.Max(0.3f, MathF.Abs(g.otherThrustValue)) : 0f;
        s.throttle = p.hover ? g.otherThrustValue : g.thrustValue;
        s.steer = p.hover ? g.thrustValue : g.otherThrustValue;
        s.fire = g.btnFire != null && g.btnFire.isDown;
        s.hover = p.hover;
    }

    /// <summary>Puts the ghost at a point of its path (in samples; past the end it stays at its last sample).</summary>
    void Place(float at)
    {
        var g = ghost!;
        int i = Math.Min((int)at, g.count - 1);
        ref readonly var s = ref g.samples[i];
        float x = s.x, y = s.y;
        if (i + 1 < g.count)
        {
            float f = at - i;
            ref readonly var n = ref g.samples[i + 1];
            x += (n.x - x) * f;
            y += (n.y - y) * f;
        }
        ghostTransform!.position = new Vector3(x, y, 0f);
        ghostTransform.rotation = Rotation.Z(s.rotation);
        mainFlame!.enabled = s.mainFlame > 0.05f;
        mainFlame.transform.localScale = new Vector3(1f, 0.4f + 0.6f * s.mainFlame, 1f);
        hoverFlame!.enabled = s.hoverFlame > 0.05f;
        // The hover flame points down whatever way the ghost lies.
        hoverFlame.transform.rotation = Quaternion.Identity;
        hoverFlame.transform.position = new Vector3(x, y - 1.6f, 0f);
    }

    /// <summary>The path flown so far as a ghost of the completed run (null when there is none to keep).</summary>
    public GhostRun? CompletedRun(float time, int score, Difficulty difficulty, float step, string contentRoot)
    {
        if (!tookOff || overflow || recordedCount == 0) return null;
        var samples = new GhostSample[recordedCount];
        Array.Copy(recorded, samples, recordedCount);
        return new GhostRun
        {
            level = level,
            difficulty = difficulty,
            time = time,
            score = score,
            stepSeconds = step,
            contentVersion = ContentVersion.WholeOf(contentRoot),
            levelVersion = ContentVersion.OfScene(GameManagement.GetSpecificLevelName(level), contentRoot),
            samples = samples,
            count = recordedCount,
        };
    }

    /// <summary>The ghost's save after a completed level, written off the frame (null until then).</summary>
    [NonContent] public Task? saveTask;
    /// <summary>Set by the save: the ghosts now hold gold on every level.</summary>
    volatile bool goldEverywhere;

    /// <summary>
    /// After the level-completion save: keeps this run as the ghost when it is the fastest. The path stops growing
    /// at the completion, so it is encoded and written on another thread: the frame that completes the level does
    /// not wait for it. <see cref="savedNewGhost"/> says the outcome once <see cref="saveTask"/> has ended.
    /// </summary>
    public void LevelCompleted(float time, int score)
    {
        if (!tookOff || overflow || recordedCount == 0 || saveTask is not null) return;
        // Each step records where the jet was as the step began: the pose the last step left it in is added here,
        // so the path ends where the jet ended.
        if (recordedCount < recorded.Length && player != null && gui != null) Record(player, gui);
        // What the other thread needs, read here: the engine's state belongs to the main thread.
        var difficulty = GlobalSettings.DIFFICULTY;
        float step = Time.fixedDeltaTime;
        string root = ContentVersion.Root;
        var medals = targets;
        if (inputRecording is { overflowed: false } && startState is not null)
        {
            // The recording ends with the completing frame (what the session shows next, an advert, is not the run);
            // it is kept once the ghost's save has said whether this run is the new best.
            recordingEndFrame = inputRecording.frames + 1 + KeepFramesAfterCompletion;
            startState[KeptRuns.TimeKey] = KeptRuns.TimeText(time);
            startState[KeptRuns.ScoreKey] = score.ToString(CultureInfo.InvariantCulture);
        }
        saveTask = Task.Run(() =>
        {
            var run = CompletedRun(time, score, difficulty, step, root);
            bool saved = run is not null && GhostStore.SaveIfBest(run, root);
            if (saved)
            {
                EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"Level {level} on {difficulty}: a new best time, {time:0.00} s; kept as the ghost ({run!.count} samples)."));
                goldEverywhere = Medals.GoldOnEveryLevel(medals);
            }
            savedNewGhost = saved;
        });
    }

    /// <summary>Leaving the level (a scene load, the game closing) lets a running save end first: the data folder stays while it writes.</summary>
    protected override void OnDestroy() { KeepRecording(); AwaitSave(); }
    protected override void OnApplicationQuit() { KeepRecording(); AwaitSave(); }

    /// <summary>Frames kept after the completing one (none: an advert the session shows next is not part of the run).</summary>
    public const int KeepFramesAfterCompletion = 0;
    /// <summary>The engine's recording of this level from its start, and what the level started from (null: not recorded).</summary>
    RunRecorder? inputRecording;
    Dictionary<string, string>? startState;
    int recordingEndFrame = -1;
    /// <summary>The save of the run's recording beside the ghost (null until it is taken).</summary>
    [NonContent] public Task? recordingTask;
    /// <summary>Whether the recording of the run was kept beside its ghost.</summary>
    [NonContent] public volatile bool savedRecording;

    /// <summary>
    /// Takes the run's recording (once it runs a second past the completion, or when the level is left sooner) and
    /// writes it beside the ghost when the ghost's save kept this run; a new ghost without one removes the old one.
    /// </summary>
    void KeepRecording()
    {
        if (recordingEndFrame < 0 || recordingTask is not null || saveTask is null) return;
        var rec = inputRecording!;
        // Closed here, so the saving thread reads a buffer no frame writes to any more (and the frames pay nothing for it).
        rec.Dispose();
        var state = startState;
        var ghostSave = saveTask;
        var difficulty = GlobalSettings.DIFFICULTY;
        int lvl = level;
        recordingTask = ghostSave.ContinueWith(_ =>
        {
            if (!savedNewGhost) return;
            if (rec.overflowed) { KeptRuns.Delete(lvl, difficulty); return; }
            savedRecording = KeptRuns.Save(lvl, difficulty, rec.ToBytes(state));
            if (!savedRecording) KeptRuns.Delete(lvl, difficulty);
        }, TaskScheduler.Default);
    }

    /// <summary>Waits for the ghost's and the recording's saves still running (a watched level's scratch folder is about to go).</summary>
    internal void AwaitSave()
    {
        try
        {
            if (saveTask is { IsCompleted: false } t && !t.Wait(5000)) EngineLog.Warning("The ghost's save did not end within 5 seconds of leaving the level.");
            if (recordingTask is { IsCompleted: false } r && !r.Wait(5000)) EngineLog.Warning("The run's recording was not saved within 5 seconds of leaving the level.");
        }
        catch (AggregateException e) { EngineLog.Error("The ghost could not be saved: " + e.InnerException?.Message); }
    }

    protected override void Update()
    {
        if (recordingEndFrame >= 0 && recordingTask is null && inputRecording is { } rec && rec.frames >= recordingEndFrame) KeepRecording();
        // The achievement is reported on the main thread, once the save has ended.
        if (saveTask is { IsCompleted: true } && goldEverywhere)
        {
            goldEverywhere = false;
            if (GPGManager.IsInitialized) GPGManager.UnlockAchievment(GPGManager.GoldOnEveryLevel);
        }
    }

    /// <summary>The samples recorded so far (for tests and tools).</summary>
    public int recordedSamples => recordedCount;
}
