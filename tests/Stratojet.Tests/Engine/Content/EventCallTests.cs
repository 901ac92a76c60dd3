/*
 * Tests event lists, the calls that content files describe as a target, a component, a method and
 * arguments. Switchboard journals the calls it receives, Firer holds the list, and WriteScene puts
 * both in a scene with a lamp, a crate and a door as further targets. The working cases load that
 * scene, invoke the list, step the engine and compare the text that Observe makes of the result.
 * The failing cases expect an error already at load, and the same one from ContentChecker. A call
 * built in code has no file behind it, so it binds and fails only when invoked.
 */
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Content;

/// <summary>Receives content calls of every argument shape and writes each into its journal.</summary>
public class Switchboard : Behaviour
{
    /// <summary>
    /// Entries are appended in the order of the calls, so the journal shows order and number as
    /// well as arguments.
    /// </summary>
    public List<string> journal = new();
    /// <summary>
    /// Read and written only through the property below. There the attribute sits on the setter, so
    /// content calls it by the property's name with the new value as its argument.
    /// </summary>
    bool invincible;

    /// <summary>A switch set by event lists and animations.</summary>
    public bool Invincible { get => invincible; [ContentCallable] set { invincible = value; journal.Add($"Invincible={value}"); } }

    [ContentCallable] public void Ping() => journal.Add("Ping");
    [ContentCallable] public void Count(int n) => journal.Add($"Count({n})");
    /// <summary>
    /// Takes whole numbers from content as well: 4 arrives as a float and is journaled as
    /// "Scale(4)". Count does not accept the reverse, so 2.5 is an error there.
    /// </summary>
    [ContentCallable] public void Scale(float f) => journal.Add($"Scale({f})");
    [ContentCallable] public void Say(string s) => journal.Add($"Say({s})");
    [ContentCallable] public void Flag(bool b) => journal.Add($"Flag({b})");
    /// <summary>
    /// Content gives the value by name, as in "Spicy", and an unknown name is an error that lists
    /// the valid ones.
    /// </summary>
    [ContentCallable] public void Mode(Flavour f) => journal.Add($"Mode({f})");
    [ContentCallable] public void Link(GameObject go) => journal.Add($"Link({go.name})");
    [ContentCallable] public void Aim(Transform t) => journal.Add($"Aim({t.name})");
    /// <summary>
    /// The argument in content refers to an object, and the Glow is looked up on it, so an object
    /// without one is an error at load. The reference may also name the component outright.
    /// </summary>
    [ContentCallable] public void Light(Glow g) => journal.Add($"Light({g.gameObject.name})");
    /// <summary>
    /// The amount is journaled because it comes from the data file: 7 shows that the asset was
    /// loaded and passed.
    /// </summary>
    [ContentCallable] public void Use(Tally t) => journal.Add($"Use({t.amount})");
    /// <summary>
    /// Two arguments of different types, so a swapped pair is caught: [true, "x"] is refused at
    /// argument 1.
    /// </summary>
    [ContentCallable] public void Pair(string s, bool b) => journal.Add($"Pair({s},{b})");
    [ContentCallable] public void Mix(int n, Flavour f) => journal.Add($"Mix({n},{f})");
    /// <summary>
    /// Returns a value, which shows that a content call does not require a void method; the journal
    /// entry is the only trace of it.
    /// </summary>
    [ContentCallable] public bool Answer() { journal.Add("Answer"); return true; }
    /// <summary>
    /// Public but without the attribute, so content must not be able to call it; if it ever ran,
    /// the journal would show it.
    /// </summary>
    public void Hidden() => journal.Add("Hidden");
}

/// <summary>
/// Has no members of its own, since the tests need only its presence, its enabled flag and its
/// removal.
/// </summary>
public class Glow : Behaviour { }

/// <summary>Holds the event list under test.</summary>
public class Firer : Behaviour
{
    public EventList onFire = new();
}

public class EventCallTests : EngineWorld
{
    /// <summary>
    /// Gives the door's animator a Bool and a Trigger for the calls to set. The only state, Idle,
    /// has no transitions, so nothing in the controller uses up the trigger before it is observed.
    /// </summary>
    const string Controller = """
    { "kind": "data", "type": "AnimatorController", "fields": {
        "parameters": [ { "name": "Open", "type": "Bool" }, { "name": "Knock", "type": "Trigger" } ],
        "states": [ { "name": "Idle" } ] } }
    """;

