using System.Collections;
using System.Numerics;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// The look of a floating log message: the component on the log-message template that shows a text,
/// a colour and an optional icon, then fades out and removes its object.
/// </summary>
public interface ILogMessageLook
{
    void SetMessageLook(string text, Color color, Sprite? picture);
}

/// <summary>A component that turns itself into its destroyed look when its object is stripped to a wreck (the turret).</summary>
public interface IDestroyedState
{
    void SetDestroyedState();
}

/// <summary>Shared scene utilities: placing instances, floating log messages, wrecks and flash routines.</summary>
public static partial class GameManagement
{
    public const string GuiLogMessagePath = "Data/UIElements/GUILogMessage";

    /// <summary>The floating log messages of one run (kept on its runtime): the template and the pool of its copies.</summary>
    sealed class LogMessages : IEngineSystem
    {
        internal GameObject? template;
        internal ContentLibrary? library;
        internal GameObjectPool? pool;
    }

    /// <summary>The floating log-message template, loaded once per run (again only when the content folder changes).</summary>
    public static GameObject? guiLogMessage
    {
        get
        {
            var rt = Runtime.Current;
            if (rt is null) return null;
            var state = rt.GetOrAddSystem<LogMessages>();
            var lib = rt.content;
            if (state.template is null || !ReferenceEquals(lib, state.library))
            {
                state.library = lib;
                state.template = lib?.Load<GameObject>(GuiLogMessagePath);
            }
            return state.template;
        }
    }

    /// <summary>Creates an instance of a template on a layer (the root only), under a parent, at (x, y, 0).</summary>
    public static GameObject InstantiateGameObject(GameObject template, Vector3 position, Transform? parent, int layer)
    {
        // Created in place, so what starts on creation (an explosion's burst of particles) starts there.
        var go = EngineObject.Instantiate(template, new Vector3(position.X, position.Y, 0f), template.transform.rotation);
        go.layer = layer;
        go.transform.SetParent(parent, true);
        go.transform.position = new Vector3(position.X, position.Y, 0f);
        return go;
    }

    public static GameObject InstantiateGameObject(GameObject template, Vector2 position, Transform? parent, int layer)
        => InstantiateGameObject(template, new Vector3(position, 0f), parent, layer);

    /// <summary>The running scene's pool of a template's copies (shots, explosions): a spent copy goes back there instead of being removed.</summary>
    public static GameObjectPool PoolOf(GameObject template) => GameObjectPool.Of(template);

    /// <summary>As <see cref="InstantiateGameObject(GameObject, Vector3, Transform?, int)"/>, but a spent copy of the template is reused.</summary>
    public static GameObject SpawnPooled(GameObject template, Vector2 position, Transform? parent, int layer)
    {
        var go = PoolOf(template).Get(new Vector3(position.X, position.Y, 0f), template.transform.rotation);
        go.layer = layer;
        go.transform.SetParent(parent, true);
        go.transform.position = new Vector3(position.X, position.Y, 0f);
        return go;
    }

    /// <summary>
    /// Spawns a floating log message near a point: a horizontal offset of -2, -1, 0 or 1 units, under the
    /// parent, showing the text in the colour with the picture. Errors are logged, never thrown.
    /// </summary>
    public static void ShowLogMessage(Vector3 position, Transform? parent, string text, Color color, Sprite? picture)
    {
        try
        {
            // Seeded from the engine's clock (the host's frame times), so replays place messages alike.
            int offset = SeededDraw.FirstNext((int)(Time.realtimeSinceStartup * 1000f), -2, 2);
            var pool = LogMessagePool();
            var go = pool.Get(new Vector3(position.X + offset, position.Y, 0f), pool.Template.transform.rotation);
            go.transform.SetParent(parent, true);
            var look = go.GetComponent<ILogMessageLook>()
                       ?? throw new InvalidOperationException($"The log-message template '{GuiLogMessagePath}' has no message component.");
            look.SetMessageLook(text, color, picture);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            Log(e.ToString());
            ErrorReporter.ReportLogged(e, "Showing a log message");
        }
    }

    public static void ShowLogMessage(Vector2 position, Transform? parent, string text, Color color, Sprite? picture)
        => ShowLogMessage(new Vector3(position, 0f), parent, text, color, picture);

    /// <summary>The pool of the floating log messages (of the current template). Messages that fade by themselves
    /// go back to it; another kind of look is made afresh each time.</summary>
    static GameObjectPool LogMessagePool()
    {
        var template = guiLogMessage ?? throw new InvalidOperationException($"There is no log-message template at '{GuiLogMessagePath}'.");
        var state = Runtime.Use<LogMessages>();
        if (state.pool is null || !ReferenceEquals(state.pool.Template, template)) state.pool = new GameObjectPool(template, 32);
        return state.pool;
    }

