using System.Globalization;
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Engine.Raylib;
using Stratojet.Game;
using Stratojet.Tools.JetPlay;

// Flies a run of a level with the desktop keys, as a player would: take off, fly, hover, land. Headless it prints
// the jet's state every half second; with --window it draws the run and writes screenshots.
// --range plays the test range instead: take off, hover facing right at the targets' height and fire every
// weapon of the loadout in turn (E switches), printing what each one destroyed.
// --fire presses fire every 0.3 s through a flight.
// --course FILE flies a level by the waypoints of a course file (runs/course/LevelN.json, see Course); --record FILE
// records the run headless (a committed level run: runs/LevelN.run). The file is replaced only when the level was
// completed with the jet alive; otherwise the old one stays, the new recording is kept beside it as FILE.failed, and
// the program exits with 1.
// --record-all records every course in runs/course/ (NAME.json to runs/NAME.run), each in a process of its own,
// says for each whether its level was completed, and exits with 1 when any was not (those keep their old runs).
// --clumsy SEED flies a course with a newcomer's hands (ClumsyHands: a reaction time, key taps, aim and timing
// errors drawn from the seed), on a data folder of its own, with half as long again as the course's time.
// --clumsy-all [N] flies every Normal course with seeds 1 to N (20 by default), several processes at once, and prints
// how many seeds finished each (ClumsyAll).
// --dialogs goes through the level dialogs with the jet parked: two buffs and a mission on the HUD, pause (Escape),
// destroyed and respawned, out of fuel and refuelled, level completed, a main-menu load that fails, tutorial completed.
//   dotnet run --project tools/JetPlay -- [--scene Level1] [--window --shots DIR] [--size WxH] [--low-fuel] [--hover-left] [--range] [--fire] [--dialogs] [--course FILE [--record FILE]] [--record-all] [--clumsy SEED] [--clumsy-all [N]] [--difficulty Hard] [--trace]

string scene = "Level1", shots = "shots";
bool invincible = false;
bool window = false, lowFuel = false, hoverLeft = false, range = false, fire = false, dialogs = false, course = false, trace = false;
Course? courseFile = null;
Difficulty? difficulty = null;
string? recordPath = null;
string? ghostFile = null;
int[]? shotAt = null;
int? clumsySeed = null;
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
        case "--range": range = true; scene = "Test"; break;
        case "--fire": fire = true; break; // press fire every 0.3 s through the flight
        case "--dialogs": dialogs = true; break;
        case "--course": course = true; courseFile = Course.Read(args[++i]); scene = courseFile.scene; break; // fly a level by waypoints (see CoursePilot)
        case "--record": recordPath = args[++i]; break; // record the run (headless) to this file
        case "--record-all": return RecordAll.Run();
        case "--trace": trace = true; break; // print every loss of health with the enemies, bolts and blasts near the jet
        // A ghost file put into the fresh data folder (ghosts/) under the flown difficulty's name, so the level flies it beside the jet.
        case "--ghost": ghostFile = Path.GetFullPath(args[++i]); break;
        // Screenshots (with --window --shots DIR) at these frames instead of the usual ones: --shot-at 130,3600
        case "--shot-at": shotAt = args[++i].Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--clumsy": clumsySeed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clumsy-all":
        {
            int n = 20;
            bool counted = i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out n);
            if (!counted) n = 20;
            return ClumsyAll.Run(n, args.Skip(i + (counted ? 2 : 1)).ToArray());
        }
        case "--invincible": invincible = true; break; // the jet takes no damage: a course's fuel and time alone
        // Fly on another difficulty (Easy, Normal, Hard) to try a course; not for recording, since a replay starts
        // on Normal: a recorded run on Hard chooses it in the main menu (the course's "menu" clicks).
        case "--difficulty": difficulty = Enum.Parse<Difficulty>(args[++i], true); break;
        case "--size": var s = args[++i].Split('x'); w = int.Parse(s[0], System.Globalization.CultureInfo.InvariantCulture); h = int.Parse(s[1], System.Globalization.CultureInfo.InvariantCulture); break;
    }
}

