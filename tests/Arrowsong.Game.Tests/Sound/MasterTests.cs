using Arrowsong.Sound;
using Arrowsong.Sound.Synth;

namespace Arrowsong.Game.Tests.Sound;

/// <summary>The master stage and the clips it makes, measured as a mastering engineer would.</summary>
public sealed class MasterTests
{
    private const int Rate = Signal.Rate;

    /// <summary>Small fixtures that each show one fault of a master stage: an offset, a peak past the ceiling, a quiet take, a cut-off tail.</summary>
    public static TheoryData<string, float[]> Inputs
    {
        get
        {
            var offset = new float[Rate];
            var burst = new float[Rate];
            var quiet = new float[Rate];
            var ringing = new float[Rate / 2];
            var noise = new Noise(7);
            for (var i = 0; i < Rate; i++)
            {
                var t = i / (double)Rate;
                offset[i] = (float)(0.25 + (0.2 * Math.Sin(2 * Math.PI * 440 * t)));
                // A quiet tone with a click far above it: brought up to loudness, the click must be held under the ceiling, not clipped.
                burst[i] = (float)((0.02 * Math.Sin(2 * Math.PI * 220 * t)) + (Math.Abs(i - (Rate / 2)) < 20 ? 0.9 : 0));
                quiet[i] = (float)(0.003 * noise.Next());
            }

            for (var i = 0; i < ringing.Length; i++)
            {
                // Still ringing at full tilt on its last sample.
                ringing[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * i / Rate));
            }

            return new() { { "a DC offset", offset }, { "a click over a quiet tone", burst }, { "quiet noise", quiet }, { "a tone cut off mid-ring", ringing } };
        }
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void It_takes_out_the_offset_reaches_the_loudness_holds_the_ceiling_and_fades_the_end(string what, float[] input)
    {
        var profile = Master.Cue;
        var output = Signal.FromPcm(Master.Apply(Stereo.Centred(input), profile));

        Assert.True(Math.Abs(output.Lufs() - profile.Loudness) < 0.6, $"{what}: {output.Lufs():F2} LUFS, not {profile.Loudness}");
        Assert.True(output.PeakDb <= Signal.Decibels(profile.Ceiling) + 0.01, $"{what}: peak {output.PeakDb:F2} dBFS");
        Assert.Equal(0, output.Clipped);
        Assert.True(output.Slice(Rate / 10, output.Length).DcDb < -50, $"{what}: DC {output.DcDb:F1} dBFS");
        Assert.True(output.EndDb() < -40, $"{what}: ends at {output.EndDb():F1} dBFS");
        // Mono in, centred out.
        Assert.Equal(output.Left, output.Right);
    }

    [Fact]
    public void A_clip_made_with_the_mono_mixer_is_mastered_stereo_in_the_middle()
    {
        var tone = new Track(Rate / 2);
        Arrowsong.Sound.Clips.Band.Lead.Play(tone, 0, 0.4, 69, 0.8);
        var clip = new SoundDefinition("A_Song_Of_Another_Level", 1, 0.5, "tone", () => Mixer.Master(tone.Samples, 0.7));

        var output = clip.Render();

        Assert.Same(Master.Song, clip.Profile);
        Assert.Equal(clip.SampleCount, output.Length);
        var signal = Signal.FromPcm(output);
        Assert.Equal(signal.Left, signal.Right);
        Assert.InRange(signal.Lufs(), Master.Song.Loudness - 1, Master.Song.Loudness + 1);
    }

    [Fact]
    public void A_boomy_dark_song_written_with_the_mono_mixer_comes_out_of_the_master_balanced()
    {
        // What a new level's song might be before anyone mixed it: a long kick, the band's bass with
        // its sub octave, a dull pad, a snare and hats as the level pieces have them. (A song with
        // nothing up top stays dark: a shelf lifts only what is there.)
        var seconds = 4.0;
        var drums = new Track(Pitch.Samples(seconds));
        var bass = new Track(drums.Length);
        var pad = new Track(drums.Length);
        for (var beat = 0; beat < 8; beat++)
        {
            Drums.Kick(drums, Pitch.Samples(beat * 0.5), 1, 0.45);
            Drums.HiHat(drums, Pitch.Samples((beat * 0.5) + 0.25), 0.16, (uint)beat + 1);
            if (beat % 2 == 1)
            {
                Drums.Snare(drums, Pitch.Samples(beat * 0.5), 0.5, (uint)beat * 31);
            }
            Arrowsong.Sound.Clips.Band.Bass.Play(bass, Pitch.Samples(beat * 0.5), 0.45, 40, 0.9);
        }

        (Arrowsong.Sound.Clips.Band.Pad with { Cutoff = 500 }).Play(pad, 0, 3.5, 52, 0.3);
        var clip = new SoundDefinition("Level4_Music_Of_Tomorrow", 1, seconds, "dark", () => Mixer.Master(Mixer.Mix(drums.Length, (drums, 1.0), (bass, 0.8), (pad, 0.5)), 0.7));
        var before = Signal.FromPcm([.. Mixer.Master(Mixer.Mix(drums.Length, (drums, 1.0), (bass, 0.8), (pad, 0.5)), 0.7).SelectMany(s => new[] { s, s })]);

        var song = Signal.FromPcm(clip.Render());

        Assert.True(before.ShareBelow(150) > 0.6 && before.CentroidHz() < 400, "the fixture is not boomy and dark to begin with");
        Assert.True(song.ShareBelow(150) <= 0.40, $"{song.ShareBelow(150):P0} of the power below 150 Hz");
        Assert.True(song.CentroidHz() >= 800, $"spectral centroid {song.CentroidHz():F0} Hz");
    }

