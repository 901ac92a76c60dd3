using System.Globalization;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The panel over a watched run ("Watch" on the level list, or <c>--replay</c> with a ghost file): the level, the
/// run's time, the speed, the player's controls at each step, and pause, slower and faster (0.25x to 4x), restart
/// and back to the menu. Keys: Space pause, Left / Minus slower, Right / Equal faster, R restart, Escape back; on a
/// gamepad Start pause, the shoulders slower and faster, Y restart, B or Back back.
/// </summary>
public sealed class GhostWatch : Behaviour
{
    public const string Template = "Data/UIElements/WatchPanel";
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    public const string OTHER_VERSION_NOTE = "Recorded with another version of the game: the world may not do what it did in this run.";
    public const string PATH_ONLY_NOTE = "No recording of this run's controls: the jet's path is shown, the world is not replayed.";
    public const string LEVEL_CHANGED_NOTE = "This run was flown on an earlier version of this level: it cannot be watched.";

    /// <summary>The run to watch in the next level scene loaded (kept through a restart; cleared on leaving).</summary>
    public static GhostRun? pending;

    [NonContent] public GhostRunner? runner;
    [NonContent] public int speedIndex = 2;
    [NonContent] public bool paused;
    [NonContent] public Text? title, status, note, mode;
    Image? throttleFill, steerMarker, fireLight;
    RectTransform? steerRect;
    Image? pauseIcon;
    Sprite? pauseSprite, playSprite;
    int shownCentis = -1, shownSpeed = -1;
    bool shownEnd;

    public float speed => Speeds[speedIndex];

    public static GhostWatch? Open(GhostRunner runner)
    {
        var t = Assets.Load<GameObject>(Template);
        if (t is null) { Log.Error($"The watch panel '{Template}' is missing from the content."); return null; }
        var w = Instantiate(t).GetComponent<GhostWatch>();
        if (w is null) return null;
        w.runner = runner;
        w.Wire();
        // The panel's own keys drive it (Space pauses, the arrows change the speed), as the flight keys do in a level:
        // focus must not move with the arrows nor Space press the focused button as well (the level controller,
        // switched off while watching, does not set this).
        if (EventSystem.current is { } es) { es.navigationOutsideModals = false; es.spaceSubmits = false; }
        return w;
    }

    void Wire()
    {
        var r = transform;
        title = r.Find("Bar/Title")?.GetComponent<Text>();
        status = r.Find("Bar/Status")?.GetComponent<Text>();
        note = r.Find("Note")?.GetComponent<Text>();
        mode = r.Find("Inputs/Mode")?.GetComponent<Text>();
        throttleFill = r.Find("Inputs/Throttle/Track/Fill")?.GetComponent<Image>();
        r.Find("Inputs/Throttle/Track/Marker")?.gameObject.SetActive(false);
        r.Find("Inputs/Steer/Track/Fill")?.gameObject.SetActive(false);
        steerMarker = r.Find("Inputs/Steer/Track/Marker")?.GetComponent<Image>();
        steerRect = steerMarker != null ? steerMarker.GetComponent<RectTransform>() : null;
        fireLight = r.Find("Inputs/Fire")?.GetComponent<Image>();
        pauseIcon = r.Find("Buttons/Btn_Pause/Icon")?.GetComponent<Image>();
        pauseSprite = Assets.Load<Sprite>("Sprites/Menu/pauseIcon");
        playSprite = Assets.Load<Sprite>("Sprites/Menu/playIcon");
        On("Buttons/Btn_Restart", Restart);
        On("Buttons/Btn_Slower", Slower);
        On("Buttons/Btn_Pause", TogglePause);
        On("Buttons/Btn_Faster", Faster);
        On("Buttons/Btn_Back", Back);
        var g = runner?.ghost;
        if (g is not null && title != null)
            title.text = string.Format(CultureInfo.CurrentCulture, "WATCHING LEVEL {0}  ·  {1}  ·  {2}", g.level, g.difficulty.ToString().ToUpperInvariant(), Medals.TimeText(g.time));
        ApplySpeed();
    }

    void On(string path, Action a) => transform.Find(path)?.GetComponent<Button>()?.onClick.AddListener(a);

    public void ShowNote(string text)
    {
        if (note == null) return;
        note.text = text;
        note.gameObject.SetActive(text.Length > 0);
    }