int[] shotFrames = shotAt ?? new[] { 20, 120, 260, 420, 560, 700, 900, 1150 };
int Frames = 1800;
// The range: each weapon gets a window of this many frames, the first after the jet has settled in hover.
const int RangeStart = 300, WeaponFrames = 540;
// The jet's height for each weapon in turn: Vulcan, Cannon, Pulse, Twin at the first four shelves, the missile at
// the fourth, rockets, flak at the fifth and sixth, the torpedo at the sixth, the basic laser at the seventh.
float[] RangeAltitudes = { 8f, 14f, 20f, 26.6f, 26.6f, 32f, 38f, 38f, 44f };
// Where the jet hovers for each weapon: 26 units right of its target (the row runs to the left).
float[] RangeX = { -14f, -26f, -38f, -50f, -50f, -62f, -74f, -74f, -86f };
int firstShot = -1, lastClip = 0;
if (dialogs) { Frames = 920; shotFrames = Array.Empty<int>(); }
// A course in the window writes a screenshot every 10 s of flight.
if (course) { Frames = 60 * courseFile!.seconds * (clumsySeed is null ? 2 : 3) / 2; shotFrames = shotAt ?? Enumerable.Range(1, Frames / 600).Select(i => i * 600).ToArray(); }
if (range)
{
    Frames = RangeStart + 9 * WeaponFrames + 60;
    shotFrames = Array.Empty<int>(); // taken after each weapon's first shot instead
}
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

int weaponIndex = -1;
// The range: climb to the bench's height, hover facing right and shoot each weapon for a while.
void RangePilot(int f, Player jet)
{
    if (tapped is { } t) { Input.Enqueue(new InputEvent(InputEventKind.KeyUp, (int)t)); tapped = null; }
    var rb = jet.GetComponent<Rigidbody2D>()!;
    var p = jet.transform.position;
    if (f < 30) return;
    if (!jet.hover)
    {
        Hold(Key.W, p.Y < 1f);
        if (p.Y >= 1f) { Hold(Key.W, false); Tap(Key.D1); }
        return;
    }
    int k = f < RangeStart ? 0 : (f - RangeStart) / WeaponFrames, local = f < RangeStart ? 0 : (f - RangeStart) % WeaponFrames;
    // Level with the shelf of this weapon's target (the missiles home on the drones from where they are).
    float y = RangeAltitudes[Math.Min(k, RangeAltitudes.Length - 1)];
    Hold(Key.W, p.Y < y - 0.4f && rb.velocity.Y < 2.5f);
    Hold(Key.S, p.Y > y + 0.4f && rb.velocity.Y > -2.5f);
    // Facing left, the pad's left pushes along the nose.
    float x = RangeX[Math.Min(k, RangeX.Length - 1)];
    Hold(Key.A, p.X > x + 1f && rb.velocity.X > -4f);
    Hold(Key.D, p.X < x - 1f && rb.velocity.X < 4f);
    if (f < RangeStart) return;
    if (k >= 9)
    {
        Hold(Key.Space, false);
        if (weaponIndex == 8) { Report(jet); weaponIndex = 9; }
        return;
    }
    if (k != weaponIndex)
    {
        if (weaponIndex >= 0) Report(jet);
        weaponIndex = k;
        firstShot = -1;
        if (k > 0) { Hold(Key.Space, false); Tap(Key.E); }
        return;
    }
    var w = jet.GetActiveWeapon()!;
    // Automatic weapons are held; others are pressed every 0.3 s.
    Hold(Key.Space, w.AutoFire ? local > 5 : local > 5 && local % 18 < 9);
}


// Frames after a weapon's first shot at which the window run takes its screenshots.
int[] afterShot = { 4, 25, 60 };

