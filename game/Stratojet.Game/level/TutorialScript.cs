using System.Collections;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The training level's stages: each one freezes the game, shows its explanation panel on the tutorial canvas
/// and flashes the controls it is about; once the flashing is over the panel may be dismissed (its button or
/// Enter) and play goes on until the scene starts the next stage. The last stage ends the tutorial 15 s later.
/// </summary>
public class TutorialScript : Behaviour
{
    public const int LAST_STAGE = 7;
    public const float FINISH_DELAY = 15f;
    static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    public Image? thrust, rotate, hoverBtn, health, fuel, shootBtn, wpnBtn, keys;
    public GUIManager? gui;
    public GameObject?[] tutorialGameObjects = Array.Empty<GameObject?>();
    public Canvas? tutorialCanvas;
    public int flashRepeats = 5;
    public float flashIntervals = 5f;
    public Color flashColor = Color.white;
    [NonContent] public GameObject? activeGameObject;
    [NonContent] int stage;
    [NonContent] public bool canSkip;
    public DirectionIndicator? directionIndicator;
    /// <summary>Where the arrow leads once each stage has started, by stage number: the next stage's zone, so the
    /// arrow leads from stage to stage. An empty entry hides the arrow; a stage past the end leaves it as it was.</summary>
    public Transform?[] arrowTargets = Array.Empty<Transform?>();
    [NonContent] public Transform? pTransform;

    public GameObject? ActiveGameObject
    {
        get => activeGameObject;
        set
        {
            if (activeGameObject != null) activeGameObject.SetActive(false);
            activeGameObject = value;
            if (value != null) value.SetActive(true);
        }
    }

    public int StageFinished { get => stage; set => stage = value; }

    protected override void Start()
    {
        TakeHudControls();
        // Enter or A presses a panel's button, but the flight screen focuses nothing: the button shows the ring itself.
        foreach (var panel in tutorialGameObjects)
            if (panel != null)
                foreach (var button in panel.GetComponentsInChildren<Button>(true)) button.showRingAlways = true;
        canSkip = true;
        ChangeTutorialGameObject(0);
    }

    // The level controller makes the HUD when the jet is created, so a scene cannot point at its controls:
    // the ones not set are taken from the controller.
    void TakeHudControls()
    {
        var g = gui;
        if (g == null) return;
        thrust ??= g.sliderThrust?.GetComponent<Image>();
        rotate ??= g.sliderPad?.GetComponent<Image>();
        if (hoverBtn == null && g.steeringMode.Count > 0) hoverBtn = g.steeringMode[0].GetComponent<Image>();
        health ??= g.healthLeft;
        fuel ??= g.fuelLeft;
        shootBtn ??= g.btnFire?.GetComponent<Image>();
        wpnBtn ??= g.activeWeaponImage;
        // The compact HUD shown instead of the touch controls while the keys or a gamepad fly: its bars flash with
        // the controls they stand for, so a lesson flashes what the player sees.
        if (g.desktopHud is { } hud)
        {
            Image? Bar(string path) => hud.transform.Find(path)?.GetComponent<Image>();
            hudCounterparts.Clear();
            void Pair(Image? control, string path) { if (control != null && Bar(path) is { } bar) hudCounterparts[control] = bar; }
            Pair(thrust, "ThrustBar/Value");
            Pair(health, "HealthBar/Value");
            Pair(fuel, "FuelBar/Value");
            Pair(wpnBtn, "ReloadBar/Value");
        }
    }

    /// <summary>The compact HUD's bar that flashes with each touch control (see <see cref="TakeHudControls"/>).</summary>
    readonly Dictionary<Image, Image> hudCounterparts = new();

    protected override void Update()
    {
        // The desktop's dismiss key, beside the panel's button.
        if (Input.GetButtonDown("Submit")) DisableTutorialCanvas();
        // The panel names the keys, or the gamepad's buttons once the gamepad is used.
        if (shownDevice != Input.lastDevice && activeGameObject != null && activeGameObject.activeInHierarchy) NameControls(activeGameObject);
    }

    /// <summary>Each panel text as the scene wrote it, with the controls it names in braces ("{ThrottleUp}", "{Ok}").</summary>
    readonly Dictionary<Text, string> panelTemplates = new();
    InputDevice? shownDevice;

