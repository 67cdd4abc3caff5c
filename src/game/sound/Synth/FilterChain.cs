using System.Buffers;

namespace Arrowsong.Sound.Synth;

/// <summary>
/// One stage of a <see cref="FilterChain"/>: a filter that carries state from sample to sample.
/// </summary>
internal abstract class FilterStage
{
    /// <summary>Filters <paramref name="samples"/> in place, going on from where the last call ended.</summary>
    public abstract void Run(Span<double> samples);
}

internal sealed class BiquadStage(Biquad biquad) : FilterStage
{
    public Biquad Filter = biquad;

    public override void Run(Span<double> samples) => Filter.Run(samples);
}

/// <summary>A one-pole DC blocker: an offset anywhere in the chain never reaches the speaker.</summary>
internal sealed class DcBlocker(double hz) : FilterStage
{
    /// <summary>The pole and the last input and output.</summary>
    public (double Pole, double X1, double Y1) State = (Math.Exp(-2 * Math.PI * hz / Pitch.SampleRate), 0, 0);

    public override void Run(Span<double> samples)
    {
        var (pole, x1, y1) = State;
        for (var i = 0; i < samples.Length; i++)
        {
            var x = samples[i];
            var y = x - x1 + (pole * y1);
            x1 = x;
            y1 = y;
            samples[i] = y;
        }

        State = (pole, x1, y1);
    }
}

/// <summary>
/// Filters with state, one after the other, over a long buffer: a chunk at a time through each
/// stage in turn, which gives the same samples to the bit as stage by stage over the whole buffer.
/// A filter's state carries from the first sample to the last, so a pass cannot be cut into
/// sections that start from rest (a stable filter forgets where it started, but in floating point
/// its last bits can wander for many seconds), and no two orders of rounding agree: the stages of
/// one pass run one after the other, and long pieces gain from their other passes running side by side.
/// </summary>
internal static class FilterChain
{
    /// <summary>Fills <c>into</c> with the input samples from <c>start</c> on.</summary>
    public delegate void Load(int start, Span<double> into);

    /// <summary>Takes the filtered samples from <c>start</c> on.</summary>
    public delegate void Store(int start, ReadOnlySpan<double> from);

    private const int Chunk = 4096;

    /// <summary>Runs <paramref name="stages"/> (at rest) over samples [0, <paramref name="length"/>) of <paramref name="load"/> into <paramref name="store"/>.</summary>
    public static void Run(int length, FilterStage[] stages, Load load, Store store)
    {
        var buffer = ArrayPool<double>.Shared.Rent(Chunk);
        try
        {
            for (var start = 0; start < length; start += Chunk)
            {
                var span = buffer.AsSpan(0, Math.Min(Chunk, length - start));
                load(start, span);
                switch (stages)
                {
                    // Two stages in one loop where the pair is one the master stage uses.
                    case [BiquadStage a, BiquadStage b]:
                        Biquad.Run(ref a.Filter, ref b.Filter, span);
                        break;
                    case [DcBlocker a, BiquadStage b]:
                        Biquad.RunAfterBlocker(ref a.State, ref b.Filter, span);
                        break;
                    default:
                        foreach (var stage in stages)
                        {
                            stage.Run(span);
                        }

                        break;
                }

                store(start, span);
            }
        }
        finally
        {
            ArrayPool<double>.Shared.Return(buffer);
        }
    }
}
