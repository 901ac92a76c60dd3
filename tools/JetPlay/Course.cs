using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Tools.JetPlay;

/// <summary>
/// A level's course for the waypoint pilot, read from runs/course/NAME.json (recorded to runs/NAME.run by
/// <c>--record-all</c>; LevelN.json on Normal, LevelN.hard.json on Hard through the menu):
/// <code>
/// { "scene": "Level2", "seconds": 300, "holdFire": 9, "fineThrottle": true,
///   "menu": [ { "wait": 60 }, { "click": "SignInWindow/Panel/Buttons/Btn_Skip", "wait": 40 },
///             { "click": "MainMenu/Buttons/BtnNewGame", "wait": 40 }, { "click": "DifficultyChoice/BtnHard", "wait": 60 } ],
///   "waypoints": [
///     { "name": "key 1", "x": ["KeyGroup/Key1", 0], "y": ["KeyGroup/Key1", 0], "tol": 2 },
///     { "name": "on the pad", "x": ["RepairPad", 0], "y": ["RepairPad", 1], "tol": 1.5, "dwell": 150, "speed": 3,
///       "land": true, "fire": false, "clicks": [ "RepairPad/BtnRepair/Button", "ConfirmationDialog/MessageWindow/Buttons/OK" ] } ] }
/// </code>
/// A coordinate is a number (world units) or [object path, offset]: the object's position read when the level
/// starts. <c>tol</c> is how near counts as reached (default 2), <c>dwell</c> the frames to stay (default 0),
/// <c>speed</c> the fastest approach (default 16 units/s), <c>fire</c> whether to shoot on the way (default true),
/// <c>clicks</c> interface elements clicked one by one, 40 frames apart, while dwelling. <c>recordedOnly</c> (default
/// false) marks a leg the committed run flies only to exercise something (taking a little damage so the repair pad has
/// something to mend); a newcomer's route has no such leg, so the clumsy pilot leaves it out. <c>menu</c>, when given,
/// starts the run in "MainMenu" instead and clicks through it (each click then waits; a step without a click
/// only waits) until the level loads: a run on another difficulty chooses it there, as a player does.
/// <c>land</c> (optional, default false): once the waypoint is reached (place it a little above the pad), the throttle
/// is let go and the jet kept upright, so it settles on the pad for the dwell and its clicks; then it takes off.
/// <c>hover</c> (optional, "left" or "right"): once reached, the jet turns to hover facing that way and holds the
/// waypoint for the dwell, firing ahead (at a brick wall, a turret) when <c>fire</c>; then it turns back to normal flight.
/// <c>target</c> (optional, with <c>hover</c>): an enemy's object path; the jet hovers level with it (at the waypoint's x)
/// and fires while in line, until it is destroyed or the dwell is over.
/// <c>fineThrottle</c> (optional, default false): the throttle follows the thrust wanted (see <see cref="fineThrottle"/>).
/// <c>holdFire</c> (optional, default 0: off): no shot while a live enemy is nearer than this, as the jet's own
/// blasts hurt it at close range.
/// Optional: <c>lift</c> (course) is the downward pull the pilot leans against, in units/s² (default 10: a
/// level of normal gravity; a low-gravity level sets its own); <c>weapon</c> (waypoint) is the weapon's name
/// to select, by the change-weapon key, from that waypoint on.
/// <c>waitOff</c> (optional): an object (a laser's beam) that the jet waits for, holding at the waypoint, until it
/// has been seen on and then switched off, so the next leg starts as a gate opens. <c>sideHover</c> (optional,
/// "left" or "right") is another name for <c>hover</c>.
/// <c>mode</c> (optional: "hoverLeft", "hoverRight" or "normal") switches the steering mode when the waypoint becomes
/// the next one and flies it and the waypoints after it in that mode: on the side the pad pushes along the nose and
/// the throttle lifts, so the jet moves about with its guns pointing left or right (at a boss that follows it).
/// <c>hoverLeg</c> (optional, "left" or "right"): a shorthand for <c>mode</c> that flies the whole leg to the waypoint,
/// and its dwell, in that hover mode, staying in it through following hoverLeg waypoints and back to normal flight at
/// the first one without.
/// </summary>
public sealed class Course
{
    public string scene = "";
    public int seconds = 300;
    /// <summary>Fire is held while a live enemy is nearer than this (the jet's own blasts hurt it); 0: never held.</summary>
    public float holdFire;
    /// <summary>The throttle is opened only while the thrust it gives is less than the thrust wanted (instead of
    /// whenever some thrust is wanted, which climbs a little above a hover); needed to settle on pads.</summary>
    public bool fineThrottle;
    public float lift = 10f;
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
        public bool land;
        public bool recordedOnly;
        public string? hover;
        public string? target;
        public string? weapon;
        public List<string> clicks = new();
        internal GameObject? targetObject;
        public string? waitOff;
        /// <summary>"hoverLeft", "hoverRight", "normal", or null: keep the steering mode the waypoints before left.</summary>
        public string? mode;
        internal Vector2 at, aim;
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
        if (root.TryGetProperty("holdFire", out var hf)) c.holdFire = hf.GetSingle();
        if (root.TryGetProperty("fineThrottle", out var ft)) c.fineThrottle = ft.GetBoolean();
        if (root.TryGetProperty("lift", out var lift)) c.lift = lift.GetSingle();
        if (root.TryGetProperty("menu", out var menu))
            foreach (var m in menu.EnumerateArray())
                c.menu.Add(new MenuStep { click = m.TryGetProperty("click", out var ck) ? ck.GetString() ?? "" : "", wait = m.TryGetProperty("wait", out var wt) ? wt.GetInt32() : 30 });
        if (!root.TryGetProperty("waypoints", out var wps)) throw new InvalidDataException(Where("no \"waypoints\""));
        int i = 0;
        string? previousLeg = null;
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
            if (w.TryGetProperty("land", out var la)) wp.land = la.GetBoolean();
            if (w.TryGetProperty("recordedOnly", out var ro)) wp.recordedOnly = ro.GetBoolean();
            if (w.TryGetProperty("target", out var tg)) wp.target = tg.GetString();
            if (w.TryGetProperty("hover", out var ho))
                wp.hover = ho.GetString() is "left" or "right" ? ho.GetString() : throw new InvalidDataException($"{Where(field)}.hover: \"left\" or \"right\"");
            if (w.TryGetProperty("weapon", out var we)) wp.weapon = we.GetString();
            if (w.TryGetProperty("clicks", out var cl)) foreach (var k in cl.EnumerateArray()) wp.clicks.Add(k.GetString()!);
            if (w.TryGetProperty("waitOff", out var wo)) wp.waitOff = wo.GetString();
            if (w.TryGetProperty("mode", out var md))
                wp.mode = md.GetString() is "hoverLeft" or "hoverRight" or "normal" ? md.GetString() : throw new InvalidDataException($"{Where(field)}.mode: \"hoverLeft\", \"hoverRight\" or \"normal\"");
            // A run of hoverLeg waypoints is a mode switch at its first and back to normal at the first one after it.
            string? leg = null;
            if (w.TryGetProperty("hoverLeg", out var hl))
            {
                leg = hl.GetString();
                if (leg is not ("left" or "right")) throw new InvalidDataException($"{Where(field)}.hoverLeg: \"left\" or \"right\"");
            }
            if (leg != previousLeg) wp.mode ??= leg switch { "left" => "hoverLeft", "right" => "hoverRight", _ => "normal" };
            previousLeg = leg;
            if (w.TryGetProperty("sideHover", out var hv))
                wp.hover ??= hv.GetString() is "left" or "right" ? hv.GetString() : throw new InvalidDataException($"{Where(field)}.sideHover: \"left\" or \"right\"");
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
    int waypoint, dwellUntil = -1, dwellStart = -1, clickIndex, menuIndex, menuNext = 30, weaponTries;
    string? weapon;
    bool planned, gateSeenOn;
    /// <summary>The steering mode that waypoints' <c>mode</c> chose last.</summary>
    string mode = "normal";
    (int x, int y)? pointerDown;

