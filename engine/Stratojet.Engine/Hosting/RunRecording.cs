using System.Numerics;
using System.Text.Json;

namespace Stratojet.Engine;

/// <summary>A file that is not a recording this build can replay: not one at all, another format version, or damaged.</summary>
public sealed class RecordingFormatException : Exception
{
    public RecordingFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// A recorded run read into memory. The file is JSON lines:
/// <code>
/// {"recording":"stratojet-run","version":1,"scene":"Level1","seed":12345,"width":1280,"height":720,"fixedDeltaTime":0.02,"detailEvery":10}
/// {"f":1,"dt":0.016666668,"o":40,"b":12,"r":0,"h":2864434397}
/// {"f":2,"in":[["kd",87],["pd",0,640,360]],"o":40,"b":12,"r":1,"h":1234567}
/// ...
/// {"end":600}
/// </code>
/// The first line says what the file is, the start scene, the game random seed and the screen size. Then one
/// line per frame, counted from 1: <c>dt</c> the frame time (only when it changes), <c>size</c> [w, h] when the
/// screen size changed before the frame, <c>in</c> the input events the frame applied in order (<c>kd</c>/<c>ku</c>
/// key down/up with the key code, <c>pd</c>/<c>pm</c>/<c>pu</c> pointer down/move/up with the pointer id and x, y in
/// pixels, <c>bd</c>/<c>bu</c> gamepad button down/up, <c>ax</c> gamepad axis with its value), <c>scene</c> when the
/// active scene changed during the frame, and the state checksum after it (<see cref="StateChecksum"/>: <c>o</c>
/// objects, <c>b</c> bodies, <c>r</c> random numbers drawn, <c>h</c> the bodies' hash, and every
/// <c>detailEvery</c> frames <c>bh</c>, each body's own hash). The last line holds the number of frames.
/// </summary>
public sealed class RunRecording
{
    internal const string Magic = "stratojet-run";
    public const int Version = 1;

    public string path { get; private set; } = "";
    public string scene { get; private set; } = "";
    public int seed { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }
    public int detailEvery { get; private set; } = 1;
    /// <summary>Where a run recorded from a scene's start began (null: from the host's first frame).</summary>
    public RunStart? start { get; private set; }

    /// <summary>Whether the file ended with its closing line (false: the run was cut off; its frames still replay).</summary>
    public bool complete { get; private set; }

    public int frameCount => dts.Length;

    /// <summary>The recorded frame time of frame <paramref name="index"/> + 1.</summary>
    public float FrameTime(int index) => dts[index];
    /// <summary>The input events frame <paramref name="index"/> + 1 applied, in order.</summary>
    public ReadOnlySpan<InputEvent> FrameEvents(int index) => events.AsSpan(eventStart[index], eventStart[index + 1] - eventStart[index]);

    /// <summary>The line number of a half-written last line that was dropped (0: none).</summary>
    public int cutOffLine { get; private set; }

    static bool LastLine(string[] lines, int i)
    {
        for (int k = i + 1; k < lines.Length; k++) if (lines[k].Length > 0) return false;
        return true;
    }

    // Per frame (index = frame - 1).
    internal float[] dts = Array.Empty<float>();
    internal int[] eventStart = Array.Empty<int>(); // frame i's events are events[eventStart[i] .. eventStart[i + 1])
    internal InputEvent[] events = Array.Empty<InputEvent>();
    internal (int w, int h)[] sizes = Array.Empty<(int, int)>(); // (0, 0): unchanged
    internal string[] scenes = Array.Empty<string>();            // the active scene after each frame
    internal StateChecksum[] sums = Array.Empty<StateChecksum>();
    internal Dictionary<int, uint[]> details = new();               // by frame

    internal static string KindCode(InputEventKind k) => k switch
    {
        InputEventKind.KeyDown => "kd",
        InputEventKind.KeyUp => "ku",
        InputEventKind.PointerDown => "pd",
        InputEventKind.PointerMove => "pm",
        InputEventKind.PointerUp => "pu",
        InputEventKind.GamepadButtonDown => "bd",
        InputEventKind.GamepadButtonUp => "bu",
        InputEventKind.GamepadConnected => "gc",
        InputEventKind.GamepadRemoved => "gr",
        _ => "ax",
    };

