using System.Runtime.ExceptionServices;
using Arrowsong.Sound.Synth;

namespace Arrowsong.Sound.Clips;

/// <summary>
/// The stretches of every song being rendered at the same time, in one queue, the longest song's
/// first: any thread that renders stretches takes the most urgent one of any song. The clips of a
/// start render side by side, each on a thread of its own, and a song's stretches would otherwise
/// get only the threads that its own render and the idle ones can lend; the longest song, which
/// every other clip waits on, goes first. Each stretch renders into its own tracks, so it is the
/// same to the bit whichever thread takes it and when.
/// </summary>
internal static class StretchQueue
{
    private static readonly Lock Gate = new();
    private static readonly PriorityQueue<(Song Song, int Index), (long Urgency, long Serial, int Index)> Pending = new();
    private static long _serial;

    /// <summary>
    /// Runs <paramref name="render"/> for each of <paramref name="count"/> stretches of a song of
    /// <paramref name="length"/> samples, on this thread and on the ones the render may use, and
    /// returns when all are done.
    /// </summary>
    public static void Render(int length, int count, Action<int> render)
    {
        if (Sections.Threads <= 1)
        {
            for (var i = 0; i < count; i++)
            {
                render(i);
            }

            return;
        }

        var song = new Song(count, render);
        lock (Gate)
        {
            var serial = _serial++;
            for (var i = 0; i < count; i++)
            {
                Pending.Enqueue((song, i), (-(long)length, serial, i));
            }
        }

        // Helpers take stretches, the most urgent first, until every one of this song's is taken;
        // then this thread waits for the ones still being rendered elsewhere (and takes no other
        // song's, which would hold it back from its own next steps).
        Parallel.For(0, Math.Min(count, Sections.Threads), Sections.Options, _ =>
        {
            while (!song.AllTaken && RunNext())
            {
            }
        });

        song.WaitForAll();
    }

    /// <summary>
    /// Renders stretches still waiting, the most urgent first, until none is left: for a thread
    /// whose own work is done, which the longest song is likely to be waiting on.
    /// </summary>
    public static void Help()
    {
        while (RunNext())
        {
        }
    }

    private static bool RunNext()
    {
        (Song Song, int Index) next;
        lock (Gate)
        {
            if (!Pending.TryDequeue(out next, out _))
            {
                return false;
            }

            next.Song.Took();
        }

        next.Song.Run(next.Index);
        return true;
    }

    private sealed class Song(int count, Action<int> render)
    {
        private readonly object _lock = new();
        private int _taken;
        private int _done;
        private ExceptionDispatchInfo? _failure;

        /// <summary>Read under the queue's lock or after it; a stale false only means one more look at the queue.</summary>
        public bool AllTaken => Volatile.Read(ref _taken) == count;

        public void Took() => _taken++;

        public void Run(int index)
        {
            try
            {
                render(index);
            }
            catch (Exception e)
            {
                lock (_lock)
                {
                    _failure ??= ExceptionDispatchInfo.Capture(e);
                }
            }

            lock (_lock)
            {
                _done++;
                Monitor.PulseAll(_lock);
            }
        }

        public void WaitForAll()
        {
            lock (_lock)
            {
                while (_done < count)
                {
                    Monitor.Wait(_lock);
                }
            }

            _failure?.Throw();
        }
    }
}
