using Arrowsong.Lanes;

namespace Arrowsong.Game.Tests.Sound;

/// <summary>
/// The audio offset moves the song — the music, the answer lead, the girl's notes — and nothing
/// else: the countdown and the hit ticks stay on the game clock, and so does every judgement.
/// </summary>
public sealed class AudioOffsetTests(AudioOffsetTests.Runs runs) : IClassFixture<AudioOffsetTests.Runs>
{
    private const int Rate = 44100;

    public sealed class Runs
    {
        // Past the girl's first turn and into the player's first answer.
        public const double Seconds = 24;

        private static Rendering At(int offsetMs) => Rendering.Of(Seconds, autoplay: true, new Dictionary<string, string>
        {
            [PlayerSounds.HitVolumeKey] = "100",
            ["audio.offsetMs"] = offsetMs.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

        public Dictionary<int, Rendering> ByOffset { get; } = new[] { 0, 100, -60 }.ToDictionary(o => o, At);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(-60)]
    public void The_song_and_her_notes_play_that_much_earlier_and_every_effect_stays_put(int offsetMs)
    {
        var plain = runs.ByOffset[0];
        var moved = runs.ByOffset[offsetMs];
        var shift = offsetMs * Rate / 1000;

        // The effects start on the same samples: the countdown, and every tick of a hit.
        static IEnumerable<(string, long)> Effects(Rendering r) => r.Starts.Where(s => s.Source is "Light" or "Hit_Sound").Select(s => (s.Clip, s.Sample));
        Assert.Equal(Effects(plain), Effects(moved));
        Assert.Contains(plain.Starts, s => s.Clip == "Hit_Sound");

        // Before the song, nothing moved.
        var songStart = (int)plain.StartOf("HUONGDAN");
        Assert.Equal(songStart, (int)moved.StartOf("HUONGDAN"));
        Assert.True(plain.Mix.AsSpan(0, songStart).SequenceEqual(moved.Mix.AsSpan(0, songStart)));

        // After the announcer's "go" and before the girl's first note (which may come a step early), the music alone sounds, shifted by the offset to the sample.
        static List<(string Source, long Sample)> Sung(Rendering r) => [.. r.Starts.Where(s => s.Clip.StartsWith("BichTien_Vocal_", StringComparison.Ordinal)).Select(s => (s.Source, s.Sample))];
        var from = songStart + Rate;
        var to = (int)Sung(plain)[0].Sample - Math.Abs(shift) - 295 - 64;
        Assert.InRange(to - from, 5 * Rate, 10 * Rate);
        for (var i = from; i < to; i++)
        {
            Assert.True(Math.Abs(moved.Mix[i] - plain.Mix[i + shift]) < 1e-6, $"at {i / (double)Rate:F4} s the shifted song differs");
        }

        // Her notes: each as much earlier, to the nearest fixed step, from the sources that sing ahead of her arrows.
        var sung = Sung(plain);
        var ahead = Sung(moved);
        Assert.All(sung, s => Assert.True(s.Source is "Đầu" or "Toc", $"{s.Source} sang without an offset"));
        Assert.All(ahead, s => Assert.True(s.Source is "Voice_Ahead_1" or "Voice_Ahead_2", $"{s.Source} sang with an offset"));
        Assert.Equal(sung.Count, ahead.Count);
        Assert.All(sung.Zip(ahead), p => Assert.InRange(p.First.Sample - shift - p.Second.Sample, -295, 295));
    }
}
