using System.Diagnostics;
using Arrowsong.Platform.Services;
using System.Globalization;
using Arrowsong.FrameBench;

// The frame benchmark: the level-1 battle in a real window next to a raw Raylib-cs loop drawing
// the same sprites, each in a window of its own on a fresh virtual display.
//   frame [--seconds S] [--no-sound]   run both under xvfb-run and print the comparison (then the
//                         game once more with sound to ALSA's null device, for the music's figures)
//   game  SECONDS OUT     (inner) the game's window; writes its measurements to OUT
//   raw   SECONDS OUT     (inner) the raw loop
//   start [--release DIR]... [--runs N] [--no-dotnet-run]
//                         warm start-up to the battle's first frame of released builds (unpacked
//                         folders), of dotnet run and of a bare Raylib-cs window, in alternating
//                         rounds on the caller's display (run it under xvfb-run)
//   bare                  (inner) the bare window
var mode = args.Length > 0 ? args[0] : "frame";
switch (mode)
{
    case "game":
        return GameFrames.Run(double.Parse(args[1], CultureInfo.InvariantCulture), args[2]);
    case "raw":
        return RawLoop.Run(double.Parse(args[1], CultureInfo.InvariantCulture), args[2]);
    case "bare":
        return StartTimes.Bare();
    case "start":
        var releases = new List<string>();
        var runs = 9;
        var dotnetRun = true;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--release" when i + 1 < args.Length:
                    releases.Add(args[++i]);
                    break;
                case "--runs" when i + 1 < args.Length:
                    runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--no-dotnet-run":
                    dotnetRun = false;
                    break;
            }
        }

        return StartTimes.Compare(releases, runs, dotnetRun);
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
    // Rounds of the two loops in turn, so that a change in the machine's load falls on both alike.
    const int rounds = 4;
    var dir = Directory.CreateTempSubdirectory("arrowsong-framebench-").FullName;
    try
    {
        var raw = new List<FrameRun>();
        var game = new List<FrameRun>();
        for (var round = 0; round < rounds; round++)
        {
            var r = Inner("raw", seconds / rounds, dir, sound: false);
            var g = Inner("game", seconds / rounds, dir, sound: false);
            if (r is null || g is null)
            {
                return 1;
            }

            raw.Add(r);
            game.Add(g);
        }

        var rawStats = new FrameStats(raw);
        var gameStats = new FrameStats(game);
        Console.WriteLine($"level-1 battle, 1280 × 720 under Xvfb, vsync and frame limit off, {seconds:0} s each in {rounds} alternating rounds");
        Console.WriteLine($"{"",-30}{"median",10}{"p99",10}{"frames",9}");
        Row("raw Raylib-cs loop", rawStats);
        Row("game (default settings)", gameStats);
        Console.WriteLine($"{"game / raw",-30}{gameStats.MedianMs / rawStats.MedianMs,9:0.00}×{gameStats.P99Ms / rawStats.P99Ms,9:0.00}×");
        Console.WriteLine($"sprites in the scene {raw[0].Sprites:0}; the game drew {gameStats.Sprites:0} a frame on average (the rest were out of view)");
        Console.WriteLine($"managed allocation in steady state: game {gameStats.BytesPerFrame:0.0} B a frame, raw loop {rawStats.BytesPerFrame:0.0} B a frame");
        if (sound)
        {
            var withSound = Inner("game", seconds / rounds, dir, sound: true);
            if (withSound is null)
            {
                return 1;
            }

            var soundStats = new FrameStats([withSound]);
            Row("game, sound to ALSA's null device", soundStats);
            Console.WriteLine($"music: largest drift {soundStats.MaxDriftMs:0.0} ms, {soundStats.Reseeks} re-seeks in {soundStats.Frames} frames");
        }

        return 0;
    }
    finally
    {
        Directory.Delete(dir, recursive: true);
    }
}

static void Row(string name, FrameStats stats) =>
    Console.WriteLine($"{name,-30}{stats.MedianMs,8:0.00}ms{stats.P99Ms,8:0.00}ms{stats.Frames,9}");

static FrameRun? Inner(string mode, double seconds, string dir, bool sound)
{
    var output = Path.Combine(dir, mode + ".txt");
    var alsa = Path.Combine(dir, "alsa.conf");
    AtomicFile.WriteAllText(alsa, sound ? "pcm.!default { type null }\n" : "# no sound device\n");
    var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", typeof(FrameRun).Assembly.Location, mode, seconds.ToString(CultureInfo.InvariantCulture), output })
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

    return FrameRun.Read(output);
}
