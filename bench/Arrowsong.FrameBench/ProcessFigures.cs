using System.Diagnostics;
using System.Globalization;

namespace Arrowsong.FrameBench;

/// <summary>
/// What a whole process cost, from the kernel's own accounting as GNU time reports it: CPU seconds
/// (user and system, every thread) and the peak resident memory. Each subject runs under
/// <c>/usr/bin/time</c>, baselines too, so the wrapper costs all of them alike.
/// </summary>
public readonly record struct ProcessFigures(double CpuSeconds, double PeakMiB)
{
    public const string TimeProgram = "/usr/bin/time";

    /// <summary>A start of <paramref name="program"/> under GNU time, which writes its figures to <paramref name="figuresFile"/>.</summary>
    public static ProcessStartInfo Start(string figuresFile, string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(TimeProgram) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-o", figuresFile, "-f", "%U %S %M", program })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    /// <summary>The figures GNU time wrote (its last line: a child that was signalled adds a line before it).</summary>
    public static ProcessFigures Read(string figuresFile)
    {
        var parts = File.ReadAllLines(figuresFile).Last(l => l.Length > 0).Split(' ');
        double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        return new ProcessFigures(D(parts[0]) + D(parts[1]), D(parts[2]) / 1024);
    }

    /// <summary>The machine's load average over the last minute, from the kernel.</summary>
    public static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
