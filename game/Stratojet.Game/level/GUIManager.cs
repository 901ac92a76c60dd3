using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The in-level controller on the jet's object: creates the HUD and finds its gauges (this file), shows
/// the jet's values (GUIManager.Hud.cs), turns the controls into flight commands (GUIManager.Controls.cs)
/// offers the buff, message, mission-log, target and zoom services (GUIManager.Services.cs) and runs
/// the level dialogs (GUIManager.Dialogs.cs).
/// </summary>
public partial class GUIManager : Behaviour
{
    const string HudTemplate = "Data/UIElements/Rocket1_UI4";

    public GameObject? playerGUI;
    public GameObject? pauseMenu;
    public GameObject? guiLogMessage;
    public GameObject? buffObj;
    public AudioSource? musicSource;
    [NonContent] public Player? player;
    [NonContent] public bool loaded;
    public Behaviour? standaloneInput;
    [NonContent] public MenuDialog? menuDialog;
    public int raycastLayerMask = ~0;
    [NonContent] public GameObject? tempPauseMenu;
    [NonContent] public Text? ammoValue;
    [NonContent] public Text? enpText;
    [NonContent] public Text? keysText;
    [NonContent] public CustomSlider? sliderThrust;
    [NonContent] public CustomSlider? sliderPad;
    [NonContent] public CustomInputModule? sliderDirection;
    [NonContent] public CustomButton? btnFire;
    [NonContent] public List<CustomizationItem> steeringMode = new();
    [NonContent] public CustomizationItem? activeMode;
    [NonContent] public Image? bulletsLeft;
    [NonContent] public Image? healthLeft;
    [NonContent] public Image? fuelLeft;
    [NonContent] public Image? activeWeaponImage;
    [NonContent] public Image? ammoImage;
    [NonContent] public Image? targetHP;
    [NonContent] public Transform? fx;
    [NonContent] public Transform? missionLogTransform;
    [NonContent] public Transform? panelBuffs;
    [NonContent] public Transform? radarEnd;
    [NonContent] public bool thrustHandlePos, slideHandlePos;
    [NonContent] public bool isPauseMenu;
    [NonContent] public bool levelCompleted;
    [NonContent] public int buffsActive;
    [NonContent] public Dictionary<string, Buff> activeBuffs = new();
    [NonContent] public int keysToPickup;
    [NonContent] public float thrustValue, otherThrustValue;
    public bool autoAim;
    [NonContent] public bool targetLock;
    /// <summary>The object the target ray rests on (this use of it: gone once it is removed or back in a pool).</summary>
    public GameObject? targetedObject => targeted.target;
    ObjectHandle targeted;
    public bool isTutorial;
    /// <summary>Floating log messages made at the level's start: as many as can be on screen at once.</summary>
    public int logMessagesAhead = 32;

    /// <summary>Records the run's path and flies the stored ghost (null outside the levels).</summary>
    [NonContent] public GhostRunner? ghostRunner;

    // Found once by the wiring, so the alerts and dispatch look nothing up later.
    Transform? panelLeft, panelRight;
    ImageEffects? fuelEffects, healthEffects, ammoEffects;

