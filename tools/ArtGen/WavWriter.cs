/*
 * Builds a complete WAV file in memory from float samples, and Write saves those bytes, creating
 * the target folder first.
 */
namespace Stratojet.ArtGen;

/// <summary>Writes 16-bit mono PCM WAV files (RIFF, one "fmt " and one "data" chunk).</summary>
public static class WavWriter
{
    public const int SampleRate = 22050;

    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate = SampleRate)
    {
        const short channels = 1, bitsPerSample = 16;
        int blockAlign = channels * bitsPerSample / 8;
        int dataBytes = samples.Length * blockAlign;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Bytes that follow this field: the 36 left of the 44-byte header, plus the data; 100
        // samples give 236.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);                       // PCM fmt chunk size
        w.Write((short)1);                 // PCM
        w.Write(channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);  // byte rate
        w.Write((short)blockAlign);
        w.Write(bitsPerSample);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            // Without the clamp, 1.5 would scale to about 49150, which a short can't hold; full
            // scale is symmetric, -32767 to 32767.
            var c = Math.Clamp(s, -1f, 1f);
            w.Write((short)MathF.Round(c * 32767f));
        }
        w.Flush();
        return ms.ToArray();
    }

    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate = SampleRate)
    {
        // GetFullPath gives a bare file name a parent folder; otherwise the directory would be an
        // empty string, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Encode(samples, sampleRate));
    }
}