    /// <summary>A newcomer's hands (reaction time, taps, aim errors), or none: the keys follow each decision at once.</summary>
    readonly ClumsyHands? hands;
    /// <summary>The frame being flown (the hands act on decisions by frame).</summary>
    int frameNow;
    /// <summary>The steering error of the current leg (clumsy hands only).</summary>
    float headingOff;
    int headingLeg = -1;
    /// <summary>The clumsy pilot's progress on a leg: the nearest it came and when; backing off until a frame.</summary>
    int progressLeg = -1, progressAt, backOffUntil;
    float bestDistance;
    /// <summary>The last frame the clumsy pilot's jet moved (or dwelt on purpose).</summary>
    int stillSince;
    /// <summary>The training course's panels: the frame a panel was first seen open, to read it before dismissing it.</summary>
    int panelSeenAt = -1;
    TutorialScript? tutorial;
    bool tutorialLooked;

    public CoursePilot(Course course, HeadlessHost? host, ClumsyHands? hands = null) { this.course = course; this.host = host; this.hands = hands; }



    public int reached => waypoint;
    public string next => waypoint < course.waypoints.Count ? course.waypoints[waypoint].name : "(the end)";

    void Hold(Key k, bool down)
    {
        if (down == held.Contains(k)) return;
        if (down) held.Add(k); else held.Remove(k);
        if (hands is not null) hands.Want(frameNow, k, down);
        else Input.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)k));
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
        if (step.click.Length > 0) Click(step.click); // a step without a click only waits
        menuNext = frame + step.wait;
        return false;
    }

    /// <summary>Whether the gate object has been seen active since the waypoint was reached and is inactive now.</summary>
    bool GateJustOff(string path)
    {
        var go = Find(path) ?? throw new InvalidOperationException($"{course.scene} has no '{path}' to wait for");
        if (go.activeSelf) { gateSeenOn = true; return false; }
        return gateSeenOn;
    }

    float Resolve(Course.Coord c, bool isX)
    {
        if (c.path is null) return c.value;
        var go = Find(c.path) ?? throw new InvalidOperationException($"{course.scene} has no '{c.path}' for the course");
        var p = go.transform.position;
        return (isX ? p.X : p.Y) + c.value;
    }

    /// <summary>Whether a live enemy is nearer to the jet than a distance (never, for 0).</summary>
    static bool EnemyWithin(Vector3 p, float distance)
    {
        if (distance <= 0f) return false;
        foreach (var o in GameObject.FindGameObjectsWithTag("Enemy"))
        {
            if (!o.activeInHierarchy || o.GetComponent<Enemy>() is not { enemyState: PlayerState.Alive }) continue;
            var q = o.transform.position;
            if (new Vector2(q.X - p.X, q.Y - p.Y).LengthSquared() < distance * distance) return true;
        }
        return false;
    }

    /// <summary>Whether a live enemy lies within 30 units of the jet and 15 degrees of its nose.</summary>
    static bool EnemyAhead(Vector3 p, float angle)
    {
        float a = angle * MathF.PI / 180f;
        var nose = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        foreach (var o in GameObject.FindGameObjectsWithTag("Enemy"))
        {
            if (!o.activeInHierarchy || o.GetComponent<Enemy>() is not { enemyState: PlayerState.Alive }) continue;
            var d = new Vector2(o.transform.position.X - p.X, o.transform.position.Y - p.Y);
            float l = d.Length();
            if (l < 30f && l > 0.01f && Vector2.Dot(d / l, nose) > 0.966f) return true;
        }
        return false;
    }

    /// <summary>Whether bricks or a breakable item lie within 14 units along the nose (the way is blocked: shoot it).</summary>
    static bool BricksAhead(Vector3 p, float angle)
    {
        float a = angle * MathF.PI / 180f;
        var nose = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var centre = new Vector2(p.X, p.Y);
        // Bricks at the nose (the jet pressed against them, its nose reaching 4.4 from its centre): the ray below
        // starts inside the jet's own nose and misses them; a short one from the centre, past the jet's colliders, sees them.
        var touching = Physics2D.Raycast(centre, nose, 6f, Physics2D.DefaultRaycastLayers & ~LayerMask.GetMask("Jet"));
        if (touching.collider is { } b && InGrid(b.transform)) return true;
        // Farther along, from 2.5 ahead of the centre (this ray does not mask the jet out).
        var hit = Physics2D.Raycast(centre + nose * 2.5f, nose, 12f);
        if (hit.collider is not { } c) return false;
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<DestroyableGrid>() is not null || t.gameObject.GetComponent<ItemGameObject>() is not null) return true;
        return false;
    }

    static bool InGrid(Transform? t)
    {
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<DestroyableGrid>() is not null) return true;
        return false;
    }

    Key? tapped;

    /// <summary>Presses a key for one frame (the mode keys act on the press).</summary>
    void Tap(Key k)
    {
        if (hands is not null) { hands.Want(frameNow, k, true); hands.Want(frameNow, k, false); return; }
        Input.Enqueue(new InputEvent(InputEventKind.KeyDown, (int)k));
        tapped = k;
    }

    /// <summary>Hovering on a waypoint: the throttle keeps its height, the pad its place along the nose.</summary>
    void HoverAt(Course.Waypoint wp, Vector3 p, Rigidbody2D rb, int f, Player jet)
    {
        float y = wp.aim.Y;
        bool inLine = true;
        if (TargetAlive(wp) is { } target)
        {
            y = target.transform.position.Y;
            inLine = MathF.Abs(p.Y - y) < 1.2f;
        }
        // The climb or sink wanted grows with the distance to the height; the pad likewise along the nose.
        float vy = Math.Clamp((y - p.Y) * 1.5f, -4f, 4f), vx = Math.Clamp((wp.aim.X - p.X) * 1f, -3f, 3f);
        Hold(Key.W, rb.velocity.Y < vy - 0.3f);
        Hold(Key.S, rb.velocity.Y > vy + 0.6f);
        Hold(Key.A, rb.velocity.X > vx + 0.5f);
        Hold(Key.D, rb.velocity.X < vx - 0.5f);
        Hold(Key.Space, wp.fire && inLine && f > dwellStart + 40 && (jet.GetActiveWeapon()?.AutoFire == true || f % 18 < 9));
    }

    /// <summary>The waypoint's target while it is alive.</summary>
    GameObject? TargetAlive(Course.Waypoint wp)
    {
        if (wp.target is null) return null;
        wp.targetObject ??= Find(wp.target);
        var o = wp.targetObject;
        return o is not null && o.activeInHierarchy && o.GetComponent<Enemy>() is { enemyState: PlayerState.Alive } ? o : null;
    }

    public void Fly(int f, Player jet)
    {
        frameNow = f;
        FlyLeg(f, jet);
        hands?.Frame(f);
    }

    /// <summary>The training course's panel while it is shown and may be dismissed: read (a second, or one to three
    /// for the clumsy pilot), then dismissed with Enter. Returns true while a panel is shown (the pilot lets go).</summary>
    bool ReadPanel(int f)
    {
        if (!tutorialLooked) { tutorial = Find("Tutorial")?.GetComponent<TutorialScript>(); tutorialLooked = true; }
        if (tutorial?.tutorialCanvas is not { enabled: true }) { panelSeenAt = -1; return false; }
        if (panelSeenAt < 0)
        {
            panelSeenAt = f + (hands is null ? 60 : 60 + hands.Late(120));
            foreach (var k in held.ToArray()) Hold(k, false);
        }
        if (tutorial.canSkip && f >= panelSeenAt && !held.Contains(Key.Enter))
        {
            Console.WriteLine($"t {f / 60f,5:0.0} panel {tutorial.StageFinished} dismissed");
            Tap(Key.Enter);
            panelSeenAt = f + 30; // once more if it stays open
        }
        return true;
    }

    void FlyLeg(int f, Player jet)
    {
        ReleasePointer();
        if (tapped is { } up) { Input.Enqueue(new InputEvent(InputEventKind.KeyUp, (int)up)); tapped = null; }
        var rb = jet.GetComponent<Rigidbody2D>()!;
        var p = jet.transform.position;
        if (!planned)
        {
            foreach (var w in course.waypoints) w.at = new Vector2(Resolve(w.x, true), Resolve(w.y, false));
            // The clumsy pilot flies for a point a little off each waypoint; the waypoint itself is what counts as reached.
            if (hands is not null) foreach (var w in course.waypoints) w.aim = w.at + hands.AimOff(w.tol);
            else foreach (var w in course.waypoints) w.aim = w.at;
            planned = true;
        }
        if (ReadPanel(f)) return;
        if (waypoint >= course.waypoints.Count) { Hold(Key.A, false); Hold(Key.D, false); Hold(Key.W, false); Hold(Key.S, false); Hold(Key.Space, false); return; }
        var wp = course.waypoints[waypoint];
        bool hovering = wp.hover is not null && dwellUntil >= 0;
        if (wp.weapon is not null && wp.weapon != weapon) { weapon = wp.weapon; weaponTries = 0; }
        ChooseWeapon(f, jet);
        // The clumsy pilot shoots at an enemy it sees ahead of the nose, or where the course stops or turns on the
        // side to shoot (bricks to shoot through), not along the whole leg.
        if (!hovering) Hold(Key.Space, wp.fire && (jet.GetActiveWeapon()?.AutoFire == true || f % 18 < 9) && !EnemyWithin(p, course.holdFire)
            && (hands is null || mode != "normal" || dwellUntil >= 0 || EnemyAhead(p, jet.transform.eulerAngles.Z) || BricksAhead(p, jet.transform.eulerAngles.Z)));
        // A mode key is held for one frame (a switch of mode): let it go the frame after.
        Hold(Key.D1, false); Hold(Key.D2, false); Hold(Key.D3, false);
        float dx = wp.at.X - p.X, dy = wp.at.Y - p.Y;
        var goal = wp.aim;
        if (hands is not null)
        {
            // Getting no nearer for 6 s (caught in a corner, under a ledge), the player backs off up and away
            // toward where it came from for 1.5 s, then tries again.
            float d = Vector2.Distance(new Vector2(p.X, p.Y), wp.at);
            if (progressLeg != waypoint || d < bestDistance - 1f || dwellUntil >= 0) { progressLeg = waypoint; bestDistance = d; progressAt = f; }
            if (f - progressAt > 360) { backOffUntil = f + 90; progressAt = f; bestDistance = d; }
            if (f < backOffUntil)
            {
                var from = waypoint > 0 ? course.waypoints[waypoint - 1].at : new Vector2(p.X, p.Y);
                goal = new Vector2(p.X + Math.Sign(from.X - p.X) * 6f, p.Y + 6f);
            }
        }
        var want = new Vector2(goal.X - p.X, goal.Y - p.Y) * 1.4f;
        if (want.Length() > wp.speed) want = Vector2.Normalize(want) * wp.speed;
        // A mode switch is a tap of its key (let go on the next frame above).
        if (wp.mode is { } m && m != mode)
        {
            Hold(m == "hoverLeft" ? Key.D1 : m == "hoverRight" ? Key.D3 : Key.D2, true);
            Hold(Key.S, false);
            mode = m;
        }
        var thrust = (want - rb.velocity) * 1.5f + new Vector2(0f, course.lift);
        // With the fine throttle, against the jet's own gravity and drag.
        if (course.fineThrottle) thrust = (want - rb.velocity) * 1.5f + new Vector2(0f, course.lift * rb.gravityScale) + rb.velocity * rb.drag;
        float heading = MathF.Atan2(-thrust.X, thrust.Y) * 180f / MathF.PI;
        if (hands is not null && headingLeg != waypoint) { headingLeg = waypoint; headingOff = hands.HeadingOff(); }
        heading = Math.Clamp(heading + headingOff, -60f, 60f);
        float angle = Mathf.DeltaAngle(0f, jet.transform.eulerAngles.Z);
        // A player sees the nose turning and lets go ahead of the line by what it turns in a reaction time.
        if (hands is not null) angle += rb.angularVelocity * ClumsyHands.Reaction;
        float err = Mathf.DeltaAngle(angle, heading);
        if (hovering)
        {
            if (f == dwellStart + 1)
            {
                Hold(Key.A, false); Hold(Key.D, false); Hold(Key.W, false); Hold(Key.Space, false);
                Tap(wp.hover == "right" ? Key.D3 : Key.D1);
            }
            else if (f > dwellStart + 1) HoverAt(wp, p, rb, f, jet);
        }
        else if (wp.land && dwellUntil >= 0)
        {
            // Settling on the pad: upright, engine idle (a hard drop only brakes).
            err = Mathf.DeltaAngle(angle, 0f);
            Hold(Key.Space, false);
            Hold(Key.A, err > 2f && rb.angularVelocity < 40f);
            Hold(Key.D, err < -2f && rb.angularVelocity > -40f);
            Hold(Key.W, rb.velocity.Y < -4f);
        }
        else if (mode != "normal")
        {
            // On the side: the pad pushes along the nose (D right, A left), the throttle lifts, S sinks; released, it holds.
            var dv = want - rb.velocity;
            Hold(Key.D, dv.X > 0.6f);
            Hold(Key.A, dv.X < -0.6f);
            Hold(Key.W, dv.Y > 0.6f);
            Hold(Key.S, dv.Y < -0.6f);
        }
        else
        {
            // The clumsy pilot turns more warily (it sees the turn a reaction late).
            float turnLimit = hands is null ? 90f : ClumsyHands.TurnLimit;
            Hold(Key.A, err > 3f && rb.angularVelocity < turnLimit);
            Hold(Key.D, err < -3f && rb.angularVelocity > -turnLimit);
            if (hands is not null)
            {
                // A player watches the jet, not the slider: more throttle while it is slower than wanted along the nose.
                float a = Mathf.DeltaAngle(0f, jet.transform.eulerAngles.Z) * MathF.PI / 180f;
                var nose = new Vector2(-MathF.Sin(a), MathF.Cos(a));
                // Resting tilted on rubble or a slope, the player opens the throttle to get off it.
                if (rb.velocity.LengthSquared() > 0.25f || dwellUntil >= 0) stillSince = f;
                bool stuck = f - stillSince > 120 && (f - stillSince) % 120 < 40;
                Hold(Key.W, stuck || (MathF.Abs(err) < 35f && Vector2.Dot(want - rb.velocity, nose) > 0f));
            }
            else if (course.fineThrottle)
            {
                // The throttle's acceleration along the nose (squared in normal flight) against the one wanted.
                float t = jet.guiManager?.sliderThrust?.value ?? 0f;
                float accel = t * t * jet.maxThrust / MathF.Max(rb.mass, 0.001f);
                Hold(Key.W, MathF.Abs(err) < 35f && thrust.Length() > accel);
            }
            else Hold(Key.W, MathF.Abs(err) < 35f && thrust.Length() > 4f);
        }
        if (dwellUntil < 0 && MathF.Abs(dx) < wp.tol && MathF.Abs(dy) < wp.tol)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"t {f / 60f,5:0.0} reached {wp.name} at ({p.X:0.0},{p.Y:0.0}) keys {jet.Keys} health {jet.GetHealth()} fuel {jet.Fuel:0.0} points {jet.points} damage dealt {jet.Score} clip {jet.Bullets}/{jet.Ammo}"));
            dwellStart = f;
            dwellUntil = f + Math.Max(wp.dwell, wp.clicks.Count * 40 + (wp.clicks.Count > 0 ? 20 : 0)) + (hands is not null && wp.dwell > 0 ? hands.Late(30) : 0);
            clickIndex = 0;
            gateSeenOn = false;
        }
        if (dwellUntil >= 0 && clickIndex < wp.clicks.Count && f >= dwellStart + 20 + clickIndex * 40)
            Click(wp.clicks[clickIndex++]);
        // A target destroyed ends the dwell (after the turn to hover).
        if (dwellUntil >= 0 && wp.target is not null && f > dwellStart + 40 && TargetAlive(wp) is null) dwellUntil = f;
        if (dwellUntil >= 0 && wp.waitOff is { } gate && !GateJustOff(gate)) return;
        if (dwellUntil >= 0 && f >= dwellUntil)
        {
            if (wp.hover is not null) { Hold(Key.S, false); Hold(Key.Space, false); Tap(Key.D2); } // back to normal flight
            waypoint++;
            dwellUntil = -1;
        }
    }

    /// <summary>Taps the change-weapon key (one press every 10 frames) until the wanted weapon is active; gives up
    /// after a round of every weapon the jet carries, so a name the jet lacks does not hold the key forever.</summary>
    void ChooseWeapon(int f, Player jet)
    {
        if (weapon is null) { Hold(Key.E, false); return; }
        bool wanted = jet.GetActiveWeapon()?.itemName == weapon;
        if (wanted || weaponTries > jet.weapons.Count)
        {
            if (!wanted && weaponTries == jet.weapons.Count + 1) { Console.WriteLine($"the jet carries no weapon '{weapon}'"); weaponTries++; }
            Hold(Key.E, false);
            return;
        }
        if (f % 10 == 0) { Hold(Key.E, true); weaponTries++; }
        else if (f % 10 == 3) Hold(Key.E, false);
    }
}
