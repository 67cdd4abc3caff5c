using System.Buffers;
using System.Runtime.ExceptionServices;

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
/// Filters with state, one after the other, over a long buffer, a chunk at a time. A filter's
/// state carries from the first sample to the last, so a pass cannot be cut into sections that
/// start from rest (a stable filter forgets where it started, but in floating point its last bits
/// can wander for many seconds), and no two orders of rounding agree. What can run side by side is
/// the stages of a pass: each on a thread of its own, over the chunks in their order, handing each
/// chunk on to the next, is the same arithmetic in the same order as every stage over each chunk
/// in turn on one thread, and the same to the bit as stage by stage over the whole buffer.
/// </summary>
internal static class FilterChain
{
    /// <summary>Fills <c>into</c> with the input samples from <c>start</c> on.</summary>
    public delegate void Load(int start, Span<double> into);

    /// <summary>Takes the filtered samples from <c>start</c> on.</summary>
    public delegate void Store(int start, ReadOnlySpan<double> from);

    /// <summary>
    /// One stage of a pass, given each chunk of samples (from <c>start</c> on) after the stage
    /// before it: it fills, filters, reads or stores the chunk, going on from where the last chunk ended.
    /// </summary>
    public delegate void Stage(int start, Span<double> chunk);

    /// <summary>A chunk on one thread: small enough to stay in the nearest cache through every stage.</summary>
    private const int Chunk = 4096;

    /// <summary>
    /// A chunk handed from thread to thread: long enough that a handover, which may wake the next
    /// thread, costs little against the work on it, short enough that the stages fill soon.
    /// </summary>
    internal const int HandedChunk = 1 << 15;

    /// <summary>Runs <paramref name="stages"/> (at rest) over samples [0, <paramref name="length"/>) of <paramref name="load"/> into <paramref name="store"/>.</summary>
    public static void Run(int length, FilterStage[] stages, Load load, Store store)
    {
        var filters = Filters(stages);
        Run(length, (start, chunk) =>
        {
            load(start, chunk);
            filters(start, chunk);
            store(start, chunk);
        });
    }

    /// <summary>
    /// Runs the stages over [0, <paramref name="length"/>): the first fills each chunk, the others
    /// take it in their order. Each runs on a thread of its own when the render may use more than
    /// one and the pass is long enough to gain from it, else all in turn on this thread.
    /// </summary>
    public static void Run(int length, params Stage[] stages)
    {
        if (stages.Length > 1 && Sections.Threads > 1 && length >= 4 * HandedChunk)
        {
            new Pipeline(length, stages).Run();
            return;
        }

        var buffer = ArrayPool<double>.Shared.Rent(Chunk);
        try
        {
            for (var start = 0; start < length; start += Chunk)
            {
                var span = buffer.AsSpan(0, Math.Min(Chunk, length - start));
                foreach (var stage in stages)
                {
                    stage(start, span);
                }
            }
        }
        finally
        {
            ArrayPool<double>.Shared.Return(buffer);
        }
    }

    /// <summary>Filters, one after the other, as one stage.</summary>
    public static Stage Filters(params FilterStage[] stages) => stages switch
    {
        // Two filters in one loop where the pair is one the master stage uses.
        [BiquadStage a, BiquadStage b] => (_, span) => Biquad.Run(ref a.Filter, ref b.Filter, span),
        [DcBlocker a, BiquadStage b] => (_, span) => Biquad.RunAfterBlocker(ref a.State, ref b.Filter, span),
        _ => (_, span) =>
        {
            foreach (var stage in stages)
            {
                stage.Run(span);
            }
        },
    };