    /// <summary>A scene with a switchboard, a lamp, a crate, a door and a caller whose event list is the given calls.</summary>
    void WriteScene(string calls)
    {
        // The controller and the tally are written first because the scene and some of the calls
        // refer to them by asset path.
        content.Write("Data/Door.json", Controller);
        content.Write("Data/Tally.json", """{ "kind": "data", "type": "Tally", "fields": { "amount": 7 } }""");
        // The calls text is pasted between the brackets of onFire, so it may hold one call object
        // or several separated by commas. Firer comes last, yet its calls name objects listed
        // above it by path from the scene's top level.
        content.Write("Scenes/Calls.json", $$"""
        { "kind": "scene", "objects": [
            { "name": "Board", "components": [ { "type": "Switchboard" } ] },
            { "name": "Lamp", "components": [ { "type": "Glow" } ], "children": [ { "name": "Bulb" } ] },
            { "name": "Crate", "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D" } ] },
            { "name": "Door", "components": [ { "type": "Animator", "fields": { "controller": "Data/Door" } } ] },
            { "name": "Firer", "components": [ { "type": "Firer", "fields": { "onFire": [ {{calls}} ] } } ] } ] }
        """);
    }

    /// <summary>
    /// Turns the state of the five targets into one line, always in the same order, so that a case
    /// can name just the part it changes. Board and Door must still exist; Lamp and Crate may have
    /// been destroyed and then read as "gone".
    /// </summary>
    static string Observe(HeadlessHost host)
    {
        var board = host.Find("Board")!.GetComponent<Switchboard>()!;
        var lamp = host.Find("Lamp");
        var crate = host.Find("Crate");
        var door = host.Find("Door")!.GetComponent<Animator>()!;
        // A destroyed lamp also gives "glow=gone", and a destroyed crate "box=gone", because the
        // null-conditional lookups fall through to the last choice. A crate that has only lost its
        // Rigidbody2D reads "no body" instead.
        return string.Join("; ",
            "board=" + string.Join(" ", board.journal),
            "lamp=" + (lamp is null ? "gone" : lamp.activeSelf ? "on" : "off"),
            "glow=" + (lamp?.GetComponent<Glow>() is { } g ? g.enabled ? "enabled" : "disabled" : "gone"),
            "crate=" + (crate is null ? "gone" : crate.GetComponent<Rigidbody2D>() is { } rb ? rb.bodyType.ToString() : "no body"),
            "box=" + (crate?.GetComponent<BoxCollider2D>() is { } box ? box.enabled ? "enabled" : "disabled" : "gone"),
            "door=" + (door.GetBool("Open") ? "open" : "shut") + (door.IsTriggerSet("Knock") ? " knocked" : ""));
    }