int lastScore = 0;
void Report(Player jet)
{
    var w = jet.GetActiveWeapon()!;
    var gone = new List<string>();
    var targets = GameObject.Find("Targets");
    if (targets is not null)
        for (int i = 0; i < targets.transform.childCount; i++)
        {
            var c = targets.transform.GetChild(i).gameObject;
            if (c.GetComponent<ProximityIndicator>() is not null) continue;
            var item = c.GetComponent<ItemGameObject>();
            if (item is null && c.GetComponent<DestroyObjectInPieces>() is null) gone.Add(c.name);
            else if (Environment.GetEnvironmentVariable("JETPLAY_DEBUG") is not null) Console.WriteLine($"   {c.name} {c.transform.position} {item?.GetHealth()}");
        }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"weapon at ({jet.transform.position.X:0.0},{jet.transform.position.Y:0.0}) {w.itemName,-13} ({w.ammoType}, {w.shotStyle}) damage dealt {jet.Score - lastScore,4}  clip {jet.Bullets}/{jet.Ammo}  wrecked or gone so far: {string.Join(", ", gone)}"));
    lastScore = jet.Score;
}

// The dialogs one after another, each with a screenshot a little after it opened.
void DialogTour(int f, Player jet)
{
    if (tapped is { } t) { Input.Enqueue(new InputEvent(InputEventKind.KeyUp, (int)t)); tapped = null; }
    var gui = jet.guiManager!;
    void Shot(string name) { if (window) ScreenCapture.CaptureScreenshot(Path.GetFullPath(Path.Combine(shots, name + ".png"))); }
    string Open() => gui.menuDialog?.titleText?.text ?? "(none)";
    switch (f)
    {
        case 20:
            Sprite? Pic(string n) => Assets.Load<Sprite>("Sprites/Menu/" + n);
            gui.Buff(new Item { itemName = GUIManager.FireRateBuff, itemType = ItemType.BUFF, reloadTime = 10f, sprite = Pic("buffFireRate") });
            gui.Buff(new Item { itemName = GUIManager.DefenseBuff, itemType = ItemType.BUFF, reloadTime = 30f, sprite = Pic("buffDefenseAura") });
            var entry = Assets.Load<GameObject>("Data/UIElements/MissionLogEntry");
            jet.AddMission(new Mission { id = 1, message = "Destroy the fuel tanks", prefab = entry });
            jet.AddMission(new Mission { id = 2, message = "Reach the cliff pad" });
            jet.CompleteMission(1);
            jet.Coins = 12;
            Console.WriteLine($"buff pictures: {Pic("buffFireRate")?.name ?? "none"}, icon {gui.panelBuffs!.GetChild(0).Find("BuffImage")!.GetComponent<Image>()!.sprite?.name ?? "none"}");
            break;
        case 200: Shot("hud_buffs"); break;
        case 210: Tap(Key.Escape); break;
        case 230: Console.WriteLine($"pause: {Open()}"); Shot("pause"); break;
        case 240: gui.menuDialog!.ResumeGame(); break;
        case 260: jet.Score = 120; jet.Health = -1; break;
        case 290: Console.WriteLine($"exploding, dialog open: {gui.isDialogOpen}"); Shot("destroyed_explosion"); break;
        case 340: Console.WriteLine($"destroyed: {Open()}"); Shot("try_again"); break;
        case 350: gui.PlayerRespawn(); break;
        case 470: jet.invincible = false; jet.Fuel = 0f; break;
        case 540: Console.WriteLine($"out of fuel: {Open()}"); jet.Coins = 1; Shot("out_of_fuel"); break;
        case 545: Shot("out_of_fuel_no_coins"); break;
        case 548: jet.Coins = 12; break;
        case 550: gui.PlayeRefuel(); break;
        case 560:
            // Into the level's finish zone, when it has one.
            if (GameObject.Find("FinishZone") is { } zone) jet.transform.position = zone.transform.position;
            break;
        case 585:
            if (!gui.levelCompleted) { Console.WriteLine("no finish zone reached: completing through the dialog"); gui.ShowPauseMenu(true, DialogType.LevelCompleted); }
            break;
        case 590:
            // The interstitial of the level's end covers the summary until closed.
            if (LocalServices.ads.shownAdvert is { } interstitial) { Shot("interstitial"); interstitial.Close(); }
            break;
        case 600: Console.WriteLine($"completed: {Open()} score {GameManagement.BestScore}"); Shot("level_completed"); break;
        case 610: gui.menuDialog!.MainMenu(); break;
        case 611: Shot("loading"); break;
        case 620: Console.WriteLine($"after the failed load the dialog takes clicks: {gui.menuDialog!.GetComponent<GraphicRaycaster>()!.enabled}"); break;
        case 630: gui.ShowPauseMenu(false, DialogType.TutorialCompleted); break;
        case 650: Console.WriteLine($"tutorial: {Open()}"); Shot("tutorial_completed"); break;
        // A rewarded video from the dialog, watched to the end (3 s here): the level's 5 coins.
        case 660: Console.WriteLine($"coins before the video: {jet.Coins}, video ready: {AdMobManager.IsRewardAdLoaded()}"); gui.menuDialog!.DisplayRewardAd(); break;
        case 720: Shot("rewarded_advert"); break;
        case 860: LocalServices.ads.shownAdvert?.closeButton?.Press(); break;
        case 880: Console.WriteLine($"coins after the video: {jet.Coins}"); Shot("after_reward"); break;
    }
}