    public static TheoryData<string> Clips => [.. SoundCatalog.All.Keys];

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_stereo_at_its_roles_loudness_under_its_ceiling_without_offset_and_ends_in_silence(string name)
    {
        var definition = SoundCatalog.All[name];
        var clip = Signal.FromPcm(definition.Render());
        var profile = definition.Profile;

        Assert.Equal(definition.Frames, clip.Length);
        // A stem (the level-1 song's backing or its lead) is one part of its song's loudness, never more.
        Assert.True(definition.IsStem ? clip.Lufs() < profile.Loudness + 1 : Math.Abs(clip.Lufs() - profile.Loudness) < 1, $"{clip.Lufs():F1} LUFS against the {profile.Role}'s {profile.Loudness}");
        Assert.True(clip.PeakDb <= Signal.Decibels(profile.Ceiling) + 0.01, $"peak {clip.PeakDb:F2} dBFS");
        Assert.True(clip.DcDb < -60, $"DC {clip.DcDb:F1} dBFS");
        // The last 2 ms of sound: a decay or a fade, not a ring cut off.
        Assert.True(clip.EndDb() < -60, $"ends at {clip.EndDb():F1} dBFS");
    }

    public static TheoryData<string> Voices => [.. SoundCatalog.All.Values.Where(d => d.Profile != Master.Song && d.Profile != Master.Backing).Select(d => d.Name)];

    [Theory]
    [MemberData(nameof(Voices))]
    public void Voices_and_cues_sit_in_the_middle(string name)
    {
        var clip = Signal.FromPcm(SoundCatalog.All[name].Render());
        Assert.True(clip.SideToMidDb() < -60, $"side {clip.SideToMidDb():F1} dB against the middle");
    }

    // A piece in stems (the level-1 song and its lead) once, by its first stem: it is heard whole.
    public static TheoryData<string> Songs => [.. SoundCatalog.All.Values
        .Where(d => d.Profile == Master.Song || d.Profile == Master.Backing)
        .GroupBy(d => d.IsStem ? d.Inputs : d.Name)
        .Select(g => g.First().Name)];

    /// <summary>A clip as the player hears it: a stem together with the other stems of its piece (those made from the same inputs).</summary>
    private static Signal Heard(string name)
    {
        var definition = SoundCatalog.All[name];
        if (!definition.IsStem)
        {
            return Signal.FromPcm(definition.Render());
        }

        var sum = new short[definition.SampleCount];
        foreach (var stem in SoundCatalog.All.Values.Where(d => d.IsStem && d.Inputs == definition.Inputs))
        {
            var pcm = stem.Render();
            for (var i = 0; i < sum.Length; i++)
            {
                sum[i] += pcm[i];
            }
        }

        return Signal.FromPcm(sum);
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_song_keeps_its_bass_in_check_and_its_top_bright(string name)
    {
        var song = Heard(name);
        Assert.True(song.ShareBelow(150) <= 0.40, $"{song.ShareBelow(150):P0} of the power below 150 Hz");
        Assert.True(song.CentroidHz() >= 800, $"spectral centroid {song.CentroidHz():F0} Hz");
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_masters_quick_centroid_reads_near_the_spectrums(string name)
    {
        // The master raises a dark song's air by what its octave bands read: they must tell dark from bright as the spectrum does.
        var song = Heard(name);
        var quick = Master.Centroid(song.Left, song.Right);
        Assert.InRange(quick / song.CentroidHz(), 0.6, 1.0);
    }

    [Fact]
    public void The_level_1_song_spreads_its_band_across_the_field_and_keeps_it_balanced()
    {
        var song = Signal.FromPcm(SoundCatalog.All["HUONGDAN"].Render());
        // Wide, but with a solid middle: the difference of the sides 6 to 25 dB under their sum.
        Assert.InRange(song.SideToMidDb(), -25, -6);
        Assert.InRange(song.BalanceDb(), -1, 1);
    }

    [Fact]
    public void The_girls_four_notes_are_as_loud_as_each_other()
    {
        var loudness = GirlVoiceNames.Select(n => Signal.FromPcm(SoundCatalog.All[n].Render()).Lufs()).ToArray();
        Assert.True(loudness.Max() - loudness.Min() <= 1, $"her notes span {loudness.Max() - loudness.Min():F1} LU: {string.Join(", ", loudness.Select(l => l.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}");
    }

    private static readonly string[] GirlVoiceNames = ["BichTien_Vocal_L", "BichTien_Vocal_D", "BichTien_Vocal_U", "BichTien_Vocal_R"];
}
