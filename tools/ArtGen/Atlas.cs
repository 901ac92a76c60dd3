using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Stratojet.ArtGen;

/// <summary>
/// Packs the small pictures into atlas pages (content/Atlases/pageN.png) and writes where each one sits
/// (content/Settings/Atlases.json), so the window draws most of a frame from one texture instead of switching
/// between dozens. Each picture keeps its own PNG and asset path; the engine only reads it from the page.
/// Every picture gets a border of its own edge pixels repeated, so filtering and the first mipmap levels at its
/// edge see what they would see in the picture alone (as when it is drawn clamped from its own file).
/// </summary>
public static class Atlas
{
    // Each picture starts on a multiple of 8 pixels with 8 pixels of its repeated edge around it, so the first
    // three mipmap levels of the page average the same 2x2 blocks as the picture's own would.
    public const int PageSize = 2048, Padding = 8, Align = 8, MaxSide = 256;
    public const string IndexFile = "Settings/Atlases.json", PageFolder = "Atlases";

    /// <summary>The folders whose pictures go into the atlas (the backgrounds are large and drawn one at a time).</summary>
    static readonly string[] Folders = { "Sprites", "Player" };
    static readonly string[] Excluded = { "Sprites/Background/" };

    public sealed record Entry(string assetPath, int page, int x, int y, int w, int h);

    /// <summary>The pictures that are packed: up to 256 pixels a side, outside the background folders.</summary>
    public static List<(string assetPath, string file, int w, int h)> Candidates(string contentDir)
    {
        var list = new List<(string, string, int, int)>();
        foreach (var folder in Folders)
        {
            var dir = Path.Combine(contentDir, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories))
            {
                var asset = Path.ChangeExtension(Path.GetRelativePath(contentDir, file), null).Replace('\\', '/');
                if (Excluded.Any(e => asset.StartsWith(e, StringComparison.Ordinal))) continue;
                using var codec = SKCodec.Create(file) ?? throw new InvalidDataException($"{asset}: not a readable PNG");
                var (w, h) = (codec.Info.Width, codec.Info.Height);
                if (w > MaxSide || h > MaxSide) continue;
                list.Add((asset, file, w, h));
            }
        }
        return list.OrderBy(c => c.Item1, StringComparer.Ordinal).ToList();
    }

    /// <summary>Shelves, tallest pictures first (ties by asset path, so the layout never depends on the file system).</summary>
    public static List<Entry> Pack(IReadOnlyList<(string assetPath, string file, int w, int h)> pictures)
    {
        var entries = new List<Entry>();
        int page = 0, x = 0, y = 0, shelf = 0;
        foreach (var p in pictures.OrderByDescending(p => p.h).ThenByDescending(p => p.w).ThenBy(p => p.assetPath, StringComparer.Ordinal))
        {
            int cw = RoundUp(p.w + 2 * Padding), ch = RoundUp(p.h + 2 * Padding);
            if (x + cw > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (y + ch > PageSize) { page++; x = 0; y = 0; shelf = 0; }
            entries.Add(new Entry(p.assetPath, page, x + Padding, y + Padding, p.w, p.h));
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        return entries;
    }

    static int RoundUp(int v) => (v + Align - 1) / Align * Align;

    public static void WriteAll(string contentDir)
    {
        var pictures = Candidates(contentDir);
        var entries = Pack(pictures);
        var files = pictures.ToDictionary(p => p.assetPath, p => p.file, StringComparer.Ordinal);
        int pages = entries.Count == 0 ? 0 : entries.Max(e => e.page) + 1;
        var pageDir = Path.Combine(contentDir, PageFolder);
        Directory.CreateDirectory(pageDir);
        foreach (var stale in Directory.GetFiles(pageDir, "page*.png")) File.Delete(stale);
        for (int pg = 0; pg < pages; pg++)
        {
            var onPage = entries.Where(e => e.page == pg).ToList();
            int height = NextPow2(onPage.Max(e => e.y + e.h + Padding));
            using var bitmap = new SKBitmap(new SKImageInfo(PageSize, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            bitmap.Erase(SKColors.Transparent);
            foreach (var e in onPage) Blit(bitmap, ReadUnpremul(files[e.assetPath]), e);
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(pageDir, $"page{pg}.png"), data.ToArray());
        }
        File.WriteAllText(Path.Combine(contentDir, IndexFile), Index(entries));
        Console.WriteLine($"atlas: {entries.Count} pictures on {pages} page(s) under {pageDir}");
    }

    static int NextPow2(int v) { int p = 1; while (p < v) p <<= 1; return p; }

    /// <summary>A PNG's pixels exactly as stored (not premultiplied), as 8-bit RGBA.</summary>
    public static SKBitmap ReadUnpremul(string file)
    {
        using var codec = SKCodec.Create(file) ?? throw new InvalidDataException($"{file}: not a readable PNG");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) throw new InvalidDataException($"{file}: {result}");
        return bitmap;
    }

    /// <summary>The picture at its place, its edge pixels repeated over the padding around it.</summary>
    static void Blit(SKBitmap page, SKBitmap picture, Entry e)
    {
        using (picture)
            for (int y = -Padding; y < e.h + Padding; y++)
                for (int x = -Padding; x < e.w + Padding; x++)
                {
                    var c = picture.GetPixel(Math.Clamp(x, 0, e.w - 1), Math.Clamp(y, 0, e.h - 1));
                    page.SetPixel(e.x + x, e.y + y, c);
                }
    }

    static string Index(List<Entry> entries)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"kind\": \"settings\",\n  \"comment\": \"Written by tools/ArtGen (atlas): where each small picture sits on the atlas pages, x y width height in pixels.\",\n");
        sb.Append("  \"pages\": [");
        int pages = entries.Count == 0 ? 0 : entries.Max(e => e.page) + 1;
        for (int pg = 0; pg < pages; pg++) sb.Append(pg == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"\"{PageFolder}/page{pg}\"");
        sb.Append("],\n  \"pictures\": {\n");
        var ordered = entries.OrderBy(e => e.assetPath, StringComparer.Ordinal).ToList();
        for (int i = 0; i < ordered.Count; i++)
        {
            var e = ordered[i];
            sb.Append(CultureInfo.InvariantCulture, $"    \"{e.assetPath}\": [{e.page}, {e.x}, {e.y}, {e.w}, {e.h}]").Append(i + 1 < ordered.Count ? ",\n" : "\n");
        }
        sb.Append("  }\n}\n");
        return sb.ToString();
    }
}
