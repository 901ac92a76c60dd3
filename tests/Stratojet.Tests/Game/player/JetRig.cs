using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Tests.Game.Jet;

/// <summary>
/// A level with the shipped jet and HUD over a copy of the shipped content: a camera, the "World"
/// object, optionally a floor, and the jet with rigid-body values chosen by the test. One physics step per frame.
/// </summary>
public sealed class JetRig : HostedWorld
{
    public readonly Player jet;
    public readonly GUIManager gui;
    public readonly Rigidbody2D body;
    public const float Step = 0.02f;
    /// <summary>The errors of a rig made with <c>expectErrors</c> (a broken set-up on purpose).</summary>
    public readonly ErrorExpectation? expected;

    public JetRig(float gravityY = 0f, float gravityScale = 0f, float drag = 0f, bool world = true, float frameTime = Step,
                  Difficulty difficulty = Difficulty.Normal, bool invertSteering = false, bool autoThrottle = true,
                  bool expectErrors = false, Action? beforeLoad = null)
    {
        GlobalSettings.DIFFICULTY = difficulty;
        GlobalSettings.invertSteering = invertSteering;
        GlobalSettings.autoThrottle = autoThrottle;
        CopyDirectory(ContentLibrary.DefaultRoot, content.root);
        string worldObj = world ? """{ "name": "World", "tag": "World" },""" : "";
        content.Write("Scenes/JetTest.json", $$"""
        { "kind": "scene", "settings": { "gravity": [0, {{gravityY}}], "fixedDeltaTime": 0.02 },
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -100], "components": [ { "type": "Camera", "fields": { "fieldOfView": 30 } } ] },
            {{worldObj}}
            { "template": "Player/Jet", "name": "Player", "position": [0, 0, 0],
              "overrides": { ".": { "Rigidbody2D": { "gravityScale": {{gravityScale}}, "drag": {{drag}} } } } }
          ] }
        """);
        StartHost().frameTime = frameTime;
        if (expectErrors) expected = host.ExpectErrors();
        beforeLoad?.Invoke();
        host.LoadScene("JetTest");
        var go = host.Find("Player") ?? throw new InvalidOperationException("no jet in the test scene");
        jet = go.GetComponent<Player>()!;
        gui = go.GetComponent<GUIManager>()!;
        body = go.GetComponent<Rigidbody2D>()!;
    }

    /// <summary>Runs the first frame (the jet's start-up) and holds the throttle at a value.</summary>
    public void HoldThrottle(float value)
    {
        gui.OnSliderThrustStateChanging(true);
        gui.sliderThrust!.value = value;
    }

    public Vector2 Velocity => body.velocity;

    /// <summary>Steps until the retry dialog opens (it waits while the jet's end is shown); fails past two seconds.</summary>
    public void AwaitRetryDialog()
    {
        if (!host.StepUntil(() => gui.isDialogOpen, 100)) throw new InvalidOperationException("no retry dialog opened");
    }
    public Camera Camera => Camera.main!;

    /// <summary>The title of the open level dialog, or null.</summary>
    public string? DialogTitle => gui.menuDialog != null ? gui.menuDialog.titleText?.text : null;

    public int DialogCount => host.runtime.RootObjects().Count(o => o.GetComponent<MenuDialog>() != null && o.activeSelf);

    static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            if (rel.StartsWith("Scenes", StringComparison.Ordinal)) continue;
            File.Copy(file, Path.Combine(to, rel), true);
        }
    }

}
