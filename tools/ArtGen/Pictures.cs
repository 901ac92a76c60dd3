using SkiaSharp;
using Svg.Skia;

namespace Stratojet.ArtGen;

/// <summary>Renders every SVG under the sources folder to a PNG at the same relative path under content.</summary>
public static class Pictures
{
    public static int RenderAll(string sourcesDir, string contentDir)
    {
        var files = Directory.GetFiles(sourcesDir, "*.svg", SearchOption.AllDirectories)
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        foreach (var svgPath in files)
        {
            var rel = Path.GetRelativePath(sourcesDir, svgPath);
            var pngPath = Path.Combine(contentDir, Path.ChangeExtension(rel, ".png"));
            Directory.CreateDirectory(Path.GetDirectoryName(pngPath)!);
            var bytes = Render(File.ReadAllText(svgPath), rel);
            File.WriteAllBytes(pngPath, bytes);
        }
        Console.WriteLine($"pictures: {files.Length} PNG files written under {contentDir}");
        return files.Length;
    }

    /// <summary>Renders SVG text to PNG bytes at the size named by the root element's width and height.</summary>
    public static byte[] Render(string svgText, string nameForErrors = "svg")
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException($"{nameForErrors}: not a readable SVG");
        var bounds = picture.CullRect;
        var (w, h) = ReadSize(svgText, bounds);
        if (w <= 0 || h <= 0) throw new InvalidDataException($"{nameForErrors}: no size");

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.DrawPicture(picture);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static (int w, int h) ReadSize(string svgText, SKRect bounds)
    {
        // The root element's width/height attributes are the output size; fall back to the picture bounds.
        var doc = System.Xml.Linq.XDocument.Parse(svgText);
        var rootEl = doc.Root!;
        int Parse(string name, float fallback)
        {
            var v = (string?)rootEl.Attribute(name);
            if (v != null && float.TryParse(v.Replace("px", ""), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var f))
                return (int)MathF.Round(f);
            return (int)MathF.Ceiling(fallback);
        }
        return (Parse("width", bounds.Width), Parse("height", bounds.Height));
    }
}