    /// <summary>Makes floating log messages ahead of play (a level's start), so that many can show at once
    /// without a new one being made. A missing template is logged, never thrown.</summary>
    public static void PrewarmLogMessages(int count)
    {
        if (count <= 0) return;
        try { LogMessagePool().Prewarm(count); }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(e.Message);
            Log(e.Message);
        }
    }

    static readonly List<Behaviour> stripList = new();

    /// <summary>
    /// Turns an object into an inert wreck: removes each of its scripts, the behaviour components that are not
    /// the engine's own (at the end of the frame), letting a turret of either kind take its destroyed look first, and tags the
    /// object as an obstacle. The engine's components (renderers, colliders, bodies) stay, so the wreck is
    /// still seen and still collides.
    /// </summary>
    public static void DeactivateScripts(GameObject obj)
    {
        var engineAssembly = typeof(Behaviour).Assembly;
        obj.GetComponents(stripList);
        try
        {
            foreach (var b in stripList)
            {
                if (b.GetType().Assembly == engineAssembly) continue;
                // Both turret kinds take their destroyed look (a wreck keeps no reload icon).
                if (b is IDestroyedState d) d.SetDestroyedState();
                EngineObject.Destroy(b);
            }
        }
        finally { stripList.Clear(); }
        obj.tag = Tag.Obstacle.Text();
    }

    /// <summary>One step of a flash: alpha changes by exactly this much.</summary>
    const float FlashStep = 0.1f;

    /// <summary>
    /// Pulses a colour's alpha down to <paramref name="min"/> and back up to <paramref name="max"/> in steps of
    /// 0.1, waiting <paramref name="intervals"/> game seconds between steps, <paramref name="repeats"/> times;
    /// with <paramref name="disableObj"/> the object is deactivated after the first fade-down instead of
    /// fading up. The flash of a sprite uses it with the renderer's colour.
    /// </summary>
    internal static IEnumerator GlareFlash(Func<Color> getColor, Action<Color> setColor, GameObject owner,
        int repeats, float intervals, float max, float min, bool disableObj)
    {
        var c = getColor();
        float alpha = c.a;
        int finished = 0;
        if (repeats <= 0) yield break;
        var wait = new WaitForSeconds(intervals);
        while (true)
        {
            while (min < alpha)
            {
                alpha -= FlashStep;
                setColor(new Color(c.r, c.g, c.b, alpha));
                yield return wait;
            }
            if (disableObj) owner.SetActive(false);
            else
            {
                while (alpha < max)
                {
                    alpha += FlashStep;
                    setColor(new Color(c.r, c.g, c.b, alpha));
                    yield return wait;
                }
            }
            yield return WaitForFixedUpdate.Instance;
            finished++;
            if (finished >= repeats) yield break;
        }
    }

    /// <summary>
    /// Pulses a sprite renderer's alpha: down to <paramref name="min"/> and back up to <paramref name="max"/> in
    /// steps of 0.1 every <paramref name="intervals"/> game seconds, <paramref name="repeats"/> times; with
    /// <paramref name="disableObj"/> the renderer's object is deactivated after the first fade-down. The caller
    /// runs the routine on itself.
    /// </summary>
    public static IEnumerator GlareFlash(SpriteRenderer renderer, int repeats, float intervals, float max, float min, bool disableObj)
    {
        // As the general flash above, on the renderer itself (no delegates), with a wait kept per interval.
        var c = renderer.color;
        float alpha = c.a;
        int finished = 0;
        if (repeats <= 0) yield break;
        var wait = FlashWait(intervals);
        while (true)
        {
            while (min < alpha)
            {
                alpha -= FlashStep;
                renderer.color = new Color(c.r, c.g, c.b, alpha);
                yield return wait;
            }
            if (disableObj) renderer.gameObject.SetActive(false);
            else
            {
                while (alpha < max)
                {
                    alpha += FlashStep;
                    renderer.color = new Color(c.r, c.g, c.b, alpha);
                    yield return wait;
                }
            }
            yield return WaitForFixedUpdate.Instance;
            finished++;
            if (finished >= repeats) yield break;
        }
    }

    static readonly Dictionary<float, WaitForSeconds> flashWaits = new();

    static WaitForSeconds FlashWait(float seconds)
    {
        if (!flashWaits.TryGetValue(seconds, out var w)) flashWaits.Add(seconds, w = new WaitForSeconds(seconds));
        return w;
    }

    /// <summary>
    /// Pulses an interface image's alpha between <paramref name="max"/> and <paramref name="min"/> in steps of 0.1,
    /// waiting <paramref name="intervals"/> real seconds between steps, <paramref name="repeats"/> times; then
    /// restores the image's colour and calls the action. The caller runs the routine on itself.
    /// </summary>
    public static IEnumerator ImageFlash(Image image, int repeats, float intervals, float max, float min, Color? color = null, Action? action = null)
        => ImageFlash(() => image.color, c => image.color = c, repeats, intervals, max, min, color, action);

    /// <summary>
    /// Pulses a colour (the given one, else the current one) like <see cref="GlareFlash(Func{Color}, Action{Color}, GameObject, int, float, float, float, bool)"/>
    /// but waiting real seconds, so it also runs while the game is frozen; at the end the colour of the start is
    /// restored and the action called.
    /// </summary>
    /// <summary>The flashes' wait: a routine reads a wait's time when it yields it, so all flashes share this one (each sets its time first).</summary>
    static readonly WaitForSecondsRealtime RealFlashWait = new(0f);

    internal static IEnumerator ImageFlash(Func<Color> getColor, Action<Color> setColor,
        int repeats, float intervals, float max, float min, Color? color, Action? action)
    {
        var restore = getColor();
        var c = color ?? restore;
        float alpha = c.a;
        int finished = 0;
        var wait = RealFlashWait;
        while (true)
        {
            if (finished >= repeats)
            {
                setColor(restore);
                action?.Invoke();
                yield break;
            }
            while (min < alpha)
            {
                alpha -= FlashStep;
                setColor(new Color(c.r, c.g, c.b, alpha));
                wait.waitTime = intervals; // set just before each yield: other flashes share the wait
                yield return wait;
            }
            while (alpha < max)
            {
                alpha += FlashStep;
                setColor(new Color(c.r, c.g, c.b, alpha));
                wait.waitTime = intervals; // set just before each yield: other flashes share the wait
                yield return wait;
            }
            yield return null;
            finished++;
        }
    }
}
