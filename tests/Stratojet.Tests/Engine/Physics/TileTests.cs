using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Physics;

public class TileTests : EngineWorld
{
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
                  { "type": "Stratojet.Tests.Engine.Physics.ContactLog" } ] } ] }
            """);
        StartHost();
        host.frameTime = 0.02f;
        host.LoadScene("Bricks");
    }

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

    [Fact]
    public void Clearing_a_cell_rebuilds_only_the_rectangles_it_changed()
    {
        var map = Map;
        var col = host.Find("grid")!.GetComponent<TilemapCollider2D>()!;
        host.Step(1);
        // A fixture taken down may be reused for a new rectangle: kept means the same fixture with the same outline.
        static (nkast.Aether.Physics2D.Dynamics.Fixture f, string outline) Look(nkast.Aether.Physics2D.Dynamics.Fixture f)
            => (f, string.Join(";", ((nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)f.Shape).Vertices));
        var before = col.fixtures.Select(Look).ToList();
        // The last brick of a full row: that row's rectangle changes, the other rows' rectangles stay.
        var cell = new Vector3Int(7, Enumerable.Range(0, 4).First(y => Enumerable.Range(0, 8).All(x => map.IsSolid(x, y))), 0);
        map.ClearCell(cell);
        host.Step(1);
        var after = col.fixtures.Select(Look).ToList();
        int kept = after.Count(f => before.Contains(f));
        Assert.InRange(kept, 1, after.Count - 1);
        // The shapes still cover exactly the solid cells.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++)
            {
                var c = map.GetCellCenterWorld(new Vector3Int(x, y, 0));
                Assert.True(map.IsSolid(x, y) == (Physics2D.OverlapPoint(new Vector2(c.X, c.Y)) is not null), $"cell {x},{y}");
            }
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
    [Fact]
    public void One_explosion_overlap_names_the_map_once_and_the_map_tells_the_three_bricks_it_touched()
    {
        var map = Map;
        var col = host.Find("grid")!.GetComponent<TilemapCollider2D>()!;
        int shapesBefore = col.shapeCount;
        // Row 2 (y 1 to 1.5) is all bricks, merged into shapes; above cells 2 to 4 the top row is empty.
        // A circle above the middle of cell (3, 2) reaches down into cells 2, 3 and 4 of that row only.
        var center = new Vector2(-0.5f, 1.75f);
        var buffer = new Collider2D[4];
        Assert.Equal(1, Physics2D.OverlapCircleNonAlloc(center, 0.6f, buffer));
        Assert.Same(col, buffer[0]);
        var cells = new List<Vector3Int>();
        Assert.Equal(3, col.GetCellsInCircle(center, 0.6f, cells));
        Assert.Equal(new[] { new Vector3Int(2, 2), new Vector3Int(3, 2), new Vector3Int(4, 2) }, cells);
        foreach (var c in cells) map.ClearCell(c);
        host.Step();
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-0.5f, 1.25f)));
        Assert.Same(col, Physics2D.OverlapPoint(new Vector2(1.5f, 1.25f)));
        Assert.True(col.shapeCount <= shapesBefore + 2, $"{col.shapeCount} shapes"); // still merged
    }

    [Theory]
    // circle centre, radius, solid only, cells touched (x:y)
    [InlineData(-3.5f, 0.25f, 0.5f, false, "0:0 0:1")]        // the water row counts as a filled cell
    [InlineData(-3.5f, 0.25f, 0.5f, true, "0:1")]             // but not as solid
    [InlineData(-3.5f, 2.5f, 0.4f, false, "")]                 // above the bricks: nothing
    [InlineData(-3f, 1.0f, 0.01f, false, "0:1 0:2 1:1 1:2")]  // a tiny circle on a corner touches the four cells around it
    [InlineData(-3.5f, 2.5f, 0.5f, false, "")]                 // just touching the top face does not count
    public void Cells_in_a_circle(float x, float y, float r, bool solidOnly, string expected)
    {
        var cells = new List<Vector3Int>();
        Map.GetCellsInCircle(new Vector2(x, y), r, cells, solidOnly);
        Assert.Equal(expected, string.Join(" ", cells.Select(c => $"{c.x}:{c.y}").OrderBy(s => s)));
    }

    public class CellReader : Behaviour
    {
        public readonly List<Vector3Int> mapSide = new(), shotSide = new();
        public TilemapCollider2D? map;
        protected override void OnCollisionEnter2D(Collision2D c)
        {
            if (c.otherCollider is TilemapCollider2D mine) mine.GetContactCells(c, mapSide);
            else if (c.collider is TilemapCollider2D theirs) theirs.GetContactCells(c, shotSide);
        }
    }

    [Fact]
    public void A_contact_tells_the_cell_it_hit_from_either_side()
    {
        var grid = host.Find("grid")!;
        var mapReader = grid.AddComponent<CellReader>();
        // A ball falls onto the brick at cell (5, 2): the top row there is empty.
        var shot = Make.Body("shot", new Vector2(1.5f, 3f), 0.2f);
        var shotReader = shot.AddComponent<CellReader>();
        host.Step(40);
        Assert.Equal(new[] { new Vector3Int(5, 2) }, mapReader.mapSide);
        Assert.Equal(new[] { new Vector3Int(5, 2) }, shotReader.shotSide);
    }
}