    [Theory]
    // [ContentCallable] operations with no, one and two arguments of each kind
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Ping" }""", 1, "board=Ping;")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Count", "arg": 3 }""", 1, "board=Count(3);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Scale", "arg": 2.5 }""", 1, "board=Scale(2.5);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Scale", "arg": 4 }""", 1, "board=Scale(4);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Say", "arg": "hello" }""", 1, "board=Say(hello);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Flag", "arg": true }""", 1, "board=Flag(True);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Mode", "arg": "Spicy" }""", 1, "board=Mode(Spicy);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Link", "arg": { "ref": "Lamp/Bulb" } }""", 1, "board=Link(Bulb);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Aim", "arg": { "ref": "Lamp" } }""", 1, "board=Aim(Lamp);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Light", "arg": { "ref": "Lamp" } }""", 1, "board=Light(Lamp);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Light", "arg": { "ref": "Lamp", "component": "Glow" } }""", 1, "board=Light(Lamp);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Use", "arg": { "asset": "Data/Tally" } }""", 1, "board=Use(7);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Pair", "args": ["x", false] }""", 1, "board=Pair(x,False);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Mix", "args": [2, "Plain"] }""", 1, "board=Mix(2,Plain);")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Answer" }""", 1, "board=Answer;")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Invincible", "arg": true }""", 1, "board=Invincible=True;")]
    // built-in operations
    [InlineData("""{ "target": "Lamp", "method": "SetActive", "arg": false }""", 1, "lamp=off;")]
    [InlineData("""{ "target": "Lamp", "component": "GameObject", "method": "SetActive", "arg": false }""", 1, "lamp=off;")]
    [InlineData("""{ "target": "Lamp", "component": "Glow", "method": "enabled", "arg": false }""", 1, "glow=disabled;")]
    [InlineData("""{ "target": "Crate", "component": "BoxCollider2D", "method": "enabled", "arg": false }""", 1, "crate=Dynamic; box=disabled;")]
    [InlineData("""{ "target": "Lamp", "method": "Destroy" }""", 1, "lamp=gone;")]
    [InlineData("""{ "target": "Lamp", "component": "Glow", "method": "Destroy" }""", 1, "lamp=on; glow=gone;")]
    [InlineData("""{ "target": "Crate", "method": "Destroy", "arg": 0.5 }""", 10, "crate=Dynamic;")]
    [InlineData("""{ "target": "Crate", "method": "Destroy", "arg": 0.5 }""", 60, "crate=gone;")]
    [InlineData("""{ "target": "Crate", "component": "Rigidbody2D", "method": "Destroy" }""", 1, "crate=no body;")]
    [InlineData("""{ "target": "Crate", "component": "Rigidbody2D", "method": "bodyType", "arg": "Kinematic" }""", 1, "crate=Kinematic;")]
    [InlineData("""{ "target": "Door", "component": "Animator", "method": "SetBool", "args": ["Open", true] }""", 1, "door=open")]
    [InlineData("""{ "target": "Door", "component": "Animator", "method": "SetTrigger", "arg": "Knock" }""", 1, "door=shut knocked")]
    public void Each_kind_of_call_reaches_its_operation(string call, int frames, string expected)
    {
        WriteScene(call);
        using var host = content.Host();
        host.LoadScene("Calls");
        // One frame runs before the call, so the scene's objects are already in play when the list
        // is invoked.
        host.Step();
        host.Find("Firer")!.GetComponent<Firer>()!.onFire.Invoke();
        // The number of frames matters for delayed calls: Destroy with 0.5 s needs about 30 frames
        // at 60 a second, so the crate is still there after 10 and gone after 60.
        host.Step(frames);
        // The added semicolon closes the last entry like the others. With it, "board=Ping;"
        // matches only a journal holding that single call, so an extra or repeated call fails the
        // case.
        Assert.Contains(expected, Observe(host) + ";");
    }

    [Fact]
    public void Calls_run_in_list_order_and_a_template_copy_calls_its_own_parts()
    {
        // The three calls depend on their order: Link and Count write to the journal, and
        // SetActive then switches the board off. The argument "." refers to the rig itself, so an
        // argument has to be remapped for each copy just like a target.
        content.Write("Rigs/Rig.json", """
        { "kind": "template", "root": { "name": "Rig",
            "components": [ { "type": "Firer", "fields": { "onFire": [
                { "target": "board", "component": "Switchboard", "method": "Link", "arg": { "ref": "." } },
                { "target": "board", "component": "Switchboard", "method": "Count", "arg": 1 },
                { "target": "board", "method": "SetActive", "arg": false } ] } } ],
            "children": [ { "name": "board", "components": [ { "type": "Switchboard" } ] } ] } }
        """);
        using var host = content.Host();
        var tpl = Assets.Load<GameObject>("Rigs/Rig")!;
        var a = EngineObject.Instantiate(tpl);
        // The new name makes this copy recognisable: "Link(A)" in the journal shows that the
        // argument is this copy and not the template or the second copy, which have other names.
        a.name = "A";
        var b = EngineObject.Instantiate(tpl);
        a.GetComponent<Firer>()!.onFire.Invoke();
        var boardA = a.transform.Find("board")!.gameObject;
        Assert.Equal(new[] { "Link(A)", "Count(1)" }, boardA.GetComponent<Switchboard>()!.journal);
        Assert.False(boardA.activeSelf);
        var boardB = b.transform.Find("board")!.gameObject;
        // The second copy's board has an empty journal and is still active, so the calls went to
        // the first copy alone.
        Assert.Empty(boardB.GetComponent<Switchboard>()!.journal);
        Assert.True(boardB.activeSelf);
    }

    [Fact]
    public void A_call_whose_receiver_was_removed_in_play_does_nothing()
    {
        WriteScene("""{ "target": "Board", "component": "Switchboard", "method": "Ping" }""");
        using var host = content.Host();
        host.LoadScene("Calls");
        host.Step();
        // Only the component is destroyed; the Board object stays, so the call still has a target
        // but no receiver on it.
        EngineObject.Destroy(host.Find("Board")!.GetComponent<Switchboard>());
        // The frame lets the removal finish before the list is invoked.
        host.Step();
        var logged = new List<string>();
        // The handler is kept in a variable because the same delegate has to be removed again
        // below.
        Action<LogLevel, string> onLog = (_, line) => logged.Add(line);
        // Written is static, so a handler left attached would go on collecting lines from later
        // tests; the finally block removes it even when Invoke throws.
        Log.Written += onLog;
        try { host.Find("Firer")!.GetComponent<Firer>()!.onFire.Invoke(); }
        finally { Log.Written -= onLog; }
        // Doing nothing means two things here: Invoke did not throw, and it did not write a line
        // to the log.
        Assert.Empty(logged);
    }

    [Theory]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Nope" }""",
                "'Switchboard' has no operation 'Nope' callable from content that takes no argument")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Hidden" }""",
                "'Switchboard' has no operation 'Hidden' callable from content")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Count" }""",
                "'Switchboard' has no operation 'Count' callable from content that takes no argument (it takes (whole number))")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Count", "arg": "three" }""",
                "Switchboard.Count(whole number): expected a whole number, found the text \"three\"")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Count", "arg": 2.5 }""",
                "Switchboard.Count(whole number): expected a whole number, found the number 2.5")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Mode", "arg": "Sweet" }""",
                "expected one of Plain, Spicy, found the text \"Sweet\"")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Light", "arg": { "ref": "Crate" } }""",
                "the object 'Crate' has no Glow")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Pair", "args": [true, "x"] }""",
                "Switchboard.Pair(text, true/false): argument 1: expected a text, found true")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Pair", "args": ["a", true, 3] }""",
                "field 'Firer.onFire[0].args': expected an array of up to two arguments")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Say", "arg": "a", "args": ["b"] }""",
                "give either 'arg' or 'args'")]
    [InlineData("""{ "target": "Door", "component": "Animator", "method": "SetBool", "arg": "Open" }""",
                "'Animator' has no operation 'SetBool' callable from content that takes a text (it takes (text, true/false))")]
    [InlineData("""{ "target": "Crate", "component": "Rigidbody2D", "method": "bodyType", "arg": "Flying" }""",
                "expected one of Dynamic, Kinematic, Static, found the text \"Flying\"")]
    [InlineData("""{ "target": "Lamp", "method": "SetActive", "arg": 1 }""",
                "GameObject.SetActive(true/false): expected true or false, found the number 1")]
    [InlineData("""{ "target": "Lamp", "component": "Transform", "method": "Destroy" }""",
                "a transform cannot be removed")]
    [InlineData("""{ "target": "Nowhere", "component": "Switchboard", "method": "Ping" }""",
                "no object at path 'Nowhere' in this file")]
    [InlineData("""{ "target": "Lamp", "component": "Switchboard", "method": "Ping" }""",
                "the target 'Lamp' has no Switchboard")]
    [InlineData("""{ "target": "Board", "component": "Nonesuch", "method": "Ping" }""",
                "no component or data type is named 'Nonesuch'")]
    [InlineData("""{ "target": "Board", "component": "Switchboard" }""",
                "a call needs a 'method'")]
    [InlineData("""{ "component": "Switchboard", "method": "Ping" }""",
                "a call needs a 'target' object path")]
    [InlineData("""{ "target": "Board", "component": "Switchboard", "method": "Ping", "when": 1 }""",
                "unknown key 'when'")]
    public void A_call_that_does_not_fit_is_a_content_error_of_its_file_object_and_field(string call, string expected)
    {
        WriteScene(call);
        // The host is closed at the end of this block, before the checker reads the same folder,
        // so the two never run at once.
        using (var host = content.Host())
        {
            // The error comes from loading the scene; the list is never invoked, so a call that
            // does not fit is found before play begins.
            var e = Assert.Throws<ContentException>(() => host.content.LoadScene("Calls"));
            // The error is placed at Firer, which holds the list, even when the trouble lies with
            // the target, such as a Lamp without a Switchboard.
            Assert.Equal(("Scenes/Calls.json", "Firer"), (e.file, e.objectPath));
            // Some errors point deeper, as with "Firer.onFire[0].args", so only the beginning of
            // the field is fixed.
            Assert.StartsWith("Firer.onFire[0]", e.field);
            Assert.Contains(expected, e.Message);
        }
        var check = ContentChecker.Run(content.root, typeof(TestContent).Assembly);
        // The place and the reason are checked separately, because the text between them differs
        // by case: the field may go on after "[0]" and the reason may follow other words.
        Assert.Contains(check.errors, m => m.StartsWith("Scenes/Calls.json, object 'Firer', field 'Firer.onFire[0]", StringComparison.Ordinal) && m.Contains(expected));
    }

    [Fact]
    public void A_call_built_by_code_binds_on_first_use_and_says_why_it_does_not_fit()
    {
        using var host = content.Host();
        // Objects made by code belong to the running engine, so the host has to be made before
        // this line.
        var go = new GameObject("Board");
        var board = go.AddComponent<Switchboard>();
        // The braces after args add to the list the call already has; they do not assign a new
        // one. Nothing is checked yet, as the method is looked up when the call is invoked.
        var call = new EventCall { target = go, component = "Switchboard", method = "Pair", args = { EventArgument.Text("k"), EventArgument.Bool(true) } };
        call.Invoke();
        Assert.Equal(new[] { "Pair(k,True)" }, board.journal);
        // The method name is right but no arguments are given, and the lookup goes by arguments
        // too, so no Pair fits.
        var bad = new EventCall { target = go, component = "Switchboard", method = "Pair" };
        // No content file is involved, so the error is an InvalidOperationException, though its
        // wording about the operation matches the one for content.
        var e = Assert.Throws<InvalidOperationException>(bad.Invoke);
        Assert.Contains("no operation 'Pair' callable from content that takes no argument", e.Message);
    }
}
