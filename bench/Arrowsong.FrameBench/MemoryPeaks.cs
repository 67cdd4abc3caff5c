using System.Diagnostics;
using System.Globalization;

namespace Arrowsong.FrameBench;

/// <summary>
/// Peak resident memory of the built game playing the level-1 battle (autoplay, warm cache) against
/// the raw loop drawing the same scene from the same generated pictures, in alternating rounds on
/// the caller's display. Both run for the same seconds under GNU time, which reports each process's
/// high-water mark.
/// </summary>
public static class MemoryPeaks
{
    /// <param name="releases">Built games (unpacked folders) measured in turn; none: the game built beside the benchmark.</param>
    public static int Compare(IReadOnlyList<string> releases, double seconds, int rounds, bool sound)
    {
        var games = releases.Count == 0 ? [AppContext.BaseDirectory] : releases.Select(Path.GetFullPath).ToArray();
        var dir = Directory.CreateTempSubdirectory("arrowsong-memory-").FullName;
        try
        {
            var home = Path.Combine(dir, "home");
            var alsa = Path.Combine(dir, "alsa.conf");
            Arrowsong.Platform.Services.AtomicFile.WriteAllText(alsa, sound ? "pcm.!default { type null }\n" : "# no sound device\n");
            var secondsText = seconds.ToString(CultureInfo.InvariantCulture);
            string[] gameArgs = ["--scene", "level1", "--autoplay", "--seconds", secondsText];
            var setup = new FrameSetup(Cap: 60, VSync: true);
            string[] rawArgs = [typeof(MemoryPeaks).Assembly.Location, "raw", secondsText, Path.Combine(dir, "raw.txt"), .. setup.ToArgs(), home + "0"];
            // One untimed start of each game fills its home's cache with the art that the raw loop reads too.
            for (var g = 0; g < games.Length; g++)
            {
                if (Run(Path.Combine(games[g], "Arrowsong"), ["--scene", "level1", "--seconds", "0"], home + g, alsa, Path.Combine(dir, "fill.txt")) is null)
                {
                    return 1;
                }
            }

            var raw = new List<ProcessFigures>();
            var played = games.Select(_ => new List<ProcessFigures>()).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                if (Run("dotnet", rawArgs, home + "0", alsa, Path.Combine(dir, "figures.txt")) is not { } r)
                {
                    return 1;
                }

                raw.Add(r);
                for (var g = 0; g < games.Length; g++)
                {
                    if (Run(Path.Combine(games[g], "Arrowsong"), gameArgs, home + g, alsa, Path.Combine(dir, "figures.txt")) is not { } figures)
                    {
                        return 1;
                    }

                    played[g].Add(figures);
                }
            }

            static string Runs(List<ProcessFigures> runs) => string.Join(' ', runs.Select(f => f.PeakMiB.ToString("0", CultureInfo.InvariantCulture)));
            var rawPeak = ProcessFigures.Median(raw.Select(f => f.PeakMiB));
            Console.WriteLine($"peak resident memory, {seconds:0} s of the level-1 battle, {rounds} alternating rounds, sound {(sound ? "to ALSA's null device" : "off (no device)")}, load average {ProcessFigures.Load()}, {Environment.ProcessorCount} cores");
            Console.WriteLine($"{"raw Raylib-cs loop, same pictures",-40}{rawPeak,8:0} MiB   (runs: {Runs(raw)})");
            for (var g = 0; g < games.Length; g++)
            {
                var peak = ProcessFigures.Median(played[g].Select(f => f.PeakMiB));
                Console.WriteLine($"{"game: " + Path.GetFileName(games[g].TrimEnd('/')),-40}{peak,8:0} MiB {peak / rawPeak,6:0.00}× raw   (runs: {Runs(played[g])})");
            }

            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static ProcessFigures? Run(string program, string[] args, string home, string alsa, string figures)
    {
        var start = ProcessFigures.Start(figures, program, args);
        start.Environment["ARROWSONG_HOME"] = home;
        start.Environment["ALSA_CONFIG_PATH"] = alsa;
        start.Environment["PULSE_SERVER"] = "unix:/nonexistent";
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.GetAwaiter().GetResult()}");
            return null;
        }

        return ProcessFigures.Read(figures);
    }
}
