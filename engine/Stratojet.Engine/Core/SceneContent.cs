using System.Text.Json;

namespace Stratojet.Engine;

/// <summary>Settings a scene file carries: world gravity, the physics step, and any extra values.</summary>
public sealed class SceneSettings
{
    public System.Numerics.Vector2 gravity = new(0f, -9.81f);
    public float fixedDeltaTime = 0.02f;
    /// <summary>Values the engine does not know, for systems that look them up (background colour, ...).</summary>
    public Dictionary<string, JsonElement> extra = new();
}

/// <summary>Parsed scene content: settings and template trees to bring to life.</summary>
public sealed class SceneContent
{
    public required string name;
    public SceneSettings settings = new();
    public List<GameObject> roots = new();
}

/// <summary>Supplies scene content by name (the content loader, or tests).</summary>
public interface ISceneSource
{
    SceneContent LoadScene(string name);
    IReadOnlyList<string> SceneNames { get; }
}
