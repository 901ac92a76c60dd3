using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Tests.Game.Fixtures;

/// <summary>
/// A level over a copy of the shipped content without gravity: a camera, the "World" object, the shipped jet
/// and HUD at a place, the shipped confirmation dialog, and the fixtures the test gives. The jet is moved by
/// teleporting it; one physics step per frame.
/// </summary>
public sealed class LevelFixtureRig : HostedWorld
{
    public const float Dt = 0.02f;
    public readonly Player jet;
    public readonly GUIManager gui;
    public readonly Rigidbody2D body;
    public readonly ConfirmationDialog dialog;

    /// <summary>Far from every fixture the tests place.</summary>
    public static readonly Vector2 Away = new(-200, 0);

    public LevelFixtureRig(string objectsJson = "", string sceneName = "Level3", Vector2? jetAt = null, Action<TestContent>? more = null)
    {
        CopyContent(ContentLibrary.DefaultRoot, content.root);
        more?.Invoke(content);
        var at = jetAt ?? Away;
        string extra = objectsJson.Length > 0 ? "," + objectsJson : "";
        content.Write($"Scenes/{sceneName}.json", $$"""
        { "kind": "scene", "settings": { "gravity": [0, 0], "fixedDeltaTime": {{Dt}} },
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -100], "components": [ { "type": "Camera", "fields": { "fieldOfView": 30 } } ] },
            { "name": "World", "tag": "World" },
            { "template": "Data/UIElements/ConfirmationDialog", "name": "ConfirmationDialog" },
            { "template": "Player/Jet", "name": "Player", "position": [{{at.X}}, {{at.Y}}, 0],
              "overrides": { ".": { "Rigidbody2D": { "gravityScale": 0, "drag": 0 } } } }
            {{extra}}
          ] }
        """);
        StartHost().frameTime = Dt;
        host.LoadScene(sceneName);
        var go = Get("Player");
        jet = go.GetComponent<Player>()!;
        gui = go.GetComponent<GUIManager>()!;
        body = go.GetComponent<Rigidbody2D>()!;
        dialog = Get("ConfirmationDialog").GetComponent<ConfirmationDialog>()!;
        Steps(2);
    }

    public GameObject Get(string path) => host.Find(path) ?? throw new InvalidOperationException($"no object '{path}' in the scene");

    public void Steps(int n = 1) => host.Step(n, Dt);

    /// <summary>Puts the jet at a place, at rest, and runs a physics step so its contacts follow.</summary>
    public void MoveJet(Vector2 to, int steps = 1)
    {
        body.transform.position = new Vector3(to, 0f);
        body.velocity = Vector2.Zero;
        body.angularVelocity = 0f;
        Steps(steps);
    }

    /// <summary>A trigger zone, size w x h at (x, y), with the given components.</summary>
    public static string Zone(string name, float x, float y, float w, float h, string components, string extra = "") => $$"""
        { "name": "{{name}}", "position": [{{x}}, {{y}}, 0]{{extra}}, "components": [
            { "type": "BoxCollider2D", "fields": { "size": [{{w}}, {{h}}], "isTrigger": true } },
            {{components}} ] }
        """;

    static void CopyContent(string from, string to)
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
