/*
 * Checks how an Image cuts a sprite into pieces when it is sliced or tiled, and how a sprite's
 * border is read from the settings file. Draw shows a single image at the centre and returns each
 * piece as a target rectangle in pixels plus the part of the picture it shows, as fractions from
 * the top left. Tests compare single pieces and then add up the areas, which exposes gaps and
 * overlaps. The last test draws nothing: it writes picture files and settings to a temporary
 * content folder and loads the sprites from there.
 */
using System.Buffers.Binary;
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.UI;

public class SlicedImageTests : EngineWorld
{
    public SlicedImageTests() { StartHost(); host.SetScreenSize(1280, 720); }

    /// <summary>
    /// Compares the four numbers one by one within 0.01, since scaling leaves small float errors;
    /// what names the piece in the failure message.
    /// </summary>
    static void Near(RectF expected, RectF actual, string what)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>Draws one image of a size at the canvas centre and returns the pieces drawn (pixels, y down) with their picture parts.</summary>
    List<(RectF dest, RectF uv)> Draw(Sprite sprite, ImageType type, Vector2 size, bool fillCenter = true)
    {
        // Each call adds another canvas, and the whole screen is drawn, so a second call in one
        // test would return the first image's pieces too.
        var c = Ui.Canvas("HUD");
        // 1 makes the canvas scale follow the screen height alone, which is the scale the expected
        // numbers use.
        c.matchWidthOrHeight = 1f;
        var img = Ui.Element(c, "Panel", size).With<Image>();
        img.sprite = sprite; img.type = type; img.fillCenter = fillCenter;
        host.Step();
        var rec = new PartsGraphics();
        EventSystem.current!.DrawScreen(rec);
        return rec.parts;
    }

    /// <summary>
    /// Records only sprite pieces. The other drawing calls do nothing, and text is measured by
    /// NullGraphics so that layout code still gets an answer.
    /// </summary>
    sealed class PartsGraphics : IGraphics
    {
        public readonly List<(RectF, RectF)> parts = new();
        public int width => Screen.width;
        public int height => Screen.height;
        public void DrawRect(RectF rect, Color color) { }
        public void DrawRectLines(RectF rect, float thickness, Color color) { }
        public void DrawSprite(Sprite sprite, RectF dest, RectF source01, Color tint, float rotationDegrees, Vector2 pivot01) => parts.Add((dest, source01));
        public void DrawTriangleFan(Sprite? sprite, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color, FontStyle style) { }
        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, FontStyle style) => NullGraphics.Instance.MeasureText(text, fontSize, style);
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    /// <summary>
    /// The border's order is left, bottom, right, top. As parts of 64 pixels that is 0.25, 0.125,
    /// 0.25 and 0.375. No pixels are needed, because the recorder looks only at rectangles.
    /// </summary>
    static Sprite Frame() => new("UI/frame", "/nowhere/UI/frame.png", 64, 64) { border = new Vector4(16, 8, 16, 24) };

