using Arrowsong.Platform.Input;
using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Scenes;
using Arrowsong.Platform.Services;

namespace Arrowsong.Platform.Hosting;

/// <summary>
/// Runs a scene without a window on a steady simulated clock of 60 frames a second, feeding
/// scripted input at its times, and writes a snapshot at the end. Nothing here reads the wall
/// clock, so the same inputs give the same snapshot, byte for byte.
/// </summary>
public sealed class HeadlessRunner
{
    public const double FramesPerSecond = 60;

    private readonly Engine _engine;
    private readonly SteadyClock _clock = new(FramesPerSecond);
    private readonly ScriptedInput? _input;
    private long _frames;

    public HeadlessRunner(Engine engine, ScriptedInput? input = null)
    {
        _engine = engine;
        _input = input;
    }

    public Engine Engine => _engine;

    /// <summary>Runs <paramref name="realSeconds"/> of simulated time in whole frames.</summary>
    public void RunFor(double realSeconds)
    {
        var frames = (long)Math.Round(realSeconds * FramesPerSecond);
        for (var i = 0L; i < frames && !_engine.QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>One frame: queue the scripted events due by its end, then run it.</summary>
    public void Step()
    {
        // Input times count from the start of the run, across scene switches.
        var frameEnd = ++_frames / FramesPerSecond;
        _input?.QueueDue(_engine, frameEnd);
        _engine.Tick(_clock.NextFrameSeconds());
    }

    public void WriteDump(string path) => AtomicFile.WriteAllBytes(path, SceneDump.Write(_engine));
}
