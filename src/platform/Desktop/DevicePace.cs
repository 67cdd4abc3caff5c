namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Decides how long a sound device's mixing thread waits so that the device takes sound no faster
/// than it plays. A device with a clock of its own (every sound card, PulseAudio, PipeWire) asks for
/// sound as it plays it, plus its buffer once at the start, and is never held back. A sink without a
/// clock (ALSA's null device, which CI and the benchmarks play to) asks for it as fast as the mixer
/// can make it: a core spent mixing and decoding music nobody hears, and a music position that runs
/// away from the game clock. Such a sink gives itself away by taking far more than real time; from
/// then on it is held to the wall clock, a little ahead of it.
/// </summary>
/// <remarks>
/// A real device is never held to the wall clock, as its own clock and the machine's differ by a
/// little (parts in ten thousand): held to the wall, a device that runs that much fast would be
/// starved a few frames at a time until it broke up. The test for a clockless sink leaves room for
/// any buffer a real device fills: it must take more than twice real time plus <see cref="Slack"/>.
/// </remarks>
public sealed class DevicePace(int sampleRate)
{
    /// <summary>Seconds of sound beyond twice real time that a device may take before it counts as a sink without a clock.</summary>
    public const double Slack = 0.5;

    /// <summary>How far ahead of the wall clock a held device may run: about a period of mixing, so that it is never starved.</summary>
    public const double Lead = 0.02;

    private readonly double _rate = sampleRate;
    private bool _started;
    private double _since;
    private long _frames;

    /// <summary>Whether the device has shown it has no clock and is held to the wall clock.</summary>
    public bool Held { get; private set; }

    /// <summary>How many seconds of sound a device held to the wall clock has taken beyond it at <paramref name="now"/> (0 for any other).</summary>
    public double Ahead(double now) => Held ? (_frames / _rate) - (now - _since) : 0;

    /// <summary>
    /// The device has just taken <paramref name="frames"/> frames (at the rate this was made with) at
    /// <paramref name="now"/> (wall seconds); gives the seconds to wait before it may take more (0: none).
    /// </summary>
    public double Took(int frames, double now)
    {
        if (!_started)
        {
            _started = true;
            _since = now;
        }

        _frames += frames;
        var taken = _frames / _rate;
        var elapsed = now - _since;
        if (!Held)
        {
            if (taken <= (2 * elapsed) + Slack)
            {
                return 0;
            }

            // From here on what the device takes is counted against the wall clock afresh, so that the
            // burst that gave it away is not waited off (no one heard it).
            Held = true;
            _since = now;
            _frames = 0;
            return 0;
        }

        // A device that fell behind (its thread was held up) makes up at most a lead's worth at once,
        // not every frame it missed: a sink without a clock would take it all in one burst.
        if (elapsed - taken > Lead)
        {
            _since += elapsed - taken - Lead;
            elapsed = taken + Lead;
        }

        return Math.Max(0, taken - elapsed - Lead);
    }
}
