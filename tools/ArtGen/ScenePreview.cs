/*
 * Paints one fixed 1600 by 900 frame from PNG files under the content folder and saves it as a
 * PNG. Write holds the whole job: Pic loads and caches bitmaps, while Draw and Band place them on
 * a shared canvas. Nothing sorts by depth, so the order of the calls is the layering, from sky
 * through terrain and actors to the interface.
 */
using SkiaSharp;

namespace Stratojet.ArtGen;

/// <summary>Composes a mock level frame from the generated pictures, to judge whether they sit well together.</summary>
public static class ScenePreview
{
    /// <summary>
    /// Filters between pixels and between mip levels, which matters for pictures shrunk a lot, such
    /// as the icons drawn at 0.35.
    /// </summary>
    static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    public static void Write(string contentDir, string outPath)
    {
        const int W = 1600, H = 900;
        using var surface = SKSurface.Create(new SKImageInfo(W, H));
        var c = surface.Canvas;
        // Holds each decoded bitmap by its relative path without extension, so repeated ground
        // tiles are read from disk once. A picture that cannot be decoded throws before it is
        // stored.
        var cache = new Dictionary<string, SKBitmap>();
        SKBitmap Pic(string rel) => cache.TryGetValue(rel, out var b) ? b
            : cache[rel] = SKBitmap.Decode(Path.Combine(contentDir, rel + ".png")) ?? throw new FileNotFoundException(rel);
        void Draw(string rel, float x, float y, float scale = 1f, float rot = 0f, SKColor? tint = null)
        {
            // x and y give the picture's centre, because the rectangle starts at minus half its
            // size. Translate, rotate, scale in this order turns and sizes the picture about that
            // centre; a positive angle is clockwise.
            var b = Pic(rel);
            using var p = new SKPaint();
            // Modulate multiplies channel by channel, so white areas take the tint, black stays
            // black, and a tint alpha of 200 leaves about 78% opacity.
            if (tint is { } t) p.ColorFilter = SKColorFilter.CreateBlendMode(t, SKBlendMode.Modulate);
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(rot);
            c.Scale(scale);
            using var img = SKImage.FromBitmap(b);
            c.DrawImage(img, SKRect.Create(-b.Width / 2f, -b.Height / 2f, b.Width, b.Height), Sampling, p);
            c.Restore();
        }
        void Band(string rel, float top, float height)
        {
            var b = Pic(rel);
            // Scales to the wanted height and repeats sideways. A picture twice as wide as high,
            // at height 500, is 1000 wide and lands at x = -300 and 700.
            float s = height / b.Height, w = b.Width * s;
            for (float x = -w * 0.3f; x < W; x += w)
            {
                using var img = SKImage.FromBitmap(b);
                c.DrawImage(img, SKRect.Create(x, top, w, height), Sampling);
            }
        }

        using (var sky = SKImage.FromBitmap(Pic("Sprites/Background/sky"))) c.DrawImage(sky, SKRect.Create(0, 0, W, H), Sampling);
        Band("Sprites/Background/stars", 0, 500);
        Draw("Sprites/Background/sun", 1150, 560, 1.6f);
        Band("Sprites/Background/mountainsFar", 240, 560);
        Band("Sprites/Background/clouds", 120, 260);
        Band("Sprites/Background/mountainsNear", 330, 520);
        Band("Sprites/Background/hills", 520, 380);

        for (int x = 0; x < W; x += 64)
        {
            Draw("Sprites/Terrain/groundTop", x + 32, 804);
            Draw("Sprites/Terrain/ground", x + 32, 868);
        }
        string[] bricks = { "brick", "qBrickP", "brick", "qBrickQ", "qBrickX", "brick", "qBrickZ", "qBrickZZ" };
        // Lays the names out four to a row: index 5 is column 1, row 1, centred at (1096, 740).
        for (int i = 0; i < bricks.Length; i++) Draw("Sprites/Terrain/" + bricks[i], 1000 + (i % 4) * 64 + 32, 644 + (i / 4) * 64 + 32);
        Draw("Sprites/Terrain/platform", 300, 740);
        Draw("Sprites/Terrain/finishFlag", 1520, 708);
        // The cannon comes before its base so that the base covers the joint.
        Draw("Sprites/Turrets/turretCannon", 760, 700, 1f, -25f);
        Draw("Sprites/Turrets/turretBase", 740, 724);
        Draw("Sprites/Items/crate", 560, 740);
        Draw("Sprites/Items/barrel", 620, 724);
        Draw("Sprites/Items/rock", 880, 708);

        Draw("Sprites/Jet/exhaustFlame", 330, 402, 1f);
        Draw("Player/Paintings/Rocket", 480, 400);
        Draw("Sprites/Jet/defenseAura", 480, 400, 0.9f);
        Draw("Sprites/Projectiles/laserBolt", 680, 396);
        Draw("Sprites/Projectiles/missile", 780, 420);
        Draw("Sprites/Enemies/fighter", 1200, 300, 1f);
        Draw("Sprites/Enemies/drone", 1000, 420);
        Draw("Sprites/Projectiles/enemyBolt", 920, 430, 1f, 180f);
        Draw("Sprites/Enemies/mine", 1350, 480, 0.7f);
        Draw("Sprites/Fx/explosionMedium", 1320, 220, 1.2f, 0, new SKColor(255, 170, 80));
        Draw("Sprites/Fx/smoke1", 1380, 170, 1f, 0, new SKColor(120, 100, 140, 200));
        Draw("Sprites/Fx/spark", 1280, 250, 0.8f, 0, new SKColor(255, 230, 120));
        Draw("Sprites/Pickups/fuel", 620, 560);
        Draw("Sprites/Pickups/coin", 720, 560);
        Draw("Sprites/Pickups/buffFireRate", 820, 560);
        Draw("Sprites/Pickups/key", 920, 560);

        // interface overlay
        Draw("Sprites/UI/gaugeRing", 90, 90, 0.6f);
        Draw("Sprites/UI/buttonRound", 1480, 780);
        Draw("Sprites/Menu/fireIcon", 1480, 780, 0.7f);
        Draw("Sprites/UI/steeringPad", 150, 760, 0.9f);
        Draw("Sprites/Menu/pauseIcon", 1540, 60, 0.5f);
        Draw("Sprites/Menu/coinIcon", 240, 50, 0.35f);
        Draw("Sprites/Menu/pointsIcon", 300, 50, 0.35f);
        Draw("Sprites/UI/logo", 800, 70, 0.5f);

        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(outPath, data.ToArray());
        foreach (var b in cache.Values) b.Dispose();
        Console.WriteLine($"scene preview: {outPath}");
    }
}