GameSetup.RegisterContentTypes();
if (difficulty is { } chosen)
{
    if (recordPath is not null) { Console.Error.WriteLine("--difficulty cannot be recorded: choose it through the course's menu clicks"); return 2; }
    GlobalSettings.DIFFICULTY = chosen;
    GlobalSettings.ManagePointMultiplier();
}
// A course's folder is this process's own: several JetPlay processes (from other checkouts too) fly at once.
var dataPath = Path.Combine(Path.GetTempPath(), course ? $"jetplay-course-data-{Environment.ProcessId}" : "jetplay-data");
// Clumsy flights run side by side: each on a folder of its own.
if (clumsySeed is { } cs) dataPath = Path.Combine(Path.GetTempPath(), $"jetplay-clumsy-{Environment.ProcessId}-{cs}");
// The course is recorded from a fresh data folder, as its replays start from one.
if (course && Directory.Exists(dataPath)) Directory.Delete(dataPath, true);
if (ghostFile is not null)
{
    Directory.CreateDirectory(Path.Combine(dataPath, GhostStore.Folder));
    File.Copy(ghostFile, Path.Combine(dataPath, GhostStore.Folder, Path.GetFileName(ghostFile).Replace(".Hard.", ".Normal.", StringComparison.Ordinal)), overwrite: true);
}
var options = new HostOptions { width = w, height = h, dataPath = dataPath, logToFile = false };
options.contentAssemblies.Add(GameSetup.Assembly);
EngineHost host = window ? WindowHost.Open(options, new WindowOptions { width = w, height = h }) : new HeadlessHost(options);
using var _ = host;
if (dialogs)
{
    // The advert controller as the main menu leaves it, with short adverts.
    var ads = ServiceSettings.Load();
    ads.ads.interstitialSeconds = 2f;
    ads.ads.rewardedSeconds = 2f;
    LocalServices.UseSettings(ads);
    var adverts = new GameObject("Adverts");
    adverts.AddComponent<AdMobManager>();
}
RunRecorder? recorder = null;
// A course with menu clicks starts in the main menu (choosing the level and difficulty as a player does).
string startScene = courseFile is { menu.Count: > 0 } ? "MainMenu" : scene;
// Recorded beside the committed run first: it replaces it only when the level was completed.
string? recordingPath = recordPath is null ? null : Path.GetFullPath(recordPath) + ".new";
if (recordingPath is not null && host is HeadlessHost hh) recorder = hh.Record(recordingPath, startScene);
else host.LoadScene(startScene);
// A newcomer flies the level's route, not the legs a committed run takes only to exercise something.
if (clumsySeed is not null) courseFile?.waypoints.RemoveAll(wp => wp.recordedOnly);
var coursePilot = courseFile is null ? null : new CoursePilot(courseFile, host as HeadlessHost, clumsySeed is { } seed ? new ClumsyHands(seed) : null);
int completedAt = -1, diedAt = -1, jetFrom = -1, lastHealth = -1;
// What is near the jet when it loses health: enemies, bolts and blasts within 20 units.
void TraceHit(int f, Player jet, int lost)
{
    var p = jet.transform.position;
    var near = new List<string>();
    foreach (var tag in new[] { "Enemy", "Bullet", "Explosion", "Ground", "Obstacle" })
        foreach (var o in GameObject.FindGameObjectsWithTag(tag))
        {
            if (!o.activeInHierarchy) continue;
            var d = Vector2.Distance(new Vector2(o.transform.position.X, o.transform.position.Y), new Vector2(p.X, p.Y));
            if (d < 20f && tag != "Ground") near.Add(string.Create(CultureInfo.InvariantCulture, $"{o.name} {d:0.0}"));
        }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {f} lost {lost} health at ({p.X:0.0},{p.Y:0.0}) speed {jet.GetComponent<Rigidbody2D>()!.velocity.Length():0.0}: {string.Join(", ", near)}"));
}
if (window) Directory.CreateDirectory(shots);
for (int f = 1; f <= Frames; f++)
{
    var pilot = GameObject.FindWithTag("Player")?.GetComponent<Player>();
    if (pilot is not null && lowFuel && f == 25) pilot.Fuel = 3f;
    if (pilot is not null && invincible) pilot.invincible = true;
    if (pilot is not null && dialogs) DialogTour(f, pilot);
    else if (course && !coursePilot!.MenuStep(f)) { }
    else if (pilot is not null && course) { if (jetFrom < 0) jetFrom = f; if (f >= jetFrom + 30) coursePilot!.Fly(f, pilot); }
    else if (pilot is not null) { if (range) RangePilot(f, pilot); else Pilot(f, pilot); }
    if (pilot is not null && fire && !range) Hold(Key.Space, f > 40 && f % 18 < 9);
    if (pilot is not null && fire && f == Frames) Console.WriteLine($"damage dealt {pilot.Score}");
    if (range && pilot is not null && weaponIndex >= 0)
    {
        // The first shot of a weapon: its clip goes down (a switch or a reload only raises it).
        int clip = pilot.Bullets;
        if (firstShot < 0 && clip < lastClip && (f - RangeStart) % WeaponFrames > 2) firstShot = f;
        lastClip = clip;
    }
    if (window && range && firstShot > 0 && Array.IndexOf(afterShot, f - firstShot) >= 0)
        ScreenCapture.CaptureScreenshot(Path.GetFullPath(Path.Combine(shots, $"w{weaponIndex}_{pilot!.GetActiveWeapon()!.itemName.Replace(' ', '_')}_{f - firstShot:000}.png")));
    if (window && Array.IndexOf(shotFrames, f) >= 0) ScreenCapture.CaptureScreenshot(Path.GetFullPath(Path.Combine(shots, $"frame{f:0000}.png")));
    if (host is WindowHost wh) wh.StepFrame(1f / 60f); else if (host is HeadlessHost hs) hs.Step(); else host.Frame(1f / 60f);
    if (trace && GameObject.FindWithTag("Player")?.GetComponent<Player>() is { } traced)
    {
        int hNow = traced.GetHealth();
        if (lastHealth >= 0 && hNow < lastHealth) TraceHit(f, traced, lastHealth - hNow);
        lastHealth = hNow;
    }
    if (course && completedAt < 0 && GameObject.FindWithTag("Player")?.GetComponent<Player>()?.guiManager?.levelCompleted == true)
    {
        completedAt = f;
        Console.WriteLine($"level completed at frame {f}");
    }
    if (course && completedAt > 0 && f >= completedAt + 120) break; // the summary shown for two seconds
    if (course && completedAt < 0 && GameObject.FindWithTag("Player")?.GetComponent<Player>() is { PlayerState: PlayerState.Dead })
    {
        if (diedAt < 0) { diedAt = f; Console.WriteLine($"the jet was destroyed at frame {f} before waypoint {coursePilot!.reached} ({coursePilot.next})"); }
        else if (f >= diedAt + 120) break; // the destroyed dialog shown for two seconds
    }
    if (f % 30 == 0 && !(range && f > RangeStart))
    {
        var jet = GameObject.FindWithTag("Player")?.GetComponent<Player>();
        if (jet is null) continue;
        var p = jet.transform.position;
        var rb = jet.GetComponent<Rigidbody2D>()!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"t {f / 60f,5:0.0} {phase,-7} pos ({p.X,7:0.0},{p.Y,6:0.0})  v ({rb.velocity.X,6:0.0},{rb.velocity.Y,6:0.0})  angle {jet.transform.eulerAngles.Z,5:0}  throttle {jet.guiManager!.sliderThrust!.value,5:0.00}  pad {jet.guiManager.sliderPad!.value,5:0.00}  fuel {jet.Fuel,5:0.0}  health {jet.GetHealth(),3}  {jet.PlayerState}{(jet.hover ? " hover" : "")}  fov {jet.cam!.fieldOfView:0.0}"));
    }
}
recorder?.Dispose();
// Alive: not destroyed (the summary dialog holds the jet Idle) and with health left.
var endJet = GameObject.FindWithTag("Player")?.GetComponent<Player>();
bool finished = completedAt > 0 && endJet is not null && endJet.PlayerState != PlayerState.Dead && endJet.GetHealth() > 0;
if (course) Console.WriteLine(finished ? $"finished: level completed at frame {completedAt}, the jet alive" : "NOT finished: the level was not completed with the jet alive"
    + (endJet is null ? "" : endJet.Fuel <= 0f ? " (out of fuel" : endJet.PlayerState == PlayerState.Dead ? " (destroyed" : " (time up")
    + (endJet is null ? "" : $" before waypoint {coursePilot!.reached}: {coursePilot.next})"));