    [Theory]
    // size, screen height (canvas scale = height / 720)
    [InlineData(200, 100, 720)]
    [InlineData(500, 300, 720)]
    [InlineData(200, 100, 1440)]
    public void A_sliced_panel_keeps_its_corners_at_any_size(float w, float h, int screenH)
    {
        // The order of the integer arithmetic matters: 1440 * 16 / 9 is 2560, whereas 16 / 9
        // worked out first would be 1.
        host.SetScreenSize(screenH * 16 / 9, screenH);
        float s = screenH / 720f;
        var parts = Draw(Frame(), ImageType.Sliced, new Vector2(w, h));
        Assert.Equal(9, parts.Count);
        // The panel's edges in pixels. For 200 x 100 at height 720, x0 = 640 - 100 = 540 and y0 =
        // 360 - 50 = 310; at height 1440 the scale s is 2 and the sizes double.
        float x0 = Screen.width / 2f - w * s / 2f, y0 = screenH / 2f - h * s / 2f, x1 = x0 + w * s, y1 = y0 + h * s;
        // Border: left 16, right 16, top 24, bottom 8 picture pixels = canvas units.
        var topLeft = parts.Single(p => MathF.Abs(p.dest.x - x0) < 0.01f && MathF.Abs(p.dest.y - y0) < 0.01f);
        Near(new RectF(x0, y0, 16 * s, 24 * s), topLeft.dest, "top-left corner");
        Near(new RectF(0, 0, 0.25f, 0.375f), topLeft.uv, "top-left corner's picture part");
        var bottomRight = parts.Single(p => MathF.Abs(p.dest.xMax - x1) < 0.01f && MathF.Abs(p.dest.yMax - y1) < 0.01f);
        // The bottom border is 8 of 64 pixels, so its picture part starts at 1 - 0.125 = 0.875.
        Near(new RectF(x1 - 16 * s, y1 - 8 * s, 16 * s, 8 * s), bottomRight.dest, "bottom-right corner");
        Near(new RectF(0.75f, 0.875f, 0.25f, 0.125f), bottomRight.uv, "bottom-right corner's picture part");
        // Exact comparison works here because 0.25 and 0.375 have exact float values.
        var middle = parts.Single(p => p.uv.x == 0.25f && p.uv.y == 0.375f);
        // 32 is taken off both ways: 16 + 16 for the sides and 24 + 8 for top and bottom. A 200 x
        // 100 panel keeps a middle of 168 x 68.
        Near(new RectF(x0 + 16 * s, y0 + 24 * s, (w - 32) * s, (h - 32) * s), middle.dest, "middle");
        // Nothing overlaps and nothing is left out: the pieces cover the rectangle exactly.
        Assert.Equal(w * h * s * s, parts.Sum(p => p.dest.width * p.dest.height), 1);
    }

    [Fact]
    public void A_sliced_panel_smaller_than_its_borders_shrinks_them()
    {
        // 40 x 20: the 32 of top and bottom border become 20 (15 and 5); the middle row is gone.
        var parts = Draw(Frame(), ImageType.Sliced, new Vector2(40, 20));
        // Three columns remain, as 16 + 16 fits into 40, but only two rows. The vertical borders
        // shrink by 20 / 32, which makes 24 into 15 and 8 into 5.
        Assert.Equal(6, parts.Count);
        Assert.Contains(parts, p => p.dest.height == 15f && p.dest.width == 16f);
        Assert.Equal(40 * 20, parts.Sum(p => p.dest.width * p.dest.height), 2);
    }

    [Fact]
    public void A_sliced_frame_without_its_middle_draws_eight_pieces()
    {
        var frame = Draw(Frame(), ImageType.Sliced, new Vector2(200, 100), fillCenter: false);
        Assert.Equal(8, frame.Count);
        // The piece that is missing must be the middle one, known by its picture part, and not one
        // of the edges.
        Assert.DoesNotContain(frame, p => p.uv.x == 0.25f && p.uv.y == 0.375f);
    }

    [Fact]
    public void A_tiled_image_repeats_at_its_natural_size_and_crops_the_last_row_and_column()
    {
        var tile = new Sprite("UI/tile", "/nowhere/UI/tile.png", 32, 32);
        // 100 x 70 at the centre: pixels 590..690 across, 325..395 down; tiles start at the lower left.
        var parts = Draw(tile, ImageType.Tiled, new Vector2(100, 70));
        // 100 holds three tiles of 32 and a strip of 4; 70 holds two tiles and a strip of 6.
        Assert.Equal(4 * 3, parts.Count);
        // The lowest row starts at 395 - 32 = 363, since rows build upwards from the bottom edge.
        Near(new RectF(590, 363, 32, 32), parts[0].dest, "first tile (lower left)");
        Near(new RectF(0, 0, 1, 1), parts[0].uv, "first tile's picture");
        var corner = parts.Single(p => p.dest.x > 680 && p.dest.y < 330);
        // Three whole tiles end at 590 + 96 = 686, which leaves 4 pixels. Two rows leave 6 at the
        // top.
        Near(new RectF(686, 325, 4, 6), corner.dest, "cropped tile at the upper right");
        // It keeps the picture's left and bottom.
        Near(new RectF(0, 1 - 6 / 32f, 4 / 32f, 6 / 32f), corner.uv, "cropped tile's picture part");
        Assert.Equal(100 * 70, parts.Sum(p => p.dest.width * p.dest.height), 1);
    }

