using System.Reflection;
using System.Runtime.CompilerServices;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game;

/// <summary>
/// The game's static fields that can change are either put back by <see cref="GameSetup.ResetProcessState"/> or
/// are caches listed here with the reason they may keep what they hold: per-run state belongs on the runtime
/// (<see cref="Runtime.GetOrAddSystem{T}"/>), where a new run starts without it. A new static that leaks from one
/// game to the next (a test to the next, a benchmark round to the next) fails here.
/// </summary>
public class ProcessStateTests
{
    /// <summary>Fields that may hold something else after a game: what they hold does not depend on the run.</summary>
    static readonly Dictionary<string, string> Caches = new()
    {
        ["ContentVersion.whole"] = "the content folder's version, kept with the folder it was read from (wholeRoot)",
        ["ContentVersion.wholeRoot"] = "the folder the cached content version was read from",
        ["DirectionIndicator.numberTexts"] = "the distance texts 0..n, made once so the indicator builds no text per frame",
        ["NumberTexts.culture"] = "the culture the cached number texts were made in; a new culture remakes them",
        ["PairTexts.culture"] = "the culture the cached pair texts were made in; a new culture remakes them",
        ["DesktopOptions.OptionsChanged"] = "the desktop session's listener, added once per process; it reaches the running engine's session",
    };

    static IEnumerable<FieldInfo> MutableStatics() =>
        GameSetup.Assembly.GetTypes()
            // Closures and delegate caches the compiler makes hold no state of a game.
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral);

    static string Name(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    static Dictionary<string, object?> Snapshot() => MutableStatics().ToDictionary(Name, f => f.GetValue(null));

    static bool Same(object? a, object? b) =>
        a is null || b is null || a.GetType().IsValueType || a is string ? Equals(a, b) : ReferenceEquals(a, b);

    [Fact]
    public void Every_static_the_game_changes_in_a_played_level_is_back_to_its_start_value_after_the_reset()
    {
        GameSetup.ResetProcessState();
        var start = Snapshot();
        // The hard run of the first level starts in the main menu (the advert and games controllers wake there),
        // chooses the difficulty, flies the level to its end and saves the record.
        var run = Path.Combine(RunsFolder, "Level1.hard.run");
        using (var w = new ShippedWorld())
        {
            // A run that goes off course after a change of the game (until it is re-recorded) still plays the menu and
            // part of the level: what it changed is checked all the same.
            w.host.ReplayRecording(run);
            Assert.Empty(w.errors);
            var played = Snapshot();
            // The level changed the game's statics (else the check below proves nothing).
            Assert.Contains(start.Keys, k => !Caches.ContainsKey(k) && !Same(start[k], played[k]));
        }
        GameSetup.ResetProcessState();
        var after = Snapshot();
        var leaks = start.Keys.Where(k => !Caches.ContainsKey(k) && !Same(start[k], after[k]))
            .Select(k => $"{k}: {Show(start[k])} at the start, {Show(after[k])} after the reset").ToList();
        Assert.True(leaks.Count == 0, "not reset between games (keep it on the runtime, reset it, or list it as a cache with its reason):\n" + string.Join("\n", leaks));
        // A listed cache that is gone or turned read-only is listed no longer.
        Assert.DoesNotContain(Caches.Keys, k => !start.ContainsKey(k));
    }

    static string Show(object? v) => v switch { null => "null", string s => $"\"{s}\"", _ => v.ToString() ?? "?" };

    static string RunsFolder
    {
        get
        {
            var repo = new DirectoryInfo(AppContext.BaseDirectory);
            while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Stratojet.slnx"))) repo = repo.Parent;
            Assert.True(repo is not null, "the repository root (Stratojet.slnx) was not found above the test build");
            return Path.Combine(repo!.FullName, "runs");
        }
    }
}