    static InputEventKind? KindOf(string s) => s switch
    {
        "kd" => InputEventKind.KeyDown,
        "ku" => InputEventKind.KeyUp,
        "pd" => InputEventKind.PointerDown,
        "pm" => InputEventKind.PointerMove,
        "pu" => InputEventKind.PointerUp,
        "bd" => InputEventKind.GamepadButtonDown,
        "bu" => InputEventKind.GamepadButtonUp,
        "ax" => InputEventKind.GamepadAxis,
        "gc" => InputEventKind.GamepadConnected,
        "gr" => InputEventKind.GamepadRemoved,
        _ => null,
    };

    /// <summary>Reads a recording; throws <see cref="RecordingFormatException"/> naming the file (and line) when it is not one this build reads.</summary>
    public static RunRecording Read(string path)
    {
        var full = Path.GetFullPath(path);
        string[] lines;
        try { lines = ReadLines(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new RecordingFormatException($"'{full}' cannot be read: {e.Message}", e);
        }
        var r = new RunRecording { path = full };
        r.Parse(lines);
        return r;
    }

    /// <summary>Longest line and largest file read: a device that never ends (/dev/zero) or a huge file is refused, not read into memory.</summary>
    public const int MaxLineLength = 1 << 20, MaxFileLength = 1 << 28;

    static string[] ReadLines(string full)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        long total = 0;
        Stream stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        // A kept run (beside a ghost) is the same text, gzip-compressed.
        int b0 = stream.ReadByte(), b1 = stream.ReadByte();
        stream.Position = 0;
        if (b0 == 0x1F && b1 == 0x8B) stream = new System.IO.Compression.GZipStream(stream, System.IO.Compression.CompressionMode.Decompress);
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        var buffer = new char[1 << 16];
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            if (total > MaxFileLength) throw new RecordingFormatException($"'{full}' is not a Stratojet recording (it is larger than {MaxFileLength >> 20} MB)");
            for (int i = 0; i < n; i++)
            {
                char c = buffer[i];
                if (c == '\n')
                {
                    if (line.Length > 0 && line[^1] == '\r') line.Length--;
                    lines.Add(line.ToString());
                    line.Clear();
                }
                else if (c == '\0' && lines.Count == 0) throw new RecordingFormatException($"'{full}' is not a Stratojet recording (its first line is not a recording header)");
                else
                {
                    line.Append(c);
                    if (line.Length > MaxLineLength)
                        throw new RecordingFormatException(lines.Count == 0
                            ? $"'{full}' is not a Stratojet recording (its first line is not a recording header)"
                            : $"'{full}' line {lines.Count + 1}: longer than {MaxLineLength >> 10} KB");
                }
            }
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines.ToArray();
    }

    /// <summary>Largest screen side a recording may ask for (a bigger window cannot be opened).</summary>
    public const int MaxScreenSide = 8192;

    void Parse(string[] lines)
    {
        RecordingFormatException Bad(int line, string what) => new($"'{path}' line {line}: {what}");
        if (lines.Length == 0) throw new RecordingFormatException($"'{path}' is not a Stratojet recording (the file is empty)");
        JsonElement head;
        try
        {
            head = JsonDocument.Parse(lines[0]).RootElement;
            if (head.ValueKind != JsonValueKind.Object || !head.TryGetProperty("recording", out var m) || m.ValueKind != JsonValueKind.String || m.GetString() != Magic)
                throw new JsonException();
        }
        catch (JsonException)
        {
            throw new RecordingFormatException($"'{path}' is not a Stratojet recording (its first line is not a recording header)");
        }
        if (!head.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out int version))
            throw Bad(1, "the header has no format version");
        if (version != Version)
            throw new RecordingFormatException($"'{path}' is a recording of format version {version}; this build replays version {Version} only");
        try
        {
            scene = head.GetProperty("scene").GetString() ?? throw new JsonException();
            seed = head.GetProperty("seed").GetInt32();
            width = head.GetProperty("width").GetInt32();
            height = head.GetProperty("height").GetInt32();
            detailEvery = head.TryGetProperty("detailEvery", out var d) ? Math.Max(1, d.GetInt32()) : 1;
            if (head.TryGetProperty("start", out var st))
                start = RunStart.From(st) ?? throw Bad(1, "the header's start is not a run's start (clocks, objects, input, game)");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw Bad(1, "the header needs scene (text), seed, width and height (whole numbers)");
        }
        if (width < 64 || height < 64 || width > MaxScreenSide || height > MaxScreenSide)
            throw Bad(1, $"the screen size {width}x{height} is outside 64 .. {MaxScreenSide}");

