namespace Arrowsong.Sound.Synth;

/// <summary>
/// A two-channel mix that mono tracks are panned into: what the master stage takes. Like a
/// <see cref="Track"/> it may hold only a stretch of a piece (from <see cref="Offset"/> on).
/// </summary>
public sealed class Stereo
{
    public Stereo(int length, int offset = 0)
    {
        Left = new(length, offset);
        Right = new(length, offset);
    }

    private Stereo(Track both)
    {
        Left = Right = both;
    }

    public Track Left { get; }

    public Track Right { get; }

    public int Length => Left.Length;

    public int Offset => Left.Offset;

    /// <summary>A mono sound in the middle of the field, the same on both sides.</summary>
    public static Stereo Centred(ReadOnlySpan<float> mono)
    {
        var stereo = new Stereo(mono.Length);
        mono.CopyTo(stereo.Left.Samples);
        mono.CopyTo(stereo.Right.Samples);
        return stereo;
    }

    /// <summary>
    /// A mono clip of 16-bit samples (as the mono mixer makes them) in the middle, its two sides
    /// one track, for the master stage alone to read: what either side is given, the other is.
    /// </summary>
    internal static Stereo Mono(short[] mono)
    {
        // Every sample is written below: no silence first.
        var both = new Track(GC.AllocateUninitializedArray<float>(mono.Length), 0);
        var samples = both.Samples;
        Sections.Each(mono.Length, (_, from, to) =>
        {
            for (var i = from; i < to; i++)
            {
                samples[i] = mono[i] / 32768f;
            }
        });

        return new Stereo(both);
    }

    /// <summary>A mono clip of 16-bit samples (as the mono mixer makes them), centred.</summary>
    public static Stereo Centred(ReadOnlySpan<short> mono)
    {
        var stereo = new Stereo(mono.Length);
        for (var i = 0; i < mono.Length; i++)
        {
            stereo.Left.Samples[i] = stereo.Right.Samples[i] = mono[i] / 32768f;
        }

        return stereo;
    }

    /// <summary>
    /// The two sides' gains for <paramref name="pan"/> from -1 (left) through 0 (centre) to 1
    /// (right): equal power, so a sound keeps its loudness as it moves, and unity in the middle.
    /// </summary>
    public static (double Left, double Right) Gains(double pan)
    {
        var angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return (Math.Cos(angle) * Math.Sqrt(2), Math.Sin(angle) * Math.Sqrt(2));
    }

    /// <summary>Adds a mono track at <paramref name="gain"/>, placed at <paramref name="pan"/>.</summary>
    public void Add(Track track, double gain, double pan)
    {
        var (l, r) = Gains(pan);
        Left.Add(track, gain * l);
        Right.Add(track, gain * r);
    }

    /// <summary>Stretches mixed on their own, added in their order into one mix of <paramref name="length"/> from sample 0 (see <see cref="Track.Sum"/>).</summary>
    public static Stereo Sum(int length, IReadOnlyList<Stereo> stretches)
    {
        var sum = new Stereo(length);
        Parallel.Invoke(
            Sections.Options,
            () => sum.Left.AddAll([.. stretches.Select(s => s.Left)]),
            () => sum.Right.AddAll([.. stretches.Select(s => s.Right)]));
        return sum;
    }

    /// <summary>Adds a stretch mixed on its own.</summary>
    public void Add(Stereo stretch)
    {
        Left.Add(stretch.Left);
        Right.Add(stretch.Right);
    }
}
