using System.Globalization;
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Tests;

/// <summary>
/// What a <see cref="JetWorld"/>'s scene holds around the shipped jet: a camera, the "World" object, the objects
/// the test adds, and the jet with its rigid body and components set by the test.
/// </summary>
public sealed record JetScene
{
    /// <summary>The name the scene is written and loaded under ("Level3", "Tutorial"... where the game asks which level runs).</summary>
    public string name { get; init; } = "JetTest";
    /// <summary>The scene's gravity along y.</summary>
    public float gravity { get; init; }
    /// <summary>The jet body's gravity scale.</summary>
    public float gravityScale { get; init; }
    /// <summary>The jet body's drag; null keeps the jet template's.</summary>
    public float? drag { get; init; } = 0f;
    /// <summary>Whether the scene has the "World" object the game parents its level objects to.</summary>
    public bool world { get; init; } = true;
    /// <summary>Whether the scene has the shipped confirmation dialog (<see cref="JetWorld.confirmation"/>).</summary>
    public bool dialog { get; init; }
    /// <summary>The fields of the jet's Player component the scene sets (JSON fields without braces); null sets none.</summary>
    public string? player { get; init; }
    /// <summary>More component overrides on the jet (JSON, each led by a comma).</summary>
    public string jetOverrides { get; init; } = "";
    /// <summary>Scene objects placed before the jet (JSON objects separated by commas).</summary>
    public string objects { get; init; } = "";
    /// <summary>Scene objects placed after the jet (JSON objects separated by commas).</summary>
    public string objectsAfterJet { get; init; } = "";
    /// <summary>Where the jet starts.</summary>
    public Vector2 position { get; init; }
    /// <summary>The host's frame time (one physics step a frame unless changed).</summary>
    public float frameTime { get; init; } = JetWorld.Step;
    /// <summary>Frames run once the scene is loaded (the jet's start-up).</summary>
    public int startFrames { get; init; }
    /// <summary>Whether errors are expected (a broken set-up on purpose): <see cref="JetWorld.expected"/> collects them.</summary>
    public bool expectErrors { get; init; }
    /// <summary>Runs first, before the content is copied: process-wide options the scene starts with.</summary>
    public Action? setUp { get; init; }
    /// <summary>Changes the copied content before the scene is written.</summary>
    public Action<TestContent>? content { get; init; }
    /// <summary>Runs after the host starts, before the scene loads.</summary>
    public Action<JetWorld>? beforeLoad { get; init; }

    /// <summary>The scene file.</summary>
    public string Json()
    {
        var body = $"\"gravityScale\": {Num(gravityScale)}" + (drag is { } d ? $", \"drag\": {Num(d)}" : "");
        var playerFields = player is null ? "" : $", \"Player\": {{ {player} }}";
        var list = new List<string>
        {
            """{ "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -100], "components": [ { "type": "Camera", "fields": { "fieldOfView": 30 } } ] }""",
        };
        if (world) list.Add("""{ "name": "World", "tag": "World" }""");
        if (dialog) list.Add("""{ "template": "Data/UIElements/ConfirmationDialog", "name": "ConfirmationDialog" }""");
        if (objects.Trim().Length > 0) list.Add(objects.Trim().TrimEnd(','));
        list.Add($$"""
            { "template": "Player/Jet", "name": "Player", "position": [{{Num(position.X)}}, {{Num(position.Y)}}, 0],
              "overrides": { ".": { "Rigidbody2D": { {{body}} }{{playerFields}} {{jetOverrides}} } } }
            """);
        if (objectsAfterJet.Trim().Length > 0) list.Add(objectsAfterJet.Trim().TrimStart(','));
        return $$"""
            { "kind": "scene", "settings": { "gravity": [0, {{Num(gravity)}}], "fixedDeltaTime": {{Num(JetWorld.Step)}} },
              "objects": [
                {{string.Join(",\n", list)}}
              ] }
            """;
    }

