using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Tools.JetPlay;

/// <summary>
/// A level's course for the waypoint pilot, read from runs/course/LevelN.json:
/// <code>
/// { "scene": "Level2", "seconds": 300,
///   "menu": [ { "click": "Canvas/BtnPlay", "wait": 30 } ],
///   "waypoints": [
///     { "name": "key 1", "x": ["KeyGroup/Key1", 0], "y": ["KeyGroup/Key1", 0], "tol": 2 },
///     { "name": "on the pad", "x": 120, "y": 4.5, "tol": 1.5, "dwell": 150, "speed": 6, "fire": false,
///       "clicks": [ "RepairPad/BtnRepair/Button", "Dialogs/Confirmation/BtnOk" ] } ] }
/// </code>
/// A coordinate is a number (world units) or [object path, offset]: the object's position read when the level
/// starts. <c>tol</c> is how near counts as reached (default 2), <c>dwell</c> the frames to stay (default 0),
/// <c>speed</c> the fastest approach (default 16 units/s), <c>fire</c> whether to shoot on the way (default true),
/// <c>clicks</c> interface elements clicked one by one, 40 frames apart, while dwelling; <c>untilOff</c> a laser emitter's
/// object path: after the dwell the pilot holds there until that beam has just switched off. <c>menu</c>, when given,
/// starts the run in "MainMenu" instead and clicks through it (each click then waits) until the level loads.
/// </summary>
public sealed class Course
{
    public string scene = "";
    public int seconds = 300;
    public List<MenuStep> menu = new();
    public List<Waypoint> waypoints = new();

    public sealed class MenuStep
    {
        public string click = "";
        public int wait = 30;
    }

    public sealed class Waypoint
    {
        public string name = "";
        public Coord x = new(), y = new();
        public float tol = 2f;
        public int dwell;
        public float speed = 16f;
        public bool fire = true;
        public List<string> clicks = new();
        public string? untilOff;
        internal Vector2 at;
    }

    /// <summary>A coordinate: absolute, or an object's position plus an offset.</summary>
    public sealed class Coord
    {
        public string? path;
        public float value;
    }

    public static Course Read(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        string Where(string what) => $"{file}: {what}";
        var c = new Course
        {
            scene = root.TryGetProperty("scene", out var s) ? s.GetString() ?? "" : throw new InvalidDataException(Where("no \"scene\"")),
        };
        if (root.TryGetProperty("seconds", out var secs)) c.seconds = secs.GetInt32();
        if (root.TryGetProperty("menu", out var menu))
            foreach (var m in menu.EnumerateArray())
                c.menu.Add(new MenuStep { click = m.GetProperty("click").GetString()!, wait = m.TryGetProperty("wait", out var wt) ? wt.GetInt32() : 30 });
        if (!root.TryGetProperty("waypoints", out var wps)) throw new InvalidDataException(Where("no \"waypoints\""));
        int i = 0;
        foreach (var w in wps.EnumerateArray())
        {
            string field = $"waypoints[{i++}]";
            var wp = new Waypoint
            {
                name = w.TryGetProperty("name", out var n) ? n.GetString() ?? field : field,
                x = ReadCoord(w, "x", Where(field)),
                y = ReadCoord(w, "y", Where(field)),
            };
            if (w.TryGetProperty("tol", out var tol)) wp.tol = tol.GetSingle();
            if (w.TryGetProperty("dwell", out var dw)) wp.dwell = dw.GetInt32();
            if (w.TryGetProperty("speed", out var sp)) wp.speed = sp.GetSingle();
            if (w.TryGetProperty("fire", out var fi)) wp.fire = fi.GetBoolean();
            if (w.TryGetProperty("clicks", out var cl)) foreach (var k in cl.EnumerateArray()) wp.clicks.Add(k.GetString()!);
            if (w.TryGetProperty("untilOff", out var uo)) wp.untilOff = uo.GetString();
            c.waypoints.Add(wp);
        }
        return c;
    }

    static Coord ReadCoord(JsonElement w, string name, string where)
    {
        if (!w.TryGetProperty(name, out var v)) throw new InvalidDataException($"{where}.{name}: missing");
        if (v.ValueKind == JsonValueKind.Number) return new Coord { value = v.GetSingle() };
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
            return new Coord { path = v[0].GetString(), value = v[1].GetSingle() };
        throw new InvalidDataException($"{where}.{name}: a number or [object path, offset]");
    }
}

/// <summary>
/// Flies a <see cref="Course"/> with the desktop keys: the wanted velocity points at the waypoint and falls off
/// near it; the nose turns along the thrust that gets there against gravity and the throttle opens when the nose
/// is near that line. Clicks go to interface elements by pointer, as a player's would.
/// </summary>
public sealed class CoursePilot
{
    readonly Course course;
    readonly HeadlessHost? host;
    readonly HashSet<Key> held = new();
    int waypoint, beamFor = -1, dwellUntil = -1, dwellStart = -1, clickIndex, menuIndex, menuNext = 30;
    bool planned, beamOn;
    (int x, int y)? pointerDown;

    public CoursePilot(Course course, HeadlessHost? host) { this.course = course; this.host = host; }

    public int reached => waypoint;
    public string next => waypoint < course.waypoints.Count ? course.waypoints[waypoint].name : "(the end)";

