namespace Stratojet.Engine;

/// <summary>The active scene.</summary>
public readonly record struct Scene(string name, int buildIndex);

public static class SceneManager
{
    public static Scene GetActiveScene()
    {
        var rt = Runtime.Require();
        int idx = -1;
        if (rt.sceneSource is not null)
        {
            var names = rt.sceneSource.SceneNames;
            for (int i = 0; i < names.Count; i++) if (names[i] == rt.activeSceneName) { idx = i; break; }
        }
        return new Scene(rt.activeSceneName, idx);
    }

    /// <summary>Replaces the scene at the end of this frame (at once when called between frames).</summary>
    public static void LoadScene(string name) => Runtime.Require().RequestScene(name);

    public static void LoadScene(int buildIndex) => LoadScene(NameOf(buildIndex));

    /// <summary>Reads the scene over the following frames and swaps it in at a frame boundary.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => Runtime.Require().RequestSceneAsync(name);

    public static AsyncOperation LoadSceneAsync(int buildIndex) => LoadSceneAsync(NameOf(buildIndex));

    /// <summary>
    /// True while a scene change removes the old scene's objects. Removal hooks read it to tell the scene going
    /// from removal in play (a "when destroyed" trigger fires in play, not when the level is left). Objects they
    /// create meanwhile go with the old scene.
    /// </summary>
    public static bool isUnloadingScene => Runtime.Current?.unloadingScene ?? false;

    public static int sceneCountInBuildSettings => Runtime.Require().sceneSource?.SceneNames.Count ?? 0;

    static string NameOf(int index)
    {
        var names = Runtime.Require().sceneSource?.SceneNames ?? Array.Empty<string>();
        if ((uint)index >= (uint)names.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {names.Count} scenes.");
        return names[index];
    }
}
