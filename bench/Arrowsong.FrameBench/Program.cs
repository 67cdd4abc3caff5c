using System.Diagnostics;
using System.Globalization;
using Arrowsong.FrameBench;
using Arrowsong.Platform.Services;

// The frame benchmark: the level-1 battle in a real window next to a raw Raylib-cs loop drawing
// the same sprites, each in a window of its own on a fresh virtual display. Every figure is given
// beside its baseline from the same run, the two started in turn.
//   frame [--seconds S] [--window WxH] [--cap FPS] [--vsync] [--no-sound]
//                         run both under xvfb-run and print the comparison: frame times, CPU a
//                         frame; with sound (the default) the game also runs with its sound going to
//                         ALSA's null device in each round, for what the audio path costs
//   start [--release DIR]... [--runs N] [--no-dotnet-run] [--cold]
//                         start-up to the battle's first frame of built games (unpacked folders), of
//                         dotnet run and of a bare Raylib-cs window, in alternating rounds on the
//                         caller's display (run it under xvfb-run); --cold gives every start of the
//                         game an empty home and times its loading screen too
//   memory [--release DIR]... [--seconds S] [--rounds N] [--sound]
//                         peak resident memory of the built game in the battle against the raw loop
//                         drawing the same pictures, alternating, on the caller's display
//   game  SECONDS OUT [W H CAP VSYNC]         (inner) the game's window; writes its measurements to OUT
//   raw   SECONDS OUT [W H CAP VSYNC [HOME]]  (inner) the raw loop (with HOME: that home's cached art)
//   bare                  (inner) the bare window
var mode = args.Length > 0 ? args[0] : "frame";
try
{
    switch (mode)
    {
        case "game":
            return GameFrames.Run(double.Parse(args[1], CultureInfo.InvariantCulture), args[2], FrameSetup.FromArgs(args, 3));
        case "raw":
            return RawLoop.Run(double.Parse(args[1], CultureInfo.InvariantCulture), args[2], FrameSetup.FromArgs(args, 3), args.Length > 7 ? args[7] : null);
        case "bare":
            return StartTimes.Bare();
        case "start":
            var releases = new List<string>();
            var runs = 9;
            var dotnetRun = true;
            var cold = false;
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
                    case "--cold":
                        cold = true;
                        break;
                    default:
                        throw new FormatException($"unknown start option '{args[i]}'");
                }
            }

            return StartTimes.Compare(releases, runs, dotnetRun, cold);
        case "memory":
            var builds = new List<string>();
            var memorySeconds = 30.0;
            var rounds = 3;
            var withSound = false;
            for (var i = 1; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--release" when i + 1 < args.Length:
                        builds.Add(args[++i]);
                        break;
                    case "--seconds" when i + 1 < args.Length:
                        memorySeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                        break;
                    case "--rounds" when i + 1 < args.Length:
                        rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                        break;
                    case "--sound":
                        withSound = true;
                        break;
                    default:
                        throw new FormatException($"unknown memory option '{args[i]}'");
                }
            }

            return MemoryPeaks.Compare(builds, memorySeconds, rounds, withSound);
        case "frame":
            var seconds = 60.0;
            var sound = true;
            var setup = new FrameSetup();
            for (var i = 1; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--seconds" when i + 1 < args.Length:
                        seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                        break;
                    case "--window" when i + 1 < args.Length:
                        var (w, h) = FrameSetup.ParseSize(args[++i]);
                        setup = setup with { Width = w, Height = h };
                        break;
                    case "--cap" when i + 1 < args.Length:
                        setup = setup with { Cap = int.Parse(args[++i], CultureInfo.InvariantCulture) };
                        break;
                    case "--vsync":
                        setup = setup with { VSync = true };
                        break;
                    case "--no-sound":
                        sound = false;
                        break;
                    default:
                        throw new FormatException($"unknown frame option '{args[i]}'");
                }
            }

            return Compare(seconds, sound, setup);
        default:
            throw new FormatException($"unknown mode '{mode}'");
    }
}
catch (FormatException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    Console.Error.WriteLine("usage: Arrowsong.FrameBench [frame [--seconds S] [--window WxH] [--cap FPS] [--vsync] [--no-sound]] | start [--release DIR]... [--runs N] [--no-dotnet-run] [--cold] | memory [--release DIR]... [--seconds S] [--rounds N] [--sound]");
    return 2;
}

