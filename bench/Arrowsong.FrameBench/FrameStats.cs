using Arrowsong.Platform.Services;
using System.Globalization;

namespace Arrowsong.FrameBench;

/// <summary>What one run measured, written by the inner run and read by the comparison.</summary>
public sealed record FrameStats(int Frames, double MedianMs, double P99Ms, double BytesPerFrame, int Sprites, double MaxDriftMs, int Reseeks)
{
    /// <summary>Frames of the start (window, textures, fonts, the first JIT) that are not measured.</summary>
    public const double WarmUpSeconds = 3;

    public static FrameStats From(double[] frameSeconds, int count, long bytes, int bytesFrames, int sprites, double maxDrift, int reseeks)
    {
        var sorted = frameSeconds.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)] * 1000;
        return new FrameStats(count, At(0.5), At(0.99), bytesFrames > 0 ? bytes / (double)bytesFrames : 0, sprites, maxDrift * 1000, reseeks);
    }

    public void Write(string path) => AtomicFile.WriteAllText(path, string.Join(' ', new object[] { Frames, MedianMs, P99Ms, BytesPerFrame, Sprites, MaxDriftMs, Reseeks }.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))));

    public static FrameStats Read(string path)
    {
        var v = File.ReadAllText(path).Split(' ');
        double D(int i) => double.Parse(v[i], CultureInfo.InvariantCulture);
        return new FrameStats((int)D(0), D(1), D(2), D(3), (int)D(4), D(5), (int)D(6));
    }
}
