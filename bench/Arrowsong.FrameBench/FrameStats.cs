using System.Globalization;
using System.Text;
using Arrowsong.Platform.Services;

namespace Arrowsong.FrameBench;

/// <summary>What one inner run measured: every frame's time, and the totals beside them.</summary>
/// <remarks><paramref name="CpuSeconds"/> is the whole process's CPU time (every thread: the software renderer's, the sound device's) over the measured frames.</remarks>
public sealed record FrameRun(double[] FrameSeconds, long Bytes, double Sprites, double MaxDriftMs, int Reseeks, double CpuSeconds)
{
    /// <summary>Frames of the start (window, textures, fonts, the first JIT) that are not measured.</summary>
    public const double WarmUpSeconds = 3;

    public void Write(string path)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Bytes} {Sprites} {MaxDriftMs} {Reseeks} {CpuSeconds:R}\n");
        foreach (var f in FrameSeconds)
        {
            text.Append(f.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        }

        AtomicFile.WriteAllText(path, text.ToString());
    }

    public static FrameRun Read(string path)
    {
        var lines = File.ReadAllLines(path);
        var head = lines[0].Split(' ');
        double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        return new FrameRun([.. lines.Skip(1).Where(l => l.Length > 0).Select(D)], (long)D(head[0]), D(head[1]), D(head[2]), (int)D(head[3]), D(head[4]));
    }
}

/// <summary>Runs of one kind pooled: the median and 99th percentile over all their frames.</summary>
public sealed class FrameStats(IReadOnlyList<FrameRun> runs)
{
    private readonly double[] _sorted = [.. runs.SelectMany(r => r.FrameSeconds).Order()];

    public int Frames => _sorted.Length;

    public double MedianMs => At(0.5);

    public double P99Ms => At(0.99);

    public double BytesPerFrame => Frames == 0 ? 0 : runs.Sum(r => (double)r.Bytes) / Frames;

    /// <summary>CPU milliseconds a frame, all threads together.</summary>
    public double CpuMsPerFrame => Frames == 0 ? 0 : runs.Sum(r => r.CpuSeconds) * 1000 / Frames;

    /// <summary>Cores kept busy on average: CPU time over the frames' wall time.</summary>
    public double Cores => runs.Sum(r => r.FrameSeconds.Sum()) is > 0 and var wall ? runs.Sum(r => r.CpuSeconds) / wall : 0;

    public double Sprites => runs.Count == 0 ? 0 : runs.Average(r => r.Sprites);

    public double MaxDriftMs => runs.Count == 0 ? 0 : runs.Max(r => r.MaxDriftMs);

    public int Reseeks => runs.Sum(r => r.Reseeks);

    private double At(double q) => _sorted.Length == 0 ? 0 : _sorted[Math.Min(_sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(q * _sorted.Length) - 1))] * 1000;
}