    void Hold(Key k, bool down)
    {
        if (down == held.Contains(k)) return;
        if (down) held.Add(k); else held.Remove(k);
        Input.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)k));
    }

    GameObject? Find(string path)
    {
        if (host is not null) return host.Find(path);
        var slash = path.IndexOf('/');
        var root = GameObject.Find(slash < 0 ? path : path[..slash]);
        if (root is null || slash < 0) return root;
        return root.transform.Find(path[(slash + 1)..])?.gameObject;
    }

    /// <summary>Presses the pointer on an element's centre; the release follows on the next frame.</summary>
    bool Click(string path)
    {
        var go = Find(path);
        if (go?.GetComponent<RectTransform>() is not { } rt)
        {
            Console.WriteLine($"nothing to click at '{path}'");
            return false;
        }
        Canvas.ForceUpdateCanvases();
        var r = rt.screenRect;
        int x = (int)(r.x + r.width / 2f), y = (int)(r.y + r.height / 2f);
        Input.Enqueue(new InputEvent(InputEventKind.PointerDown, 0, new Vector2(x, y)));
        pointerDown = (x, y);
        Console.WriteLine($"click '{path}' at ({x},{y})");
        return true;
    }

    void ReleasePointer()
    {
        if (pointerDown is not { } p) return;
        Input.Enqueue(new InputEvent(InputEventKind.PointerUp, 0, new Vector2(p.x, p.y)));
        pointerDown = null;
    }

    /// <summary>Before the level: the menu's clicks, one per <c>wait</c> frames. Returns true once they are all done.</summary>
    public bool MenuStep(int frame)
    {
        ReleasePointer();
        if (menuIndex >= course.menu.Count) return true;
        if (frame < menuNext) return false;
        var step = course.menu[menuIndex++];
        Click(step.click);
        menuNext = frame + step.wait;
        return false;
    }

    float Resolve(Course.Coord c, bool isX)
    {
        if (c.path is null) return c.value;
        var go = Find(c.path) ?? throw new InvalidOperationException($"{course.scene} has no '{c.path}' for the course");
        var p = go.transform.position;
        return (isX ? p.X : p.Y) + c.value;
    }

    public void Fly(int f, Player jet)
    {
        ReleasePointer();
        var rb = jet.GetComponent<Rigidbody2D>()!;
        var p = jet.transform.position;
        if (!planned)
        {
            foreach (var w in course.waypoints) w.at = new Vector2(Resolve(w.x, true), Resolve(w.y, false));
            planned = true;
        }
        if (waypoint >= course.waypoints.Count) { Hold(Key.A, false); Hold(Key.D, false); Hold(Key.W, false); Hold(Key.Space, false); return; }
        var wp = course.waypoints[waypoint];
        Hold(Key.Space, wp.fire && (jet.GetActiveWeapon()?.AutoFire == true || f % 18 < 9));
        float dx = wp.at.X - p.X, dy = wp.at.Y - p.Y;
        var want = new Vector2(dx, dy) * 1.4f;
        if (want.Length() > wp.speed) want = Vector2.Normalize(want) * wp.speed;
        var thrust = (want - rb.velocity) * 1.5f + new Vector2(0f, 10f);
        float heading = MathF.Atan2(-thrust.X, thrust.Y) * 180f / MathF.PI;
        heading = Math.Clamp(heading, -60f, 60f);
        float angle = Mathf.DeltaAngle(0f, jet.transform.eulerAngles.Z);
        float err = Mathf.DeltaAngle(angle, heading);
        Hold(Key.A, err > 3f && rb.angularVelocity < 90f);
        Hold(Key.D, err < -3f && rb.angularVelocity > -90f);
        Hold(Key.W, MathF.Abs(err) < 35f && thrust.Length() > 4f);
        if (dwellUntil < 0 && MathF.Abs(dx) < wp.tol && MathF.Abs(dy) < wp.tol)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"t {f / 60f,5:0.0} reached {wp.name} at ({p.X:0.0},{p.Y:0.0}) keys {jet.Keys} health {jet.GetHealth()} fuel {jet.Fuel:0.0} points {jet.points} damage dealt {jet.Score} clip {jet.Bullets}/{jet.Ammo}"));
            dwellStart = f;
            dwellUntil = f + Math.Max(wp.dwell, wp.clicks.Count * 40 + (wp.clicks.Count > 0 ? 20 : 0));
            clickIndex = 0;
        }
        if (dwellUntil >= 0 && clickIndex < wp.clicks.Count && f >= dwellStart + 20 + clickIndex * 40)
            Click(wp.clicks[clickIndex++]);
        bool beamWasOn = beamOn && beamFor == waypoint;
        beamFor = waypoint;
        beamOn = wp.untilOff is { } gate && (Find(gate)?.GetComponent<LaserEmitter>()?.BeamOn ?? throw new InvalidOperationException($"{course.scene} has no laser emitter at '{gate}' for the course"));
        // A gate waypoint is left only on the frame its beam goes dark, so the whole dark half of the cycle is ahead.
        bool gateOpen = wp.untilOff is null || (beamWasOn && !beamOn);
        if (dwellUntil >= 0 && f >= dwellUntil && gateOpen) { waypoint++; dwellUntil = -1; }
    }
}