        var dtList = new List<float>();
        var starts = new List<int>();
        var evs = new List<InputEvent>();
        var sizeList = new List<(int, int)>();
        var sceneList = new List<string>();
        var sumList = new List<StateChecksum>();
        float dt = float.NaN;
        string current = scene;
        for (int i = 1; i < lines.Length; i++)
        {
            int no = i + 1;
            if (lines[i].Length == 0) continue;
            if (complete) throw Bad(no, "a line after the closing line");
            JsonElement e;
            try { e = JsonDocument.Parse(lines[i]).RootElement; }
            catch (JsonException x)
            {
                // The last line of a run cut off while it was written (the program was killed) is dropped.
                if (LastLine(lines, i)) { cutOffLine = no; break; }
                throw Bad(no, $"not a JSON object ({x.Message})");
            }
            if (e.ValueKind != JsonValueKind.Object) throw Bad(no, "not a JSON object");
            try
            {
                if (e.TryGetProperty("end", out var end))
                {
                    if (end.GetInt32() != dtList.Count) throw Bad(no, $"the closing line counts {end.GetInt32()} frames, the file holds {dtList.Count}");
                    complete = true;
                    continue;
                }
                int f = e.GetProperty("f").GetInt32();
                if (f != dtList.Count + 1) throw Bad(no, $"frame {f} where frame {dtList.Count + 1} was due");
                if (e.TryGetProperty("dt", out var dtv)) dt = dtv.GetSingle();
                if (!(dt >= 0f) || float.IsInfinity(dt)) throw Bad(no, "the first frame needs a frame time dt of 0 or more");
                dtList.Add(dt);
                starts.Add(evs.Count);
                if (e.TryGetProperty("in", out var input))
                    foreach (var ev in input.EnumerateArray())
                    {
                        var kind = KindOf(ev[0].GetString() ?? "") ?? throw Bad(no, $"unknown input event '{ev[0]}'");
                        int code = ev[1].GetInt32();
                        evs.Add(kind switch
                        {
                            InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp
                                => new InputEvent(kind, code, new Vector2(ev[2].GetSingle(), ev[3].GetSingle())),
                            InputEventKind.GamepadAxis => new InputEvent(kind, code, default, ev[2].GetSingle()),
                            _ => new InputEvent(kind, code),
                        });
                    }
                sizeList.Add(e.TryGetProperty("size", out var size) ? (size[0].GetInt32(), size[1].GetInt32()) : (0, 0));
                if (e.TryGetProperty("scene", out var sc)) current = sc.GetString() ?? throw Bad(no, "scene is not a text");
                sceneList.Add(current);
                sumList.Add(new StateChecksum
                {
                    objects = e.GetProperty("o").GetInt32(),
                    bodies = e.GetProperty("b").GetInt32(),
                    randomDraws = e.GetProperty("r").GetInt64(),
                    bodyHash = e.GetProperty("h").GetUInt32(),
                });
                if (e.TryGetProperty("bh", out var bh))
                {
                    var a = new uint[bh.GetArrayLength()];
                    for (int k = 0; k < a.Length; k++) a[k] = bh[k].GetUInt32();
                    details[f] = a;
                }
            }
            catch (Exception x) when (x is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or IndexOutOfRangeException)
            {
                throw Bad(no, $"a frame line needs f, o, b, r and h, and input events as [kind, code, ...] ({x.Message})");
            }
        }
        // A header alone (a recording killed before its first frame) has nothing to play: a replay would never end.
        if (dtList.Count == 0) throw new RecordingFormatException($"'{path}' holds no frames: there is nothing to replay");
        starts.Add(evs.Count);
        dts = dtList.ToArray();
        eventStart = starts.ToArray();
        events = evs.ToArray();
        sizes = sizeList.ToArray();
        scenes = sceneList.ToArray();
        sums = sumList.ToArray();
    }
}