    public void Slower() { if (speedIndex > 0) speedIndex--; ApplySpeed(); }
    public void Faster() { if (speedIndex < Speeds.Length - 1) speedIndex++; ApplySpeed(); }
    public void TogglePause() { paused = !paused; ApplySpeed(); }

    void ApplySpeed()
    {
        Time.timeScale = paused ? 0f : speed;
        if (pauseIcon != null && (paused ? playSprite : pauseSprite) is { } s) pauseIcon.sprite = s;
        shownSpeed = -1;
    }

    /// <summary>The run from its start again: the level is loaded anew, so the world starts over too.</summary>
    public void Restart()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(GameManagement.GetSceneName());
    }

    /// <summary>Back to the main menu; the watch ends.</summary>
    public void Back()
    {
        pending = null;
        Time.timeScale = 1f;
        if (AdMobManager.Instance != null) Destroy(AdMobManager.Instance.gameObject);
        SceneManager.LoadScene(GameManagement.MainMenuScene);
    }

    protected override void Update()
    {
        if (Input.GetButtonDown("Cancel") || Input.GetGamepadButtonDown(GamepadButton.East)) { Back(); return; }
        if (Input.GetKeyDown(Key.Space) || Input.GetGamepadButtonDown(GamepadButton.Start)) TogglePause();
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Minus) || Input.GetGamepadButtonDown(GamepadButton.LeftShoulder)) Slower();
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Equal) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder)) Faster();
        if (Input.GetKeyDown(Key.R) || Input.GetGamepadButtonDown(GamepadButton.North)) { Restart(); return; }
        Show();
    }

    /// <summary>The controls of the step shown, and the time and speed (texts only when they change).</summary>
    void Show()
    {
        if (runner?.ghost is not { } g) return;
        ref readonly var s = ref runner.WatchedSample;
        if (throttleFill != null)
        {
            throttleFill.fillAmount = MathF.Abs(s.throttle);
            throttleFill.color = s.throttle < 0f ? new Color(0.5f, 0.85f, 1f, 1f) : new Color(1f, 0.69f, 0.25f, 1f);
        }
        if (steerRect != null) steerRect.anchoredPosition = new System.Numerics.Vector2(s.steer * 71f, 0f);
        if (fireLight != null) fireLight.color = s.fire ? new Color(1f, 0.35f, 0.2f, 0.9f) : new Color(1f, 1f, 1f, 0.19f);
        if (mode != null) mode.text = s.hover ? "HOVER" : "NORMAL FLIGHT";
        int centis = (int)(runner.watchedSeconds * 10f);
        bool ended = runner.watchEnded;
        if (status != null && (centis != shownCentis || shownSpeed != speedIndex || ended != shownEnd))
        {
            shownCentis = centis; shownSpeed = speedIndex; shownEnd = ended;
            status.text = ended
                ? string.Format(CultureInfo.CurrentCulture, "END OF RUN  {0}", Medals.TimeText(g.time))
                : string.Format(CultureInfo.CurrentCulture, "{0}   {1}x{2}", Medals.TimeText(MathF.Max(0.01f, centis / 10f)), speed, paused ? "  PAUSED" : "");
        }
    }

    protected override void OnDestroy()
    {
        // Leaving the scene any other way than by the buttons: the game's clock goes back to normal.
        Time.timeScale = 1f;
    }
}

/// <summary>Ghost files given to <c>--replay</c>: recognised by their first bytes and watched in their level.</summary>
public static class GhostReplay
{
    public static bool IsGhostFile(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[4];
            return f.Read(head) == 4 && head.SequenceEqual(GhostRun.Magic);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Reads the ghost and makes it the run to watch; returns the level scene to open.</summary>
    public static string Prepare(string path)
    {
        var full = Path.GetFullPath(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new GhostFormatException($"'{full}' cannot be read: {e.Message}", e); }
        var run = GhostRun.FromBytes(bytes, full);
        if (run.level < 1 || run.level > Globals.LEVELS_COUNT) throw new GhostFormatException($"'{full}' is a ghost of level {run.level}, which the game does not have");
        GhostWatch.pending = run;
        GlobalSettings.DIFFICULTY = run.difficulty;
        GlobalSettings.ManagePointMultiplier();
        return GameManagement.GetSpecificLevelName(run.level);
    }
}
