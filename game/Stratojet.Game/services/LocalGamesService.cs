using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The local games service: a profile on this computer (no credentials), the achievements and the high-score
/// leaderboard, kept in <see cref="GamesStore"/>. Like the real service it answers on later frames (at a frame
/// start, after the configured delay), refuses reports while the player is not signed in, and has its own
/// screens (leaderboard, achievements, the notice of an unlocked achievement) as overlays of the game.
/// </summary>
public sealed class LocalGamesService : IDisposable
{
    GamesServiceSettings settings;
    readonly ServiceQueue queue;
    GamesStore? storeValue;
    GamesProfile? profile;
    readonly Queue<(AchievementSettings a, string? heading)> notices = new();

    /// <summary>The clock for the dates stored with achievements and scores (tests fix it).</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    /// <summary>Raised when an achievement is unlocked for the first time (after it is stored).</summary>
    public event Action<AchievementSettings>? AchievementUnlocked;

    /// <summary>The notice shown now, or null.</summary>
    public AchievementNotice? shownNotice { get; internal set; }
    /// <summary>The leaderboard or achievements screen shown now, or null.</summary>
    public GamesScreen? shownScreen { get; internal set; }

    internal LocalGamesService(GamesServiceSettings settings, ServiceQueue queue)
    {
        this.settings = settings;
        this.queue = queue;
    }

    internal void UseSettings(GamesServiceSettings s) => settings = s;

    public GamesServiceSettings config => settings;

    /// <summary>Whether the game activated the service in this run.</summary>
    public bool isActive { get; private set; }

    /// <summary>
    /// The database (opened on first use), once the statements queued before have run: for screens, tests and
    /// tools, never for a report made during play (those go through <see cref="OffFrame"/>).
    /// </summary>
    public GamesStore store
    {
        get
        {
            worker.WaitIdle();
            return OpenStore();
        }
    }

    GamesStore OpenStore()
    {
        lock (storeGate) return storeValue ??= GamesStore.Open();
    }

    readonly object storeGate = new();
    readonly StoreWorker worker = new();

    /// <summary>Starts the service as the game's games platform; the database is opened on the statements' thread.</summary>
    public void Activate()
    {
        isActive = true;
        // A damaged database rebuilt at opening is said once to the player, on the notice strip.
        OffFrame(0f, st => st.rebuiltNotice, text =>
        {
            if (text is null || rebuiltShown) return;
            rebuiltShown = true;
            notices.Enqueue((new AchievementSettings { title = text }, NOTICE_HEADING));
            if (shownNotice == null) NextNotice();
        });
    }

    bool rebuiltShown;
    public const string NOTICE_HEADING = "Games service";

    /// <summary>
    /// Runs database work on the statements' thread and hands its result to the main thread when the answer is
    /// due (at a frame start, after <paramref name="delay"/>). A frame waits for unfinished work a few milliseconds
    /// at most (so a healthy database answers on the same frame every time); work held up by a locked file is
    /// answered at a later frame.
    /// </summary>
    void OffFrame<T>(float delay, Func<GamesStore, T> work, Action<T> answer)
    {
        var item = worker.Run(() => work(OpenStore()));
        void Deliver()
        {
            bool ready = item.Wait(worker.FrameBudget(settings.frameWaitMs));
            worker.Refund();
            if (!ready) { queue.Post(0f, Deliver); return; }
            answer(item.result!);
        }
        queue.Post(delay, Deliver);
    }

    /// <summary>The statements' own thread: one at a time, in order; failures are logged and answered as failures.</summary>
    sealed class StoreWorker : IDisposable
    {
        readonly System.Collections.Concurrent.BlockingCollection<Action> work = new();
        Thread? thread;
        int pending;
        int budgetFrame = -1;
        double budgetLeftMs;

        public sealed class Item<T>
        {
            readonly object gate = new();
            volatile bool isDone;
            public T? result;

            internal void Set()
            {
                lock (gate) { isDone = true; Monitor.PulseAll(gate); }
            }

            public bool Wait(double ms)
            {
                if (isDone) return true;
                lock (gate)
                {
                    if (!isDone && ms > 0) Monitor.Wait(gate, TimeSpan.FromMilliseconds(ms));
                    return isDone;
                }
            }
        }

        public Item<T> Run<T>(Func<T> f)
        {
            var item = new Item<T>();
            Interlocked.Increment(ref pending);
            Start();
            work.Add(() =>
            {
                try { item.result = f(); }
                catch (GamesStoreLockedException e)
                {
                    // Said once when the lock was met; each statement it holds up fails and is answered so.
                    Log.Info("games service: a statement was not run: " + e.Message);
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or IOException)
                {
                    Log.Error("games service: a statement failed: " + e.Message);
                }
                finally
                {
                    item.Set();
                    Interlocked.Decrement(ref pending);
                }
            });
            return item;
        }

