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
/// <c>clicks</c> interface elements clicked one by one, 40 frames apart, while dwelling; <c>hover</c> ("left" or
/// "right") flies to the waypoint and dwells in that hover mode (the nose, and so the guns, level and pointing
/// that way; the pad pushes along it, the throttle lifts), back to normal flight at the next waypoint without it.
/// <c>offOf</c> (the path of a laser emitter) leaves the waypoint, after its dwell, only as that emitter's beam
/// switches off, so the next leg crosses the beam while it is dark.
/// <c>menu</c>, when given,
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
        /// <summary>"left" or "right": fly this leg in that hover mode; null: normal flight.</summary>
        public string? hover;
        /// <summary>A laser emitter whose beam must switch off before the pilot leaves this waypoint; null: none.</summary>
        public string? offOf;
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
            if (w.TryGetProperty("offOf", out var off)) wp.offOf = off.GetString();
            if (w.TryGetProperty("hover", out var hv))
            {
                wp.hover = hv.GetString();
                if (wp.hover is not ("left" or "right")) throw new InvalidDataException($"{Where(field)}.hover: \"left\" or \"right\"");
            }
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
    int waypoint, dwellUntil = -1, dwellStart = -1, clickIndex, menuIndex, menuNext = 30;
    string? mode; // the hover mode the pilot last chose: "left", "right" or null (normal flight)
    bool sawBeamOn; // at an offOf waypoint: the beam was seen on since the dwell ended
    Key? tapped;
    bool planned;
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

    /// <summary>Presses a key for one frame (the steering-mode keys act on the press).</summary>
    void Tap(Key k)
    {
        Input.Enqueue(new InputEvent(InputEventKind.KeyDown, (int)k));
        tapped = k;
    }

    public void Fly(int f, Player jet)
    {
        ReleasePointer();
        if (tapped is { } t) { Input.Enqueue(new InputEvent(InputEventKind.KeyUp, (int)t)); tapped = null; }
        var rb = jet.GetComponent<Rigidbody2D>()!;
        var p = jet.transform.position;
        if (!planned)
        {
            foreach (var w in course.waypoints) w.at = new Vector2(Resolve(w.x, true), Resolve(w.y, false));
            planned = true;
        }
        if (waypoint >= course.waypoints.Count) { Hold(Key.A, false); Hold(Key.D, false); Hold(Key.W, false); Hold(Key.S, false); Hold(Key.Space, false); return; }
        var wp = course.waypoints[waypoint];
        Hold(Key.Space, wp.fire && (jet.GetActiveWeapon()?.AutoFire == true || f % 18 < 9));
        float dx = wp.at.X - p.X, dy = wp.at.Y - p.Y;
        var want = new Vector2(dx, dy) * 1.4f;
        if (want.Length() > wp.speed) want = Vector2.Normalize(want) * wp.speed;
        if (wp.hover != mode && tapped is null)
        {
            Tap(wp.hover switch { "left" => Key.D1, "right" => Key.D3, _ => Key.D2 });
            mode = wp.hover;
        }
        if (mode is not null) { FlyHover(f, jet, wp, dx, dy, want - rb.velocity); return; }
        var thrust = (want - rb.velocity) * 1.5f + new Vector2(0f, 10f);
        float heading = MathF.Atan2(-thrust.X, thrust.Y) * 180f / MathF.PI;
        heading = Math.Clamp(heading, -60f, 60f);
        float angle = Mathf.DeltaAngle(0f, jet.transform.eulerAngles.Z);
        float err = Mathf.DeltaAngle(angle, heading);
        Hold(Key.A, err > 3f && rb.angularVelocity < 90f);
        Hold(Key.D, err < -3f && rb.angularVelocity > -90f);
        Hold(Key.W, MathF.Abs(err) < 35f && thrust.Length() > 4f);
        Hold(Key.S, false);
        Arrive(f, jet, wp, dx, dy);
    }

    /// <summary>Hover: the pad pushes along the level nose (D toward +x, A toward -x), the throttle lifts; both
    /// released hold the jet where it is.</summary>
    void FlyHover(int f, Player jet, Course.Waypoint wp, float dx, float dy, Vector2 err)
    {
        Hold(Key.D, err.X > 0.6f);
        Hold(Key.A, err.X < -0.6f);
        Hold(Key.W, err.Y > 0.6f);
        Hold(Key.S, err.Y < -0.6f);
        Arrive(f, jet, wp, dx, dy);
    }

    void Arrive(int f, Player jet, Course.Waypoint wp, float dx, float dy)
    {
        var p = jet.transform.position;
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
        if (dwellUntil >= 0 && f >= dwellUntil && BeamLetsGo(wp)) { waypoint++; dwellUntil = -1; sawBeamOn = false; }
    }

    /// <summary>Whether an offOf waypoint's beam has just switched off (always true without one).</summary>
    bool BeamLetsGo(Course.Waypoint wp)
    {
        if (wp.offOf is null) return true;
        var laser = Find(wp.offOf)?.GetComponent<LaserEmitter>() ?? throw new InvalidOperationException($"{course.scene} has no laser emitter '{wp.offOf}' for the course");
        if (laser.BeamOn) { sawBeamOn = true; return false; }
        return sawBeamOn;
    }
}
