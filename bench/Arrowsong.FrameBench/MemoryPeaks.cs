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
    public static int Compare(string? release, double seconds, int rounds, bool sound)
    {
        var game = release is null ? Path.Combine(AppContext.BaseDirectory, "Arrowsong") : Path.Combine(Path.GetFullPath(release), "Arrowsong");
        var dir = Directory.CreateTempSubdirectory("arrowsong-memory-").FullName;
        try
        {
            var home = Path.Combine(dir, "home");
            var alsa = Path.Combine(dir, "alsa.conf");
            Arrowsong.Platform.Services.AtomicFile.WriteAllText(alsa, sound ? "pcm.!default { type null }\n" : "# no sound device\n");
            var secondsText = seconds.ToString(CultureInfo.InvariantCulture);
            string[] gameArgs = ["--scene", "level1", "--autoplay", "--seconds", secondsText];
            var setup = new FrameSetup(Cap: 60, VSync: true);
            string[] rawArgs = [typeof(MemoryPeaks).Assembly.Location, "raw", secondsText, Path.Combine(dir, "raw.txt"), .. setup.ToArgs(), home];
            // One untimed start fills the home's cache with the art that both then read.
            if (Run(game, ["--scene", "level1", "--seconds", "0"], home, alsa, Path.Combine(dir, "fill.txt")) is null)
            {
                return 1;
            }

            var raw = new List<ProcessFigures>();
            var played = new List<ProcessFigures>();
            for (var round = 0; round < rounds; round++)
            {
                var r = Run("dotnet", rawArgs, home, alsa, Path.Combine(dir, "figures.txt"));
                var g = Run(game, gameArgs, home, alsa, Path.Combine(dir, "figures.txt"));
                if (r is null || g is null)
                {
                    return 1;
                }

                raw.Add(r.Value);
                played.Add(g.Value);
            }

            var rawPeak = ProcessFigures.Median(raw.Select(f => f.PeakMiB));
            var gamePeak = ProcessFigures.Median(played.Select(f => f.PeakMiB));
            Console.WriteLine($"peak resident memory, {seconds:0} s of the level-1 battle, {rounds} alternating rounds, sound {(sound ? "to ALSA's null device" : "off (no device)")}, load average {ProcessFigures.Load()}, {Environment.ProcessorCount} cores");
            Console.WriteLine($"{"raw Raylib-cs loop, same pictures",-40}{rawPeak,8:0} MiB   (runs: {string.Join(' ', raw.Select(f => f.PeakMiB.ToString("0", CultureInfo.InvariantCulture)))})");
            Console.WriteLine($"{"game: " + Path.GetFileName(Path.GetDirectoryName(game)),-40}{gamePeak,8:0} MiB   (runs: {string.Join(' ', played.Select(f => f.PeakMiB.ToString("0", CultureInfo.InvariantCulture)))})");
            Console.WriteLine($"{"game / raw",-40}{gamePeak / rawPeak,8:0.00}×");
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
