using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// The frame loop without a window, for tests, replays, benchmarks and the content checker: load a
/// scene, step frames with a fixed frame time, inject pointer and key events, read state back.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    /// <summary>The frame time <see cref="Step"/> uses unless told otherwise.</summary>
    public float frameTime = 1f / 60f;

    /// <summary>The seed the host gives the game's random numbers, so runs repeat exactly.</summary>
    public const int RandomSeed = 12345;

    public HeadlessHost(HostOptions options) : base(options) { GameRandom.InitState(RandomSeed); }

    /// <summary>The throw-away data folder this host made, deleted when it is disposed.</summary>
    string? ownedDataFolder;

    /// <summary>A host over a content folder with a throw-away data folder (deleted on <see cref="Dispose"/>) unless one is given.</summary>
    public static HeadlessHost Create(string? contentRoot = null, string? dataPath = null, params System.Reflection.Assembly[] contentAssemblies)
    {
        var o = new HostOptions
        {
            contentRoot = contentRoot,
            dataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "stratojet-test-" + Guid.NewGuid().ToString("N")),
            logToFile = false,
        };
        o.contentAssemblies.AddRange(contentAssemblies);
        return new HeadlessHost(o) { ownedDataFolder = dataPath is null ? o.dataPath : null };
    }

    public override void Dispose()
    {
        try { base.Dispose(); }
        finally { if (ownedDataFolder is not null) Storage.Release(ownedDataFolder, deleteFolder: true); }
    }

    public void Step(int frames = 1, float? dt = null)
    {
        for (int i = 0; i < frames; i++) Frame(dt ?? frameTime);
    }

    /// <summary>Steps frames until the condition holds or the frame limit is reached; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float? dt = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(dt ?? frameTime);
        }
        return condition();
    }

    public void KeyDown(Key k) => runtime.input.Enqueue(new InputEvent(InputEventKind.KeyDown, (int)k));
    public void KeyUp(Key k) => runtime.input.Enqueue(new InputEvent(InputEventKind.KeyUp, (int)k));

    /// <summary>Presses a key for one frame and releases it on the next.</summary>
    public void TapKey(Key k) { KeyDown(k); Step(); KeyUp(k); Step(); }

    public void PointerDown(int id, float x, float y) => runtime.input.Enqueue(new InputEvent(InputEventKind.PointerDown, id, new Vector2(x, y)));
    public void PointerMove(int id, float x, float y) => runtime.input.Enqueue(new InputEvent(InputEventKind.PointerMove, id, new Vector2(x, y)));
    public void PointerUp(int id, float x, float y) => runtime.input.Enqueue(new InputEvent(InputEventKind.PointerUp, id, new Vector2(x, y)));
    public void GamepadButton(GamepadButton b, bool down) => runtime.input.Enqueue(new InputEvent(down ? InputEventKind.GamepadButtonDown : InputEventKind.GamepadButtonUp, (int)b));
    public void GamepadAxis(GamepadAxis a, float value) => runtime.input.Enqueue(new InputEvent(InputEventKind.GamepadAxis, (int)a, default, value));

    public void SetScreenSize(int w, int h) => Screen.SetSize(w, h);

    /// <summary>The object at a path from a root object's name ("Player/stats/Health"), inactive ones included.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in runtime.RootObjects())
        {
            if (r.name != first) continue;
            if (slash < 0) return r;
            var t = r.transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.gameObject;
        }
        return null;
    }
}
