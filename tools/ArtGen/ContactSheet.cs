/*
 * Collects the PNGs under a folder, draws each into a grid cell on a checkered background with its
 * name and size below, and saves the grid as one PNG. Cells fill left to right, then down, in path
 * order.
 */
using SkiaSharp;

namespace Stratojet.ArtGen;

/// <summary>Lays every PNG under a folder out on one sheet, for checking the look at a glance.</summary>
public static class ContactSheet
{
    public static void Write(string contentDir, string outPath, string? filter = null, int cell = 160, int columns = 10)
    {
        // The filter is matched against the path below contentDir, so subfolder names count but
        // parent folders don't. Sorting fixes the order, which GetFiles doesn't guarantee.
        var files = Directory.GetFiles(contentDir, "*.png", SearchOption.AllDirectories)
            .Where(f => filter == null || Path.GetRelativePath(contentDir, f).Contains(filter, StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        // Rounds up: 23 pictures in 10 columns take 3 rows. At least one row keeps the surface
        // from having zero height when nothing matches.
        int rows = Math.Max(1, (files.Length + columns - 1) / columns);
        const int label = 14;
        using var surface = SKSurface.Create(new SKImageInfo(columns * cell, rows * (cell + label)));
        var c = surface.Canvas;
        c.Clear(new SKColor(0x2a, 0x1a, 0x5e));
        using var checker = new SKPaint { Color = new SKColor(0x36, 0x26, 0x6e) };
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var font = new SKFont { Size = 11 };
        for (int i = 0; i < files.Length; i++)
        {
            // With the defaults, picture 13 sits at column 3, row 1: x = 480, y = 174.
            int x = i % columns * cell, y = i / columns * (cell + label);
            for (int cy = 0; cy < cell; cy += 16)
                for (int cx = (cy / 16 % 2) * 16; cx < cell; cx += 32)
                    c.DrawRect(x + cx, y + cy, 16, 16, checker);
            using var bmp = SKBitmap.Decode(files[i]);
            // Fits the picture inside a 4-pixel margin without enlarging it: 304x152 in a 160 cell
            // gets scale 0.5 and is drawn at 152x76.
            float s = Math.Min(1f, Math.Min((cell - 8f) / bmp.Width, (cell - 8f) / bmp.Height));
            float w = bmp.Width * s, h = bmp.Height * s;
            using (var pic = SKImage.FromBitmap(bmp)) c.DrawImage(pic, SKRect.Create(x + (cell - w) / 2, y + (cell - h) / 2, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            c.DrawText($"{Path.GetFileNameWithoutExtension(files[i])} {bmp.Width}x{bmp.Height}", x + 3, y + cell + 11, SKTextAlign.Left, font, text);
        }
        using var img = surface.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(outPath, data.ToArray());
        Console.WriteLine($"contact sheet of {files.Length} pictures: {outPath}");
    }
}