if (course && finished)
{
    // The ghost the completed run left in the data folder, and the level time the medals compare.
    int level = GameManagement.GetCurrentLevelId();
    var ghostRunner = endJet?.GetComponent<GhostRunner>();
    ghostRunner?.saveTask?.Wait(); // written off the frame
    ghostRunner?.recordingTask?.Wait();
    var ghostPath = GhostStore.PathOf(level, GlobalSettings.DIFFICULTY);
    var keptPath = KeptRuns.PathOf(level, GlobalSettings.DIFFICULTY);
    // Kept beside the data folder (which goes at the end) to watch with --replay or to measure.
    if (File.Exists(ghostPath))
    {
        var keep = Path.Combine(Path.GetTempPath(), "jetplay-ghosts");
        Directory.CreateDirectory(keep);
        File.Copy(ghostPath, Path.Combine(keep, Path.GetFileName(ghostPath)), overwrite: true);
        if (File.Exists(keptPath)) File.Copy(keptPath, Path.Combine(keep, Path.GetFileName(keptPath)), overwrite: true);
    }
    if (File.Exists(keptPath))
    {
        var kept = RunRecording.Read(keptPath);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kept run {Path.GetFileName(keptPath)}: {new FileInfo(keptPath).Length} bytes, {kept.frameCount} frames"));
    }
    Console.WriteLine(File.Exists(ghostPath)
        ? string.Create(CultureInfo.InvariantCulture, $"ghost {Path.GetFileName(ghostPath)}: {new FileInfo(ghostPath).Length} bytes, level time {GameManagement.ElapsedTime:0.00} s, {GhostStore.Load(level, GlobalSettings.DIFFICULTY)?.count ?? 0} samples")
        : string.Create(CultureInfo.InvariantCulture, $"ghost: none written, level time {GameManagement.ElapsedTime:0.00} s"));
}
if (clumsySeed is not null && Directory.Exists(dataPath)) Directory.Delete(dataPath, true);
if (recordingPath is not null && recordPath is not null)
{
    if (finished)
    {
        File.Move(recordingPath, recordPath, overwrite: true);
        Console.WriteLine($"recorded {recordPath}");
    }
    else
    {
        File.Move(recordingPath, recordPath + ".failed", overwrite: true);
        Console.WriteLine($"{recordPath} left as it was; this flight is in {recordPath}.failed");
    }
}
return course && !finished ? 1 : 0;
