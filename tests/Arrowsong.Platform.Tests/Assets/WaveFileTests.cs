/*
 * Checks how WAVE bytes become 16-bit samples and which bytes are refused. Round trips go through
 * WaveFile.Write, while the tables mostly hold bytes that Wave lays out by hand, so a mistake
 * shared by writer and reader would still show. Read folds the channels to mono; ReadChannels
 * keeps stereo interleaved and also returns the channel count.
 */
using Arrowsong.Platform.Assets;

namespace Arrowsong.Platform.Tests.Assets;

public sealed class WaveFileTests
{
    [Fact]
    public void Mono_16_bit_samples_survive_a_write_and_a_read()
    {
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 12345];
        var (read, rate) = WaveFile.Read(WaveFile.Write(samples, 22050));
        Assert.Equal(samples, read);
        Assert.Equal(22050, rate);
    }

    /// <summary>A canonical WAVE file of any layout: format tag, channels, bits, and the raw frames.</summary>
    private static byte[] Wave(int format, int channels, int bits, byte[] data, bool extraChunk = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size stays 0, so these files can be read only if the reader does not take the
        // file's end from it.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The declared size leaves out the pad byte: a reader that skips 3 bytes and not 4
            // looks for the format chunk one byte early.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }

        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(8000);
        w.Write(8000 * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return stream.ToArray();
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives (255 - 128) * 256 = 32512. The 24-bit
    /// 0x400000 drops its low byte to give 0x4000 = 16384, and the float -0.5 times 32768 gives
    /// -16384.
    /// </summary>
    public static TheoryData<string, byte[], short[]> Layouts => new()
    {
        // Left and right averaged: (16384 + 0) / 2.
        { "16-bit stereo", Wave(1, 2, 16, [0x00, 0x40, 0x00, 0x00]), [8192] },
        { "8-bit mono", Wave(1, 1, 8, [128, 255, 0]), [0, 32512, -32768] },
        { "24-bit mono", Wave(1, 1, 24, [0x00, 0x00, 0x40]), [16384] },
        { "32-bit float mono", Wave(3, 1, 32, BitConverter.GetBytes(-0.5f)), [-16384] },
        { "a chunk before the format", Wave(1, 1, 16, [0x00, 0x20], extraChunk: true), [8192] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Other_layouts_are_read_as_mono_16_bit(string layout, byte[] file, short[] expected)
    {
        Assert.True(WaveFile.Read(file).Samples.SequenceEqual(expected), layout);
    }

    /// <summary>
    /// The number is the channel count expected back. Stereo stays as left, right: bytes 00 40 00
    /// C0 are 0x4000 and 0xC000, or 16384 and -16384. Three channels of 0x3000 average to 12288.
    /// </summary>
    public static TheoryData<string, byte[], int, short[]> Kept => new()
    {
        { "16-bit stereo", Wave(1, 2, 16, [0x00, 0x40, 0x00, 0xC0]), 2, [16384, -16384] },
        { "32-bit float stereo", Wave(3, 2, 32, [.. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-0.25f)]), 2, [16384, -8192] },
        { "three channels, folded to mono", Wave(1, 3, 16, [0x00, 0x30, 0x00, 0x30, 0x00, 0x30]), 1, [12288] },
        { "mono", Wave(1, 1, 16, [0x00, 0x20]), 1, [8192] },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void Stereo_keeps_its_two_sides_and_more_channels_fold_to_mono(string layout, byte[] file, int channels, short[] expected)
    {
        var (samples, _, kept) = WaveFile.ReadChannels(file);
        Assert.Equal(channels, kept);
        Assert.True(samples.SequenceEqual(expected), layout);
    }

    [Fact]
    public void Stereo_16_bit_samples_survive_a_write_and_a_read()
    {
        short[] samples = [1, -1, short.MaxValue, short.MinValue];
        var (read, rate, channels) = WaveFile.ReadChannels(WaveFile.Write(samples, 48000, channels: 2));
        Assert.Equal(samples, read);
        Assert.Equal((48000, 2), (rate, channels));
    }

    /// <summary>
    /// The data chunk of a plain Wave file starts at byte 36, so [..36] ends just before it, and
    /// [..30] leaves 10 of the 16 bytes the format chunk declares.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not a WAVE", "hello, this is text"u8.ToArray() },
        { "no data", Wave(1, 1, 16, [])[..36] },
        { "compressed", Wave(2, 1, 4, [1, 2]) },
        { "no channels", Wave(1, 0, 16, [1, 2]) },
        { "a format chunk running past the end", Wave(1, 1, 16, [1, 2])[..30] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_an_error_that_says_so(string what, byte[] file)
    {
        // Throws accepts this exact type only, so an index or division error escaping from the
        // reader fails the test.
        var e = Assert.Throws<InvalidDataException>(() => WaveFile.Read(file));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void A_data_chunk_cut_short_gives_the_samples_that_are_there()
    {
        var file = WaveFile.Write([100, 200, 300], 8000);
        Assert.Equal([100, 200], WaveFile.Read(file.AsSpan(0, file.Length - 2)).Samples);
    }
}
