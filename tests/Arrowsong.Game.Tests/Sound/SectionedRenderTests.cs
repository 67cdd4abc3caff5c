using System.Security.Cryptography;
using Arrowsong.Sound;
using Arrowsong.Sound.Synth;

namespace Arrowsong.Game.Tests.Sound;

/// <summary>
/// A clip rendered over several threads, its passes in sections side by side, is the clip rendered
/// whole on one thread, to the bit: the cache keeps its stamps only because of that.
/// </summary>
public sealed class SectionedRenderTests
{
    private static readonly int[] ThreadCounts = [1, 2, 8];

    private static string Hash(short[] pcm) => Convert.ToHexString(SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm.AsSpan())));

    /// <summary>
    /// The level-1 song's two stems (stretches of a few bars, summed, mastered as one with the
    /// limiter at work), a sung line (runs of syllables, the mono mixer, then the master stage) and
    /// level 2's music (stretches from the queue that songs share, a mono clip through the master stage).
    /// </summary>
    [Theory]
    [InlineData("MILF")]
    [InlineData("HUONGDAN")]
    [InlineData("HUONGDAN_Lead")]
    [InlineData("MILF_Vocal")]
    public void A_song_is_the_same_to_the_bit_on_one_two_and_eight_threads(string clip)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var hashes = ThreadCounts.Select(t => Sections.With(t, () => Hash(SoundCatalog.For(content)[clip].Render()))).ToArray();

        Assert.All(hashes, h => Assert.Equal(hashes[0], h));
    }

    /// <summary>
    /// A stereo fixture long enough for many sections, with what each pass of the master stage
    /// reacts to: an offset for the blocker, a boom for the bass cut, a dark tone for the air, a
    /// silent gap after a ringing hit, peaks past the ceiling for the limiter, a different right side.
    /// </summary>
    [Fact]
    public void The_master_stage_is_the_same_to_the_bit_on_one_two_and_eight_threads()
    {
        var frames = 20 * Signal.Rate;
        Assert.True(frames > 3 * Sections.Size, "the fixture spans several sections");
        var stems = new[] { new Stereo(frames), new Stereo(frames) };
        var noise = new Noise(11);
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)Signal.Rate;
            var gap = t is > 7 and < 9;
            var boom = gap ? 0 : 0.4 * Math.Sin(2 * Math.PI * 55 * t);
            var hit = i % (Signal.Rate / 2) < 40 ? 0.95 : 0;
            stems[0].Left.Samples[i] = (float)(gap ? 0 : 0.1 + boom + hit);
            stems[0].Right.Samples[i] = (float)(gap ? 0 : boom + (0.05 * noise.Next()));
            stems[1].Left.Samples[i] = stems[1].Right.Samples[i] = (float)(gap ? 0 : 0.2 * Math.Sin(2 * Math.PI * 330 * t));
        }

        foreach (var profile in new[] { Master.Song, Master.Backing })
        {
            var renders = ThreadCounts.Select(t => Sections.With(t, () => Master.ApplyStems(stems, profile).Select(Hash).ToArray())).ToArray();
            Assert.All(renders, r => Assert.Equal(renders[0], r));
        }
    }
}
