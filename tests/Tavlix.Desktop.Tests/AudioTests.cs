/*
 * Encodes a five-sample clip with RaylibAudioOutput.EncodeWav and reads the little-endian header
 * fields back at their fixed offsets.
 */
using System.Buffers.Binary;
using System.Text;
using Tavlix.Desktop.Audio;
using Tavlix.Engine;

namespace Tavlix.Desktop.Tests;

public sealed class AudioTests
{
    [Fact]
    public void Music_is_streamed_from_a_well_formed_mono_16_bit_wav()
    {
        var clip = new AudioClip("tone", [0, 1000, -1000, short.MaxValue, short.MinValue], 22050);

        var wav = RaylibAudioOutput.EncodeWav(clip);

        var s = wav.AsSpan();
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the tag and the size field itself, 8 bytes together.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second: 22050 samples of 2 bytes in one channel make 44100.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        // Samples begin at byte 44, so the fifth stands at 44 + 4 × 2 = 52.
        Assert.Equal(short.MinValue, BinaryPrimitives.ReadInt16LittleEndian(s[52..]));
    }
}