    [Fact]
    public void A_tiled_image_with_a_border_keeps_its_corners_and_repeats_edges_and_middle()
    {
        var tile = new Sprite("UI/tile", "/nowhere/UI/tile.png", 48, 48) { border = new Vector4(16) };
        // 80 x 48: middle 48 x 16 in tiles of 16 x 16 (3), two edges of 3 tiles, two edges of 1, four corners.
        var parts = Draw(tile, ImageType.Tiled, new Vector2(80, 48));
        Assert.Equal(4 + 3 + 3 + 1 + 1 + 3, parts.Count);
        // Each piece here is 16 x 16, so the picture part has to single out the corners: they
        // start at 0 or 32 / 48 = 0.67 on both axes, while edges and middle start at 16 / 48 =
        // 0.33 on at least one.
        Assert.Equal(4, parts.Count(p => p.dest.width == 16 && p.dest.height == 16 && (p.uv.x == 0 || p.uv.x > 0.6f) && (p.uv.y == 0 || p.uv.y > 0.6f)));
        Assert.Equal(80 * 48, parts.Sum(p => p.dest.width * p.dest.height), 1);
    }

    /// <summary>
    /// Builds just the 33 byte start of a PNG, with width at offset 16 and height at 20, high byte
    /// first. The rest stays zero and there is no picture data, so it serves only code that needs
    /// the size.
    /// </summary>
    static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    [Fact]
    public void Picture_borders_come_from_the_sprite_settings_and_bad_ones_name_file_picture_and_field()
    {
        // Declared before the hosts, so the content folder outlives both of them.
        using var c = new TestContent();
        Directory.CreateDirectory(Path.Combine(c.root, "Sprites/UI"));
        File.WriteAllBytes(Path.Combine(c.root, "Sprites/UI/panel.png"), Png(256, 128));
        File.WriteAllBytes(Path.Combine(c.root, "Sprites/UI/button.png"), Png(128, 64));
        c.Write("Settings/Sprites.json", """
            { "kind": "settings",
              "sprites": {
                "Sprites/UI/panel": { "border": 40 },
                "Sprites/UI/button": { "border": { "left": 30, "right": 20, "top": 10 }, "pixelsPerUnit": 200 } } }
            """);
        using (var h = c.Host())
        {
            var panel = h.content.Load<Sprite>("Sprites/UI/panel")!;
            // A single number sets all four sides.
            Assert.Equal(new Vector4(40), panel.border);
            var button = h.content.Load<Sprite>("Sprites/UI/button")!;
            // The order is left, bottom, right, top. The settings give no bottom, so it becomes 0.
            Assert.Equal(new Vector4(30, 0, 20, 10), button.border);
            Assert.Equal(200f, button.pixelsPerUnit);
        }

        // 100 + 40 = 140 is wider than the 128 pixel picture, so these borders cannot fit.
        c.Write("Settings/Sprites.json", """{ "kind": "settings", "sprites": { "Sprites/UI/button": { "border": { "left": 100, "right": 40 } } } }""");
        // Moves the file's time a minute ahead, so that it differs from the first version's even
        // if both were written within one clock tick.
        File.SetLastWriteTimeUtc(Path.Combine(c.root, "Settings/Sprites.json"), DateTime.UtcNow.AddMinutes(1));
        using (var h = c.Host())
        {
            // The error comes when the sprite is loaded, not when the host starts, and has to name
            // the settings file, the picture, the field and the picture's real size.
            var e = Assert.Throws<ContentException>(() => h.content.Load<Sprite>("Sprites/UI/button"));
            Assert.Equal(("Settings/Sprites.json", "Sprites/UI/button", "border"), (e.file, e.objectPath, e.field));
            Assert.Contains("128x64", e.Message);
        }
    }
}
