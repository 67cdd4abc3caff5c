namespace Arrowsong.Sound.Synth;

/// <summary>
/// How the synthesiser's long passes share the cores. A pass where every sample stands on its own
/// runs in sections side by side; sums keep their order and filters, whose state carries from the
/// first sample to the last, run whole (see <see cref="FilterChain"/>). So what comes out is the
/// same to the bit whatever the number of threads.
/// </summary>
public static class Sections
{
    private static readonly AsyncLocal<int?> Limit = new();

    /// <summary>Samples a section of a pass holds: long enough that starting one costs little, short enough to spread a song over the cores.</summary>
    public const int Size = 1 << 18;

    /// <summary>The threads a render may use: the machine's cores, unless the caller asked for fewer (<see cref="With{T}"/>).</summary>
    public static int Threads => Limit.Value ?? Environment.ProcessorCount;

    public static ParallelOptions Options => new() { MaxDegreeOfParallelism = Threads };

    /// <summary>
    /// Runs <paramref name="render"/> (and whatever it starts on other threads) with at most
    /// <paramref name="threads"/> threads to a pass; with one, every pass runs whole, in one go.
    /// </summary>
    public static T With<T>(int threads, Func<T> render)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        var before = Limit.Value;
        Limit.Value = threads;
        try
        {
            return render();
        }
        finally
        {
            Limit.Value = before;
        }
    }

    /// <summary>How many sections a pass over <paramref name="length"/> samples runs in.</summary>
    public static int Count(int length) => Threads <= 1 ? 1 : Math.Max(1, (int)((length + (long)Size - 1) / Size));

    /// <summary>The first sample of section <paramref name="index"/> of <paramref name="count"/> over <paramref name="length"/>.</summary>
    public static int Start(int length, int count, int index) => (int)((long)length * index / count);

    /// <summary>
    /// Runs <paramref name="body"/> (section, from, to) over the ranges that cover [0,
    /// <paramref name="length"/>), side by side: for passes where every sample stands on its own.
    /// </summary>
    public static void Each(int length, Action<int, int, int> body)
    {
        var count = Count(length);
        if (count == 1)
        {
            body(0, 0, length);
            return;
        }

        Parallel.For(0, count, Options, s => body(s, Start(length, count, s), Start(length, count, s + 1)));
    }

    /// <summary>
    /// A zeroed buffer of <paramref name="length"/> whose memory is written through before it is
    /// used, section by section side by side. A fresh page costs the kernel a fault on its first
    /// touch; a filter that fills the buffer one sample after the other would take them all in a
    /// row on the pass that everything else waits for, and a first touch that reads before it
    /// writes costs a copy and a flush on every core besides.
    /// </summary>
    public static T[] Fresh<T>(int length)
    {
        var buffer = GC.AllocateUninitializedArray<T>(length);
        Each(length, (_, from, to) => Array.Clear(buffer, from, to - from));
        return buffer;
    }

    /// <summary>The largest magnitude in <paramref name="samples"/>, found section by section (a maximum does not depend on the order).</summary>
    public static double Peak(float[] samples)
    {
        var peaks = new double[Count(samples.Length)];
        Each(samples.Length, (section, from, to) =>
        {
            var peak = 0.0;
            for (var i = from; i < to; i++)
            {
                peak = Math.Max(peak, Math.Abs(samples[i]));
            }

            peaks[section] = peak;
        });

        return peaks.Max();
    }
}