    /// <summary>
    /// Writes the panel's texts with the controls named for the device in use and the keys as bound now
    /// ("Hold W" on the keyboard, "Hold D-pad up" on the gamepad; "{Ok}" is Enter or A).
    /// </summary>
    void NameControls(GameObject panel)
    {
        shownDevice = Input.lastDevice;
        foreach (var t in panel.GetComponentsInChildren<Text>(true))
        {
            if (!panelTemplates.TryGetValue(t, out var template))
            {
                if (!t.text.Contains('{', StringComparison.Ordinal)) continue;
                panelTemplates[t] = template = t.text;
            }
            t.text = ControlNames(template);
        }
    }

    /// <summary>The template with every "{Action}" replaced by its control's name; an unknown name stays as written.</summary>
    public static string ControlNames(string template)
    {
        var sb = new System.Text.StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(template, i, template.Length - i); break; }
            sb.Append(template, i, open - i);
            var name = template.AsSpan(open + 1, close - open - 1);
            if (name.SequenceEqual("Ok")) sb.Append(Input.lastDevice == InputDevice.Gamepad ? "A" : "Enter");
            else if (Enum.TryParse<FlightAction>(name, out var action)) sb.Append(KeyMap.Prompt(action));
            else sb.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>Starts a stage: freezes the game, shows its panel and flashes its controls. Ignored while a flash runs.</summary>
    [ContentCallable]
    public void ChangeTutorialGameObject(int newStage)
    {
        if (!canSkip) return;
        // A stage without a panel is a fault of the scene: said, and the game is not frozen for it.
        if ((uint)newStage >= (uint)tutorialGameObjects.Length || tutorialGameObjects[newStage] == null)
        {
            var text = $"The tutorial has no panel for stage {newStage} (it has {tutorialGameObjects.Length}); the stage is skipped.";
            Log.Error(text);
            GameManagement.Log(text);
            return;
        }
        StageFinished = newStage;
        Time.timeScale = 0f;
        if (tutorialCanvas != null) tutorialCanvas.enabled = true;
        canSkip = false;
        ActiveGameObject = tutorialGameObjects[newStage];
        if (activeGameObject != null) NameControls(activeGameObject);
        LeadArrow(newStage);
        switch (newStage)
        {
            case 1:
                Flash(thrust, flashColor, null);
                Flash(rotate, flashColor, CoroutineCompleted);
                break;
            case 2:
                Flash(hoverBtn, flashColor, null);
                Flash(thrust, Yellow, null);
                Flash(rotate, Yellow, CoroutineCompleted);
                break;
            case 3:
                Flash(health, flashColor, null);
                Flash(fuel, flashColor, null);
                canSkip = true;
                break;
            case 4:
                Flash(shootBtn, flashColor, null);
                Flash(wpnBtn, Yellow, CoroutineCompleted);
                break;
            case LAST_STAGE:
                canSkip = true;
                StartCoroutine(Wait(FINISH_DELAY, FinishTutorial));
                break;
            default: // 0, 5, 6 and any later panel: nothing to flash
                canSkip = true;
                break;
        }
    }

    void LeadArrow(int newStage)
    {
        if (directionIndicator == null || (uint)newStage >= (uint)arrowTargets.Length) return;
        var next = arrowTargets[newStage];
        directionIndicator.target = next;
        if (next == null && directionIndicator.indicator != null) directionIndicator.indicator.SetActive(false);
    }

    void Flash(Image? image, Color color, Action? done)
    {
        // A missing control cannot flash; the stage must still end.
        if (image == null) { done?.Invoke(); return; }
        StartCoroutine(GameManagement.ImageFlash(image, flashRepeats, flashIntervals, 1f, 0.5f, color, done));
        if (hudCounterparts.TryGetValue(image, out var bar))
            StartCoroutine(GameManagement.ImageFlash(bar, flashRepeats, flashIntervals, 1f, 0.5f, color, null));
    }

    /// <summary>Dismisses the panel and unfreezes the game, once the stage's flashing is over.</summary>
    [ContentCallable]
    public void DisableTutorialCanvas()
    {
        if (!canSkip) return;
        Time.timeScale = 1f;
        if (tutorialCanvas != null) tutorialCanvas.enabled = false;
    }

    public void CoroutineCompleted() => canSkip = true;

    [ContentCallable]
    public void FinishTutorial()
    {
        DisableTutorialCanvas();
        gui?.ShowPauseMenu(false, DialogType.TutorialCompleted);
    }

    readonly WaitForSecondsRealtime realWait = new(0f);

    public IEnumerator Wait(float seconds, Action? action)
    {
        // A routine reads a wait's time when it yields it: one kept wait serves every call.
        realWait.waitTime = seconds;
        yield return realWait;
        action?.Invoke();
    }
}