        void Start()
        {
            if (thread is not null) return;
            thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "Stratojet games service" };
            thread.Start();
        }

        /// <summary>What is left of this frame's wait for the database, in milliseconds.</summary>
        public double FrameBudget(double frameWaitMs)
        {
            if (budgetFrame != Time.frameCount) { budgetFrame = Time.frameCount; budgetLeftMs = frameWaitMs; }
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            double left = budgetLeftMs;
            // Charged as it is used: the caller waits at most what is left.
            budgetLeftMs = 0;
            lastCharge = (start, left);
            return left;
        }

        (long start, double left) lastCharge;

        /// <summary>Gives back the part of the budget the last wait did not use.</summary>
        public void Refund()
        {
            var used = System.Diagnostics.Stopwatch.GetElapsedTime(lastCharge.start).TotalMilliseconds;
            budgetLeftMs = Math.Max(0.0, lastCharge.left - used);
        }

        public void WaitIdle()
        {
            if (Thread.CurrentThread == thread) return;
            var until = Environment.TickCount64 + 60_000;
            while (Volatile.Read(ref pending) > 0 && Environment.TickCount64 < until) Thread.Sleep(1);
        }

        public void Dispose()
        {
            WaitIdle();
            work.CompleteAdding();
            thread?.Join(5000);
            work.Dispose();
        }
    }

    /// <summary>Whether the local user is signed in.</summary>
    public bool IsAuthenticated => profile is not null;

    public GamesProfile? localUser => profile;

    /// <summary>Signs the local user in; the answer comes at a later frame (or never, when the service is set not to answer).</summary>
    public void Authenticate(Action<bool> callback)
    {
        if (!isActive) { queue.Post(0f, () => callback(false)); return; }
        var mode = settings.signIn;
        if (mode == "noAnswer") return;
        bool ok = !settings.offline && mode == "success";
        if (!ok)
        {
            queue.Post(settings.answerDelay, () =>
            {
                Log.Info(settings.offline ? "games service: sign-in failed, no network" : "games service: sign-in refused");
                callback(false);
            });
            return;
        }
        var name = settings.playerName;
        var now = clock();
        OffFrame(settings.answerDelay, st => st.EnsureProfile(name, now), p =>
        {
            if (p is null)
            {
                Log.Error("The games profile cannot be read: the sign-in fails.");
                callback(false);
                return;
            }
            profile = p;
            callback(true);
            ReportKept();
        });
    }

    /// <summary>Reports made while the player was signed out, kept (in the database) until the next sign-in.</summary>
    void ReportKept()
    {
        OffFrame(0f, st => st.TakePending(), kept =>
        {
            if (kept is null || kept.Count == 0) return;
            Log.Info($"games service: {kept.Count} achievement report(s) made while signed out are reported now");
            foreach (var (kind, id, amount) in kept)
            {
                if (kind == PendingUnlock) ReportProgress(id, amount, null);
                else if (kind == PendingIncrement) IncrementAchievement(id, (int)amount, null);
            }
        });
    }

    internal const string PendingUnlock = "progress", PendingIncrement = "increment";

    /// <summary>The configured achievement with that identifier, or null.</summary>
    public AchievementSettings? Achievement(string id)
    {
        foreach (var a in settings.achievements) if (a.id == id) return a;
        return null;
    }

    /// <summary>The configured achievement the game names so (its <see cref="GPGManager"/> field), or null.</summary>
    public AchievementSettings? AchievementNamed(string name)
    {
        foreach (var a in settings.achievements) if (a.name == name) return a;
        return null;
    }

    /// <summary>
    /// Posts a request that needs a signed-in player and a known target: its statements run off the frame, the answer
    /// comes later with what they found out (<paramref name="work"/> returns whether it worked and the achievement
    /// it unlocked, if any). An achievement report while signed out is kept (<paramref name="keep"/>) and made at
    /// the next sign-in, as the real services do.
    /// </summary>
    void Request(string what, Func<GamesStore, (bool ok, AchievementSettings? unlocked)> work, Action<bool>? callback,
                 (string kind, string id, double amount)? keep = null)
    {
        if (settings.offline || !isActive || profile is null)
        {
            bool kept = keep is not null && !settings.offline && isActive;
            if (kept)
            {
                var (kind, id, amount) = keep!.Value;
                worker.Run(() => { OpenStore().KeepPending(kind, id, amount); return true; });
            }
            queue.Post(settings.answerDelay, () =>
            {
                if (settings.offline) Log.Info($"games service: {what} failed, no network");
                else if (kept) Log.Info($"games service: {what} kept until the player signs in");
                else Log.Info($"games service: {what} refused, not signed in");
                callback?.Invoke(false);
            });
            return;
        }
        OffFrame(settings.answerDelay, st =>
        {
            try { return work(st); }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
            {
                Log.Error($"games service: {what} failed: {e.Message}");
                return (false, null);
            }
        }, r =>
        {
            if (r.unlocked is { } a) Unlocked(a);
            callback?.Invoke(r.ok);
        });
    }

    /// <summary>Reports progress (0 to 100) on an achievement; 100 unlocks it, an incremental one moves to that share of its steps.</summary>
    public void ReportProgress(string id, double progress, Action<bool>? callback)
    {
        var a = Achievement(id);
        var now = clock();
        Request("achievement " + id, st =>
        {
            if (a is null) { Log.Warning($"games service: no achievement has the identifier '{id}'"); return (false, null); }
            if (progress >= 100.0) return (true, st.Unlock(id, a.steps, now) ? a : null);
            if (a.steps > 0)
            {
                var state = st.LoadAchievement(id);
                int target = (int)Math.Floor(a.steps * Math.Max(0.0, progress) / 100.0);
                int have = state?.steps ?? 0;
                if (target > have && st.Increment(id, target - have, a.steps, now).unlockedNow) return (true, a);
            }
            return (true, null);
        }, callback, a is null ? null : (PendingUnlock, id, progress));
    }

    public void RevealAchievement(string id, Action<bool>? callback)
    {
        bool known = Achievement(id) is not null;
        Request("reveal " + id, st =>
        {
            if (!known) { Log.Warning($"games service: no achievement has the identifier '{id}'"); return (false, null); }
            st.Reveal(id);
            return (true, null);
        }, callback);
    }

    /// <summary>Adds steps to an incremental achievement; it unlocks when its steps are all made.</summary>
    public void IncrementAchievement(string id, int steps, Action<bool>? callback)
    {
        var a = Achievement(id);
        var now = clock();
        Request("increment " + id, st =>
        {
            if (a is null) { Log.Warning($"games service: no achievement has the identifier '{id}'"); return (false, null); }
            if (a.steps <= 0) { Log.Warning($"games service: the achievement '{id}' is not incremental"); return (false, null); }
            if (steps <= 0) return (false, null);
            return (true, st.Increment(id, steps, a.steps, now).unlockedNow ? a : null);
        }, callback, a is { steps: > 0 } && steps > 0 ? (PendingIncrement, id, steps) : null);
    }

    /// <summary>Posts a score to a leaderboard; every score is kept with its date.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool>? callback)
    {
        var player = profile?.playerId;
        var now = clock();
        bool known = leaderboardId == settings.leaderboardId;
        Request("score " + score, st =>
        {
            if (!known) { Log.Warning($"games service: no leaderboard has the identifier '{leaderboardId}'"); return (false, null); }
            st.PostScore(leaderboardId, player!, score, now);
            return (true, null);
        }, callback);
    }

    void Unlocked(AchievementSettings a)
    {
        Log.Info("games service: achievement unlocked: " + a.title);
        AchievementUnlocked?.Invoke(a);
        notices.Enqueue((a, null));
        if (shownNotice == null) NextNotice();
    }

    internal void NextNotice()
    {
        shownNotice = null;
        while (notices.Count > 0)
        {
            var (a, heading) = notices.Dequeue();
            shownNotice = AchievementNotice.Open(this, a, settings.noticeSeconds, heading);
            if (shownNotice != null) return;
        }
    }

    /// <summary>Opens the leaderboard screen at the next frame start (signed-in players only).</summary>
    public void ShowLeaderboardUI(string leaderboardId)
    {
        // The lines are read off the frame; the screen opens with them.
        var board = settings.leaderboardId;
        int rows = settings.leaderboardRows;
        OffFrame(0f, st => st.TopScores(board, rows), lines =>
        {
            if (!IsAuthenticated) { Log.Info("games service: the leaderboard needs a signed-in player"); return; }
            if (leaderboardId != settings.leaderboardId) { Log.Warning($"games service: no leaderboard has the identifier '{leaderboardId}'"); return; }
            OpenScreen(GamesScreen.Kind.Leaderboard, lines ?? new List<ScoreEntry>());
        });
    }

    /// <summary>Opens the achievements screen at the next frame start (signed-in players only).</summary>
    public void ShowAchievementsUI()
    {
        OffFrame(0f, st => st.LoadAchievements(), states =>
        {
            if (!IsAuthenticated) { Log.Info("games service: the achievements need a signed-in player"); return; }
            OpenScreen(GamesScreen.Kind.Achievements, states: states ?? new List<AchievementState>());
        });
    }

    void OpenScreen(GamesScreen.Kind kind, List<ScoreEntry>? lines = null, List<AchievementState>? states = null)
    {
        shownScreen?.Close();
        shownScreen = GamesScreen.Open(this, kind, lines, states);
    }

    /// <summary>The lines the leaderboard screen lists: the best first.</summary>
    public List<ScoreEntry> Leaderboard(int limit) => store.TopScores(settings.leaderboardId, limit);

    public void Dispose()
    {
        worker.Dispose();
        storeValue?.Dispose();
        storeValue = null;
        profile = null;
        isActive = false;
    }
}
