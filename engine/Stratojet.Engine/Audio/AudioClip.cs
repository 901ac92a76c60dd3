namespace Stratojet.Engine;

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
