namespace Stratojet.Engine;

/// <summary>One piece of saving done off the frame. Callers keep their job objects, so queuing one allocates nothing.</summary>
public interface IBackgroundWrite
{
    void Write();
}

/// <summary>
/// Saves that run on one thread of their own, in the order they were queued, so no frame waits on a file.
/// A failing job is logged and the next one runs. Whoever reads what the jobs write waits for them first
/// (<see cref="WaitIdle"/>): scene loads, the quit, a data folder being released.
/// </summary>
public static class BackgroundWrites
{
    static readonly object gate = new();
    static readonly Queue<IBackgroundWrite> queue = new(16);
    static Thread? worker;
    // Queued plus running.
    static int pending;

    /// <summary>Jobs queued or running.</summary>
    public static int Pending { get { lock (gate) return pending; } }

    /// <summary>Whether the calling code runs on the saving thread (a job that reads a save must not wait for itself).</summary>
    public static bool OnWorker => Thread.CurrentThread == worker;

    public static void Enqueue(IBackgroundWrite job)
    {
        lock (gate)
        {
            queue.Enqueue(job);
            pending++;
            if (worker is null)
            {
                worker = new Thread(Loop) { IsBackground = true, Name = "Stratojet saves" };
                worker.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Whether a job is queued or running (it counts once however often it was queued).</summary>
    public static bool Contains(IBackgroundWrite job)
    {
        lock (gate) return queue.Contains(job);
    }

    static void Loop()
    {
        while (true)
        {
            IBackgroundWrite job;
            lock (gate)
            {
                while (queue.Count == 0) Monitor.Wait(gate);
                job = queue.Dequeue();
            }
            try { job.Write(); }
            catch (Exception e) { Log.Exception(e, "A background save failed"); }
            lock (gate)
            {
                pending--;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Waits until every queued job has run (at once on the saving thread itself). False when the time ran out.</summary>
    public static bool WaitIdle(int timeoutMs = Timeout.Infinite)
    {
        if (OnWorker) return true;
        var until = timeoutMs == Timeout.Infinite ? long.MaxValue : Environment.TickCount64 + timeoutMs;
        lock (gate)
        {
            while (pending > 0)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, left > int.MaxValue ? Timeout.Infinite : (int)left);
            }
            return true;
        }
    }
}
