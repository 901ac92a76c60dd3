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
    static Runtime? boundTo;
    static ServicePump? pump;
    static LocalAdService? adService;
    static LocalGamesService? gamesService;
    static ServiceSettings? settingsValue;

    /// <summary>The configuration the services run with (read from the content on first use in a run).</summary>
    public static ServiceSettings settings
    {
        get { Bind(); return settingsValue ??= ServiceSettings.Load(); }
    }

    /// <summary>The advert network of this run.</summary>
    public static LocalAdService ads
    {
        get { Bind(); return adService ??= new LocalAdService(settings.ads, Queue); }
    }

    /// <summary>The games service of this run.</summary>
    public static LocalGamesService games
    {
        get { Bind(); return gamesService ??= new LocalGamesService(settings.games, Queue); }
    }

    /// <summary>Whether the games service has been started in this run (no database is opened to answer).</summary>
    internal static bool gamesStarted => boundTo == Runtime.Current && gamesService is not null;

    static ServiceQueue Queue
    {
        get { Bind(); return pump!.queue; }
    }

    /// <summary>Ties the services to the running engine; a different engine is a new run of the game.</summary>
    static void Bind()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("The services need a running engine.");
        if (ReferenceEquals(rt, boundTo)) return;
        Shutdown();
        boundTo = rt;
        pump = new ServicePump();
        rt.AddSystem(pump);
    }

    /// <summary>Stops both services (the database is closed); the next use starts them again.</summary>
    public static void Shutdown()
    {
        gamesService?.Dispose();
        gamesService = null;
        adService = null;
        settingsValue = null;
        if (pump is not null) pump.queue.Clear();
        pump = null;
        boundTo = null;
    }

    /// <summary>Uses these settings in place of the content's for the rest of this run (tests, the test scene).</summary>
    public static void UseSettings(ServiceSettings s)
    {
        Bind();
        settingsValue = s;
        if (adService is not null) adService.settings = s.ads;
        if (gamesService is not null) gamesService.UseSettings(s.games);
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

/// <summary>Raises the services' notifications at the start of each frame of one engine.</summary>
sealed class ServicePump : IEngineSystem
{
    internal readonly ServiceQueue queue = new();

    public ServicePump() { queue.now = Time.realtimeSinceStartup; }

    // The engine is current while its frame runs; the clocks still read the last frame's real time here.
    public void BeginFrame() => queue.Pump(Time.realtimeSinceStartup);
}
