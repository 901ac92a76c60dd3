using System.Text;
using System.Text.Json;

namespace Stratojet.Engine;

/// <summary>
/// Writes a run to a recording file as it plays (see <see cref="RunRecording"/> for the format): each frame's
/// frame time, the input events it applied, screen size changes, scene changes and the state checksum.
/// Made by <see cref="EngineHost.StartRecording"/>; <see cref="Dispose"/> (or the host's) closes the file.
/// A frame writes into a reused buffer, so recording allocates nothing per frame.
/// </summary>
public sealed class RunRecorder : IDisposable, IInputTap
{
    readonly Runtime runtime;
    readonly Stream file;
    /// <summary>The previous listener to the input (another recording), told every event too.</summary>
    readonly IInputTap? previousTap;
    /// <summary>A scene recording made during a frame (at its scene swap) starts with the next frame.</summary>
    bool skipFrame;
    /// <summary>A scene recording in memory: where its run began, and whether it outgrew its limit (it then stops).</summary>
    internal RunStart? start;
    readonly int seed;
    readonly int startWidth, startHeight;
    readonly float stepTime;
    public bool overflowed { get; private set; }
    /// <summary>The most a recording in memory holds (about four hours of play); past it, it stops.</summary>
    public const int MaxMemoryBytes = 64 << 20;
    /// <summary>How often a scene recording writes each body's own hash: seldom, as the hashes take most of a kept run's bytes.</summary>
    public const int SceneDetailEvery = 60;
    public const int InitialMemoryBytes = 4 << 20;
    readonly List<InputEvent> events = new(64);
    byte[] line = new byte[4096];
    int length;
    uint[] perBody = new uint[256];
    readonly int detailEvery;
    int frame, width, height;
    float lastDt = float.NaN;
    string scene;
    bool closed;

    /// <summary>The file being written ("" for a recording in memory).</summary>
    public string path { get; }
    /// <summary>The scene the run started in.</summary>
    public string startScene { get; }
    /// <summary>Frames written so far.</summary>
    public int frames => frame;

