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
    public static int Bare(FrameSetup? setup = null)
    {
        setup ??= new FrameSetup(VSync: true);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (setup.VSync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(setup.Width, setup.Height, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine(FirstFrame);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The game's loading-screen line on a first start.</summary>
    public const string LoadingShown = "loading screen shown";

    /// <param name="cold">Every timed start of the game gets an empty home, so it makes its art and sounds (the loading screen's start is timed too).</param>
    public static int Compare(IReadOnlyList<string> releases, int runs, bool dotnetRun, bool cold = false)
    {
        var root = FindRoot();
        var home = Directory.CreateTempSubdirectory("arrowsong-starts-").FullName;
        var subjects = new List<(string Name, string Program, string[] Args)>
        {
            ("bare Raylib-cs window", "dotnet", [typeof(StartTimes).Assembly.Location, "bare"]),
        };
        foreach (var release in releases)
        {
            var folder = Path.GetFullPath(release);
            subjects.Add(($"built game: {Path.GetFileName(folder.TrimEnd('/'))}", Path.Combine(folder, "Arrowsong"), ["--scene", "level1", "--seconds", "0"]));
        }

        if (dotnetRun)
        {
            subjects.Add(("dotnet run --project src/game", "dotnet", ["run", "--project", Path.Combine(root, "src", "game"), "--", "--scene", "level1", "--seconds", "0"]));
        }

        var times = subjects.Select(_ => new List<Start>()).ToArray();
        try
        {
            for (var round = -1; round < runs; round++)
            {
                for (var i = 0; i < subjects.Count; i++)
                {
                    var figures = Path.Combine(home, "figures.txt");
                    var start = ProcessFigures.Start(figures, subjects[i].Program, subjects[i].Args);
                    var own = Path.Combine(home, i.ToString(CultureInfo.InvariantCulture));
                    if (cold && round >= 0 && Directory.Exists(own))
                    {
                        Directory.Delete(own, recursive: true);
                    }

                    start.Environment["ARROWSONG_HOME"] = own;
                    var timed = Time(start);
                    if (timed is null)
                    {
                        Console.Error.WriteLine($"{subjects[i].Name} never drew a frame");
                        return 1;
                    }

                    if (round >= 0)
                    {
                        times[i].Add(timed.Value with { Figures = ProcessFigures.Read(figures) });
                    }
                }
            }
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }

        Console.WriteLine($"{(cold ? "cold start (an empty home each run)" : "warm start")} to the first frame, {runs} alternating rounds, load average {ProcessFigures.Load()}, {Environment.ProcessorCount} cores");
        var bare = ProcessFigures.Median(times[0].Select(t => t.FirstFrameMs));
        for (var i = 0; i < subjects.Count; i++)
        {
            var median = ProcessFigures.Median(times[i].Select(t => t.FirstFrameMs));
            var cpu = ProcessFigures.Median(times[i].Select(t => t.Figures.CpuSeconds));
            var peak = ProcessFigures.Median(times[i].Select(t => t.Figures.PeakMiB));
            Console.WriteLine($"{subjects[i].Name,-40}{median,8:0} ms {median / bare,6:0.00}× bare   CPU {cpu:0.00} s, peak {peak:0} MiB   (runs: {string.Join(' ', times[i].Select(t => t.FirstFrameMs.ToString("0", CultureInfo.InvariantCulture)))})");
            if (times[i].Any(t => t.LoadingMs is not null))
            {
                var loading = ProcessFigures.Median(times[i].Where(t => t.LoadingMs is not null).Select(t => t.LoadingMs!.Value));
                Console.WriteLine($"{"  its loading screen",-40}{loading,8:0} ms {loading / bare,6:0.00}× bare");
            }
        }

        return 0;
    }

    private readonly record struct Start(double FirstFrameMs, double? LoadingMs, ProcessFigures Figures);

    private static Start? Time(ProcessStartInfo start)
    {
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        double? ms = null;
        double? loading = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (ms is null && line.Contains(FirstFrame, StringComparison.Ordinal))
            {
                ms = clock.Elapsed.TotalMilliseconds;
            }
            else if (loading is null && line.Contains(LoadingShown, StringComparison.Ordinal))
            {
                loading = clock.Elapsed.TotalMilliseconds;
            }
        }

        process.WaitForExit();
        return ms is { } first ? new Start(first, loading, default) : null;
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
