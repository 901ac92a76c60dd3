/*
 * Replaces the running scene, at once outside a frame or through a single queued request inside
 * one. RequestScene and RequestSceneAsync record what to load and RunSceneLoads carries it out: a
 * plain request is read and swapped in one call, an asynchronous one over at least two. Both end
 * in SwapScene, which removes the old objects before it clones the new roots.
 */
namespace Stratojet.Engine;

/// <summary>Scene loading: requests, asynchronous loads and the swap at the end of a frame.</summary>
public sealed partial class Runtime
{
    internal string activeSceneName = "";
    string? pendingScene;
    AsyncOperation? pendingAsync;
    int pendingAsyncFrame;
    SceneContent? pendingAsyncContent;
    public SceneSettings sceneSettings { get; private set; } = new();

    internal void RequestScene(string name)
    {
        AbandonAsync();
        // Here a loading error reaches the caller; for a queued request RunSceneLoads reports it
        // instead.
        if (!inFrame) { SwapScene(LoadContent(name)); return; }
        pendingScene = name;
    }

    internal AsyncOperation RequestSceneAsync(string name)
    {
        AbandonAsync();
        var op = new AsyncOperation();
        pendingAsync = op;
        pendingAsyncFrame = frameCount;
        pendingAsyncContent = null;
        pendingScene = null;
        asyncName = name;
        return op;
    }

    string? asyncName;

    /// <summary>A later scene request overtakes a pending asynchronous one: that one ends as failed, so nothing waits on it for ever.</summary>
    void AbandonAsync()
    {
        if (pendingAsync is null) return;
        pendingAsync.failed = true;
        pendingAsync.isDone = true;
        pendingAsync = null;
        pendingAsyncContent = null;
    }

    SceneContent LoadContent(string name)
    {
        if (sceneSource is null) throw new InvalidOperationException("No scene source is set.");
        return sceneSource.LoadScene(name);
    }

    void RunSceneLoads()
    {
        if (pendingScene is not null)
        {
            var name = pendingScene;
            // Cleared before the swap, so a scene requested during it stays queued for the next
            // call.
            pendingScene = null;
            try { SwapScene(LoadContent(name)); }
            catch (Exception e) { ErrorReporter.Report(e, $"Loading scene '{name}'"); }
            return;
        }
        if (pendingAsync is null) return;
        // Read the scene on the frame after the request, swap it in one frame later.
        if (pendingAsyncContent is null)
        {
            // Requested in frame 10, the scene is read in frame 11 at the earliest and swapped in
            // on a later call.
            if (frameCount <= pendingAsyncFrame) return;
            try { pendingAsyncContent = LoadContent(asyncName!); pendingAsync.progress = 0.9f; }
            catch (Exception e)
            {
                ErrorReporter.Report(e, $"Loading scene '{asyncName}'");
                pendingAsync.failed = true; pendingAsync.isDone = true; pendingAsync = null;
            }
            return;
        }
        if (!pendingAsync.allowSceneActivation) return;
        var op = pendingAsync;
        var content = pendingAsyncContent;
        // Cleared first, so a request made during the swap neither marks this operation as failed
        // nor gets wiped afterwards.
        pendingAsync = null; pendingAsyncContent = null;
        SwapScene(content);
        op.progress = 1f;
        op.isDone = true;
    }

    void SwapScene(SceneContent content)
    {
        // RootObjects builds a new list, so removals cannot disturb this loop.
        foreach (var o in RootObjects())
            if (!o.survivesSceneChange) DestroyObject(o);
        Compact();
        activeSceneName = content.name;
        sceneSettings = content.settings;
        // The step and settings are in place before systems are told and objects come alive, so
        // both see the new scene's values.
        fixedDeltaTime = content.settings.fixedDeltaTime;
        for (int i = 0; i < systems.Count; i++) systems[i].OnSceneLoaded(content.settings);
        Cloner.CloneLive(content.roots);
    }
}
