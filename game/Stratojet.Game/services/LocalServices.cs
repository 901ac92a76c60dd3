using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The desktop's stand-ins for the advert network and the games service. They live for one run of the game
/// (one engine host): a new host is a new run, which starts them afresh (and closes the old database).
/// Requests are answered on later frames, and every notification is raised on the main thread at the start
/// of a frame (after input, before anything else of the frame), so a headless run repeats exactly.
/// </summary>
public static class LocalServices
{
    /// <summary>The configuration the services run with (read from the content on first use in a run).</summary>
    public static ServiceSettings settings => Run.settings;

    /// <summary>The advert network of this run.</summary>
    public static LocalAdService ads => Run.ads;

    /// <summary>The games service of this run.</summary>
    public static LocalGamesService games => Run.games;

    /// <summary>Whether the games service has been started in this run (no database is opened to answer).</summary>
    internal static bool gamesStarted => Runtime.Current?.FindSystem<ServicePump>()?.gamesService is not null;

    /// <summary>The services of the running engine (a different engine is a new run of the game).</summary>
    static ServicePump Run => Runtime.Current is { } rt
        ? rt.GetOrAddSystem<ServicePump>()
        : throw new InvalidOperationException("The services need a running engine.");

    /// <summary>Stops both services of the running engine (the database is closed); the next use starts them again.</summary>
    public static void Shutdown() => Runtime.Current?.FindSystem<ServicePump>()?.Shutdown();

    /// <summary>Uses these settings in place of the content's for the rest of this run (tests, the test scene).</summary>
    public static void UseSettings(ServiceSettings s)
    {
        var run = Run;
        run.settingsValue = s;
        if (run.adService is not null) run.adService.settings = s.ads;
        if (run.gamesService is not null) run.gamesService.UseSettings(s.games);
    }
}

/// <summary>Notifications waiting for their frame, in the order they fall due (then the order they were made).</summary>
public sealed class ServiceQueue
{
    struct Entry
    {
        public double due;
        public long seq;
        public Action action;
    }

    readonly List<Entry> entries = new();
    readonly List<Entry> dueNow = new();
    long nextSeq;
    internal double now;

    /// <summary>Real seconds of the running engine as of the last pump.</summary>
    public double time => now;

    /// <summary>Raises the action at the first frame start at least <paramref name="delay"/> real seconds from now (never in this frame).</summary>
    public void Post(float delay, Action action)
    {
        var e = new Entry { due = now + Math.Max(0f, delay), seq = nextSeq++, action = action };
        int i = entries.Count;
        while (i > 0 && (entries[i - 1].due > e.due)) i--;
        entries.Insert(i, e);
    }

    public int pending => entries.Count;

    internal void Clear() { entries.Clear(); dueNow.Clear(); }

    internal void Pump(double realTime)
    {
        now = realTime;
        if (entries.Count == 0) return;
        int n = 0;
        while (n < entries.Count && entries[n].due <= realTime + 1e-6) n++;
        if (n == 0) return;
        dueNow.AddRange(entries.GetRange(0, n));
        entries.RemoveRange(0, n);
        // Actions posted while these run wait for a later frame.
        foreach (var e in dueNow)
        {
            try { e.action(); }
            catch (Exception ex) { ErrorReporter.Report(ex, "Service notification"); }
        }
        dueNow.Clear();
    }
}

/// <summary>
/// The services of one run, kept on its engine: they start at first use and end with it (the database is closed).
/// Raises the services' notifications at the start of each frame.
/// </summary>
sealed class ServicePump : IEngineSystem, IDisposable
{
    internal readonly ServiceQueue queue = new();
    internal LocalAdService? adService;
    internal LocalGamesService? gamesService;
    internal ServiceSettings? settingsValue;

    public ServicePump() { queue.now = Time.realtimeSinceStartup; }

    internal ServiceSettings settings => settingsValue ??= ServiceSettings.Load();
    internal LocalAdService ads => adService ??= new LocalAdService(settings.ads, queue);
    internal LocalGamesService games => gamesService ??= new LocalGamesService(settings.games, queue);

    /// <summary>Stops both services: the database is closed and waiting notifications dropped; the next use starts them again.</summary>
    internal void Shutdown()
    {
        gamesService?.Dispose();
        gamesService = null;
        adService = null;
        settingsValue = null;
        queue.Clear();
        queue.now = Time.realtimeSinceStartup;
    }

    public void Dispose() => Shutdown();

    // The engine is current while its frame runs; the clocks still read the last frame's real time here.
    public void BeginFrame() => queue.Pump(Time.realtimeSinceStartup);
}
