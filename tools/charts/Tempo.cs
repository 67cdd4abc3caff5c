using Arrowsong.Platform.Assets;


namespace Arrowsong.Charts;

/// <summary>
/// The tempo of a piece of music as its onsets tell it: an onset strength every 5 ms (how much the
/// sound's level rises), its autocorrelation, and for each tempo from 60 to 200 beats a minute the
/// sum of that autocorrelation at the first eight multiples of its beat. The best tempo wins if it
/// stands out from the others; music without a steady beat has none.
/// </summary>
public static class Tempo
{
    private const double Hop = 0.005;
    private const int Multiples = 8;

    /// <summary>Beats a minute, or null where no beat stands out.</summary>
    public static double? Estimate(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var onsets = Onsets(clip);
        var maxLag = (int)Math.Ceiling(Multiples * 60 / 60.0 / Hop) + 2;
        // Eight beats of the slowest tempo, and a little more to compare them over.
        if (onsets.Length < maxLag * 5 / 4)
        {
            return null;
        }

        var ac = new double[maxLag + 1];
        for (var lag = 1; lag <= maxLag; lag++)
        {
            double sum = 0;
            for (var i = lag; i < onsets.Length; i++)
            {
                sum += onsets[i] * onsets[i - lag];
            }

            ac[lag] = sum;
        }

        var scores = new List<(double Bpm, double Score)>();
        for (var bpm = 60.0; bpm <= 200; bpm += 0.05)
        {
            var period = 60 / bpm / Hop;
            double score = 0;
            for (var k = 1; k <= Multiples; k++)
            {
                var at = k * period;
                var low = (int)at;
                score += low + 1 <= maxLag ? ac[low] + ((ac[low + 1] - ac[low]) * (at - low)) : 0;
            }

            scores.Add((bpm, score));
        }

        var best = scores.MaxBy(s => s.Score);
        var median = scores.Select(s => s.Score).Order().ElementAt(scores.Count / 2);
        return best.Score > 1.5 * median && best.Score > 0 ? best.Bpm : null;
    }

    /// <summary>Whether a declared tempo is the heard one, or its double or half (a beat counted in halves or pairs), within 1.5 %.</summary>
    public static bool Agrees(double declared, double heard)
        => new[] { declared, declared * 2, declared / 2 }.Any(t => Math.Abs(t - heard) <= 0.015 * t);

    private static double[] Onsets(AudioClip clip)
    {
        var samples = clip.Samples ?? [];
        var frame = Math.Max(1, (int)Math.Round(clip.SampleRate * Hop));
        var count = clip.Frames / frame;
        var level = new double[count];
        for (var f = 0; f < count; f++)
        {
            double sum = 0;
            for (var i = f * frame; i < (f + 1) * frame; i++)
            {
                for (var c = 0; c < clip.Channels; c++)
                {
                    var s = samples[(i * clip.Channels) + c] / 32768.0;
                    sum += s * s;
                }
            }

            level[f] = Math.Log(1e-6 + (sum / frame));
        }

        var onsets = new double[count];
        for (var f = 1; f < count; f++)
        {
            onsets[f] = Math.Max(0, level[f] - level[f - 1]);
        }

        // Around its mean, so that a steady level adds nothing to any lag.
        var mean = onsets.Average();
        for (var f = 0; f < count; f++)
        {
            onsets[f] -= mean;
        }

        return onsets;
    }
}
