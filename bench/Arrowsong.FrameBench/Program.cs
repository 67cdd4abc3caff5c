using System.Diagnostics;
using Arrowsong.Platform.Services;
using System.Globalization;
using Arrowsong.FrameBench;

// The frame benchmark: the level-1 battle in a real window next to a raw Raylib-cs loop drawing
// the same sprites, each in a window of its own on a fresh virtual display.
//   frame [--seconds S]   run both under xvfb-run and print the comparison
//   game  SECONDS OUT     (inner) the game's window; writes its measurements to OUT
//   raw   SECONDS OUT     (inner) the raw loop
var mode = args.Length > 0 ? args[0] : "frame";
switch (mode)
{
    case "game":
        return GameFrames.Run(double.Parse(args[1], CultureInfo.InvariantCulture), args[2]);
    case "raw":
        return RawLoop.Run(double.Parse(args[1], CultureInfo.InvariantCulture), args[2]);
    case "frame":
        var seconds = 60.0;
        var sound = true;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length)
            {
                seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--no-sound")
            {
                sound = false;
            }
        }

        return Compare(seconds, sound);
    default:
        Console.Error.WriteLine("usage: Arrowsong.FrameBench [frame [--seconds S]]");
        return 2;
}

static int Compare(double seconds, bool sound)
{
    var dir = Directory.CreateTempSubdirectory("arrowsong-framebench-").FullName;
    try
    {
        var raw = Inner("raw", seconds, dir, sound);
        var game = Inner("game", seconds, dir, sound);
        if (raw is null || game is null)
        {
            return 1;
        }

        Console.WriteLine($"level-1 battle, 1280 × 720 under Xvfb, vsync and frame limit off, {seconds:0} s each, sound {(sound ? "to ALSA's null device" : "off (no device)")}");
        Console.WriteLine($"{"",-28}{"median",10}{"p99",10}{"frames",9}");
        Console.WriteLine($"{"raw Raylib-cs loop",-28}{raw.MedianMs,8:0.00}ms{raw.P99Ms,8:0.00}ms{raw.Frames,9}");
        Console.WriteLine($"{"game",-28}{game.MedianMs,8:0.00}ms{game.P99Ms,8:0.00}ms{game.Frames,9}");
        Console.WriteLine($"{"game / raw",-28}{game.MedianMs / raw.MedianMs,9:0.00}×{game.P99Ms / raw.P99Ms,9:0.00}×");
        Console.WriteLine($"sprites in the scene {raw.Sprites}; the game drew {game.Sprites} a frame on average (the rest out of view)");
        Console.WriteLine($"managed allocation in steady state: game {game.BytesPerFrame:0.0} B a frame, raw loop {raw.BytesPerFrame:0.0} B a frame");
        Console.WriteLine($"music: largest drift {game.MaxDriftMs:0.0} ms, {game.Reseeks} re-seeks");
        return 0;
    }
    finally
    {
        Directory.Delete(dir, recursive: true);
    }
}

static FrameStats? Inner(string mode, double seconds, string dir, bool sound)
{
    var output = Path.Combine(dir, mode + ".txt");
    var alsa = Path.Combine(dir, "alsa.conf");
    AtomicFile.WriteAllText(alsa, sound ? "pcm.!default { type null }\n" : "# no sound device\n");
    var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", typeof(FrameStats).Assembly.Location, mode, seconds.ToString(CultureInfo.InvariantCulture), output })
    {
        start.ArgumentList.Add(a);
    }

    // The game's settings from a fresh home, so the defaults are measured; sound goes to ALSA's null device.
    start.Environment["ARROWSONG_HOME"] = Path.Combine(dir, mode + "-home");
    start.Environment["ALSA_CONFIG_PATH"] = alsa;
    start.Environment["PULSE_SERVER"] = "unix:/nonexistent";
    using var process = Process.Start(start)!;
    var errors = process.StandardError.ReadToEndAsync();
    _ = process.StandardOutput.ReadToEndAsync();
    process.WaitForExit();
    if (process.ExitCode != 0 || !File.Exists(output))
    {
        Console.Error.WriteLine($"the {mode} run failed ({process.ExitCode}): {errors.GetAwaiter().GetResult()}");
        return null;
    }

    return FrameStats.Read(output);
}
