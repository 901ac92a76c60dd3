/*
 * Runs a table of malformed content files through two paths and expects the same complaint from
 * both. Each Case carries its files as raw bytes, a short text saying how the game would use them,
 * and the start of the expected message. The single theory writes the files under the content
 * root, uses them through a host and compares the exception's file, then runs ContentChecker over
 * the same folder and looks for the full message start. The order matters: the files must be on
 * disk before the host is made, since some cases already fail at start-up.
 */
using System.Text;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Content;

/// <summary>Malformed content files: each is a content error naming its file, when used and when checked.</summary>
public class BadContentTests : EngineWorld
{
    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Text with one byte that is not UTF-8 (0xFF) where the marker '¤' stands.</summary>
    static byte[] NotUtf8(string s)
    {
        // The marker itself would encode as two bytes, so it is first swapped for U+0001, which
        // encodes as one and can then be overwritten in place. Only the first marker is turned
        // into 0xFF, and a text without a marker makes IndexOf return -1 and the assignment throw.
        var b = Utf8(s.Replace("¤", "\u0001"));
        b[Array.IndexOf(b, (byte)1)] = 0xFF;
        return b;
    }

    /// <summary>
    /// EVENT is not JSON: each case replaces it with one event object before the text is encoded.
    /// The length of 1 is the bound that the case with an event at time 2 breaks.
    /// </summary>
    const string Clip = """{ "kind": "data", "type": "AnimationClip", "fields": { "length": 1, "events": [ EVENT ] } }""";
    /// <summary>
    /// Its one state plays Anim/Clip, so a case that uses this controller must also write that
    /// file.
    /// </summary>
    const string Ctl = """{ "kind": "data", "type": "AnimatorController", "fields": { "states": [ { "name": "S", "clip": "Anim/Clip" } ] } }""";

    /// <summary>
    /// A case: the files, how the game uses the content ("scene:NAME", "template:PATH", "data:PATH" or "start"
    /// for the engine's start-up), and how the error begins (its file, object and field).
    /// </summary>
    public sealed record Case(string name, (string path, byte[] bytes)[] files, string use, string error)
    {
        /// <summary>
        /// The test runner shows this text for a case, so the name is what identifies a failing
        /// row.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// Puts the files last as params, so that a case can list one file, several, or an array built
    /// by a method.
    /// </summary>
    static Case C(string name, string use, string error, params (string, byte[])[] files) => new(name, files, use, error);

