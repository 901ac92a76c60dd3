/*
 * Checks how preferences, atomic writes, the lock on the data folder and the log level behave with
 * damaged files, killed processes and rival copies. Storage, Prefs and Log are static, so Host
 * keeps one HeadlessHost at a time and disposes the previous one, which plays the part of a
 * restart. Scratch hands out temporary paths that Dispose removes once the host is gone, while the
 * sink gathers log messages that Errors filters. Two tests start the real game under xvfb-run
 * through StartGame and compete with it for the same folder.
 */
using System.Diagnostics;
using Stratojet.Engine;
using Stratojet.Tests.Window;
using Xunit;
using Xunit.Abstractions;

namespace Stratojet.Tests.Engine;

public class StorageTests : IDisposable
{
    readonly TestContent content = new();
    readonly ITestOutputHelper output;
    readonly List<(LogLevel level, string text)> log = new();
    readonly List<string> scratch = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate the constructor added; a new
    /// lambda would not match. The lock keeps a message from another thread from changing the list
    /// while Errors reads it.
    /// </summary>
    readonly Action<LogLevel, string> sink;
    HeadlessHost? host;

    public StorageTests(ITestOutputHelper output)
    {
        this.output = output;
        sink = (l, m) => { lock (log) log.Add((l, m)); };
        Log.Written += sink;
    }