static int Compare(double seconds, bool sound, FrameSetup setup)
{
    // Rounds of the loops in turn, so that a change in the machine's load falls on all alike.
    const int rounds = 4;
    var dir = Directory.CreateTempSubdirectory("arrowsong-framebench-").FullName;
    try
    {
        var raw = new List<FrameRun>();
        var game = new List<FrameRun>();
        var withSound = new List<FrameRun>();
        for (var round = 0; round < rounds; round++)
        {
            var r = Inner("raw", seconds / rounds, dir, sound: false, setup);
            var g = Inner("game", seconds / rounds, dir, sound: false, setup);
            var s = sound ? Inner("game", seconds / rounds, dir, sound: true, setup) : null;
            if (r is null || g is null || (sound && s is null))
            {
                return 1;
            }

            raw.Add(r);
            game.Add(g);
            if (s is not null)
            {
                withSound.Add(s);
            }
        }

        var rawStats = new FrameStats(raw);
        var gameStats = new FrameStats(game);
        Console.WriteLine($"level-1 battle under Xvfb, {setup.Describe()}, {seconds:0} s each in {rounds} alternating rounds, load average {ProcessFigures.Load()}, {Environment.ProcessorCount} cores");
        Console.WriteLine($"{"",-36}{"median",10}{"p99",10}{"CPU/frame",12}{"cores",7}{"frames",9}");
        Row("raw Raylib-cs loop", rawStats);
        Row("game, no sound device", gameStats);
        Console.WriteLine($"{"game / raw",-36}{gameStats.MedianMs / rawStats.MedianMs,9:0.00}×{gameStats.P99Ms / rawStats.P99Ms,9:0.00}×{gameStats.CpuMsPerFrame / rawStats.CpuMsPerFrame,11:0.00}×");
        Console.WriteLine($"sprites in the scene {raw[0].Sprites:0}; the game drew {gameStats.Sprites:0} a frame on average (the rest were out of view)");
        Console.WriteLine($"managed allocation in steady state: game {gameStats.BytesPerFrame:0.0} B a frame, raw loop {rawStats.BytesPerFrame:0.0} B a frame");
        if (sound)
        {
            var soundStats = new FrameStats(withSound);
            Row("game, sound to ALSA's null device", soundStats);
            Console.WriteLine($"the audio path: {soundStats.Cores - gameStats.Cores:+0.00;-0.00} cores above no device ({soundStats.CpuMsPerFrame / gameStats.CpuMsPerFrame:0.00}× the CPU a frame)");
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
    Console.WriteLine($"{name,-36}{stats.MedianMs,8:0.00}ms{stats.P99Ms,8:0.00}ms{stats.CpuMsPerFrame,10:0.00}ms{stats.Cores,7:0.00}{stats.Frames,9}");

static FrameRun? Inner(string mode, double seconds, string dir, bool sound, FrameSetup setup)
{
    var output = Path.Combine(dir, mode + ".txt");
    var alsa = Path.Combine(dir, "alsa.conf");
    AtomicFile.WriteAllText(alsa, sound ? "pcm.!default { type null }\n" : "# no sound device\n");
    var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
    // The virtual screen is at least the window's size, so the window is never clipped by it.
    foreach (var a in new[] { "-a", "-s", $"-screen 0 {Math.Max(1280, setup.Width)}x{Math.Max(720, setup.Height)}x24", "dotnet", typeof(FrameRun).Assembly.Location, mode, seconds.ToString(CultureInfo.InvariantCulture), output })
    {
        start.ArgumentList.Add(a);
    }

    foreach (var a in setup.ToArgs())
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