    static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A level over a copy of the shipped content with the shipped jet and HUD, as a <see cref="JetScene"/> describes
/// it: the one world of the tests that fly the jet. The jet's handles follow the live jet, so they name the new
/// one after the level is loaded again (a retry).
/// </summary>
public class JetWorld : HostedWorld
{
    /// <summary>The physics step of every jet scene, one a frame.</summary>
    public const float Step = 0.02f;
    public readonly JetScene description;
    /// <summary>The name of the jet scene.</summary>
    public string scene => description.name;
    /// <summary>The errors of a world made with <see cref="JetScene.expectErrors"/>.</summary>
    public readonly ErrorExpectation? expected;
    GameObject? jetSeen;
    Player? jetValue;
    GUIManager? guiValue;
    Rigidbody2D? bodyValue;
    readonly ConfirmationDialog? confirmationValue;

    public JetWorld(JetScene scene)
    {
        description = scene;
        scene.setUp?.Invoke();
        CopyShippedContent();
        scene.content?.Invoke(content);
        content.Write($"Scenes/{scene.name}.json", scene.Json());
        StartHost().frameTime = scene.frameTime;
        if (scene.expectErrors) expected = host.ExpectErrors();
        scene.beforeLoad?.Invoke(this);
        host.LoadScene(scene.name);
        Follow();
        if (scene.dialog) confirmationValue = Get("ConfirmationDialog").GetComponent<ConfirmationDialog>()!;
        if (scene.startFrames > 0) host.Step(scene.startFrames);
    }

    /// <summary>The jet's object: the one the scene loaded, or the one a later load of the level brought.</summary>
    public GameObject jetObject { get { Follow(); return jetSeen!; } }
    public Player jet { get { Follow(); return jetValue!; } }
    /// <summary>The HUD (the jet's GUIManager).</summary>
    public GUIManager gui { get { Follow(); return guiValue!; } }
    public Rigidbody2D body { get { Follow(); return bodyValue!; } }
    public Vector2 Velocity => body.velocity;
    public Camera Camera => Camera.main!;

    /// <summary>The level dialog open now, or null.</summary>
    public MenuDialog? menuDialog => gui.menuDialog;
    /// <summary>The title of the open level dialog, or null.</summary>
    public string? DialogTitle => menuDialog != null ? menuDialog.titleText?.text : null;
    /// <summary>The level dialogs shown now.</summary>
    public int DialogCount => host.runtime.RootObjects().Count(o => o.GetComponent<MenuDialog>() != null && o.IsAlive && o.activeSelf);

    /// <summary>The shipped confirmation dialog of a scene made with <see cref="JetScene.dialog"/>.</summary>
    public ConfirmationDialog confirmation => confirmationValue ?? throw new InvalidOperationException("the scene has no confirmation dialog");

    public GameObject Get(string path) => host.Find(path) ?? throw new InvalidOperationException($"no object '{path}' in the scene");

    /// <summary>Runs frames of one physics step each.</summary>
    public void Steps(int n = 1) => host.Step(n, Step);

    /// <summary>Steps until the retry dialog opens (it waits while the jet's end is shown); fails past two seconds.</summary>
    public void AwaitRetryDialog()
    {
        if (!host.StepUntil(() => gui.isDialogOpen, 100)) throw new InvalidOperationException("no retry dialog opened");
    }

    /// <summary>Holds the throttle at a value as a player dragging the slider does.</summary>
    public void HoldThrottle(float value)
    {
        gui.OnSliderThrustStateChanging(true);
        gui.sliderThrust!.value = value;
    }

    /// <summary>Puts the jet at a place, at rest, and runs physics steps so its contacts follow.</summary>
    public void MoveJet(Vector2 to, int steps = 1)
    {
        body.transform.position = new Vector3(to, 0f);
        body.velocity = Vector2.Zero;
        body.angularVelocity = 0f;
        Steps(steps);
    }

    void Follow()
    {
        if (jetSeen is { IsAlive: true }) return;
        var found = host.Find("Player");
        if (found is null || found == jetSeen)
        {
            if (jetSeen is null) throw new InvalidOperationException("no jet in the test scene");
            return;
        }
        jetSeen = found;
        jetValue = found.GetComponent<Player>()!;
        guiValue = found.GetComponent<GUIManager>()!;
        bodyValue = found.GetComponent<Rigidbody2D>()!;
    }
}
