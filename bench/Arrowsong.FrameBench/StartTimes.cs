using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Arrowsong.FrameBench;

/// <summary>
/// Warm start-up to the first frame of the battle: released builds of the game, the game through
/// <c>dotnet run</c>, and a bare Raylib-cs window that draws one cleared frame, started in turn in
/// each round (so a change in the machine's load falls on all of them) on the display of the
/// caller. Each is timed from its process start to its "first frame drawn" line on stdout. Every
/// subject runs once untimed first, so the generated art and sounds are in its cache and the files
/// in the system's page cache.
/// </summary>
public static class StartTimes
{
    public const string FirstFrame = "first frame drawn";

    /// <summary>The baseline: the game's window flags, one cleared frame, nothing else.</summary>
    public static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine(FirstFrame);
        Raylib.CloseWindow();
        return 0;
    }

    public static int Compare(IReadOnlyList<string> releases, int runs, bool dotnetRun)
    {
        var root = FindRoot();
        var home = Directory.CreateTempSubdirectory("arrowsong-starts-").FullName;
        var subjects = new List<(string Name, Func<ProcessStartInfo> Start)>
        {
            ("bare Raylib-cs window", () => Info("dotnet", typeof(StartTimes).Assembly.Location, "bare")),
        };
        foreach (var release in releases)
        {
            var folder = Path.GetFullPath(release);
            subjects.Add(($"published: {Path.GetFileName(folder.TrimEnd('/'))}", () => Info(Path.Combine(folder, "Arrowsong"), "--scene", "level1", "--seconds", "0")));
        }

        if (dotnetRun)
        {
            subjects.Add(("dotnet run --project src/game", () => Info("dotnet", "run", "--project", Path.Combine(root, "src", "game"), "--", "--scene", "level1", "--seconds", "0")));
        }

        var times = subjects.Select(_ => new List<double>()).ToArray();
        try
        {
            for (var round = -1; round < runs; round++)
            {
                for (var i = 0; i < subjects.Count; i++)
                {
                    var start = subjects[i].Start();
                    start.Environment["ARROWSONG_HOME"] = Path.Combine(home, i.ToString(CultureInfo.InvariantCulture));
                    var ms = Time(start);
                    if (ms is null)
                    {
                        Console.Error.WriteLine($"{subjects[i].Name} never drew a frame");
                        return 1;
                    }

                    if (round >= 0)
                    {
                        times[i].Add(ms.Value);
                    }
                }
            }
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }

        var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        Console.WriteLine($"warm start to the first frame, {runs} alternating rounds, load average {load}, {Environment.ProcessorCount} cores");
        var bare = Median(times[0]);
        for (var i = 0; i < subjects.Count; i++)
        {
            var median = Median(times[i]);
            Console.WriteLine($"{subjects[i].Name,-50}{median,8:0} ms  {median / bare,6:0.00}× bare   (runs: {string.Join(' ', times[i].Select(t => t.ToString("0", CultureInfo.InvariantCulture)))})");
        }

        return 0;
    }

    private static ProcessStartInfo Info(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    private static double? Time(ProcessStartInfo start)
    {
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        double? ms = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (ms is null && line.Contains(FirstFrame, StringComparison.Ordinal))
            {
                ms = clock.Elapsed.TotalMilliseconds;
            }
        }

        process.WaitForExit();
        return ms;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Arrowsong.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