    /// <summary>
    /// Each error text must begin with the file's path followed by a comma or colon, because the
    /// theory cuts the expected file name out of it. Files in one case may depend on each other, as
    /// the rig needs both its controller and its clip. In the deep nesting case each of the 40
    /// repeats opens an object and an array, so with the outer object and the leaf the JSON is 82
    /// levels deep.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        C("bytes that are not UTF-8 in a template", "template:Bad", "Bad.json: the file is not UTF-8 text (byte 0xFF at line 2",
            ("Bad.json", NotUtf8("{ \"kind\": \"template\",\n  \"root\": { \"name\": \"¤\" } }"))),
        C("bytes that are not UTF-8 in a scene", "scene:S", "Scenes/S.json: the file is not UTF-8 text",
            ("Scenes/S.json", NotUtf8("""{ "kind": "scene", "objects": [ { "name": "A", "tag": "¤" } ] }"""))),
        C("bytes that are not UTF-8 in the physics settings", "start", "Settings/Physics.json: the file is not UTF-8 text",
            ("Settings/Physics.json", NotUtf8("""{ "kind": "settings", "layers": { "3": "¤" } }"""))),
        C("a chain of 300 templates, each an instance of the next", "template:Chain/T0000",
            "Chain/T0000.json, field 'template': the template 'Chain/T0001' cannot be read: Chain/T0064.json: templates and data assets nest more than 64 deep",
            ChainOfTemplates(300)),
        C("a pool of two billion particles", "scene:S",
            "Scenes/S.json, object 'Smoke', field 'ParticleSystem.maxParticles': expected a number from 0 to 100000, found 2000000000",
            ("Scenes/S.json", Utf8("""{ "kind": "scene", "objects": [ { "name": "Smoke", "components": [ { "type": "ParticleSystem", "fields": { "maxParticles": 2000000000 } } ] } ] }"""))),
        C("an emission rate past its bound", "template:Bad",
            "Bad.json, object 'X', field 'ParticleSystem.emission.rateOverTime': expected a number from 0 to 1000000, found 1e30",
            ("Bad.json", Utf8("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "ParticleSystem", "fields": { "emission": { "rateOverTime": 1e30 } } } ] } }"""))),
        C("a position no float can hold", "template:Bad", "Bad.json, object 'X', field 'position': expected [x, y] or [x, y, z] of numbers a float can hold, found an array of 2",
            ("Bad.json", Utf8("""{ "kind": "template", "root": { "name": "X", "position": [1e39, 0] } }"""))),
        C("a scale no float can hold", "template:Bad", "Bad.json, object 'X', field 'scale': expected a number a float can hold, found the number -1e39",
            ("Bad.json", Utf8("""{ "kind": "template", "root": { "name": "X", "scale": -1e39 } }"""))),
        C("a component field no float can hold", "template:Bad", "Bad.json, object 'X', field 'Linker.speed': expected a number a float can hold, found the number 1e39",
            ("Bad.json", Utf8("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "Linker", "fields": { "speed": 1e39 } } ] } }"""))),
        C("a field written twice", "template:Bad", "Bad.json, object 'X', field 'Linker.speed': the key is written twice in one object",
            ("Bad.json", Utf8("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "Linker", "fields": { "speed": 1, "speed": 2 } } ] } }"""))),
        C("an object key written twice", "template:Bad", "Bad.json, object 'X/Y', field 'position': the key is written twice in one object",
            ("Bad.json", Utf8("""{ "kind": "template", "root": { "name": "X", "children": [ { "name": "Y", "position": [1, 2], "position": [3, 4] } ] } }"""))),
        C("a scene setting kept for systems with a key written twice", "scene:S", "Scenes/S.json, field 'settings.sky.r': the key is written twice in one object",
            ("Scenes/S.json", Utf8("""{ "kind": "scene", "settings": { "sky": { "r": 1, "r": 2 } } }"""))),
        C("a physics step below the engine's smallest", "scene:S",
            "Scenes/S.json, field 'settings.fixedDeltaTime': expected a number of seconds above 0.0001 (the engine's smallest physics step), found 0.00001",
            ("Scenes/S.json", Utf8("""{ "kind": "scene", "settings": { "fixedDeltaTime": 0.00001 } }"""))),
        C("a scene labelled as settings", "scene:S", "Scenes/S.json, field 'kind': expected \"scene\", found \"settings\"",
            ("Scenes/S.json", Utf8("""{ "kind": "settings", "objects": [ { "name": "A" } ] }"""))),
        C("settings outside the settings folder", "data:Data/Odd", "Data/Odd.json, field 'kind': settings are read only from the Settings folder",
            ("Data/Odd.json", Utf8("""{ "kind": "settings", "layers": {} }"""))),
        C("a scene outside the scenes folder", "data:Levels/L", "Levels/L.json, field 'kind': a scene is loaded only from Scenes/NAME.json",
            ("Levels/L.json", Utf8("""{ "kind": "scene", "objects": [] }"""))),
        C("a scene order naming a missing scene", "scenes", "Settings/Scenes.json, field 'scenes[1]': there is no scene 'Gone' (Scenes/Gone.json)",
            ("Scenes/Here.json", Utf8("""{ "kind": "scene" }""")),
            ("Settings/Scenes.json", Utf8("""{ "kind": "settings", "scenes": ["Here", "Gone"] }"""))),
        C("objects nested deeper than the parser reads", "template:Bad", "Bad.json: not valid JSON",
            ("Bad.json", Utf8("""{ "kind": "template", "root": """ + string.Concat(Enumerable.Repeat("""{ "name": "n", "children": [ """, 40)) + "{ \"name\": \"leaf\" }" + string.Concat(Enumerable.Repeat(" ] }", 40)) + " }"))),
        C("an animation event calling what the component lacks", "data:Anim/Clip", "Anim/Clip.json, field 'events[0]': 'Switchboard' has no operation 'Fly'",
            ("Anim/Clip.json", Utf8(Clip.Replace("EVENT", """{ "time": 0.5, "component": "Switchboard", "method": "Fly" }""")))),
        C("an animation event after the clip's end", "data:Anim/Clip", "Anim/Clip.json, field 'events[0].time': expected a time from 0 to the clip's length 1 s, found 2",
            ("Anim/Clip.json", Utf8(Clip.Replace("EVENT", """{ "time": 2, "component": "Switchboard", "method": "Ping" }""")))),
        C("an animated object without the component its clip's events call", "template:Rig",
            "Rig.json, object 'Rig', field 'Animator.controller': the clip 'Anim/Clip' of state 'S' has an event at 0.5 s that cannot be called here: 'Rig' has no Switchboard",
            ("Anim/Clip.json", Utf8(Clip.Replace("EVENT", """{ "time": 0.5, "component": "Switchboard", "method": "Ping" }"""))),
            ("Anim/Ctl.json", Utf8(Ctl)),
            ("Rig.json", Utf8("""{ "kind": "template", "root": { "name": "Rig", "components": [ { "type": "Animator", "fields": { "controller": "Anim/Ctl" } } ] } }"""))),
    };

    /// <summary>
    /// Builds T0000 to T(n-1), each file naming the next as its template. With 300 files the chain
    /// runs far past the limit of 64, so the expected error arises at T0064 and is reported through
    /// T0000, the file that was asked for.
    /// </summary>
    static (string, byte[])[] ChainOfTemplates(int n)
    {
        var files = new (string, byte[])[n];
        for (int i = 0; i < n - 1; i++)
            files[i] = ($"Chain/T{i:D4}.json", Utf8($$"""{ "kind": "template", "root": { "template": "Chain/T{{i + 1:D4}}" } }"""));
        // The last file is an ordinary template, so the chain is valid apart from its depth and
        // has no loop.
        files[n - 1] = ($"Chain/T{n - 1:D4}.json", Utf8("""{ "kind": "template", "root": { "name": "End" } }"""));
        return files;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_file_is_a_content_error_naming_it_when_used_and_when_checked(Case c)
    {
        foreach (var (path, bytes) in c.files)
        {
            var full = Path.Combine(content.root, path);
            // Paths such as Scenes/S.json name folders that may not exist yet, and WriteAllBytes
            // does not create them.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        // Takes the text before the first comma or colon: "Bad.json, object 'X', ..." and
        // "Bad.json: not valid JSON" both give "Bad.json".
        var file = c.error[..c.error.IndexOfAny(new[] { ',', ':' })];

        // Used: loading it (or starting the engine on it) fails with a content error of that file.
        var parts = c.use.Split(':', 2);
        // "scene:S" splits into "scene" and "S"; "start" and "scenes" have no colon and get an
        // empty argument, which their branches do not read.
        var (kind, arg) = (parts[0], parts.Length > 1 ? parts[1] : "");
        ContentException e;
        // Here making the host is itself the failing act, so it happens inside the assertion.
        // Dispose matters only if no exception comes, so that an engine started by mistake is not
        // left running.
        if (kind == "start")
            e = Assert.Throws<ContentException>(() => content.Host().Dispose());
        else
        {
            // The host is made outside the assertion, so an error at start-up fails the test
            // instead of passing for the expected one.
            using var host = content.Host();
            e = Assert.Throws<ContentException>(() =>
            {
                switch (kind)
                {
                    case "scene": host.content.LoadScene(arg); break;
                    // Reading the property is what reads and checks the scene order; the discard
                    // is there because C# does not allow a bare property read as a statement.
                    case "scenes": _ = host.content.SceneNames; break;
                    case "template": host.content.Load<GameObject>(arg); break;
                    default: host.content.Load(arg); break;
                }
            });
        }
        // Only the file is compared here; the object, field and wording are covered by the
        // checker's message below.
        Assert.Equal(file, e.file);

        // Checked: the checker reports it against the file and goes on.
        var check = ContentChecker.Run(content.root, typeof(TestContent).Assembly);
        // The checker is handed this test assembly, where component types such as Linker and
        // Switchboard are declared. The match is on the start of a message and allows further
        // errors, since one bad file can also spoil the files that use it.
        Assert.Contains(check.errors, m => m.StartsWith(c.error, StringComparison.Ordinal));
    }
}
