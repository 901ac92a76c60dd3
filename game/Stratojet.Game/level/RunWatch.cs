using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// The player's input recording of a best run, kept beside its ghost (ghosts/LevelN.Difficulty.run): the engine's
/// recording of the level from its scene's start, gzip-compressed, with what the level started from in its header
/// (the difficulty, the saved player, options and preferences, the content's versions, the run's time and score).
/// </summary>
public static class KeptRuns
{
    public const string ContentKey = "content", LevelVersionKey = "levelVersion", DifficultyKey = "difficulty", TimeKey = "time", ScoreKey = "score", PrefsKey = "prefs";
    /// <summary>The save files a level reads at its start, kept whole (base64) under "file:" and their name.</summary>
    public const string FilePrefix = "file:";
    static readonly string[] StartFiles = { GameManagement.PlayerInfoFile, GameManagement.SettingsFile, GameManagement.LevelDataFile };

    public static string PathOf(int level, Difficulty difficulty) => Path.ChangeExtension(GhostStore.PathOf(level, difficulty), ".run");

    /// <summary>What the level starts from now: read at the level's start (saves still being written finish first).</summary>
    public static Dictionary<string, string> StartState(int level)
    {
        BackgroundWrites.WaitIdle();
        var s = new Dictionary<string, string>
        {
            [ContentKey] = ContentVersion.Whole,
            [LevelVersionKey] = ContentVersion.OfScene(GameManagement.GetSpecificLevelName(level)),
            [DifficultyKey] = GlobalSettings.DIFFICULTY.ToString(),
            [PrefsKey] = Prefs.Snapshot(),
        };
        foreach (var f in StartFiles)
        {
            var path = Storage.persistentDataPath + f;
            try { s[FilePrefix + f.TrimStart('/')] = File.Exists(path) ? Convert.ToBase64String(File.ReadAllBytes(path)) : ""; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"'{path}' could not be read for the run's recording: {e.Message}"); }
        }
        return s;
    }

    /// <summary>Writes a run's recording beside its ghost, whole or not at all; false (logged) when it could not be.</summary>
    public static bool Save(int level, Difficulty difficulty, byte[] recording)
    {
        var path = PathOf(level, difficulty);
        try
        {
            if (!Storage.CanWrite(path)) return false;
            var packed = new MemoryStream(recording.Length / 6 + 1024);
            using (var z = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(recording);
            AtomicFile.WriteAllBytes(path, packed.GetBuffer().AsSpan(0, (int)packed.Length));
            EngineLog.Info("File " + path + " Saved");
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error("The run's recording could not be saved: " + e.Message);
            return false;
        }
    }

    /// <summary>Removes a kept recording that no longer goes with the ghost (a new best was kept without one).</summary>
    public static void Delete(int level, Difficulty difficulty)
    {
        var path = PathOf(level, difficulty);
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"The old recording '{path}' could not be removed: {e.Message}"); }
    }

    /// <summary>
    /// The kept recording of the ghost's run, or null: none, unreadable (logged), or of another run than the ghost
    /// (a ghost written without its recording).
    /// </summary>
    public static RunRecording? Load(int level, Difficulty difficulty, GhostRun? ghost)
    {
        var path = PathOf(level, difficulty);
        if (!File.Exists(path)) return null;
        try
        {
            var r = RunRecording.Read(path);
            if (r.start is not { } s) { EngineLog.Warning($"'{path}' is not a level's kept run (it has no start state)."); return null; }
            if (ghost is not null && (!s.game.TryGetValue(TimeKey, out var t) || t != TimeText(ghost.time))) return null;
            return r;
        }
        catch (RecordingFormatException e) { EngineLog.Warning(e.Message); return null; }
    }

    public static string TimeText(float time) => time.ToString("R", CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- starting from a kept run's state

    static int scratchNumber;

    /// <summary>
    /// Puts the saved state a kept run started from in place, in a scratch data folder of its own (whatever the
    /// replayed level saves goes there, never into the player's folder): the save files, the preferences, the
    /// options, the key map and the difficulty.
    /// </summary>
    public static void EnterStartState(RunRecording run)
    {
        if (Storage.inScratchFolder) Storage.EndScratchFolder();
        var folder = Path.Combine(Path.GetTempPath(), string.Create(CultureInfo.InvariantCulture, $"stratojet-watch-{Environment.ProcessId}-{++scratchNumber}"));
        Storage.BeginScratchFolder(folder);
        var game = run.start?.game ?? new Dictionary<string, string>();
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var (k, v) in game)
            {
                if (!k.StartsWith(FilePrefix, StringComparison.Ordinal) || v.Length == 0) continue;
                var name = Path.GetFileName(k[FilePrefix.Length..]);
                if (name.Length > 0) File.WriteAllBytes(Path.Combine(folder, name), Convert.FromBase64String(v));
            }
            if (game.TryGetValue(PrefsKey, out var prefs)) File.WriteAllText(Path.Combine(folder, Prefs.FileName), prefs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            EngineLog.Warning("The run's start state could not be put in place: " + e.Message);
        }
        Prefs.Reload();
        GameManagement.LoadSettings();
        KeyMap.Load();
        if (game.TryGetValue(DifficultyKey, out var d) && Enum.TryParse(d, out Difficulty difficulty)) GlobalSettings.DIFFICULTY = difficulty;
        GlobalSettings.ManagePointMultiplier();
        GhostWatch.pending = null;
    }

    /// <summary>Back to the player's own data folder and state after a kept run was watched.</summary>
    public static void LeaveStartState(Difficulty difficulty)
    {
        Storage.EndScratchFolder();
        Prefs.Reload();
        GameManagement.LoadSettings();
        KeyMap.Load();
        GlobalSettings.DIFFICULTY = difficulty;
        GlobalSettings.ManagePointMultiplier();
    }

    /// <summary>The scenes recorded from their start: the levels (not the training course, not the menus).</summary>
    public static bool IsRecorded(string scene)
    {
        if (!scene.StartsWith(GameManagement.LevelScenePrefix, StringComparison.Ordinal)) return false;
        return int.TryParse(scene.AsSpan(GameManagement.LevelScenePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= Globals.LEVELS_COUNT;
    }

    /// <summary>The level a kept run plays (0 when it is not a level's).</summary>
    public static int LevelOf(RunRecording run)
        => run.scene.StartsWith(GameManagement.LevelScenePrefix, StringComparison.Ordinal) && int.TryParse(run.scene.AsSpan(GameManagement.LevelScenePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
}

/// <summary>
/// "Watch" of a kept run: the engine replays the level from the player's recorded input (the world does what it
/// did: enemies, shots, pickups), and this layer draws over it the run's level, time and speed, the controls the
/// player held, and the buttons: restart, slower, pause, faster, back to the level list. Keys: Space or P pause,
/// Left / Minus slower, Right / Equal faster, R restart, Escape or Backspace back; gamepad: Start or A pause, the
/// shoulders or the D-pad slower and faster, Y restart, B or Back back; the mouse presses the buttons.
/// </summary>
public sealed class RunWatch : IEngineSystem, IScreenLayer
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    public const string OTHER_VERSION_NOTE = GhostWatch.OTHER_VERSION_NOTE;
    public const string OFF_COURSE_TEXT = "The replay left the run here: this version of the game no longer does what it did then.";
    public const string END_HINT_KEYS = "R: watch it again    ESC: back to the level list";
    public const string END_HINT_PAD = "Y: watch it again    B: back to the level list";
    public static readonly string[] ButtonTexts = { "RESTART", "SLOWER", "PAUSE", "FASTER", "BACK" };
    public const int RestartButton = 0, SlowerButton = 1, PauseButton = 2, FasterButton = 3, BackButton = 4;

    /// <summary>The watch playing now (null: none).</summary>
    public ReplayWatch? watch { get; private set; }
    public int level { get; private set; }
    public Difficulty difficulty { get; private set; }
    /// <summary>The note about the run shown under the bar ("" when none).</summary>
    public string note { get; private set; } = "";
    public int speedIndex { get; private set; } = 2;
    Difficulty playerDifficulty;
    Player? jet;
    GUIManager? gui;
    float runTime;
    bool gamepadLast, wasFocused = true;
    readonly RectF[] buttons = new RectF[ButtonTexts.Length];
    string title = "", status = "", endText = "";
    int shownTenths = -1, shownSpeed = -1;
    bool shownPaused, shownEnd, shownOff;

    /// <summary>Whether a kept run is being watched (the games service hears nothing of it).</summary>
    public static bool playing => Runtime.System<RunWatch>()?.watch?.active == true;

    public int drawOrder => int.MaxValue - 2;

    /// <summary>Starts watching a kept run after this frame, in place of the scene now running.</summary>
    public static RunWatch Begin(RunRecording run)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No engine is running.");
        var layer = rt.GetSystem<RunWatch>();
        if (layer is null) { layer = new RunWatch(); rt.AddSystem(layer); }
        layer.Prepare(run);
        layer.watch!.Begin();
        return layer;
    }

    void Prepare(RunRecording run)
    {
        var w = new ReplayWatch(run) { speed = 1f };
        watch = w;
        speedIndex = 2;
        level = KeptRuns.LevelOf(run);
        var game = run.start?.game ?? new Dictionary<string, string>();
        difficulty = game.TryGetValue(KeptRuns.DifficultyKey, out var d) && Enum.TryParse(d, out Difficulty dd) ? dd : Difficulty.Normal;
        runTime = game.TryGetValue(KeptRuns.TimeKey, out var t) && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var tt) ? tt : 0f;
        note = game.TryGetValue(KeptRuns.ContentKey, out var c) && c == ContentVersion.Whole ? "" : OTHER_VERSION_NOTE;
        title = string.Format(CultureInfo.CurrentCulture, "WATCHING LEVEL {0}  ·  {1}  ·  {2}", level, difficulty.ToString().ToUpperInvariant(), Medals.TimeText(runTime));
        endText = string.Format(CultureInfo.CurrentCulture, "END OF RUN  ·  {0}", Medals.TimeText(runTime));
        playerDifficulty = GlobalSettings.DIFFICULTY;
        w.beforeStart = _ => { AwaitLevelSaves(); KeptRuns.EnterStartState(run); };
        w.started = _ => FindJet();
        w.controls = Controls;
        w.ended = _ => Ended();
        shownTenths = -1;
    }

    void FindJet()
    {
        jet = GameObject.Find("Player")?.GetComponent<Player>();
        gui = jet?.guiManager;
        shownTenths = -1;
    }

    /// <summary>The replayed level's own saves (into the scratch folder) end before that folder is emptied.</summary>
    void AwaitLevelSaves()
    {
        var level = GameObject.Find("Player")?.GetComponent<GUIManager>();
        if (level != null && level.ghostRunner != null) level.ghostRunner.AwaitSave();
        BackgroundWrites.WaitIdle();
    }

    void Ended()
    {
        AwaitLevelSaves();
        watch = null;
        jet = null; gui = null;
        KeptRuns.LeaveStartState(playerDifficulty);
        if (AdMobManager.Instance != null) EngineObject.Destroy(AdMobManager.Instance.gameObject);
        MainMenu.openLevelListOnStart = true;
        SceneManager.LoadScene(GameManagement.MainMenuScene);
    }

    public void TogglePause() { if (watch is { } w) w.paused = !w.paused; }
    public void Slower() => SetSpeed(speedIndex - 1);
    public void Faster() => SetSpeed(speedIndex + 1);
    public void Restart() => watch?.Restart();
    public void Back() => watch?.Stop();

    void SetSpeed(int i)
    {
        speedIndex = Math.Clamp(i, 0, Speeds.Length - 1);
        if (watch is { } w) w.speed = Speeds[speedIndex];
    }

    public void Press(int button)
    {
        switch (button)
        {
            case RestartButton: Restart(); break;
            case SlowerButton: Slower(); break;
            case PauseButton: TogglePause(); break;
            case FasterButton: Faster(); break;
            case BackButton: Back(); break;
        }
    }

    /// <summary>The live input of a frame of the window (the replayed level gets the recorded input instead).</summary>
    void Controls(ReplayWatch w, IReadOnlyList<InputEvent> live)
    {
        // The window left: the watch pauses, as a level does (the replayed level itself does not hear of it).
        if (!Application.windowFocused && wasFocused && !w.paused && DesktopOptions.PauseOnFocusLoss) w.paused = true;
        wasFocused = Application.windowFocused;
        for (int i = 0; i < live.Count; i++)
        {
            var e = live[i];
            switch (e.kind)
            {
                case InputEventKind.KeyDown:
                    gamepadLast = false;
                    switch ((Key)e.code)
                    {
                        case Key.Space: case Key.P: TogglePause(); break;
                        case Key.Left: case Key.Minus: Slower(); break;
                        case Key.Right: case Key.Equal: Faster(); break;
                        case Key.R: case Key.Home: Restart(); break;
                        case Key.Escape: case Key.Backspace: Back(); break;
                    }
                    break;
                case InputEventKind.GamepadButtonDown:
                    gamepadLast = true;
                    switch ((GamepadButton)e.code)
                    {
                        case GamepadButton.Start: case GamepadButton.South: TogglePause(); break;
                        case GamepadButton.LeftShoulder: case GamepadButton.DpadLeft: Slower(); break;
                        case GamepadButton.RightShoulder: case GamepadButton.DpadRight: Faster(); break;
                        case GamepadButton.North: Restart(); break;
                        case GamepadButton.East: case GamepadButton.Back: Back(); break;
                    }
                    break;
                case InputEventKind.PointerDown:
                    gamepadLast = false;
                    Layout(Screen.width, Screen.height);
                    for (int b = 0; b < buttons.Length; b++)
                        if (buttons[b].Contains(e.position)) { Press(b); break; }
                    break;
            }
        }
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>The panel's size against 1280x720 (a narrower 4:3 screen makes it smaller, not wider than the screen).</summary>
    static float Scale(float w, float h) => MathF.Max(0.6f, MathF.Min(h / 720f, w / 1280f));

    /// <summary>The bar's height on a screen of this scale.</summary>
    static float BarHeight(float s) => 31f * s;

    /// <summary>
    /// Where the buttons are on a screen of this size: a row in the middle under the bar, between the level's score
    /// and its missions, clear of the flight panel in the bottom-left corner.
    /// </summary>
    void Layout(float width, float height)
    {
        float s = Scale(width, height);
        float bw = 104f * s, bh = 36f * s, gap = 8f * s;
        float total = buttons.Length * bw + (buttons.Length - 1) * gap;
        float x = (width - total) * 0.5f, y = BarHeight(s) + 8f * s;
        for (int i = 0; i < buttons.Length; i++) buttons[i] = new RectF(x + i * (bw + gap), y, bw, bh);
    }

    /// <summary>Where a button is drawn on a screen of this size.</summary>
    public RectF ButtonRect(int button, float width, float height) { Layout(width, height); return buttons[button]; }

    static readonly Color Panel = new(0.04f, 0.06f, 0.1f, 0.78f), Amber = new(1f, 0.69f, 0.25f, 1f), Ice = new(0.5f, 0.85f, 1f, 1f),
        Light = new(0.93f, 0.95f, 1f, 1f), Dim = new(1f, 1f, 1f, 0.19f), Red = new(1f, 0.35f, 0.2f, 0.95f), NoteColor = new(1f, 0.9f, 0.45f, 1f);

    public void DrawScreen(IGraphics g)
    {
        if (watch is not { active: true } w) return;
        float W = g.width, H = g.height, s = Scale(W, H);
        // A thin bar, above the score and the missions of the level's own display.
        float size = MathF.Max(14f, 17f * s), small = MathF.Max(13f, 15f * s), pad = 7f * s;
        // The run over (or left): the level under it is dimmed, it plays no more; its own dialog takes no input here.
        bool stopped = w.atEnd || w.offCourse is not null;
        if (stopped) g.DrawRect(new RectF(0f, 0f, W, H), new Color(0f, 0f, 0f, 0.55f));
        // The bar along the top: what is watched, and how far, how fast.
        float barH = BarHeight(s);
        g.DrawRect(new RectF(0f, 0f, W, barH), Panel);
        g.DrawText(title, new Vector2(pad, pad), size, Light, FontStyle.Bold);
        UpdateStatus(w);
        var sm = g.MeasureText(status, size, FontStyle.Bold);
        g.DrawText(status, new Vector2(W - sm.X - pad, pad), size, w.offCourse is not null ? Red : w.atEnd ? Amber : Light, FontStyle.Bold);
        // The buttons, and the keys or the gamepad buttons that press them.
        Layout(W, H);
        for (int i = 0; i < buttons.Length; i++)
        {
            var r = buttons[i];
            g.DrawRect(r, Panel);
            bool lit = i == PauseButton && w.paused;
            g.DrawRectLines(r, MathF.Max(1f, 2f * s), lit ? Amber : new Color(1f, 1f, 1f, 0.45f));
            var text = i == PauseButton && w.paused ? "PLAY" : ButtonTexts[i];
            var m = g.MeasureText(text, small, FontStyle.Bold);
            g.DrawText(text, new Vector2(r.x + (r.width - m.X) * 0.5f, r.y + (r.height - m.Y) * 0.5f), small, lit ? Amber : Light, FontStyle.Bold);
        }
        var hint = gamepadLast
            ? "Y restart   LB / RB speed   START pause   B back"
            : "R restart   \u2190 / \u2192 speed   SPACE pause   ESC back";
        var hm = g.MeasureText(hint, small, FontStyle.Normal);
        float hintY = buttons[0].y + buttons[0].height + 6f * s;
        // At the end the banner in the middle says what the keys do; the line would cross the level's summary.
        if (!w.atEnd) g.DrawText(hint, new Vector2((W - hm.X) * 0.5f, hintY), small, new Color(1f, 1f, 1f, 0.75f), FontStyle.Normal);

        // The notes about the run under them.
        float y = hintY + small + 14f * s;
        if (note.Length > 0) { Banner(g, note, y, small, NoteColor); y += small + 14f * s; }
        if (w.offCourse is not null) Banner(g, OFF_COURSE_TEXT, y, small, Red);

        if (w.atEnd)
        {
            float big = MathF.Max(22f, 30f * s);
            var m = g.MeasureText(endText, big, FontStyle.Bold);
            float cy = H * 0.5f - big;
            g.DrawRect(new RectF(0f, cy - 16f * s, W, big + small + 48f * s), Panel);
            g.DrawText(endText, new Vector2((W - m.X) * 0.5f, cy), big, Amber, FontStyle.Bold);
            var again = gamepadLast ? END_HINT_PAD : END_HINT_KEYS;
            var am = g.MeasureText(again, small, FontStyle.Normal);
            g.DrawText(again, new Vector2((W - am.X) * 0.5f, cy + big + 14f * s), small, Light, FontStyle.Normal);
        }
        DrawInputs(g, s, small, W, H - 12f * s);
    }

    void Banner(IGraphics g, string text, float y, float size, Color color)
    {
        var m = g.MeasureText(text, size, FontStyle.Bold);
        float x = (g.width - m.X) * 0.5f, p = 6f * Scale(g.width, g.height);
        g.DrawRect(new RectF(x - p, y - p * 0.5f, m.X + 2f * p, m.Y + p), Panel);
        g.DrawText(text, new Vector2(x, y), size, color, FontStyle.Bold);
    }

    /// <summary>The controls the player held at this moment of the run: throttle, steering, fire, and the flight mode.</summary>
    void DrawInputs(IGraphics g, float s, float small, float screenWidth, float bottom)
    {
        // The jet's display is wired in the level's first frame: found then, and kept.
        if (gui == null || jet == null) FindJet();
        if (gui == null || jet == null) return;
        float throttle = jet.hover ? gui.otherThrustValue : gui.thrustValue;
        float steer = jet.hover ? gui.thrustValue : gui.otherThrustValue;
        bool fire = gui.btnFire != null && gui.btnFire.isDown;
        // In the bottom-right corner: the flight panel holds the bottom-left one.
        float w = 200f * s, h = 92f * s, x = screenWidth - w - 12f * s, y = bottom - h - 10f * s;
        g.DrawRect(new RectF(x, y, w, h), Panel);
        float lx = x + 10f * s, trackX = x + 84f * s, trackW = w - 94f * s, th = 10f * s;
        g.DrawText("THROTTLE", new Vector2(lx, y + 8f * s), small * 0.85f, Light, FontStyle.Bold);
        g.DrawRect(new RectF(trackX, y + 12f * s, trackW, th), Dim);
        g.DrawRect(new RectF(trackX, y + 12f * s, trackW * Math.Clamp(MathF.Abs(throttle), 0f, 1f), th), throttle < 0f ? Ice : Amber);
        g.DrawText("STEER", new Vector2(lx, y + 32f * s), small * 0.85f, Light, FontStyle.Bold);
        g.DrawRect(new RectF(trackX, y + 36f * s, trackW, th), Dim);
        float mid = trackX + trackW * 0.5f;
        g.DrawRect(new RectF(mid - 1f, y + 34f * s, 2f, th + 4f * s), new Color(1f, 1f, 1f, 0.5f));
        g.DrawRect(new RectF(mid + Math.Clamp(steer, -1f, 1f) * (trackW * 0.5f - 4f * s) - 4f * s, y + 33f * s, 8f * s, th + 6f * s), Amber);
        g.DrawRect(new RectF(lx, y + 58f * s, 56f * s, 24f * s), fire ? Red : Dim);
        g.DrawText("FIRE", new Vector2(lx + 10f * s, y + 62f * s), small * 0.85f, Light, FontStyle.Bold);
        g.DrawText(jet.hover ? "HOVER" : "NORMAL FLIGHT", new Vector2(trackX, y + 62f * s), small * 0.85f, jet.hover ? Ice : Light, FontStyle.Bold);
    }

    /// <summary>The status text, made again only when what it says changes (a tenth of a second, the speed, pause, end).</summary>
    void UpdateStatus(ReplayWatch w)
    {
        int tenths = (int)(w.secondsPlayed * 10.0);
        bool off = w.offCourse is not null;
        if (tenths == shownTenths && speedIndex == shownSpeed && w.paused == shownPaused && w.atEnd == shownEnd && off == shownOff) return;
        shownTenths = tenths; shownSpeed = speedIndex; shownPaused = w.paused; shownEnd = w.atEnd; shownOff = off;
        var at = Medals.TimeText(MathF.Max(0.01f, tenths / 10f));
        status = off ? string.Format(CultureInfo.CurrentCulture, "OFF COURSE AT {0}", at)
            : w.atEnd ? string.Format(CultureInfo.CurrentCulture, "END OF RUN  {0}", Medals.TimeText(runTime))
            : string.Format(CultureInfo.CurrentCulture, "{0}   {1}x{2}", at, Speeds[speedIndex], w.paused ? "  PAUSED" : "");
    }

    /// <summary>The status line as drawn now (for tests).</summary>
    public string statusText { get { if (watch is { } w) UpdateStatus(w); return status; } }
    public string titleText => title;
}
