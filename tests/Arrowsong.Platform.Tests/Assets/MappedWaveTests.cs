/*
 * Writes small wave files into a temporary folder and opens them through MappedWave. TryOpen is
 * expected to map complete 16-bit PCM files with one or two channels, and to answer null for the
 * others instead of throwing. The using locals let each mapping go before Dispose deletes the
 * folder.
 */
using Arrowsong.Platform.Assets;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Tests.Assets;

/// <summary>The game's own cached sound files mapped instead of read: which files qualify, and that the samples are the file's.</summary>
public sealed class MappedWaveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("arrowsong-mappedwave-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(byte[] bytes)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".wav");
        AtomicFile.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 44100)]
    [InlineData(2, 22050)]
    public void A_plain_16_bit_file_maps_with_its_samples_rate_and_channels(int channels, int rate)
    {
        // Holds both ends of the short range, and eight values divide evenly by either channel
        // count: as stereo they are four frames.
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 12345, -12345, 7];
        using var wave = MappedWave.TryOpen(Write(WaveFile.Write(samples, rate, channels)));

        Assert.NotNull(wave);
        Assert.Equal(rate, wave.SampleRate);
        Assert.Equal(channels, wave.Channels);
        Assert.Equal(samples.Length, wave.SampleCount);
        Assert.Equal(samples, wave.CopySamples());
        var clip = new AudioClip("song", 1, wave);
        Assert.True(clip.HasSound);
        Assert.Equal(samples.Length / channels, clip.Frames);
        Assert.Equal(samples, clip.Samples);
    }

    /// <summary>
    /// Starts from a good file of 44 header bytes and 16 data bytes and spoils one thing per entry.
    /// Changed works on a clone, so good stays whole for the entries after it; its offsets are
    /// places in the header, such as 34 for the bits per sample.
    /// </summary>
    public static TheoryData<string, byte[]> NotPlain()
    {
        var good = WaveFile.Write(new short[8], 44100, 2);
        byte[] Changed(int at, params byte[] with)
        {
            var copy = (byte[])good.Clone();
            with.CopyTo(copy, at);
            return copy;
        }

        return new()
        {
            { "cut short (the data chunk claims more than the file holds)", good[..^4] },
            { "longer than its data chunk", [.. good, 0, 0, 0, 0] },
            { "24-bit samples", Changed(34, 24, 0) },
            { "not PCM", Changed(20, 3, 0) },
            { "three channels", Changed(22, 3, 0) },
            { "not a RIFF file", Changed(0, (byte)'X') },
            { "only a header", good[..44] },
            { "shorter than a header", good[..20] },
        };
    }

    [Theory]
    [MemberData(nameof(NotPlain))]
    public void Any_other_file_is_left_to_the_ordinary_reader(string what, byte[] bytes)
    {
        Assert.True(MappedWave.TryOpen(Write(bytes)) is null, what);
    }

    [Fact]
    public void The_cache_can_replace_a_mapped_file_and_the_mapping_keeps_what_it_had()
    {
        var path = Write(WaveFile.Write([1, 2, 3, 4], 44100, 2));
        using var wave = MappedWave.TryOpen(path)!;
        // Replaces the file while it is mapped; the mapping must neither block the write nor show
        // the 9s.
        AtomicFile.WriteAllBytes(path, WaveFile.Write([9, 9, 9, 9], 44100, 2));

        Assert.Equal([1, 2, 3, 4], wave.CopySamples());
    }
}
