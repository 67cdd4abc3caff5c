using System.Diagnostics;

namespace Arrowsong.Platform.Loop;

/// <summary>Where a frame's real time comes from.</summary>
public interface IFrameClock
{
    /// <summary>Real seconds since the previous call (the first call gives the time since creation).</summary>
    double NextFrameSeconds();
}

/// <summary>A steady simulated clock: every frame lasts exactly <see cref="FrameSeconds"/>. Headless runs use it so that they repeat exactly.</summary>
public sealed class SteadyClock(double framesPerSecond = 60) : IFrameClock
{
    public double FrameSeconds { get; set; } = 1 / framesPerSecond;

    public double NextFrameSeconds() => FrameSeconds;
}

/// <summary>The wall clock, for the desktop.</summary>
public sealed class WallClock : IFrameClock
{
    private long _last = Stopwatch.GetTimestamp();

    public double NextFrameSeconds()
    {
        var now = Stopwatch.GetTimestamp();
        var seconds = Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
        _last = now;
        return seconds;
    }
}