    /// <summary>
    /// The static logger outlives the test, so the sink is removed and the level put back to Info,
    /// the level the debug-line test expects to start from. The host goes before the scratch
    /// folders because it may still hold files in them.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= sink;
        Log.minimumLevel = LogLevel.Info;
        host?.Dispose();
        content.Dispose();
        foreach (var p in scratch)
        {
            // A scratch path may have become a folder, a plain file or nothing at all. An
            // IOException is swallowed so that a failed clean-up does not fail the test.
            try { if (Directory.Exists(p)) Directory.Delete(p, true); else File.Delete(p); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The old host is disposed before the new one is created, so a second call on the same path
    /// acts as a restart on that folder. With a null path the host makes a data folder of its own
    /// and deletes it when disposed.
    /// </summary>
    HeadlessHost Host(string? dataPath = null)
    {
        host?.Dispose();
        host = HeadlessHost.Create(content.root, dataPath, typeof(TestContent).Assembly);
        return host;
    }

    /// <summary>
    /// Only picks a unique name and notes it for Dispose; nothing is created. Tests that need a
    /// folder create it themselves, and the others can observe whether the storage does.
    /// </summary>
    string Scratch(string kind)
    {
        var p = Path.Combine(Path.GetTempPath(), "stratojet-" + kind + "-" + Guid.NewGuid().ToString("N"));
        scratch.Add(p);
        return p;
    }

    /// <summary>
    /// Copies the error texts out under the lock, so an assertion works on a snapshot while logging
    /// may go on.
    /// </summary>
    string[] Errors { get { lock (log) return log.Where(e => e.level == LogLevel.Error).Select(e => e.text).ToArray(); } }

    /// <summary>
    /// Worked out anew on each read, since the data path changes with the host; read it only after
    /// Host has run.
    /// </summary>
    static string PrefsPath => Path.Combine(Storage.persistentDataPath, Prefs.FileName);

    [Fact]
    public void Preferences_survive_a_reload()
    {
        Host();
        Prefs.SetInt("TotalCoins", 12);
        Prefs.SetString("name", "ace");
        Prefs.Save();
        Prefs.Reload();
        Assert.Equal(12, Prefs.GetInt("TotalCoins"));
        Assert.Equal("ace", Prefs.GetString("name"));
        Assert.Equal(5, Prefs.GetInt("missing", 5));
        Assert.False(Prefs.HasKey("missing"));
    }

    // --------------------------------------------------------------- damaged preferences

    const string Sound = """
    {
      "ints": {
        "Experience": 70,
        "TotalCoins": 400,
        "TotalScore": 1234
      },
      "strings": {
        "name": "ace \"one\""
      }
    }
    """;

    /// <summary>
    /// The surviving keys are listed in the order Experience, TotalCoins, TotalScore, name, because
    /// the test compares sequences. 3000000000 is past the int maximum of 2147483647, so that key
    /// is lost alone. The first cut leaves "TotalScore": 12, which looks like a number but may be
    /// the start of a longer one, so it must not be kept as 12. The second cut ends in "ac: the
    /// three numbers before it are whole and stay, the name goes.
    /// </summary>
    public static TheoryData<string, string, string[]> DamagedPreferences => new()
    {
        // What the file holds, and which keys must survive.
        { "one value is not a number", Sound.Replace("1234", "\"lots\""), new[] { "Experience", "TotalCoins", "name" } },
        { "one number is past 32 bits", Sound.Replace("1234", "3000000000"), new[] { "Experience", "TotalCoins", "name" } },
        { "one value breaks the syntax", Sound.Replace("1234", "12x4"), new[] { "Experience", "TotalCoins", "name" } },
        { "cut off inside the last number", Sound[..Sound.IndexOf("1234", StringComparison.Ordinal)] + "12", new[] { "Experience", "TotalCoins" } },
        { "cut off inside the texts", Sound[..(Sound.IndexOf("ace", StringComparison.Ordinal) + 2)], new[] { "Experience", "TotalCoins", "TotalScore" } },
        { "not JSON at all", "{ not json", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(DamagedPreferences))]
    public void Damaged_preferences_keep_every_readable_value_and_the_file_is_moved_aside(string why, string text, string[] kept)
    {
        // The host must exist before the file is written, because PrefsPath points into that
        // host's folder.
        Host();
        File.WriteAllText(PrefsPath, text);

        Prefs.Reload();
        // Filters a fixed list of keys, which gives the result the same order as the kept column.
        var present = new[] { "Experience", "TotalCoins", "TotalScore", "name" }.Where(Prefs.HasKey).ToArray();

        Assert.True(kept.SequenceEqual(present), $"{why}: kept {string.Join(",", present)}");
        if (kept.Contains("TotalCoins")) Assert.Equal(400, Prefs.GetInt("TotalCoins"));
        if (kept.Contains("name")) Assert.Equal("ace \"one\"", Prefs.GetString("name"));
        // The file set aside holds the damaged text unchanged, so what could not be read is still
        // there to be recovered by hand.
        Assert.Equal(text, File.ReadAllText(PrefsPath + ".unreadable"));
        var error = Assert.Single(Errors);
        Assert.Contains(PrefsPath, error);
        Assert.Contains(".unreadable", error);
        // The kept values were written anew at once: they are there after a restart without any save.
        Prefs.Reload();
        Assert.Equal(present, new[] { "Experience", "TotalCoins", "TotalScore", "name" }.Where(Prefs.HasKey).ToArray());
        // The count is still one after the second reload, which shows that the rewritten file was
        // read without a new complaint.
        Assert.Single(Errors);
    }

    [Fact]
    public void A_second_damaged_preferences_file_keeps_the_first_one_aside_too()
    {
        Host();
        File.WriteAllText(PrefsPath, "{ first");
        Prefs.Reload();
        // The answer is discarded: the lookup makes sure the damaged file has been read, and so
        // moved aside, before the next text is written to the same path.
        Prefs.HasKey("x");
        File.WriteAllText(PrefsPath, "{ second");
        Prefs.Reload();
        Prefs.HasKey("x");
        Assert.Equal("{ first", File.ReadAllText(PrefsPath + ".unreadable"));
        // The second file gets a numbered suffix instead of replacing the first, so neither
        // player's data nor evidence of the earlier damage is lost.
        Assert.Equal("{ second", File.ReadAllText(PrefsPath + ".unreadable.1"));
    }

    // --------------------------------------------------------------- atomic writes and their temporary files

    [Fact]
    public void An_atomic_write_leaves_no_temporary_file_and_replaces_the_old_content()
    {
        Host();
        var path = Path.Combine(Storage.persistentDataPath, "x.dat");
        // The old text is longer than the new one, so a write over it in place that did not
        // shorten the file would leave a tail and fail the comparison.
        File.WriteAllText(path, "a much longer old content");
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        // The pattern has a star on both sides, so it would also match a leftover such as
        // .x.dat.123-1.tmp beside the real file.
        Assert.Single(Directory.GetFiles(Storage.persistentDataPath, "*x.dat*"));
    }

    [Fact]
    public void Two_writers_in_one_process_never_delete_each_others_temporary_file()
    {
        var dir = Scratch("writers");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "shared.dat");
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        // The two texts differ in letter and in length, so a file mixed from both writers, or cut
        // short, equals neither.
        var texts = new[] { new string('a', 4000), new string('b', 3000) };
        var writers = texts.Select(t => new Thread(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                // Exceptions are queued and asserted on the test's thread, since one that escaped
                // a plain thread would bring down the whole test process.
                try { AtomicFile.WriteAllText(path, t); }
                catch (Exception e) { failures.Enqueue(e); }
            }
        })).ToList();
        writers.ForEach(w => w.Start());
        writers.ForEach(w => w.Join());

