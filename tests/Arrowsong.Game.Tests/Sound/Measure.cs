namespace Arrowsong.Game.Tests.Sound;

/// <summary>Listening by numbers: loudness of a stretch, and where sounds begin.</summary>
public static class Measure
{
    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples)
        {
            sum += s * (double)s;
        }

        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }

    public static double Decibels(double rms) => 20 * Math.Log10(Math.Max(rms, 1e-12));

    public static float[] ToFloat(short[] pcm) => [.. pcm.Select(s => s / 32768f)];

    /// <summary>A stereo clip (left and right in turn) folded to one channel, as the recording's <c>Samples</c> are.</summary>
    public static float[] Mono(short[] stereo)
    {
        var mono = new float[stereo.Length / 2];
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] = ((stereo[2 * i] / 32768f) + (stereo[(2 * i) + 1] / 32768f)) * 0.5f;
        }

        return mono;
    }

    /// <summary>
    /// Sample positions where the loudness of the lows (below about 150 Hz: kick drums and bass
    /// notes) in 5 ms windows jumps to at least <paramref name="ratio"/> times the mean of the
    /// 50 ms before it. Cymbals and voices above do not mask these attacks.
    /// </summary>
    public static List<long> LowOnsets(ReadOnlySpan<float> samples, double ratio = 3, double floor = 0.01)
    {
        const int hop = 220;
        var windows = samples.Length / hop;
        var energy = new double[windows];
        var k = 1 - Math.Exp(-2 * Math.PI * 150 / 44100);
        double a = 0, b = 0;
        for (var w = 0; w < windows; w++)
        {
            double sum = 0;
            for (var i = w * hop; i < (w + 1) * hop; i++)
            {
                a += (samples[i] - a) * k;
                b += (a - b) * k;
                sum += b * b;
            }

            energy[w] = Math.Sqrt(sum / hop);
        }

        var onsets = new List<long>();
        for (var w = 0; w < windows; w++)
        {
            var before = 0.0;
            for (var j = Math.Max(0, w - 10); j < w; j++)
            {
                before += energy[j];
            }

            before /= Math.Max(1, Math.Min(w, 10));
            if (energy[w] > floor && energy[w] >= ratio * before && (onsets.Count == 0 || (w * hop) - onsets[^1] > 10 * hop))
            {
                onsets.Add(w * (long)hop);
            }
        }

        return onsets;
    }
}
