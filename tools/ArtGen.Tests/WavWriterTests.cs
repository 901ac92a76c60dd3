/*
 * Encodes six samples at 22050 Hz and reads the bytes back at fixed offsets, first the 44-byte
 * header and then the sample data. All numbers are read as little-endian, as WAV requires.
 */
using System.Buffers.Binary;
using System.Text;
using Stratojet.ArtGen;
using Xunit;

public class WavWriterTests
{
    [Fact]
    public void Header_describes_16_bit_mono_pcm_and_the_data_that_follows()
    {
        // Covers silence, both full-scale ends, a value that needs rounding and two beyond the
        // range.
        var samples = new[] { 0f, 1f, -1f, 0.5f, 2f, -3f };
        var wav = WavWriter.Encode(samples, 22050);

        Assert.Equal(44 + samples.Length * 2, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out its own first 8 bytes: 56 in total gives 48.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));      // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // 22050 samples a second times 2 bytes each.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));  // byte rate
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));      // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));

        short S(int i) => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2));
        // Samples scale by 32767, so 0.5 gives 16383.5 and rounds to 16384. Values outside -1 to 1
        // are clamped rather than wrapped, and the lowest result is -32767, not -32768.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767 },
            Enumerable.Range(0, samples.Length).Select(S).ToArray());
    }
}
