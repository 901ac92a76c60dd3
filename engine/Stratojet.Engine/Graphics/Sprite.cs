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

/// <summary>A sound from content (WAV, OGG or QOA).</summary>
public sealed class AudioClip : EngineObject
{
    public string assetPath { get; }
    public string filePath { get; }
    /// <summary>Length in seconds where the file's header tells it (WAV), else 0.</summary>
    public float length { get; }
    public object? nativeHandle;

    public AudioClip(string assetPath, string filePath, float length)
    {
        this.assetPath = assetPath; this.filePath = filePath; this.length = length;
        name = Path.GetFileName(assetPath);
    }

    /// <summary>Length of a PCM WAV file in seconds, or 0 when it cannot be told.</summary>
    public static float ReadWavLength(string file)
    {
        try
        {
            using var br = new BinaryReader(File.OpenRead(file));
            if (new string(br.ReadChars(4)) != "RIFF") return 0f;
            br.ReadInt32();
            if (new string(br.ReadChars(4)) != "WAVE") return 0f;
            int byteRate = 0;
            while (br.BaseStream.Position + 8 <= br.BaseStream.Length)
            {
                var id = new string(br.ReadChars(4));
                int size = br.ReadInt32();
                if (id == "fmt ") { br.ReadInt16(); br.ReadInt16(); br.ReadInt32(); byteRate = br.ReadInt32(); br.BaseStream.Seek(size - 12, SeekOrigin.Current); }
                else if (id == "data") return byteRate > 0 ? (float)size / byteRate : 0f;
                else br.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        catch (IOException) { }
        return 0f;
    }
}
