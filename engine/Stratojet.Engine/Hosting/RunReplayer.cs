using System.Globalization;
using System.Text;

namespace Stratojet.Engine;

/// <summary>Where a replay left its recording.</summary>
public sealed record ReplayDivergence(int frame, string what)
{
    /// <summary>"replay went off course at frame N: ..." </summary>
    public string message => $"replay went off course at frame {frame}: {what}";
    public override string ToString() => message;
}

/// <summary>How a replay ended: the frames it played and, when it left the recording, where and how.</summary>
public sealed record ReplayOutcome(string path, int framesPlayed, int framesRecorded, ReplayDivergence? divergence)
{
    /// <summary>Every recorded frame played and matched.</summary>
    public bool completed => divergence is null && framesPlayed == framesRecorded;
    public override string ToString() => divergence?.message ?? $"replayed {framesPlayed} of {framesRecorded} frames of '{path}'";
}

/// <summary>
/// Plays a recording into a host: before each frame it drops the live input, feeds the recorded events and
/// screen size and hands back the recorded frame time; after it, compares the state checksum. It ends at the
/// recording's last frame or at the first frame that differs. Allocates nothing per frame until it ends.
/// </summary>
internal sealed class RunReplayer
{
    readonly Runtime runtime;
    readonly RunRecording rec;
    uint[] perBody = new uint[256];
    int played;
    // Set when the bodies' hash differed at a frame without per-body hashes: play on to the next one to name the body.
    int offFrame;
    string? offWhat;

    public ReplayOutcome? outcome { get; private set; }
    public int remaining => rec.frameCount - played;
    public int framesPlayed => played;
    /// <summary>Objects alive now that the recording did not have at its start (kept from an earlier scene): not counted.</summary>
    internal int objectOffset;
    /// <summary>The frame time of the next frame to play.</summary>
    /// <summary>The frame time of the recorded frame <paramref name="ahead"/> frames after the next one.</summary>
    public float FrameTimeAhead(int ahead) => played + ahead < rec.frameCount ? rec.dts[played + ahead] : 0f;

    public RunReplayer(Runtime runtime, RunRecording rec) { this.runtime = runtime; this.rec = rec; }

    /// <summary>Before frame played + 1: feeds its input; returns its frame time.</summary>
    public float BeforeFrame()
    {
        var input = runtime.input;
        input.DiscardQueued();
        int i = played;
        for (int k = rec.eventStart[i]; k < rec.eventStart[i + 1]; k++) input.Enqueue(rec.events[k]);
        var (w, h) = rec.sizes[i];
        if (w > 0) Screen.SetSize(w, h);
        return rec.dts[i];
    }

    /// <summary>After the frame: checks it; returns false when the replay has ended (see <see cref="outcome"/>).</summary>
    public bool AfterFrame()
    {
        int f = ++played;
        rec.details.TryGetValue(f, out var detail);
        if (detail is not null && perBody.Length < detail.Length) perBody = new uint[detail.Length];
        var c = StateChecksum.Of(runtime, detail is not null ? perBody : null);
        c.objects -= objectOffset;
        var want = rec.sums[f - 1];
        if (offWhat is not null)
        {
            // Already off course: looking for the first body that differs at a frame with per-body hashes.
            if (detail is not null || f == rec.frameCount)
                return End(new ReplayDivergence(offFrame, offWhat + FirstBody(c, detail, f)));
            return true;
        }
        string wantScene = rec.scenes[f - 1];
        if (c == want && runtime.activeSceneName == wantScene)
        {
            if (f == rec.frameCount) return End(null);
            return true;
        }
        var what = new StringBuilder();
        void Part(string s) { if (what.Length > 0) what.Append("; "); what.Append(s); }
        var ic = CultureInfo.InvariantCulture;
        if (runtime.activeSceneName != wantScene) Part($"the active scene is '{runtime.activeSceneName}', the recording's is '{wantScene}'");
        if (c.bodies != want.bodies) Part(string.Format(ic, "{0} rigid bodies, the recording has {1}", c.bodies, want.bodies));
        if (c.objects != want.objects) Part(string.Format(ic, "{0} objects, the recording has {1}", c.objects, want.objects));
        if (c.randomDraws != want.randomDraws) Part(string.Format(ic, "{0} random numbers drawn, the recording drew {1}", c.randomDraws, want.randomDraws));
        if (c.bodies == want.bodies && c.bodyHash != want.bodyHash)
        {
            Part(string.Format(ic, "the state of the {0} rigid bodies differs", c.bodies));
            if (detail is null && f < rec.frameCount)
            {
                offFrame = f;
                offWhat = what.ToString();
                return true;
            }
            return End(new ReplayDivergence(f, what + FirstBody(c, detail, f)));
        }
        return End(new ReplayDivergence(f, what.ToString()));
    }

    /// <summary>" (first differing body: ...)" from per-body hashes, when the frame has them.</summary>
    string FirstBody(in StateChecksum c, uint[]? detail, int f)
    {
        if (detail is null) return "";
        var bodies = runtime.GetSystem<PhysicsSystem>()?.bodies;
        if (bodies is null) return "";
        int n = Math.Min(detail.Length, bodies.Count);
        for (int i = 0; i < n; i++)
            if (perBody[i] != detail[i])
                return $" (at frame {f} the first body that differs is {StateChecksum.Describe(bodies[i], $" (body {i + 1} of {bodies.Count})")})";
        return detail.Length != bodies.Count ? $" (at frame {f} there are {bodies.Count} bodies, the recording has {detail.Length})" : "";
    }

    bool End(ReplayDivergence? d)
    {
        outcome = new ReplayOutcome(rec.path, played, rec.frameCount, d);
        return false;
    }

    /// <summary>Ends the replay early (the window closed, a frame limit).</summary>
    public ReplayOutcome Stop() => outcome ??= new ReplayOutcome(rec.path, offWhat is null ? played : offFrame, rec.frameCount, offWhat is null ? null : new ReplayDivergence(offFrame, offWhat));
}
