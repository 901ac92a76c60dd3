using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Stratojet.Engine;
using Stratojet.Game;

// Kills the game again and again around the level-end save, always on the same data folder, and counts what the
// kills broke. Each round starts a copy of this program as the game (the headless host, the shipped content, the
// data folder): it reports the progress it finds at its start, then finishes one level after another (each ends
// with the level-end save) until the round kills it (SIGKILL) at a random moment of one of its saves. After each
// kill the files are looked at as they lie, and the next round's start says what the player gets.
//   dotnet run -c Release --project tools/SaveKill -- [--kills 500] [--data DIR] [--seed N] [--three-writes]
// --three-writes saves the level's end the old way for comparison: the level records, the player record and the
// total written one after the other on the frame (the start still reconciles what it finds).
// Exit code 1 when any state was inconsistent, any saved progress was lost or a temporary file outlived a start.

var inv = CultureInfo.InvariantCulture;
if (args.Length >= 2 && args[0] == "--play") return Play(args[1], args.Length > 2 ? int.Parse(args[2], inv) : 1, args.Contains("--three-writes"));

int kills = 500, seed = Environment.TickCount;
bool threeWrites = false;
string data = Path.Combine(Path.GetTempPath(), "stratojet-savekill");
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--kills": kills = int.Parse(args[++i], inv); break;
        case "--data": data = args[++i]; break;
        case "--seed": seed = int.Parse(args[++i], inv); break;
        case "--three-writes": threeWrites = true; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}\nusage: SaveKill [--kills N] [--data DIR] [--seed N]"); return 2;
    }
}
if (Directory.Exists(data)) Directory.Delete(data, true);
Directory.CreateDirectory(data);
var rng = new Random(seed);
var self = Environment.ProcessPath!;
var selfDll = typeof(Program).Assembly.Location;
bool viaDotnet = Path.GetFileNameWithoutExtension(self) == "dotnet";

