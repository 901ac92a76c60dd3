namespace Stratojet.Engine;

/// <summary>Scene loading: requests, asynchronous loads and the swap at the end of a frame.</summary>
public sealed partial class Runtime
{
    internal string activeSceneName = "";
    string? pendingScene;
    AsyncOperation? pendingAsync;
    int pendingAsyncFrame;
    SceneContent? pendingAsyncContent;
    string? asyncName;
    /// <summary>True while a scene change removes the old scene's objects (<see cref="SceneManager.isUnloadingScene"/>).</summary>
    internal bool unloadingScene;
    /// <summary>Removal hooks that keep creating objects while their scene goes get this many rounds of removal.</summary>
    const int MaxTeardownRounds = 64;
    public SceneSettings sceneSettings { get; private set; } = new();

    internal void RequestScene(string name)
    {
        AbandonAsync();
        // Asked for by a removal hook while a scene goes: it follows at the end of the next frame, not inside this swap.
        if (!inFrame && !unloadingScene) { SwapScene(LoadContent(name)); return; }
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
            pendingScene = null;
            try { SwapScene(LoadContent(name)); }
            catch (Exception e) { ErrorReporter.Report(e, $"Loading scene '{name}'"); }
            return;
        }
        if (pendingAsync is null) return;
        // Read the scene on the frame after the request, swap it in one frame later.
        if (pendingAsyncContent is null)
        {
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
        pendingAsync = null; pendingAsyncContent = null;
        SwapScene(content);
        op.progress = 1f;
        op.isDone = true;
    }

    /// <summary>The frame a scene was last swapped in (its objects start in the frame after).</summary>
    internal int sceneSwapFrame = -1;
    /// <summary>Counts the scenes swapped in: pools hold copies of one scene only.</summary>
    internal int sceneNumber;
    /// <summary>The running scene's pools by template (<see cref="GameObjectPool.Of"/>); they go with the scene.</summary>
    internal readonly Dictionary<GameObject, GameObjectPool> scenePools = new(128, ReferenceEqualityComparer.Instance);
    /// <summary>Every pool that holds copies of the running scene.</summary>
    internal readonly List<GameObjectPool> filledPools = new(128);

    void SwapScene(SceneContent content)
    {
        sceneSwapFrame = frameCount;
        var leaving = activeSceneName;
        unloadingScene = true;
        try
        {
            // Objects that removal hooks create while the scene goes (an explosion "when destroyed") go with it,
            // so nothing of the old scene leaks into the next one. Those marked to survive stay.
            for (int round = 0; ; round++)
            {
                bool removed = false;
                foreach (var o in RootObjects())
                    if (!o.survivesSceneChange && !o.destroyed) { DestroyObject(o); removed = true; }
                if (!removed) break;
                if (round == MaxTeardownRounds)
                {
                    ErrorReporter.Report(new InvalidOperationException(
                        $"removal hooks kept creating objects through {MaxTeardownRounds} rounds of removal; the rest stay"), $"Unloading scene '{leaving}'");
                    break;
                }
            }
        }
        finally { unloadingScene = false; }
        // The old scene's pools and the copies they kept go with it (also pools kept elsewhere, such as a static one).
        for (int i = 0; i < filledPools.Count; i++) filledPools[i].DropScene();
        filledPools.Clear();
        scenePools.Clear();
        sceneNumber++;
        Compact();
        activeSceneName = content.name;
        sceneSettings = content.settings;
        fixedDeltaTime = content.settings.fixedDeltaTime;
        for (int i = 0; i < systems.Count; i++) systems[i].OnSceneLoaded(content.settings);
        BeginSceneRecording(content.name);
        Cloner.CloneLive(content.roots);
        SceneRecordingStarted();
    }
}
