/*
 * Covers how JSON and picture files become engine objects: templates, scenes, data assets, sprites
 * and the errors for bad input. Linker, Nested, Flavour and Tally are the types the files fill in,
 * chosen to give a field of each kind the tests need. Each test writes its files into the content
 * folder it gets from EngineWorld, then makes a host, then loads through Assets or the host. The
 * host must exist before any Assets call, because that static API speaks to the running engine.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Content;

/// <summary>
/// Content writes these values by name, and the error for an unknown name lists them in this order:
/// "expected one of Plain, Spicy".
/// </summary>
public enum Flavour { Plain, Spicy }

/// <summary>
/// A plain class used as a field value, so its own fields are filled from a nested JSON object and
/// each template copy must get its own instance.
/// </summary>
[Serializable]
public class Nested
{
    public int count;
    public string label = "";
}

/// <summary>
/// Has one field for each kind of value content can set: references to objects, transforms and
/// components, numbers, lists, enums, vectors, colours, nested objects, event lists and assets.
/// Field names are part of the JSON in the tests, so renaming one breaks both the files and the
/// expected messages.
/// </summary>
public class Linker : Behaviour
{
    public GameObject? target;
    public Transform? anchor;
    public Linker? peer;
    public float speed = 1f;
    public int[] numbers = Array.Empty<int>();
    public List<GameObject> items = new();
    public Flavour flavour;
    public Vector3 offset;
    public Color tint = Color.white;
    public Nested nested = new();
    public EventList onHit = new();
    public Sprite? picture;
    /// <summary>
    /// Adds up the arguments given to Hit, so a test can see which copy's gun an event list reached
    /// and with what number.
    /// </summary>
    public int calls;
    /// <summary>
    /// Private, yet content may set it because of the attribute: the ship template's 9 replaces the
    /// 2.
    /// </summary>
    [SerializeField] float secret = 2f;
    /// <summary>
    /// Private and without the attribute, so content that names it is refused, and a new template
    /// copy starts at 7 whatever another copy has been set to.
    /// </summary>
    float runtimeOnly = 7f;

    public float Secret => secret;
    public float RuntimeOnly { get => runtimeOnly; set => runtimeOnly = value; }

    [ContentCallable] public void Hit(int n) => calls += n;
    /// <summary>
    /// Public but without ContentCallable; an event list that names it must be refused.
    /// </summary>
    public void NotCallable() { }
}

/// <summary>
/// Refers to its own type, which lets two files point at each other.
/// </summary>
public class Tally : DataAsset
{
    public int amount;
    public Tally? next;
}

public class ContentTests : EngineWorld
{
    /// <summary>
    /// Reference paths are relative to the object that holds the component: "." is the ship itself
    /// and "gun/muzzle" a grandchild. One path form serves fields of different types: "gun" gives a
    /// Transform for anchor, a Linker for peer and a GameObject for an item. The gun's own Linker
    /// sets no fields, so its speed and calls keep their defaults.
    /// </summary>
    const string ShipTemplate = """
    { "kind": "template", "root": {
        "name": "Ship", "tag": "Player", "layer": 3,
        "components": [ { "type": "Linker", "fields": {
            "target": { "ref": "gun/muzzle" }, "anchor": { "ref": "gun" }, "peer": { "ref": "gun" },
            "speed": 2.5, "numbers": [1, 2, 3], "items": [ { "ref": "." }, { "ref": "gun" } ],
            "flavour": "Spicy", "offset": [1, 2], "tint": "#FF000080", "nested": { "count": 4, "label": "n" },
            "secret": 9, "onHit": [ { "target": "gun", "component": "Linker", "method": "Hit", "arg": 3 } ] } } ],
        "children": [
          { "name": "gun", "position": [1, 0, 0], "components": [ { "type": "Linker" } ],
            "children": [ { "name": "muzzle", "active": false } ] } ] } }
    """;

    [Fact]
    public void Template_instances_are_deep_copies_with_internal_references()
    {
        content.Write("Ships/Ship.json", ShipTemplate);
        using var host = content.Host();
        var tpl = Assets.Load<GameObject>("Ships/Ship")!;
        var a = EngineObject.Instantiate(tpl);
        var b = EngineObject.Instantiate(tpl);
        var la = a.GetComponent<Linker>()!;
        var lb = b.GetComponent<Linker>()!;
        // The references must point into the same copy; a reference left pointing at the template
        // or at the other copy would fail these checks.
        Assert.Same(a.transform.Find("gun/muzzle")!.gameObject, la.target);
        Assert.Same(a.transform.Find("gun"), la.anchor);
        Assert.Same(a.transform.Find("gun")!.GetComponent<Linker>(), la.peer);
        Assert.Same(a, la.items[0]);
        // Lists, arrays and nested objects are compared by identity between the copies, since
        // equal contents would not show whether they are shared.
        Assert.NotSame(la.items, lb.items);
        Assert.NotSame(la.numbers, lb.numbers);
        Assert.NotSame(la.nested, lb.nested);
        Assert.Equal(new[] { 1, 2, 3 }, lb.numbers);
        Assert.Equal(2.5f, la.speed);
        Assert.Equal(9f, la.Secret);
        Assert.Equal(7f, la.RuntimeOnly);
        Assert.Equal(Flavour.Spicy, la.flavour);
        // The file gives only two numbers, and z becomes 0.
        Assert.Equal(new Vector3(1, 2, 0), la.offset);
        // Alpha 80 in hexadecimal is 128, and 128/255 is about 0.502, so the comparison is to two
        // decimals.
        Assert.Equal(0.5f, la.tint.a, 2);
        Assert.Equal("Player", a.tag);
        Assert.Equal(3, a.layer);
        Assert.False(la.target!.activeSelf);
        // The event list of a copy calls the copy's own gun.
        la.onHit.Invoke();
        Assert.Equal(3, a.transform.Find("gun")!.GetComponent<Linker>()!.calls);
        // The other copy's gun stays at 0, which shows that the event target was remapped for each
        // copy and not only the plain references.
        Assert.Equal(0, b.transform.Find("gun")!.GetComponent<Linker>()!.calls);
        // Changing a copy leaves the template alone.
        la.numbers[0] = 99;
        la.RuntimeOnly = 1f;
        // Made after the first copy was changed, so a 99 or a 1 here would mean that the change
        // had reached the template.
        var c = EngineObject.Instantiate(tpl).GetComponent<Linker>()!;
        Assert.Equal(1, c.numbers[0]);
        Assert.Equal(7f, c.RuntimeOnly);
    }

    [Fact]
    public void Scenes_load_with_settings_references_and_template_instances()
    {
        content.Write("Ships/Ship.json", ShipTemplate);
        // Hero changes a template instance in two ways: "active" under a path sets the object
        // itself, while a component name under a path sets that component's fields. Settings the
        // engine knows are parsed, and an unknown one such as "sky" is kept in extra.
        content.Write("Scenes/One.json", """
        { "kind": "scene", "settings": { "gravity": [0, -20], "fixedDeltaTime": 0.01, "sky": "#102030" },
          "objects": [
            { "name": "World", "tag": "World" },
            { "template": "Ships/Ship", "name": "Hero", "position": [5, 6],
              "overrides": { "gun/muzzle": { "active": true }, "gun": { "Linker": { "speed": 8 } } } },
            { "name": "Watcher", "components": [ { "type": "Linker", "fields": { "target": { "ref": "Hero/gun" } } } ] } ] }
        """);
        using var host = content.Host();
        host.LoadScene("One");
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        Assert.Equal(0.01f, Time.fixedDeltaTime);
        Assert.Equal(new Vector2(0, -20), host.runtime.sceneSettings.gravity);
        Assert.True(host.runtime.sceneSettings.extra.ContainsKey("sky"));
        var hero = host.Find("Hero")!;
        // Two numbers in the file give a position with z at 0.
        Assert.Equal(new Vector3(5, 6, 0), hero.transform.position);
        // The template has the muzzle inactive, so true can only come from the override.
        Assert.True(hero.transform.Find("gun/muzzle")!.gameObject.activeSelf);
        Assert.Equal(8f, hero.transform.Find("gun")!.GetComponent<Linker>()!.speed);
        // The path "Hero/gun" uses the name given in the scene, not the template's own "Ship", and
        // goes on into the objects the template created.
        Assert.Same(hero.transform.Find("gun")!.gameObject, host.Find("Watcher")!.GetComponent<Linker>()!.target);
        // The reference inside the template still resolves within the instance after it was
        // renamed and overridden.
        Assert.Same(hero.transform.Find("gun/muzzle")!.gameObject, hero.GetComponent<Linker>()!.target);
    }

    [Fact]
    public void Data_assets_load_once_and_may_refer_to_each_other()
    {
        // A and B name each other, so loading must hand out an asset that is still being filled;
        // otherwise it would never end.
        content.Write("Data/A.json", """{ "kind": "data", "type": "Tally", "fields": { "amount": 3, "next": "Data/B" } }""");
        content.Write("Data/B.json", """{ "kind": "data", "type": "Tally", "fields": { "amount": 4, "next": "Data/A" } }""");
        using var host = content.Host();
        var a = Assets.Load<Tally>("Data/A")!;
        Assert.Equal(3, a.amount);
        // Following next twice leads back to the very same object, so the loop did not create a
        // second A.
        Assert.Same(a, a.next!.next);
        Assert.Same(a, Assets.Load<Tally>("Data/A"));
        // The asset's name is the last part of its path, as the file gives none.
        Assert.Equal("A", a.name);
        // A missing asset gives null and not an exception when code asks for it, unlike a
        // reference to a missing asset inside a content file.
        Assert.Null(Assets.Load<Tally>("Data/Missing"));
    }

    [Fact]
    public void Pictures_under_a_folder_load_in_ordinal_order()
    {
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAEElEQVR4nGP4z8DwH4QZYAwAR8oH+Ug0ZbEAAAAASUVORK5CYII=");
        // One picture is written under three names, in an order that is neither ordinal nor
        // alphabetical, so the creation order cannot pass for a sorted one.
        foreach (var n in new[] { "b", "a", "C" })
        {
            var p = Path.Combine(content.root, "Player/Paintings", n + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, png);
        }
        using var host = content.Host();
        var all = Assets.LoadAll<Sprite>("Player/Paintings");
        // Ordinal order compares character codes: C is 67, a is 97 and b is 98, so the capital
        // comes first. An order that ignored case would give a, b, C.
        Assert.Equal(new[] { "C", "a", "b" }, all.Select(s => s.name));
        Assert.Equal((2, 3), (all[0].width, all[0].height));
    }

    [Theory]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "Linker", "fields": { "speed": "fast" } } ] } }""",
                "Bad.json, object 'X', field 'Linker.speed': expected a number, found the text \"fast\"")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "children": [ { "name": "Y", "components": [ { "type": "Linker", "fields": { "target": { "ref": "nowhere" } } } ] } ] } }""",
                "Bad.json, object 'X/Y', field 'Linker.target': no object at path 'nowhere' in this file")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "Nope" } ] } }""",
                "Bad.json, object 'X', field 'Nope': no component or data type is named 'Nope'")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "Linker", "fields": { "flavour": "Sweet" } } ] } }""",
                "Bad.json, object 'X', field 'Linker.flavour': expected one of Plain, Spicy, found the text \"Sweet\"")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "Linker", "fields": { "runtimeOnly": 1 } } ] } }""",
                "Bad.json, object 'X', field 'Linker.runtimeOnly': Linker has no field 'runtimeOnly' that content can set")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "layer": 40 } }""",
                "Bad.json, object 'X', field 'layer': expected a whole number from 0 to 31, found the number 40")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "Linker", "fields": { "onHit": [ { "target": ".", "component": "Linker", "method": "NotCallable" } ] } } ] } }""",
                "Bad.json, object 'X', field 'Linker.onHit[0]': 'Linker' has no operation 'NotCallable' callable from content that takes no argument")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "Linker", "fields": { "picture": "Sprites/none" } } ] } }""",
                "Bad.json, object 'X', field 'Linker.picture': no Sprite asset at 'Sprites/none'")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "colour": 1 } }""",
                "Bad.json, object 'X', field 'colour': unknown key")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "Linker", "fields": { "target": { "ref": 5 } } } ] } }""",
                "Bad.json, object 'X', field 'Linker.target': expected a text, found the number 5")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "Linker", "fields": { "picture": { "asset": 5 } } } ] } }""",
                "Bad.json, object 'X', field 'Linker.picture': expected a text, found the number 5")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "Linker", "fields": { "onHit": [ { "target": ".", "component": "Linker", "method": 3 } ] } } ] } }""",
                "Bad.json, object 'X', field 'Linker.onHit[0].method': expected a text, found the number 3")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "components": [ { "type": "Linker", "fields": { "picture": "../Outside/pic" } } ] } }""",
                "Bad.json, object 'X', field 'Linker.picture': '../Outside/pic' is not an asset path inside the content folder")]
    [InlineData("""{ "kind": "template", "root": { "name": "X", "children": [ { "template": "../Outside" } ] } }""",
                "Bad.json, object 'X', field 'template': '../Outside' is not an asset path inside the content folder")]
    [InlineData("""{ "kind": "data", "root": { } }""", "Bad.json, field 'kind': expected \"template\", found \"data\"")]
    [InlineData("""{ "kind": "template", "root": { "name": "X" """, "Bad.json: not valid JSON")]
    public void Bad_content_names_the_file_the_object_and_the_field(string json, string expected)
    {
        // The name is fixed, because every expected message begins with Bad.json.
        content.Write("Bad.json", json);
        using var host = content.Host();
        var e = Assert.Throws<ContentException>(() => Assets.Load<GameObject>("Bad"));
        // Only the beginning is compared, so a message may go on with details, such as the
        // parser's own words after "not valid JSON".
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void A_file_may_start_with_a_utf8_byte_order_mark()
    {
        var path = Path.Combine(content.root, "Marked.json");
        // The preamble is the three bytes EF BB BF, which a JSON parser fed the raw bytes may
        // reject, so loading has to skip them. The ö in the name also shows that the rest is still
        // read as UTF-8.
        File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes(
            """{ "kind": "template", "root": { "name": "Motörhead" } }""")).ToArray());
        using var host = content.Host();
        Assert.Equal("Motörhead", Assets.Load<GameObject>("Marked")!.name);
    }

    [Fact]
    public void Asset_paths_cannot_leave_the_content_folder()
    {
        using var host = content.Host();
        // A bad path passed by code is an ArgumentException; the same path written in a content
        // file is a ContentException that names the file.
        Assert.Throws<ArgumentException>(() => Assets.Load<GameObject>("../outside"));
        Assert.Throws<ArgumentException>(() => Assets.Load<GameObject>("/etc/passwd"));
    }

    [Fact]
    public void References_in_content_files_cannot_leave_the_content_folder()
    {
        // A real, valid template is placed beside the content folder, so the load can fail only
        // because the path leaves the folder and not because nothing is there.
        var outside = Path.Combine(Path.GetDirectoryName(content.root)!, Path.GetFileName(content.root) + "-outside.json");
        File.WriteAllText(outside, """{ "kind": "template", "root": { "name": "Stranger" } }""");
        // The extra file lies outside the content folder, so the test deletes it itself, even when
        // an assertion fails.
        try
        {
            var rel = "../" + Path.GetFileNameWithoutExtension(outside);
            content.Write("Bad.json", $$"""{ "kind": "template", "root": { "name": "X", "children": [ { "template": "{{rel}}" } ] } }""");
            using var host = content.Host();
            var e = Assert.Throws<ContentException>(() => Assets.Load<GameObject>("Bad"));
            // The error belongs to the file that holds the reference, not to the one it points at.
            Assert.Equal(("Bad.json", "template"), (e.file, e.field));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void The_content_check_reports_every_bad_file()
    {
        content.Write("Good.json", """{ "kind": "template", "root": { "name": "G" } }""");
        content.Write("Bad1.json", """{ "kind": "template", "root": { "name": "" } }""");
        content.Write("Scenes/S.json", """{ "kind": "scene", "objects": [ { "template": "Missing" } ] }""");
        content.Write("Odd.json", """{ "kind": 7 }""");
        using var host = content.Host();
        // The host is made although bad files are already on disk: these are read only when
        // checked or loaded.
        var errors = host.content.CheckAll();
        // Four files and three errors: Good.json adds none, and each bad file is reported once
        // without stopping the check of the others.
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.StartsWith("Odd.json, field 'kind'", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Bad1.json", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Scenes/S.json", StringComparison.Ordinal) && e.Contains("no template at asset path 'Missing'"));
    }
}
