namespace Arrowsong.Sound.Synth;

/// <summary>
/// A mono buffer that instruments add into, at the synthesiser's rate. A piece keeps one track per
/// group (drums, bass, chords, lead) and mixes them with <see cref="Mixer"/> into a mono clip, or
/// pans them into a <see cref="Stereo"/> mix.
/// </summary>
public sealed class Track
{
    public Track(int length, int offset = 0)
        : this(Silent(length), offset)
    {
    }

    /// <summary>A silent buffer, its memory written before anything adds into it (see <see cref="Sections.Fresh{T}"/>).</summary>
    internal static float[] Silent(int length) => Sections.Fresh<float>(length);

    /// <summary>A track over <paramref name="samples"/> (silent), as <see cref="TrackPool"/> hands them out again.</summary>
    internal Track(float[] samples, int offset)
    {
        Samples = samples;
        Offset = offset;
    }

    /// <summary>The samples from <see cref="Offset"/> on.</summary>
    public float[] Samples { get; }

    /// <summary>Where the buffer starts in the piece: a track may hold only a stretch of it, so that stretches render side by side.</summary>
    public int Offset { get; }

    public int Length => Samples.Length;

    /// <summary>Adds <paramref name="value"/> at sample <paramref name="index"/> of the piece; outside the buffer it is dropped.</summary>
    public void Add(int index, double value)
    {
        var i = index - Offset;
        if ((uint)i < (uint)Samples.Length)
        {
            Samples[i] += (float)value;
        }
    }

    /// <summary>Adds a stretch rendered on its own into this track, at <paramref name="gain"/>.</summary>
    public void Add(Track stretch, double gain = 1) => Add(stretch, gain, int.MinValue, int.MaxValue);

    /// <summary>Adds what of <paramref name="stretch"/> falls in samples [<paramref name="start"/>, <paramref name="end"/>) of the piece.</summary>
    private void Add(Track stretch, double gain, int start, int end)
    {
        var from = Math.Max(Math.Max(stretch.Offset, Offset), start);
        var to = Math.Min(Math.Min(stretch.Offset + stretch.Length, Offset + Length), end);
        var g = (float)gain;
        for (var i = from; i < to; i++)
        {
            Samples[i - Offset] += stretch.Samples[i - stretch.Offset] * g;
        }
    }

    /// <summary>
    /// Stretches rendered on their own, added into one track of <paramref name="length"/> from
    /// sample 0 in their order: section by section side by side, each sample the same sum as adding
    /// one whole stretch after the other makes it.
    /// </summary>
    public static Track Sum(int length, IReadOnlyList<Track> stretches)
    {
        var sum = new Track(length);
        sum.AddAll(stretches);
        return sum;
    }

    internal void AddAll(IReadOnlyList<Track> stretches)
        => Sections.Each(Length, (_, from, to) =>
        {
            foreach (var stretch in stretches)
            {
                Add(stretch, 1, Offset + from, Offset + to);
            }
        });
}

/// <summary>Sums tracks with their gains and leaves headroom: the loudest sample of the result sits at <c>peak</c> of full scale.</summary>
public static class Mixer
{
    public static float[] Mix(int length, params (Track Track, double Gain)[] tracks)
    {
        var mix = Track.Silent(length);
        foreach (var (track, gain) in tracks)
        {
            var n = Math.Min(length, track.Length);
            for (var i = 0; i < n; i++)
            {
                mix[i] += (float)(track.Samples[i] * gain);
            }
        }

        return mix;
    }

    /// <summary>
    /// Scales <paramref name="mix"/> so that its peak is <paramref name="peak"/> (of full scale) and
    /// turns it into 16-bit samples; the head is faded in over a millisecond (short enough to keep a
    /// drum's attack) and the tail out over a few, so a clip never starts or ends on a click.
    /// </summary>
    public static short[] Master(float[] mix, double peak)
    {
        var max = Sections.Peak(mix);
        var gain = max > 1e-9 ? peak / max : 0;
        var fade = Math.Min(mix.Length, Pitch.Samples(0.004));
        var rise = Math.Min(mix.Length, Pitch.Samples(0.001));
        // Every sample is written below: no zeroing first.
        var pcm = GC.AllocateUninitializedArray<short>(mix.Length);
        Sections.Each(mix.Length, (_, from, to) =>
        {
            for (var i = from; i < to; i++)
            {
                var tail = mix.Length - i <= fade ? (mix.Length - i - 1) / (double)fade : 1;
                var head = i < rise ? i / (double)rise : 1;
                pcm[i] = (short)Math.Round(Math.Clamp(mix[i] * gain * tail * head, -1, 1) * 32767);
            }
        });

        return pcm;
    }
}