int inconsistentOnDisk = 0, journalsToFinish = 0, inconsistentAtStart = 0, lost = 0, tmpAfterKill = 0, tmpAfterStart = 0, saves = 0, killedInSave = 0;
var durations = new List<double>();
State? lastSaved = null;
var watch = Stopwatch.StartNew();
for (int round = 1; round <= kills; round++)
{
    var psi = new ProcessStartInfo(viaDotnet ? self : selfDll.Replace(".dll", "", StringComparison.Ordinal)) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (viaDotnet) psi.ArgumentList.Add(selfDll);
    psi.ArgumentList.Add("--play");
    psi.ArgumentList.Add(data);
    psi.ArgumentList.Add(rng.Next().ToString(inv));
    if (threeWrites) psi.ArgumentList.Add("--three-writes");
    using var game = Process.Start(psi)!;
    game.ErrorDataReceived += (_, _) => { };
    game.BeginErrorReadLine();
    int killAtSave = rng.Next(1, 4);
    // Half the kills fall inside the save (within its usual length), half anywhere up to twice past it.
    double mean = durations.Count == 0 ? 5.0 : durations.Average();
    double delayMs = rng.NextDouble() * (rng.Next(2) == 0 ? mean : 3 * mean);
    bool killed = false;
    string? line;
    while ((line = game.StandardOutput.ReadLine()) is not null)
    {
        if (line.StartsWith("STATE ", StringComparison.Ordinal))
        {
            var s = State.Parse(line);
            if (!s.consistent) { inconsistentAtStart++; Console.WriteLine($"round {round}: inconsistent at start: {line}"); }
            if (s.tmp > 0) { tmpAfterStart += s.tmp; Console.WriteLine($"round {round}: {s.tmp} temporary file(s) after the start"); }
            if (lastSaved is { } before && (s.highest < before.highest || s.total < before.total || s.SumScores < before.SumScores))
            {
                lost++;
                Console.WriteLine($"round {round}: saved progress lost: had {before}, found {s}");
            }
        }
        else if (line.StartsWith("SAVING ", StringComparison.Ordinal))
        {
            if (--killAtSave > 0) continue;
            var until = Stopwatch.GetTimestamp() + (long)(delayMs * Stopwatch.Frequency / 1000.0);
            while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(50);
            try { game.Kill(); } catch (InvalidOperationException) { }
            killed = true;
            break;
        }
        else if (line.StartsWith("SAVED ", StringComparison.Ordinal))
        {
            saves++;
            var parts = line.Split(' ');
            durations.Add(double.Parse(parts[1], inv));
            if (durations.Count > 50) durations.RemoveAt(0);
            lastSaved = State.Parse("STATE " + string.Join(' ', parts.Skip(2)));
        }
    }
    game.WaitForExit();
    if (!killed) { Console.Error.WriteLine($"round {round}: the game ended by itself (exit code {game.ExitCode})"); return 3; }
    // What the kill left, before any start looks at it.
    var disk = State.FromFolder(data);
    if (disk.journal || disk.tmp > 0) killedInSave++;
    if (disk.journal) journalsToFinish++;
    else if (!disk.consistent) { inconsistentOnDisk++; Console.WriteLine($"round {round}: inconsistent files after the kill: {disk}"); }
    tmpAfterKill += disk.tmp;
    // A save that finished before the kill (its SAVED line may not have been read) counts as saved from here on.
    if (!disk.journal && disk.consistent && (lastSaved is null || disk.highest >= lastSaved.highest)) lastSaved = disk;
    if (round % 50 == 0) Console.WriteLine($"{round} kills, {saves} saves finished, {watch.Elapsed.TotalSeconds:F0} s");
}
// One more start looks at what the last kill left.
{
    var psi = new ProcessStartInfo(viaDotnet ? self : selfDll.Replace(".dll", "", StringComparison.Ordinal)) { RedirectStandardOutput = true, UseShellExecute = false };
    if (viaDotnet) psi.ArgumentList.Add(selfDll);
    psi.ArgumentList.Add("--play"); psi.ArgumentList.Add(data); psi.ArgumentList.Add("0");
    using var game = Process.Start(psi)!;
    var first = game.StandardOutput.ReadLine();
    game.Kill();
    game.WaitForExit();
    if (first is not null && State.Parse(first) is { } s)
    {
        if (!s.consistent) inconsistentAtStart++;
        tmpAfterStart += s.tmp;
        Console.WriteLine("last start: " + s);
    }
}
Console.WriteLine($"kills: {kills} ({killedInSave} inside a save: a journal or a temporary file was left), level-end saves finished: {saves}, mean save {durations.DefaultIfEmpty(0).Average():F1} ms");
Console.WriteLine($"inconsistent files after a kill (no journal to finish them): {inconsistentOnDisk}; kills that left a journal to finish: {journalsToFinish}");
Console.WriteLine($"inconsistent states at the next start: {inconsistentAtStart}; saved progress lost: {lost}");
Console.WriteLine($"temporary files left by kills: {tmpAfterKill}; left after the next start: {tmpAfterStart}");
Console.WriteLine($"time: {watch.Elapsed.TotalSeconds:F0} s, seed {seed}");
return inconsistentAtStart + lost + tmpAfterStart + inconsistentOnDisk > 0 ? 1 : 0;

