/*
 * Runs the autoplayed battle in a desktop window and writes one measurement file for the process
 * that started it. The host calls the FrameShown callback with a report per frame; the callback
 * skips the warm-up, then stores frame times and updates running totals in captured locals. Once
 * the host returns, the totals become a FrameRun.
 */
using Arrowsong.Platform.Desktop;
using Arrowsong.Platform.Hosting;
using Arrowsong.Platform.Services;

namespace Arrowsong.FrameBench;

/// <summary>The game's own window on the level-1 battle, every frame timed.</summary>
public static class GameFrames
{
    public static int Run(double seconds, string output, FrameSetup setup)
    {
        var paths = AppPaths.FromEnvironment();
        using var log = new GameLog(Path.Combine(paths.StateDir, "arrowsong.log"), echoToConsole: false);
        // Declared after the log, so it is disposed first, while the log is still open.
        using var engine = Launcher.CreateEngine(RunOptions.Parse(["--scene", "level1", "--autoplay"]), paths, log);
        // The player's lane plays itself, hitting every arrow as a flawless player would.
        Lanes.Autoplay.Attach(engine);
        engine.LoadScene("level1");

        // Allocated up front so that storing a frame time allocates nothing; 15 seconds gives
        // 31,000 slots, and frames beyond that are not counted.
        var capacity = (int)(seconds * 2000) + 1000;
        var frames = new double[capacity];
        var count = 0;
        var elapsed = 0.0;
        var sprites = 0L;
        long startBytes = 0;
        long endBytes = 0;
        var startCpu = 0.0;
        var endCpu = 0.0;
        var startFrame = -1;
        var last = default(FrameReport);
        var status = DesktopHost.Run(engine, log, new DesktopOptions
        {
            WindowSize = (setup.Width, setup.Height),
            Seconds = seconds + FrameRun.WarmUpSeconds,
            VSync = setup.VSync,
            FrameLimit = setup.Cap,
            FrameShown = report =>
            {
                elapsed += report.FrameSeconds;
                last = report;
                if (elapsed < FrameRun.WarmUpSeconds || count >= capacity)
                {
                    return;
                }

                // The first measured frame takes the starting readings, which keeps window
                // creation and warm-up out of the differences. The allocation counter is per
                // thread, so both readings must come from the same thread.
                if (startFrame < 0)
                {
                    startFrame = count;
                    startBytes = GC.GetAllocatedBytesForCurrentThread();
                    startCpu = ProcessClock.CpuSeconds();
                }

                frames[count++] = report.FrameSeconds;
                sprites += report.SpritesDrawn;
                // Read inside the loop: closing the window (saving the settings, freeing the GPU) is not a frame.
                endBytes = GC.GetAllocatedBytesForCurrentThread();
                endCpu = ProcessClock.CpuSeconds();
            },
        });
        var bytes = endBytes - startBytes;
        // A failed run returns before writing, so it leaves no new measurements behind.
        if (status != 0)
        {
            return status;
        }

        // The divisor is at least 1, so a run with no measured frames gives 0 sprites.
        new FrameRun(frames[..count], bytes, sprites / (double)Math.Max(1, count), last.MaxMusicDrift * 1000, last.MusicReseeks, endCpu - startCpu).Write(output);
        return 0;
    }
}
