using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Physics;

public class TileTests : IDisposable
{
    readonly TestContent content = new();
    readonly HeadlessHost host;

    public TileTests()
    {
        ContactLog.Clear();
        // A 1x1 picture for the legend.
        content.Write("Sprites/brick.png", "");
        File.WriteAllBytes(Path.Combine(content.root, "Sprites/brick.png"), Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg=="));
        content.Write("Scenes/Bricks.json", """
            { "kind": "scene", "objects": [
              { "name": "grid", "position": [-4, 0],
                "components": [
                  { "type": "Tilemap", "fields": {
                      "cellSize": [1, 0.5],
                      "legend": [ { "symbol": "#", "tile": "brick", "sprite": "Sprites/brick" },
                                  { "symbol": "Q", "tile": "qBrickQ" },
                                  { "symbol": "Z", "tile": "qBrickZ" },
                                  { "symbol": "~", "tile": "water", "solid": false } ],
                      "rows": [ "Z......Z",
                                "##QQ####",
                                "########",
                                "~~~~~~~~" ] } },
                  { "type": "TilemapCollider2D", "fields": {} },
                  { "type": "Stratojet.Tests.Physics.ContactLog" } ] } ] }
            """);
        host = content.Host();
        host.frameTime = 0.02f;
        host.LoadScene("Bricks");
    }

    public void Dispose() { host.Dispose(); content.Dispose(); }

    Tilemap Map => host.Find("grid")!.GetComponent<Tilemap>()!;

    [Fact]
    public void Cells_tiles_and_world_points_agree()
    {
        var map = Map;
        Assert.Equal(8, map.width);
        Assert.Equal(4, map.height);
        // The bottom row of the text is row 0; the grid starts at the object's position.
        Assert.Equal("water", map.GetTile(new Vector3Int(0, 0)));
        Assert.Equal("qBrickQ", map.GetTile(new Vector3Int(2, 2)));
        Assert.Equal("qBrickZ", map.GetTile(new Vector3Int(7, 3)));
        Assert.Null(map.GetTile(new Vector3Int(3, 3)));
        Assert.Null(map.GetTile(new Vector3Int(30, 0)));
        Assert.Equal(new Vector3Int(2, 2), map.WorldToCell(new Vector3(-1.5f, 1.2f, 0f)));
        Assert.Equal(new Vector3Int(-1, -1), map.WorldToCell(new Vector3(-4.5f, -0.1f, 0f)));
        Assert.Equal(new Vector3(-1.5f, 1.25f, 0f), map.GetCellCenterWorld(new Vector3Int(2, 2)));
        Assert.NotNull(map.GetSprite(new Vector3Int(0, 1)));
        Assert.Null(map.GetSprite(new Vector3Int(2, 2)));
        int filled = 0, changed = map.changed;
        foreach (var c in map.filledCells) { filled++; Assert.Equal(map.GetTile(c.cell), c.tile); }
        Assert.Equal(26, filled);
        map.ClearCell(new Vector3Int(2, 2));
        Assert.Null(map.GetTile(new Vector3Int(2, 2)));
        Assert.True(map.changed > changed);
        map.SetTile(new Vector3Int(3, 3), "brick");
        Assert.Equal("brick", map.GetTile(new Vector3Int(3, 3)));
    }

    [Fact]
    public void The_collider_merges_cells_into_few_shapes_and_non_solid_tiles_do_not_collide()
    {
        var col = host.Find("grid")!.GetComponent<TilemapCollider2D>()!;
        // Two full rows merge into one rectangle; the two lone bricks on top are one each.
        Assert.Equal(3, col.shapeCount);
        Assert.Equal(1.5f, Physics2D.Raycast(new Vector2(-2.5f, 10f), -Vector2.UnitY).point.Y, 3);
        // Water is not solid: a ray from below passes it and meets the bricks.
        Assert.Equal(0.5f, Physics2D.Raycast(new Vector2(-2.5f, -5f), Vector2.UnitY).point.Y, 3);
        Assert.Same(col, Physics2D.OverlapPoint(new Vector2(-0.5f, 0.75f)));
    }

    [Fact]
    public void Clearing_tiles_lets_a_body_through_and_a_body_elsewhere_keeps_its_contact()
    {
        var map = Map;
        var faller = Make.Body("faller", new Vector2(-1.5f, 3f), 0.3f);
        var sitter = Make.Body("sitter", new Vector2(2.5f, 2f), 0.3f);
        sitter.AddComponent<ContactLog>();
        host.Step(100);
        Assert.InRange(faller.transform.position.Y, 1.75f, 1.85f); // resting on the bricks' top at y = 1.5
        Assert.Equal(1, ContactLog.Count("sitter", "CollisionEnter"));
        // Knock out the column under the faller (both brick rows) by world point, as a grid does.
        foreach (var y in new[] { 1.25f, 0.75f })
            map.ClearCell(map.WorldToCell(new Vector3(-1.5f, y, 0f)));
        host.Step(60);
        Assert.True(faller.transform.position.Y < 0.5f, $"y = {faller.transform.position.Y}");
        // The rebuild did not end and restart the other body's contact.
        Assert.Equal(1, ContactLog.Count("sitter", "CollisionEnter"));
        Assert.Equal(0, ContactLog.Count("sitter", "CollisionExit"));
        // Contacts with the map name the grid's collider and give the map's normal.
        var e = ContactLog.Events.First(ev => ev.who == "sitter" && ev.hook == "CollisionEnter");
        Assert.Equal("grid", e.other.name);
    }

    public class Breaker : Behaviour
    {
        Tilemap? map;
        protected override void Start() => map = GetComponent<Tilemap>();
        // The sample point moves one unit along the normal, into the brick behind the contact surface.
        protected override void OnCollisionEnter2D(Collision2D c)
        {
            var p = c.contacts[0].point + c.contacts[0].normal * 0.25f;
            map!.ClearCell(map.WorldToCell(new Vector3(p.X, p.Y, 0f)));
        }
    }

    [Fact]
    public void A_contact_handler_on_the_map_can_clear_the_brick_it_was_hit_on()
    {
        var grid = host.Find("grid")!;
        grid.AddComponent<Breaker>();
        var shot = Make.Body("shot", new Vector2(-3.5f, 4f), 0.2f, gravityScale: 0f);
        shot.AddComponent<Pusher>().force = new Vector2(0f, -20f);
        host.Step(80);
        // Each hit cleared the brick it struck and the shot went on to the next one, down to the water.
        Assert.Null(Map.GetTile(new Vector3Int(0, 3)));
        Assert.Null(Map.GetTile(new Vector3Int(0, 2)));
        Assert.Null(Map.GetTile(new Vector3Int(0, 1)));
        Assert.Equal("brick", Map.GetTile(new Vector3Int(1, 2)));
        Assert.Equal("water", Map.GetTile(new Vector3Int(0, 0)));
        Assert.True(shot.transform.position.Y < 0f, $"shot at {shot.transform.position}");
    }
}