    /// <summary>
    /// The stages of one pass, each on its own thread (the first on the caller's), with a ring of
    /// chunks between them: a stage takes a chunk once the stage before has let it go, and the
    /// first refills a chunk once the last has let it go. A stage that runs ahead waits, asleep,
    /// on its neighbour's count of finished chunks.
    /// </summary>
    private sealed class Pipeline
    {
        private readonly int _length;
        private readonly Stage[] _stages;
        private readonly double[][] _ring;
        private readonly Progress[] _done;
        private readonly int _chunks;
        private volatile bool _failed;
        private ExceptionDispatchInfo? _failure;

        public Pipeline(int length, Stage[] stages)
        {
            _length = length;
            _stages = stages;
            _chunks = (length + HandedChunk - 1) / HandedChunk;
            // A chunk for every stage to work on at once, and a batch to spare between each two.
            _ring = new double[Math.Min(_chunks, stages.Length * (1 + Batch))][];
            _done = [.. stages.Select(_ => new Progress())];
        }

        public void Run()
        {
            for (var i = 0; i < _ring.Length; i++)
            {
                _ring[i] = ArrayPool<double>.Shared.Rent(HandedChunk);
            }

            try
            {
                var threads = new Thread[_stages.Length - 1];
                for (var s = 1; s < _stages.Length; s++)
                {
                    var stage = s;
                    threads[s - 1] = new Thread(() => Work(stage)) { IsBackground = true, Name = "filter stage" };
                    threads[s - 1].Start();
                }

                Work(0);
                foreach (var thread in threads)
                {
                    thread.Join();
                }
            }
            finally
            {
                foreach (var chunk in _ring)
                {
                    ArrayPool<double>.Shared.Return(chunk);
                }
            }

            _failure?.Throw();
        }

        private void Work(int stage)
        {
            try
            {
                // The first stage waits for the last to let a chunk of the ring go, the others for the one before.
                var (after, lag) = stage == 0 ? (_done[^1], _ring.Length - 1) : (_done[stage - 1], -1);
                for (var c = 0; c < _chunks; c++)
                {
                    if (!after.WaitFor(c - lag, Math.Min(c - lag + Batch - 1, _chunks), this))
                    {
                        return;
                    }

                    var start = c * HandedChunk;
                    _stages[stage](start, _ring[c % _ring.Length].AsSpan(0, Math.Min(HandedChunk, _length - start)));
                    _done[stage].Advance();
                }
            }
            catch (Exception e)
            {
                lock (_done)
                {
                    _failure ??= ExceptionDispatchInfo.Capture(e);
                }

                // Every stage that waits wakes and stops.
                _failed = true;
                foreach (var progress in _done)
                {
                    progress.Wake();
                }
            }
        }

        public bool Failed => _failed;
    }

    /// <summary>
    /// Chunks a stage that has caught up with its neighbour sleeps for: woken for a few at a time,
    /// it wakes less often, and on a busy machine each waking may wait for a core.
    /// </summary>
    private const int Batch = 4;

    /// <summary>How many chunks a stage has finished, for the one stage that waits on it.</summary>
    private sealed class Progress
    {
        // Monitor's wait and pulse, which a Lock has not.
        private readonly object _lock = new();
        private int _count;
        private int _wanted = int.MaxValue;

        public void Advance()
        {
            lock (_lock)
            {
                if (++_count >= _wanted)
                {
                    Monitor.Pulse(_lock);
                }
            }
        }

        public void Wake()
        {
            lock (_lock)
            {
                Monitor.PulseAll(_lock);
            }
        }

        /// <summary>
        /// Returns at once when <paramref name="count"/> chunks are finished, else sleeps until
        /// <paramref name="wake"/> are; false when the pass failed instead.
        /// </summary>
        public bool WaitFor(int count, int wake, Pipeline pass)
        {
            if (Volatile.Read(ref _count) >= count)
            {
                return true;
            }

            lock (_lock)
            {
                _wanted = wake;
                while (_count < wake && !pass.Failed)
                {
                    Monitor.Wait(_lock);
                }

                _wanted = int.MaxValue;
            }

            return !pass.Failed;
        }
    }
}
