using System.Collections.Concurrent;

namespace Arrowsong.Sound.Synth;

/// <summary>
/// Buffers for the tracks of the stretches of one piece, handed back when a stretch is mixed and
/// handed out again silent to the next: a song of a hundred stretches touches the memory of the few
/// that render at once, not of all of them. Lives as long as the piece's render, so nothing is kept
/// after it.
/// </summary>
public sealed class TrackPool
{
    private readonly ConcurrentDictionary<int, ConcurrentBag<float[]>> _free = new();

    /// <summary>A silent track of <paramref name="length"/> samples from sample <paramref name="offset"/> on.</summary>
    public Track Rent(int length, int offset)
    {
        if (_free.TryGetValue(length, out var bag) && bag.TryTake(out var samples))
        {
            Array.Clear(samples);
            return new Track(samples, offset);
        }

        return new Track(length, offset);
    }

    /// <summary>Takes back the buffers of tracks that are mixed and no longer read.</summary>
    public void Return(params ReadOnlySpan<Track> tracks)
    {
        foreach (var track in tracks)
        {
            _free.GetOrAdd(track.Length, _ => []).Add(track.Samples);
        }
    }
}
