/*
 * Checks what WorldRenderer sends to a painter for sprites, tiled sprites, particles and world
 * text, and that its projection agrees with the camera. Most tests build objects in a hosted
 * world, call Render to draw the current render lists into a fresh RecordingPainter, and read back
 * corners, tints and texture rectangles. The test camera sits at z = -100 and looks along +z, so
 * an object's distance is its z plus 100. Screen y grows downward. Tints double as name tags that
 * tell the recorded quads apart.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Graphics;

/// <summary>Records what the world renderer hands to a painter.</summary>
sealed class RecordingPainter : IWorldPainter
{
    /// <summary>
    /// Quads stay in the order they were drawn, which the sorting tests rely on. Corner a is the
    /// bottom left of an upright picture, b the bottom right and d the top left.
    /// </summary>
    public readonly List<(Sprite? sprite, Vector2 a, Vector2 b, Vector2 c, Vector2 d, RectF uv, Color tint)> quads = new();
    public readonly List<(string text, Vector2 at, float size)> texts = new();
    public void DrawQuad(Sprite? sprite, Vector2 a, Vector2 b, Vector2 c, Vector2 d, RectF uv01, Color tint, bool softDot = false) => quads.Add((sprite, a, b, c, d, uv01, tint));
    /// <summary>
    /// A span cannot be kept in a list, so the text is copied to a string. Colour and style are not
    /// recorded.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color, FontStyle style) => texts.Add((text.ToString(), topLeft, fontSize));
    /// <summary>
    /// Measuring goes to NullGraphics, so the centring test can work out the same width for itself.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, FontStyle style) => NullGraphics.Instance.MeasureText(text, fontSize, style);
}

public class WorldDrawingTests
{
    const int W = 1280, H = 720;

    /// <summary>
    /// Needs a running host, since it creates a game object. The field of view is the full vertical
    /// angle in degrees: 40 means 20 above and 20 below the centre.
    /// </summary>
    static Camera MakeCamera(float fov = 40f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 0f, -100f);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// Makes a sprite one unit square, so its width in pixels equals the camera's pixels per unit
    /// at its depth. Without a tint it is white.
    /// </summary>
    static SpriteRenderer MakeSprite(string name, Vector3 pos, int order = 0, Color? tint = null)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.size = Vector2.One;
        sr.sortingOrder = order;
        sr.color = tint ?? Color.white;
        return sr;
    }

    static RecordingPainter Render(Camera cam)
    {
        // A new painter for each call keeps the quads of one drawing out of the next.
        var p = new RecordingPainter();
        new WorldRenderer().Render(RenderLists.Current!, cam, W, H, p);
        return p;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(100f)]
    [InlineData(300f)]
    [InlineData(-50f)]
    public void Camera_movement_shifts_a_layer_by_its_depth_and_drawing_agrees_with_the_camera(float z)
    {
        using var c = new TestContent();
        using var host = c.Host();
        var cam = MakeCamera();
        var point = new Vector3(3f, 2f, z);
        var before = cam.WorldToScreenPoint(point, W, H);
        // The renderer's projection must equal the camera's exactly, or drawn things would drift
        // from positions the game computes.
        Assert.Equal(before.XY(), new WorldView(cam, W, H).Project(point));
        cam.transform.position += new Vector3(5f, 0f, 0f);
        var after = cam.WorldToScreenPoint(point, W, H);
        float distance = z + 100f;
        // Half the screen height spans distance x tan(20°) units. At z = 0 that is 5 x 360 / 36.4,
        // about 49.5 pixels; at z = 300 the distance is 400 and the shift a quarter of that, about
        // 12.4.
        float expectedShift = 5f * H * 0.5f / (distance * MathF.Tan(20f * Mathf.Deg2Rad));
        // The camera moves right, so the picture moves left and the shift is negative.
        Assert.Equal(-expectedShift, after.X - before.X, 2);
        Assert.Equal(before.Y, after.Y, 3);
        // +x is to the right and +y up on the screen.
        Assert.True(before.X > W / 2f && before.Y < H / 2f);
    }

    [Fact]
    public void Far_layers_draw_first_then_by_sorting_order_then_in_creation_order()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var cam = MakeCamera();
        var near2 = MakeSprite("near2", new Vector3(0, 0, 0), order: 2, tint: new Color(0.2f, 0, 0));
        var far = MakeSprite("far", new Vector3(0, 0, 200), tint: new Color(0.1f, 0, 0));
        var nearA = MakeSprite("nearA", new Vector3(0, 0, 0), order: 0, tint: new Color(0.3f, 0, 0));
        var nearB = MakeSprite("nearB", new Vector3(0, 0, 0), order: 0, tint: new Color(0.4f, 0, 0));
        // At z = -150 this lies behind the camera at -100, so it must not be drawn.
        var behind = MakeSprite("behind", new Vector3(0, 0, -150), tint: new Color(0.9f, 0, 0));
        var hidden = MakeSprite("off", new Vector3(0, 0, 0), tint: new Color(0.8f, 0, 0));
        hidden.enabled = false;
        var p = Render(cam);
        // The far sprite (0.1) leads, nearA and nearB (0.3, 0.4) follow in creation order, and
        // near2 (0.2) comes last for its order of 2, although it was made first.
        Assert.Equal(new[] { 0.1f, 0.3f, 0.4f, 0.2f }, p.quads.Select(q => MathF.Round(q.tint.r, 2)).ToArray());
        hidden.enabled = true;
        nearA.gameObject.SetActive(false);
        EngineObject.DestroyImmediate(nearB.gameObject);
        p = Render(cam);
        // Only which sprites are drawn matters here, so the tints are sorted before the
        // comparison. The inactive and the destroyed sprite are gone and the enabled one (0.8) has
        // joined.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.8f }, p.quads.Select(q => MathF.Round(q.tint.r, 2)).OrderBy(x => x).ToArray());
        _ = (near2, far, behind);
    }

    [Fact]
    public void Draws_that_share_depth_and_order_are_grouped_by_texture_keeping_their_order_inside_a_group()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var cam = MakeCamera();
        var a = new Sprite("Test/a", "/nonexistent/a.png", 4, 4);
        var b = new Sprite("Test/b", "/nonexistent/b.png", 4, 4);
        // Created a1 b1 a2 b2 a3 at one depth and order; b-front sits in front (order 1) and must stay last.
        string[] names = { "a1", "b1", "a2", "b2", "a3" };
        // The tint numbers the sprites by creation: a1 is 0.1, b1 0.2, a2 0.3, b2 0.4 and a3 0.5.
        foreach (var n in names) MakeSprite(n, Vector3.Zero, tint: new Color(0.1f * (Array.IndexOf(names, n) + 1), 0, 0)).sprite = n[0] == 'a' ? a : b;
        MakeSprite("b-front", Vector3.Zero, order: 1, tint: new Color(0.9f, 0, 0)).sprite = b;
        // It shares a texture with the a group but must not join it, because depth ranks above
        // texture.
        MakeSprite("a-far", new Vector3(0, 0, 50), tint: new Color(0.8f, 0, 0)).sprite = a;
        var p = Render(cam);
        var drawn = p.quads.Select(q => (q.sprite == a ? "a" : "b") + MathF.Round(q.tint.r, 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The far one first; then one texture after the other, each in creation order.
        Assert.Equal(new[] { "a0.8", "a0.1", "a0.3", "a0.5", "b0.2", "b0.4", "b0.9" }, drawn);
    }

    [Fact]
    public void A_sprite_scales_with_depth_and_leaves_the_screen_when_off_view()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var cam = MakeCamera();
        var front = MakeSprite("front", new Vector3(0, 0, 0));
        var back = MakeSprite("back", new Vector3(0, 0, 100));
        // At distance 100 the view reaches about 65 units to either side, so x = 500 is well
        // outside it.
        MakeSprite("away", new Vector3(500, 0, 0));
        var p = Render(cam);
        Assert.Equal(2, p.quads.Count);
        // Far things draw first, so index 0 is the back sprite and index 1 the front one.
        float Width(int i) => p.quads[i].b.X - p.quads[i].a.X;
        // The back sprite (distance 200) is half as wide as the front one (distance 100).
        Assert.Equal(Width(1) / 2f, Width(0), 2);
        Assert.Equal(cam.PixelsPerUnitAt(0f, H), Width(1), 2);
        _ = (front, back);
    }

    [Fact]
    public void Turning_about_x_foreshortens_and_a_half_turn_mirrors()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var cam = MakeCamera();
        var sr = MakeSprite("jet", Vector3.Zero);
        var view = new WorldView(cam, W, H);
        WorldRenderer.ProjectSprite(view, sr, out var a0, out _, out _, out var d0);
        float upright = a0.Y - d0.Y;
        Assert.True(upright > 0f); // the picture's top (d) is above its bottom (a)
        sr.transform.rotation = Rotation.Euler(60f, 0f, 0f);
        WorldRenderer.ProjectSprite(view, sr, out var a1, out _, out _, out var d1);
        // The cosine of 60° is 0.5. The range leaves room for perspective, since the tilted edges
        // lie at different depths.
        Assert.InRange((a1.Y - d1.Y) / upright, 0.45f, 0.55f);
        sr.transform.rotation = Rotation.Euler(180f, 0f, 0f);
        WorldRenderer.ProjectSprite(view, sr, out var a2, out _, out _, out var d2);
        // Half a turn about x puts the top edge where the bottom was, so the height keeps its size
        // and changes sign.
        Assert.Equal(-upright, a2.Y - d2.Y, 2);
        sr.transform.rotation = Rotation.Euler(0f, 180f, 0f);
        WorldRenderer.ProjectSprite(view, sr, out var a3, out var b3, out _, out _);
        Assert.True(a3.X > b3.X); // mirrored left to right
    }

    [Fact]
    public void Flips_tiling_particles_and_world_text_reach_the_painter()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var cam = MakeCamera(12f);
        var sprite = new Sprite("Tile", "tile.png", 64, 32);
        var tiled = MakeSprite("ground", Vector3.Zero);
        tiled.sprite = sprite;
        tiled.drawMode = SpriteDrawMode.Tiled;
        tiled.size = new Vector2(5f, 1f);
        // Tiles 2 wide fill a width of 5 as 2 + 2 + 1, which makes three quads, the last with half
        // its texture width.
        tiled.tileSize = new Vector2(2f, 1f);
        tiled.flipX = true;
        var p = Render(cam);
        Assert.Equal(3, p.quads.Count);
        // A horizontal flip shows as a negative texture width, not as swapped corners.
        Assert.True(p.quads[0].uv.width < 0f);
        Assert.Equal(0.5f, MathF.Abs(p.quads[2].uv.width), 3); // the last repeat is cut in half

        EngineObject.DestroyImmediate(tiled.gameObject);
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        // Stopped so that the four particles emitted by hand are the only ones drawn.
        ps.Stop();
        ps.Emit(4);
        var text = new GameObject("Label").AddComponent<TextMesh>();
        text.text = "+25 \u221E";
        text.characterSize = 1f;
        p = Render(cam);
        Assert.Equal(4, p.quads.Count);
        var t = Assert.Single(p.texts);
        Assert.Equal("+25 \u221E", t.text);
        // A character size of 1 gives a font size of one world unit in pixels at the text's depth.
        Assert.Equal(cam.PixelsPerUnitAt(0f, H), t.size, 2);
        // The painter is given the top-left corner, so adding half the measured width must lead to
        // the middle of the screen, 640.
        Assert.Equal(W / 2f, t.at.X + NullGraphics.Instance.MeasureText(t.text, t.size, FontStyle.Normal).X / 2f, 2); // centred
    }

    [Fact]
    public void The_sort_key_orders_depth_before_order_before_sequence()
    {
        // A smaller key draws earlier. The farther item wins here although its order and sequence
        // are both larger; the next lines test the lower ranks in the same way.
        Assert.True(WorldRenderer.SortKey(200f, 5, 9) < WorldRenderer.SortKey(100f, -5, 0));
        Assert.True(WorldRenderer.SortKey(100f, -5, 9) < WorldRenderer.SortKey(100f, 3, 0));
        Assert.True(WorldRenderer.SortKey(100f, 3, 1) < WorldRenderer.SortKey(100f, 3, 2));
    }
}