    /// <summary>The wiring, in its fixed order; a failure ends it there and the level goes on with what was wired.</summary>
    protected override void Awake()
    {
        try
        {
            player = GetComponent<Player>();
            if (!isTutorial)
            {
                var template = Assets.Load<GameObject>(HudTemplate)
                               ?? throw new InvalidOperationException($"the HUD template '{HudTemplate}' is missing");
                playerGUI = Instantiate(template);
            }
            steeringMode = new List<CustomizationItem>();

            var gui = (playerGUI ?? throw new InvalidOperationException("there is no HUD")).transform;
            panelRight = gui.Find("Panel_Right");
            panelLeft = gui.Find("Panel_Left");
            panelBuffs = gui.Find("Panel_Buffs");

            enpText = Required<Text>(panelLeft, "Points/PointsValue");
            keysText = Required<Text>(panelLeft, "Keys/KeysValue");

            PrepareKeyGroup();

            healthLeft = Required<Image>(transform, "stats/Health/Value");
            fuelLeft = Required<Image>(transform, "stats/Fuel/Value");
            radarEnd = RequiredObject(transform, "radarEnd");
            targetHP = Required<Image>(transform, "stats/targetHP/Indicator/Value");
            healthEffects = healthLeft.GetComponent<ImageEffects>();
            fuelEffects = fuelLeft.GetComponent<ImageEffects>();

            ammoValue = Required<Text>(panelLeft, "btn_Weapon/Ammo/AmmoValue");
            ammoImage = Required<Image>(panelLeft, "btn_Weapon/Ammo");
            ammoEffects = ammoValue.GetComponent<ImageEffects>();

            WireSlidersAndModes();

            missionLogTransform = panelRight != null ? panelRight.Find("MissionLog") : null;

            WireButtons();

            bulletsLeft = Required<Image>(panelLeft, "BulletsLeft/Value");
            activeWeaponImage = Required<Image>(panelLeft, "btn_Weapon/Image");
            WireTouchControls();

            fx = (GameObject.FindWithTag("World") ?? throw new InvalidOperationException("no scene object is tagged 'World'")).transform;

            activeBuffs = new Dictionary<string, Buff>();

            WireAdverts();
            ghostRunner = GhostRunner.Attach(this);

            SetDefaultThrottle();
            GameManagement.SetDefaultLevelValues();
            ReopenMissions();
            GameManagement.StartTime = Time.time;
            if (musicSource != null) musicSource.enabled = GlobalSettings.menuMusic;
        }
        catch (Exception e)
        {
            Log.Error($"Level controller wiring stopped: {e.Message}");
            ErrorReporter.ReportLogged(e, "Level controller wiring", this);
        }
    }

    /// <summary>What play would make the first time it is needed, made at the level's start: see <see cref="PrewarmLevelParts"/>.</summary>
    protected override void Start()
    {
        // In flight the arrows and the D-pad fly the jet: keys move focus only inside the level's dialogs.
        // Space fires, so in a level only Enter and the gamepad's A press a dialog's buttons, and a dialog that pops
        // up under a firing thumb waits a little longer before A presses.
        if (EventSystem.current is { } es) { es.navigationOutsideModals = false; es.spaceSubmits = false; es.pressGuard = 0.5f; }
        DesktopSession.Bind();
        Application.focusChanged += OnWindowFocus;
        try { PrewarmLevelParts(); }
        catch (Exception e)
        {
            Log.Error($"The level's parts could not all be made ahead: {e.Message}");
            ErrorReporter.ReportLogged(e, "Level start-up", this);
        }
    }

    /// <summary>
    /// The floating log messages, a mission-log line for each mission marker of the scene, the buff icons and
    /// the level dialog, each made (and the dialog wired) ahead of play; each is taken when first needed.
    /// </summary>
    void PrewarmLevelParts()
    {
        GameManagement.PrewarmLogMessages(logMessagesAhead);
        PrewarmMissionLines();
        if (buffObj != null) GameManagement.PoolOf(buffObj).Prewarm(MaxBuffs);
        PrepareDialog();
    }

    /// <summary>
    /// A level run starts with its missions open again: a mission's completed flag lives on the shared asset, so a
    /// level played again in the same program run (a restart after a completed mission) would otherwise give nothing.
    /// </summary>
    static void ReopenMissions()
    {
        var rt = Runtime.Current;
        if (rt is null) return;
        foreach (var root in rt.RootObjects())
            foreach (var marker in root.GetComponentsInChildren<MissionScript>(true))
                if (marker.mission is { } m) m.completed = false;
    }

    static Transform RequiredObject(Transform? below, string path)
    {
        if (below == null) throw new InvalidOperationException($"the parent of '{path}' is missing");
        return below.Find(path) ?? throw new InvalidOperationException($"'{below.name}' has no child '{path}'");
    }

    static T Required<T>(Transform? below, string path) where T : Component
    {
        var t = RequiredObject(below, path);
        return t.GetComponent<T>() ?? throw new InvalidOperationException($"'{below!.name}/{path}' has no {typeof(T).Name}");
    }
}