    internal RunRecorder(Runtime runtime, string path, string scene, int seed, int detailEvery)
    {
        this.runtime = runtime;
        this.path = Path.GetFullPath(path);
        this.scene = startScene = scene;
        this.seed = seed;
        this.detailEvery = Math.Max(1, detailEvery);
        var dir = Path.GetDirectoryName(this.path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(this.path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        width = Screen.width;
        height = Screen.height;
        var header = new Dictionary<string, object>
        {
            ["recording"] = RunRecording.Magic,
            ["version"] = RunRecording.Version,
            ["scene"] = scene,
            ["seed"] = seed,
            ["width"] = width,
            ["height"] = height,
            ["fixedDeltaTime"] = runtime.fixedDeltaTime,
            ["detailEvery"] = this.detailEvery,
        };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(header);
        file.Write(bytes);
        file.WriteByte((byte)'\n');
        previousTap = runtime.input.tap;
        runtime.input.tap = this;
    }

    /// <summary>A recording in memory of a scene from its start (see <see cref="Runtime.recordScenes"/>); its header is written with <see cref="ToBytes"/>.</summary>
    internal RunRecorder(Runtime runtime, string scene, int seed, RunStart start)
    {
        this.runtime = runtime;
        path = "";
        this.scene = startScene = scene;
        this.seed = seed;
        this.start = start;
        detailEvery = SceneDetailEvery;
        // Made with room for about ten minutes of play at the scene's start, so the frames write into it without growing it.
        file = new MemoryStream(InitialMemoryBytes);
        width = startWidth = Screen.width;
        height = startHeight = Screen.height;
        stepTime = runtime.fixedDeltaTime;
        skipFrame = runtime.inFrame;
        previousTap = runtime.input.tap;
        runtime.input.tap = this;
    }

    void IInputTap.Applied(in InputEvent e)
    {
        if (closed) return;
        events.Add(e);
        previousTap?.Applied(e);
    }

    /// <summary>
    /// The recording so far as a whole recording file's text (header, frames, closing line), with the game's start
    /// state in the header. Allocates: called once, when the run is kept; on another thread only once the recording
    /// is closed (<see cref="Dispose"/>), so no frame writes meanwhile.
    /// </summary>
    public byte[] ToBytes(IReadOnlyDictionary<string, string>? game = null)
    {
        if (start is null) throw new InvalidOperationException("Only a recording in memory gives its bytes.");
        if (game is not null) foreach (var (k, v) in game) start.game[k] = v;
        var header = new Dictionary<string, object>
        {
            ["recording"] = RunRecording.Magic,
            ["version"] = RunRecording.Version,
            ["scene"] = startScene,
            ["seed"] = seed,
            ["width"] = startWidth,
            ["height"] = startHeight,
            ["fixedDeltaTime"] = stepTime,
            ["detailEvery"] = detailEvery,
            ["start"] = start,
        };
        var ms = (MemoryStream)file;
        var out_ = new MemoryStream((int)ms.Length + 1024);
        out_.Write(JsonSerializer.SerializeToUtf8Bytes(header));
        out_.WriteByte((byte)'\n');
        out_.Write(ms.GetBuffer(), 0, (int)ms.Length);
        out_.Write(Encoding.ASCII.GetBytes($"{{\"end\":{frame}}}\n"));
        return out_.ToArray();
    }

    /// <summary>Before a frame: a changed screen size goes into this frame's line.</summary>
    internal void BeforeFrame()
    {
        events.Clear();
    }

    /// <summary>After a frame: writes its line.</summary>
    internal void AfterFrame(float dt)
    {
        if (closed || overflowed) return;
        if (skipFrame) { skipFrame = false; events.Clear(); return; }
        if (start is not null && file.Length > MaxMemoryBytes) { overflowed = true; return; }
        frame++;
        length = 0;
        Put("{\"f\":"); Put(frame);
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(lastDt)) { Put(",\"dt\":"); Put(dt); lastDt = dt; }
        if (Screen.width != width || Screen.height != height)
        {
            width = Screen.width; height = Screen.height;
            Put(",\"size\":["); Put(width); Put(","); Put(height); Put("]");
        }
        if (events.Count > 0)
        {
            Put(",\"in\":[");
            for (int i = 0; i < events.Count; i++)
            {
                if (i > 0) Put(",");
                var e = events[i];
                Put("[\""); Put(RunRecording.KindCode(e.kind)); Put("\","); Put(e.code);
                switch (e.kind)
                {
                    case InputEventKind.PointerDown:
                    case InputEventKind.PointerMove:
                    case InputEventKind.PointerUp:
                        Put(","); Put(e.position.X); Put(","); Put(e.position.Y); break;
                    case InputEventKind.GamepadAxis:
                        Put(","); Put(e.value); break;
                }
                Put("]");
            }
            Put("]");
        }
        if (runtime.activeSceneName != scene)
        {
            scene = runtime.activeSceneName;
            Put(",\"scene\":"); PutRaw(JsonSerializer.SerializeToUtf8Bytes(scene)); // rare: only when the scene changes
        }
        var bodies = runtime.GetSystem<PhysicsSystem>()?.bodies.Count ?? 0;
        bool detail = frame % detailEvery == 0;
        if (detail && perBody.Length < bodies) perBody = new uint[Math.Max(bodies, perBody.Length * 2)];
        var c = StateChecksum.Of(runtime, detail ? perBody : null);
        Put(",\"o\":"); Put(c.objects); Put(",\"b\":"); Put(c.bodies); Put(",\"r\":"); Put(c.randomDraws); Put(",\"h\":"); Put(c.bodyHash);
        if (detail)
        {
            Put(",\"bh\":[");
            for (int i = 0; i < c.bodies; i++) { if (i > 0) Put(","); Put(perBody[i]); }
            Put("]");
        }
        Put("}\n");
        file.Write(line, 0, length);
        if (frame % 60 == 0 && start is null) file.Flush(); // a run cut off (the program killed) loses at most a second
        events.Clear();
    }

    void Room(int n)
    {
        if (length + n > line.Length) Array.Resize(ref line, Math.Max(line.Length * 2, length + n));
    }

    void Put(string ascii)
    {
        Room(ascii.Length);
        for (int i = 0; i < ascii.Length; i++) line[length++] = (byte)ascii[i];
    }

    void PutRaw(byte[] bytes) { Room(bytes.Length); bytes.CopyTo(line, length); length += bytes.Length; }

    void Put<T>(T value) where T : IUtf8SpanFormattable
    {
        Room(32);
        if (!value.TryFormat(line.AsSpan(length), out int n, default, System.Globalization.CultureInfo.InvariantCulture))
            throw new InvalidOperationException("a number did not fit its buffer");
        length += n;
    }

    /// <summary>Writes the closing line and closes the file; the host stops recording.</summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        if (ReferenceEquals(runtime.input.tap, this)) runtime.input.tap = previousTap;
        if (start is not null) { onClosed?.Invoke(this); return; } // in memory: kept for ToBytes
        var end = Encoding.ASCII.GetBytes($"{{\"end\":{frame}}}\n");
        file.Write(end);
        file.Dispose();
        onClosed?.Invoke(this);
    }

    internal Action<RunRecorder>? onClosed;
}
