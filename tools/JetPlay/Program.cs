using System.Globalization;
using Stratojet.Engine;
using Stratojet.Engine.Raylib;
using Stratojet.Game;

// Flies a run of a level with the desktop keys, as a player would: take off, fly, hover, land. Headless it prints
// the jet's state every half second; with --window it draws the run and writes screenshots.
//   dotnet run --project tools/JetPlay -- [--scene Level1] [--window --shots DIR] [--size WxH] [--low-fuel] [--hover-left]

string scene = "Level1", shots = "shots";
bool window = false, lowFuel = false, hoverLeft = false;
int w = 1280, h = 720;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--scene": scene = args[++i]; break;
        case "--window": window = true; break;
        case "--low-fuel": lowFuel = true; break; // start with 3 units of fuel: the tank runs dry in the climb
        case "--hover-left": hoverLeft = true; break; // hover facing left (backwards over the course) instead of right
        case "--shots": shots = args[++i]; break;
        case "--size": var s = args[++i].Split('x'); w = int.Parse(s[0], System.Globalization.CultureInfo.InvariantCulture); h = int.Parse(s[1], System.Globalization.CultureInfo.InvariantCulture); break;
    }
}

int[] shotFrames = { 20, 120, 260, 420, 560, 700, 900, 1150 };
const int Frames = 1800;
var held = new HashSet<Key>();
void Hold(Key k, bool down)
{
    if (down == held.Contains(k)) return;
    if (down) held.Add(k); else held.Remove(k);
    Input.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)k));
}
Key? tapped = null;
void Tap(Key k) { Input.Enqueue(new InputEvent(InputEventKind.KeyDown, (int)k)); tapped = k; }
string phase = "wait";
int phaseFrame = 0;

// A player's hands on the keys: climb, lean right and cruise, hover on the right side, turn upright and land.
void Pilot(int f, Player jet)
{
    if (tapped is { } t) { Input.Enqueue(new InputEvent(InputEventKind.KeyUp, (int)t)); tapped = null; }
    var rb = jet.GetComponent<Rigidbody2D>()!;
    var p = jet.transform.position;
    float angle = Mathf.DeltaAngle(0f, jet.transform.eulerAngles.Z); // counter-clockwise positive
    void Steer(float target) { Hold(Key.A, angle < target - 4f && rb.angularVelocity < 40f); Hold(Key.D, angle > target + 4f && rb.angularVelocity > -40f); }
    void Next(string n) { phase = n; phaseFrame = f; }
    switch (phase)
    {
        case "wait": if (f > 30) Next("climb"); break;
        case "climb": Hold(Key.W, true); Steer(0f); if (p.Y > 25f) Next("cruise"); break;
        case "cruise": Steer(-25f); Hold(Key.W, rb.velocity.Y < 2f); if (p.X > 60f) Next("hover"); break;
        case "hover":
            Hold(Key.W, false); Hold(Key.A, false); Hold(Key.D, false);
            if (f == phaseFrame + 1) Tap(hoverLeft ? Key.D1 : Key.D3);
            if (f > phaseFrame + 60 && f < phaseFrame + 110) Hold(hoverLeft ? Key.A : Key.D, true);
            if (f > phaseFrame + 200) Next("upright");
            break;
        case "upright":
            if (f == phaseFrame + 1) Tap(Key.D2);
            Steer(0f);
            Hold(Key.W, rb.velocity.Y < -6f);
            if (MathF.Abs(angle) < 6f && f > phaseFrame + 30) Next("land");
            break;
        case "land": Steer(0f); Hold(Key.W, rb.velocity.Y < -4f); if (MathF.Abs(rb.velocity.Y) < 0.05f && f > phaseFrame + 60) Next("landed"); break;
        case "landed": Hold(Key.W, false); Hold(Key.A, false); Hold(Key.D, false); break;
    }
}

GameSetup.RegisterContentTypes();
var options = new HostOptions { width = w, height = h, dataPath = Path.Combine(Path.GetTempPath(), "jetplay-data"), logToFile = false };
options.contentAssemblies.Add(GameSetup.Assembly);
EngineHost host = window ? WindowHost.Open(options, new WindowOptions { width = w, height = h }) : new HeadlessHost(options);
using var _ = host;
host.LoadScene(scene);
if (window) Directory.CreateDirectory(shots);
for (int f = 1; f <= Frames; f++)
{
    var pilot = GameObject.FindWithTag("Player")?.GetComponent<Player>();
    if (pilot is not null && lowFuel && f == 25) pilot.Fuel = 3f;
    if (pilot is not null) Pilot(f, pilot);
    if (window && Array.IndexOf(shotFrames, f) >= 0) ScreenCapture.CaptureScreenshot(Path.GetFullPath(Path.Combine(shots, $"frame{f:0000}.png")));
    if (host is WindowHost wh) wh.StepFrame(1f / 60f); else host.Frame(1f / 60f);
    if (f % 30 == 0)
    {
        var jet = GameObject.FindWithTag("Player")?.GetComponent<Player>();
        if (jet is null) continue;
        var p = jet.transform.position;
        var rb = jet.GetComponent<Rigidbody2D>()!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"t {f / 60f,5:0.0} {phase,-7} pos ({p.X,7:0.0},{p.Y,6:0.0})  v ({rb.velocity.X,6:0.0},{rb.velocity.Y,6:0.0})  angle {jet.transform.eulerAngles.Z,5:0}  throttle {jet.guiManager!.sliderThrust!.value,5:0.00}  pad {jet.guiManager.sliderPad!.value,5:0.00}  fuel {jet.Fuel,5:0.0}  health {jet.GetHealth(),3}  {jet.PlayerState}{(jet.hover ? " hover" : "")}  fov {jet.cam!.fieldOfView:0.0}"));
    }
}
