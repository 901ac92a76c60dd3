using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// What the services' own screens share: they come from templates under "Data/UIElements", survive scene
/// changes (like a platform's screen above the game), and the full-screen ones freeze the game while shown.
/// </summary>
public static class ServiceOverlay
{
    public const string AdvertTemplate = "Data/UIElements/AdvertOverlay";
    public const string BannerTemplate = "Data/UIElements/AdvertBanner";
    public const string LeaderboardTemplate = "Data/UIElements/LeaderboardScreen";
    public const string AchievementsTemplate = "Data/UIElements/AchievementsScreen";
    public const string NoticeTemplate = "Data/UIElements/AchievementNotice";

    /// <summary>The screens holding one run's game frozen (kept on its runtime).</summary>
    sealed class FreezeState : IEngineSystem
    {
        internal int freezes;
        internal float savedTimeScale = 1f;
    }

    /// <summary>Number of screens holding the game frozen now.</summary>
    public static int frozenBy => Runtime.Current?.FindSystem<FreezeState>()?.freezes ?? 0;

    /// <summary>Stops game time; the first freeze keeps the time scale the game had.</summary>
    public static void Freeze()
    {
        var state = Runtime.Use<FreezeState>();
        if (state.freezes++ == 0) state.savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
    }

    /// <summary>Lets game time run again once the last freezing screen has gone.</summary>
    public static void Unfreeze()
    {
        if (Runtime.Current?.FindSystem<FreezeState>() is not { freezes: > 0 } state) return;
        if (--state.freezes == 0) Time.timeScale = state.savedTimeScale;
    }

    /// <summary>An instance of a screen template, kept across scene changes; null (logged) when the template is missing.</summary>
    public static T? Open<T>(string template) where T : Component
    {
        GameObject? t;
        try { t = Assets.Load<GameObject>(template); }
        catch (ContentException e) { Log.Error(e.Message); return null; }
        if (t is null) { Log.Error($"The service screen '{template}' is missing from the content."); return null; }
        var go = EngineObject.Instantiate(t);
        EngineObject.DontDestroyOnLoad(go);
        var c = go.GetComponent<T>();
        if (c is null)
        {
            Log.Error($"The service screen '{template}' has no {typeof(T).Name} component.");
            EngineObject.Destroy(go);
        }
        return c;
    }

    internal static T? Find<T>(Component root, string path) where T : Component => root.transform.Find(path)?.GetComponent<T>();

    internal static void SetText(Text? t, string value)
    {
        if (t != null) t.text = value;
    }
}

/// <summary>The back key as the services' screens read it.</summary>
static class ServiceModal
{
    /// <summary>
    /// Whether the back key went down in this frame for this screen: its modal layer holds the key while it is the
    /// topmost (the rest of the game then reads it as not pressed); a screen without one reads the key itself.
    /// </summary>
    public static bool CancelPressed(Component screen)
    {
        var modal = screen.GetComponent<ModalLayer>();
        return modal is not null ? modal.cancelPressed : Input.GetButtonDown("Cancel");
    }
}
