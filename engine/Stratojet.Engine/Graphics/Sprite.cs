namespace Stratojet.Engine;

/// <summary>A picture from content (a PNG file). The window loads its pixels on first draw.</summary>
public sealed class Sprite : EngineObject
{
    /// <summary>Asset path without extension ("Sprites/Fx/smoke1").</summary>
    public string assetPath { get; }
    /// <summary>Full path of the PNG file.</summary>
    public string filePath { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>Pixels per world unit when drawn in the world at its natural size.</summary>
    public float pixelsPerUnit = 100f;
    /// <summary>The drawing backend's own handle (a loaded texture), set by the window.</summary>
    public object? nativeHandle;

    public Sprite(string assetPath, string filePath, int width, int height)
    {
        this.assetPath = assetPath; this.filePath = filePath; this.width = width; this.height = height;
        name = Path.GetFileName(assetPath);
    }

    /// <summary>Reads a PNG's size from its header; null when the file is not a PNG.</summary>
    public static (int w, int h)? ReadPngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var fs = File.OpenRead(file);
        if (fs.Read(head) < 24) return null;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(sig)) return null;
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        return (w, h);
    }
}