// The game: finishes levels one after another on the data folder, each with the level-end save.
static int Play(string data, int seed, bool threeWrites)
{
    Log.ToConsole = false;
    GameSetup.RegisterContentTypes();
    var options = new HostOptions { dataPath = data, logToFile = false };
    options.contentAssemblies.Add(GameSetup.Assembly);
    using var host = new HeadlessHost(options);
    GameManagement.EnsureSavesRecovered();
    Console.WriteLine(State.FromFolder(data).ToString());
    Console.Out.Flush();
    var rng = new Random(seed);
    while (true)
    {
        var player = GameManagement.LoadFromBinary(GameManagement.playerInfoPath) as PlayerData;
        int unlocked = player?.levelsUnlocked ?? 1;
        int level = unlocked <= Globals.LEVELS_COUNT ? Math.Max(1, unlocked) : rng.Next(1, Globals.LEVELS_COUNT + 1);
        host.LoadScene(GameManagement.GetSpecificLevelName(level));
        host.Step();
        host.Step();
        var jet = host.Find("Player")?.GetComponent<Player>() ?? throw new InvalidOperationException("no jet in level " + level);
        var gui = jet.GetComponent<GUIManager>()!;
        jet.Score = rng.Next(0, 400);
        GameManagement.StartTime = Time.time - rng.Next(20, 200);
        Console.WriteLine("SAVING " + level.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        var t = Stopwatch.GetTimestamp();
        if (threeWrites)
        {
            jet.loadData = false; // the dialog saves nothing: the three writes below are the save
            gui.ShowPauseMenu(true, DialogType.LevelCompleted);
            GameManagement.SaveLevelData();
            GameManagement.SavePlayerData(jet);
            GameManagement.SavePlayerSummary();
        }
        else
        {
            gui.ShowPauseMenu(true, DialogType.LevelCompleted);
            while (!gui.levelEndSave.done) Thread.Yield();
        }
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        var after = State.FromFolder(data);
        Console.WriteLine("SAVED " + ms.ToString("F2", CultureInfo.InvariantCulture) + " " + after.ToString()["STATE ".Length..]);
        Console.Out.Flush();
        host.Step();
    }
}

/// <summary>The progress the files hold: the unlocked level, the total, each level's best score; whether they agree.</summary>
// In this loop every point comes from a level end, which adds the same score to the player's points and to the
// running total: the two are equal in every state where the three files agree.
sealed record State(int unlocked, int total, int points, SortedDictionary<int, int> scores, bool duplicates, int tmp, bool journal, bool unreadable)
{
    public int highest => scores.Count == 0 ? 0 : scores.Keys.Max();
    public long SumScores => scores.Values.Sum(v => (long)v);
    public bool consistent => !duplicates && !unreadable && unlocked >= highest + 1 && total >= SumScores && total == points;

    public override string ToString()
        => $"STATE unlocked={unlocked} total={total} points={points} levels={string.Join(';', scores.Select(p => $"{p.Key}:{p.Value}"))} dup={(duplicates ? 1 : 0)} tmp={tmp} journal={(journal ? 1 : 0)} unreadable={(unreadable ? 1 : 0)}";

    public static State Parse(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");
        var scores = new SortedDictionary<int, int>();
        foreach (var e in f.GetValueOrDefault("levels", "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = e.Split(':');
            scores[int.Parse(kv[0], CultureInfo.InvariantCulture)] = int.Parse(kv[1], CultureInfo.InvariantCulture);
        }
        int I(string k) => int.Parse(f.GetValueOrDefault(k, "0"), CultureInfo.InvariantCulture);
        return new State(I("unlocked"), I("total"), I("points"), scores, I("dup") == 1, I("tmp"), I("journal") == 1, I("unreadable") == 1);
    }

    public static State FromFolder(string dir)
    {
        var scores = new SortedDictionary<int, int>();
        bool dup = false, unreadable = false;
        int unlocked = 1, total = 0, points = 0; // no player record: the default one, level 1 unlocked
        try
        {
            var p = Path.Combine(dir, "levelData.dat");
            if (File.Exists(p))
            {
                using var fs = File.OpenRead(p);
                foreach (var entry in ((LevelData)RecordFormat.Decode(fs)).levelsData)
                {
                    if (GameManagement.ParseLevelRecord(entry) is not { completed: true } r) continue;
                    if (scores.ContainsKey(r.level)) dup = true;
                    scores[r.level] = (int)r.score;
                }
            }
            p = Path.Combine(dir, "playerInfo.dat");
            if (File.Exists(p))
            {
                using var fs = File.OpenRead(p);
                var player = (PlayerData)RecordFormat.Decode(fs);
                (unlocked, points) = (player.levelsUnlocked, player.points);
            }
            p = Path.Combine(dir, "prefs.json");
            if (File.Exists(p))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(p));
                if (doc.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty("TotalScore", out var t)) total = t.GetInt32();
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or InvalidCastException or System.Runtime.Serialization.SerializationException)
        {
            unreadable = true;
        }
        int tmp = Directory.EnumerateFiles(dir, ".*.tmp").Count();
        bool journal = File.Exists(Path.Combine(dir, "levelEnd.journal"));
        return new State(unlocked, total, points, scores, dup, tmp, journal, unreadable);
    }
}
