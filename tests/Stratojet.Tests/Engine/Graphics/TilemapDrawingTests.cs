/*
 * Loads a scene with a small tilemap, draws it through WorldRenderer into a RecordingPainter and
 * checks the quads. The content files must exist before the scene loads. Clearing a cell must show
 * in the next drawing without another host step.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Graphics;

public class TilemapDrawingTests
{
    [Fact]
    public void Filled_cells_draw_their_tile_pictures_and_cleared_cells_vanish()
    {
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAADCAYAAAC56t6BAAAAEElEQVR4nGP4z8DwH4QZYAwAR8oH+Ug0ZbEAAAAASUVORK5CYII=");
        using var c = new TestContent();
        foreach (var n in new[] { "brick", "rock" })
        {
            Directory.CreateDirectory(Path.Combine(c.root, "Tiles"));
            File.WriteAllBytes(Path.Combine(c.root, "Tiles", n + ".png"), png);
        }
        // The rows hold three "#" cells, and "." has no legend entry, so three quads are due. With
        // one-unit cells and the origin at (-1, -1), the map covers -1 to 1 on both axes.
        c.Write("Scenes/T.json", """
        { "kind": "scene", "objects": [
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -100], "components": [ { "type": "Camera" } ] },
          { "name": "Wall", "components": [
            { "type": "Tilemap", "fields": { "cellSize": [1, 1], "origin": [-1, -1], "rows": [ "#.", "##" ],
              "legend": [ { "symbol": "#", "tile": "brick", "sprite": "Tiles/brick" } ] } },
            { "type": "TilemapRenderer" } ] } ] }
        """);
        using var host = c.Host();
        host.LoadScene("T");
        host.Step();
        var cam = Camera.main!;
        var painter = new RecordingPainter();
        new WorldRenderer().Render(RenderLists.Current!, cam, 1280, 720, painter);
        Assert.Equal(3, painter.quads.Count);
        Assert.All(painter.quads, q => Assert.Equal("brick", q.sprite!.name));
        // The bottom-left cell spans world (-1, -1)..(0, 0): its first corner is left of and below the centre.
        var expected = cam.WorldToScreenPoint(new Vector3(-1, -1, 0), 1280, 720);
        Assert.Contains(painter.quads, q => Vector2.Distance(q.a, expected.XY()) < 0.01f);

        var map = host.Find("Wall")!.GetComponent<Tilemap>()!;
        // The point (-0.5, -0.5) lies inside the filled bottom-left cell, so clearing it takes the
        // count from 3 to 2.
        map.ClearCell(map.WorldToCell(new Vector3(-0.5f, -0.5f, 0)));
        // The painter only adds to its list, so the first drawing's quads must go before the
        // second is counted.
        painter.quads.Clear();
        new WorldRenderer().Render(RenderLists.Current!, cam, 1280, 720, painter);
        Assert.Equal(2, painter.quads.Count);
    }
}