        Assert.Empty(failures);
        Assert.Contains(File.ReadAllText(path), texts);
        // Lists the whole folder, so a temporary file left by either of the 600 writes shows up as
        // a second name.
        Assert.Equal(new[] { "shared.dat" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    /// <summary>The id of a process that has ended (a write killed half-way leaves a temporary file with it).</summary>
    static int DeadProcessId()
    {
        // Needs a sleep command on the machine. The process would run for 30 seconds, so it is
        // surely alive when killed, and WaitForExit makes sure it has ended before its id is
        // handed out.
        using var p = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        p.Kill();
        p.WaitForExit();
        return p.Id;
    }

    /// <summary>
    /// A method and not a property, because the dead process id is known only at run time. A name
    /// counts as a stale temporary when it has a leading dot, the target's file name, a numeric
    /// process id with an optional dash and number, and .tmp at the very end, and when no live
    /// write owns it. The last four rows each break one part of that shape, as x before the id or
    /// .bak after the end does.
    /// </summary>
    public static TheoryData<string, bool> Temporaries(int dead) => new()
    {
        // Name in the data folder, and whether it is a stale temporary of ours to clear.
        { $".prefs.json.{dead}-7.tmp", true },
        { $".playerInfo.dat.{dead}.tmp", true },            // as earlier versions named them
        { $".levelData.dat.{Environment.ProcessId}-999999.tmp", true }, // ours, but no write is using it
        { ".settingsNew.dat.1-3.tmp", false },              // process 1 is running
        { "notes.tmp", false },
        { ".prefs.json.tmp", false },
        { $".prefs.json.x{dead}.tmp", false },
        { $"prefs.json.{dead}-7.tmp", false },
        { $".prefs.json.{dead}-7.tmp.bak", false },
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Temporaries_of_killed_writes_are_cleared_at_the_next_start_or_write_and_nothing_else(bool atStart)
    {
        var dir = Scratch("stale");
        Directory.CreateDirectory(dir);
        var cases = Temporaries(DeadProcessId()).Select(r => ((string)r[0], (bool)r[1])).ToList();
        foreach (var (name, _) in cases) File.WriteAllText(Path.Combine(dir, name), "left over");

        // Clearing has two triggers, tested on the same set of names: opening the folder as a data
        // folder, and writing the target file that a temporary belongs to.
        if (atStart)
        {
            Host(dir);
            Assert.Equal(StorageState.Ready, Storage.state);
        }
        else
        {
            // The next write of each file clears that file's temporaries (no data folder involved).
            foreach (var f in new[] { "prefs.json", "playerInfo.dat", "levelData.dat", "settingsNew.dat" })
                AtomicFile.WriteAllText(Path.Combine(dir, f), "new");
        }

        // A file must exist exactly when it is not stale, hence the inequality: a stale name that
        // is gone gives false != true and passes.
        foreach (var (name, stale) in cases)
            Assert.True(File.Exists(Path.Combine(dir, name)) != stale, $"{name} should {(stale ? "be cleared" : "stay")}");
    }

    // --------------------------------------------------------------- the data folder

    [Fact]
    public void The_data_folder_comes_from_the_command_line_before_the_environment()
    {
        Host();
        var dir = Scratch("data");
        var old = Environment.GetEnvironmentVariable(Storage.EnvironmentVariable);
        try
        {
            // The variable names a different scratch path, so if the environment won, the path
            // comparison below would fail.
            Environment.SetEnvironmentVariable(Storage.EnvironmentVariable, Scratch("env"));
            Storage.Configure(new[] { "--data-dir", dir });
            Assert.Equal(dir, Storage.persistentDataPath);
            Assert.True(Directory.Exists(dir));
            // This folder was set up through Configure and not by a host, so the test lets go of
            // it and deletes it itself. The finally block then restores the variable, which the
            // whole process shares.
            Storage.Release(dir, deleteFolder: true);
        }
        finally { Environment.SetEnvironmentVariable(Storage.EnvironmentVariable, old); }
    }

    [Fact]
    public void A_test_host_deletes_the_data_folder_it_made_and_leaves_a_given_one()
    {
        // Created directly and not through Host, so that the test decides when it is disposed and
        // can look at the folder afterwards. The path is read while the host is alive.
        var h = HeadlessHost.Create(content.root, null, typeof(TestContent).Assembly);
        var made = Storage.persistentDataPath;
        Prefs.SetInt("a", 1);
        Prefs.Save();
        Assert.True(File.Exists(Path.Combine(made, Prefs.FileName)));
        h.Dispose();
        Assert.False(Directory.Exists(made));
        // Nothing writes into it again after the host is gone.
        Prefs.Save();
        Assert.False(Directory.Exists(made));

        var given = Scratch("given");
        Host(given);
        Prefs.Save();
        host!.Dispose();
        // Cleared so that Dispose does not dispose the same host a second time.
        host = null;
        Assert.True(File.Exists(Path.Combine(given, Prefs.FileName)));
    }

    [Fact]
    public void A_data_folder_below_a_file_is_reported_once_and_nothing_throws()
    {
        var file = Scratch("blocker");
        File.WriteAllText(file, "a regular file");
        // A path below a regular file can never become a folder, which gives a failure that does
        // not depend on user rights.
        var dir = Path.Combine(file, "data");
        Host(dir);

        // Three rounds of saving, logging and reloading each run into the missing folder again,
        // yet the single error asserted below must cover them all.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(Storage.canSave);
            Prefs.SetInt("TotalCoins", 7 + i);
            Prefs.Save();
            Log.OpenFile(Path.Combine(Storage.persistentDataPath, "debug.log"));
            Log.Info("still running");
            Prefs.Reload();
        }
        Log.OpenFile(null);

        Assert.Equal(StorageState.Unavailable, Storage.state);
        var error = Assert.Single(Errors);
        Assert.Contains(dir, error);
        Assert.Contains("is a file", error);
        Assert.Contains("without saving", error);
        // The text kept in Storage.problem is the logged one, so whoever shows it to the player
        // says the same as the log.
        Assert.Equal(error, Storage.problem);
        Assert.False(Directory.Exists(dir));
        Assert.Equal("a regular file", File.ReadAllText(file));
    }

    [Fact]
    public void A_data_folder_held_by_another_copy_is_read_but_never_written_until_that_copy_ends()
    {
        var dir = Scratch("shared");
        Directory.CreateDirectory(dir);
        var prefs = Path.Combine(dir, Prefs.FileName);
        File.WriteAllText(prefs, Sound);
        var stale = Path.Combine(dir, $".prefs.json.{DeadProcessId()}-1.tmp");
        File.WriteAllText(stale, "left over");
        // The other copy: the same exclusive open of the lock file that its storage made.
        var other = new FileStream(Path.Combine(dir, Storage.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        try
        {
            Host(dir);
            Assert.Equal(StorageState.Taken, Storage.state);
            // Reading is allowed while the folder is taken. The 800 set next lives in memory only,
            // and the file comparison below proves that Save did not write it over the other
            // copy's 400.
            Assert.Equal(400, Prefs.GetInt("TotalCoins")); // the other copy's values are read
            Prefs.SetInt("TotalCoins", 800);
            Prefs.Save();
            Log.OpenFile(Path.Combine(dir, "debug.log"));
            Assert.Null(Log.FilePath);
            Log.Info("not in that folder's log");

            Assert.Equal(Sound, File.ReadAllText(prefs));
            Assert.False(File.Exists(Path.Combine(dir, "debug.log")));
            Assert.True(File.Exists(stale)); // not ours to clear while the other copy runs
            var error = Assert.Single(Errors);
            Assert.Contains("another copy", error);
            Assert.Contains(dir, error);
        }
        finally { other.Dispose(); }

        // Once the other copy has ended, the next start gets the folder.
        Host(dir);
        Assert.Equal(StorageState.Ready, Storage.state);
        Assert.False(File.Exists(stale));
        // 401 differs from both the 400 in the file and the refused 800, so reading it back can
        // only come from this save.
        Prefs.SetInt("TotalCoins", 401);
        Prefs.Save();
        Prefs.Reload();
        Assert.Equal(401, Prefs.GetInt("TotalCoins"));
    }

    // --------------------------------------------------------------- a second copy of the real game

    static string? XvfbRun()
    {
        // Looks through the PATH folders in order and returns the first match, or null, on which
        // the callers skip their test. Empty entries are passed over, because combining one with
        // the name would look in the current folder.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run"))) return Path.Combine(dir, "xvfb-run");
        return null;
    }

    static string DesktopDll()
    {
        // The test's own output folder tells which build to use: its name is the last part of the
        // path and its parent's name the configuration. From bin/Release/X the search climbs to
        // the folder holding Stratojet.slnx and goes down to
        // desktop/Stratojet.Desktop/bin/Release/X. The desktop project must therefore have been
        // built in the same configuration.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var config = dir.Parent?.Name ?? "Debug";
        var repo = dir;
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Stratojet.slnx"))) repo = repo.Parent;
        Assert.True(repo is not null, "the repository root was not found above the test build");
        var dll = Path.Combine(repo!.FullName, "desktop", "Stratojet.Desktop", "bin", config, dir.Name, "Stratojet.dll");
        Assert.True(File.Exists(dll), $"the desktop executable was not built at {dll}");
        return dll;
    }

    /// <summary>Starts the game in a virtual screen on a data folder.</summary>
    static Process StartGame(string xvfb, string dataDir, params string[] more)
    {
        // Arguments go through ArgumentList one by one, so the screen description with its spaces
        // stays a single value of -s, and a data path with spaces stays whole. The returned
        // process is the xvfb-run wrapper and not the game.
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The first level: the jet loads the player record and stores its coins, the game log gets entries.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", DesktopDll(), "--scene", "Level1", "--fixed-dt", "--data-dir", dataDir }.Concat(more))
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>The process below a wrapper that runs the game's executable (read from /proc), or null.</summary>
    static int? GameProcessBelow(int wrapper)
    {
        // Maps each process id to its parent's id, as a snapshot; the search below then works on
        // the map without reading the stat files again.
        var parents = new Dictionary<int, int>();
        foreach (var d in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(d, "stat"));
                // The command name stands in brackets and may itself hold spaces or brackets, so
                // the split starts after the last one. "42 (my app) S 7 1" becomes "S 7 1", where
                // field 1 is the parent, 7. A process that ends while being read is simply left
                // out.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        foreach (var (pid, _) in parents)
        {
            int up = pid;
            // Climbs at most eight parents from each process towards the wrapper. The test starts
            // at the parent, so the wrapper never matches itself, although its own command line
            // names the dll too.
            for (int depth = 0; depth < 8 && parents.TryGetValue(up, out var parent); depth++)
            {
                up = parent;
                if (up != wrapper) continue;
                try { if (File.ReadAllText($"/proc/{pid}/cmdline").Contains("Stratojet.dll")) return pid; }
                catch (IOException) { }
                break;
            }
        }
        return null;
    }

    [Fact]
    public async Task A_second_copy_of_the_game_says_in_its_window_and_log_that_it_does_not_save()
    {
        var xvfb = XvfbRun();
        if (xvfb is null) { output.WriteLine("SKIPPED: xvfb-run is not installed (apt-get install xvfb xauth)"); return; }
        var dir = Scratch("copies");
        var shots = Scratch("shots");
        Directory.CreateDirectory(shots);
        var png = Path.Combine(shots, "second-copy.png");
        // This host is the first copy: it holds the folder while the game started below comes
        // second and finds it taken.
        Host(dir);
        Prefs.SetInt("TotalCoins", 400);
        Prefs.Save();
        var before = File.ReadAllBytes(PrefsPath);
        // The time is compared as well as the bytes, so even a save of identical content would be
        // noticed.
        var written = File.GetLastWriteTimeUtc(PrefsPath);

        using var game = StartGame(xvfb, dir, "--frames", "20", "--screenshot", png);
        // Both pipes are read from the start. If the test only waited, a game that filled a pipe
        // would block on writing and never exit.
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try { await game.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { game.Kill(entireProcessTree: true); Assert.Fail("the game did not finish 20 frames within 120 s"); }
        output.WriteLine(await stdout);
        output.WriteLine(await stderr);

        Assert.Equal(0, game.ExitCode);
        Assert.Contains($"The data folder '{dir}' is in use by another copy of the game", await stderr);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(PrefsPath));
        Assert.False(File.Exists(Path.Combine(dir, "debug.log")));
        Assert.False(File.Exists(Path.Combine(dir, "log.txt")));
        // The notice: a red strip across the top of the window.
        var img = PngImage.Read(png);
        // Averages rows 2 to 7 at every fourth column, 1920 points on a picture 1280 wide. The
        // strip counts as red when red is above 100 and above three times green and blue: (150,
        // 40, 40) passes, (150, 60, 60) does not.
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = 2; y < 8; y++)
            for (int x = 0; x < img.width; x += 4) { var p = img.Pixel(x, y); r += p.r; g += p.g; b += p.b; n++; }
        Assert.True(r / n > 100 && r / n > 3 * (g / n) && r / n > 3 * (b / n), $"the top of the window is ({r / n:F0}, {g / n:F0}, {b / n:F0}), not the notice");
    }

    [Fact]
    public async Task The_folder_of_a_killed_copy_is_free_again()
    {
        var xvfb = XvfbRun();
        if (xvfb is null) { output.WriteLine("SKIPPED: xvfb-run is not installed (apt-get install xvfb xauth)"); return; }
        var dir = Scratch("killed");
        // So many frames that the game does not finish by itself before the test kills it.
        using var game = StartGame(xvfb, dir, "--frames", "100000");
        try
        {
            // The first copy opens its debug log once it holds the folder.
            var log = Path.Combine(dir, "debug.log");
            // Waits up to 600 times 100 ms, about a minute, and stops early if the game exits, so
            // a failed start is reported at once. The local log is the file's path and hides the
            // field of messages.
            for (int i = 0; i < 600 && !File.Exists(log) && !game.HasExited; i++) await Task.Delay(100);
            Assert.True(File.Exists(log), "the game did not start on its data folder");

            Host(dir);
            Assert.Equal(StorageState.Taken, Storage.state);
        }
        finally
        {
            // The game itself is killed, not its wrapper, which then ends and cleans up its virtual screen.
            var pid = GameProcessBelow(game.Id);
            // Without a game process below the wrapper, as when the start failed, the whole tree
            // is killed so that nothing keeps running after the test.
            if (pid is { } id) { using var p = Process.GetProcessById(id); p.Kill(); }
            else game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }

        // The kill reaches the game a moment after its wrapper has ended; the system then drops its lock.
        for (int i = 0; i < 100; i++)
        {
            Host(dir);
            if (Storage.state == StorageState.Ready) break;
            await Task.Delay(100);
        }
        Assert.Equal(StorageState.Ready, Storage.state);
    }

    // --------------------------------------------------------------- log levels

    /// <summary>Counts how often its text is made.</summary>
    sealed class Costly
    {
        public int formatted;
        public override string ToString() { formatted++; return "costly"; }
    }

    [Fact]
    public void Debug_lines_are_off_by_default_and_not_even_formatted()
    {
        var value = new Costly();
        Assert.Equal(LogLevel.Info, Log.minimumLevel);
        Assert.False(Log.IsEnabled(LogLevel.Debug));
        // Three ways to log below the threshold: an interpolated text, a plain one and a direct
        // Write. The counter in value shows that the first did not even build its string.
        Log.Debug($"step {value}");
        Log.Debug("plain");
        Log.Write(LogLevel.Debug, "written");
        Assert.Equal(0, value.formatted);
        Assert.Empty(log);

        Log.minimumLevel = LogLevel.Debug;
        Log.Debug($"step {value}");
        Log.Info("info");
        Assert.Equal(1, value.formatted);
        Assert.Equal(new[] { (LogLevel.Debug, "step costly"), (LogLevel.Info, "info") }, log);

        Log.minimumLevel = LogLevel.Warning;
        Log.Info("dropped");
        Log.Warning("kept");
        Assert.Equal((LogLevel.Warning, "kept"), log[^1]);
        // Two entries from the debug part and one warning; the dropped info line added nothing.
        Assert.Equal(3, log.Count);
    }

    /// <summary>
    /// Both spellings of the option are covered, apart or with an equals sign, and case does not
    /// matter. An unknown word and a bare number are refused: Configure then returns a problem and
    /// the level stays at Info.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--log-level", "debug" }, null, LogLevel.Debug, false)]
    [InlineData(new[] { "--log-level=Warning" }, null, LogLevel.Warning, false)]
    [InlineData(new string[0], "error", LogLevel.Error, false)]
    [InlineData(new[] { "--log-level", "info" }, "debug", LogLevel.Info, false)] // the command line wins
    [InlineData(new[] { "--log-level", "loud" }, null, LogLevel.Info, true)]
    [InlineData(new string[0], "7", LogLevel.Info, true)]
    public void The_log_level_comes_from_the_command_line_or_the_environment(string[] args, string? env, LogLevel expected, bool refused)
    {
        var old = Environment.GetEnvironmentVariable(Log.EnvironmentVariable);
        try
        {
            // A null value removes the variable, so a level set on the developer's machine cannot
            // leak into the rows without one.
            Environment.SetEnvironmentVariable(Log.EnvironmentVariable, env);
            var problem = Log.Configure(args);
            Assert.Equal(expected, Log.minimumLevel);
            Assert.Equal(refused, problem is not null);
        }
        finally { Environment.SetEnvironmentVariable(Log.EnvironmentVariable, old); }
    }
}
