using Arrowsong.Platform.Components;

namespace Arrowsong.Platform.Desktop;

/// <summary>
/// Keeps one music stream on the game clock. The game clock is the master: the position it implies
/// (<see cref="AudioSource.Time"/>, plus the player's audio offset) is where the music should be; when
/// the stream's position differs from it by more than <see cref="Tolerance"/> — after a stall the
/// clock dropped, a pause, a dragged window, a slow first frame — the stream is sought back to it.
///
/// A sound device reports its position in steps of its mixing period (often 10–30 ms), which alone
/// would look like drift; the position is estimated from the reports and the wall clock between
/// them, so a steady device measures as steady. A device also reads a little ahead of what it plays
/// (its buffer): that lead is learned over the first frames after the stream starts and taken off
/// every later measurement, so that it does not look like drift and cause a seek every frame.
/// </summary>
public sealed class MusicSync
{
    /// <summary>Largest difference left alone, in seconds.</summary>
    public const double Tolerance = 0.010;

    // A device that stopped reporting is not carried forward for longer than this.
    private const double MaxCarry = 0.1;

    // Between reports the estimate moves on by at most this many of the device's usual report steps:
    // enough to bridge one step of a coarse device, too little to hide a device that fell behind.
    private const double StepsCarried = 1.5;

    // Frames after a start over which the device's lead is learned, and how far off the stream may be meanwhile.
    private const int LearningFrames = 15;
    private const double LearningLimit = 0.05;
    private const double MaxLead = 0.05;

    private int _learning;
    private double _leadSum;
    private int _leadCount;
    private bool _known;
    private double _estimate;
    private double _estimatedAt;
    private double _lastReported;
    private double _step;

    /// <summary>The largest difference measured, in seconds (before its re-seek).</summary>
    public double MaxDrift { get; private set; }

    /// <summary>The latest difference measured: positive when the music runs ahead of the clock.</summary>
    public double LastDrift { get; private set; }

    public int Reseeks { get; private set; }

    /// <summary>How far ahead of what it plays the device reports its position (learned after the start).</summary>
    public double Lead { get; private set; }

    /// <summary>The stream has just been started at the target: forget the device and learn its lead anew.</summary>
    public void Begin()
    {
        Restart();
        _step = 0;
        _learning = LearningFrames;
        _leadSum = 0;
        _leadCount = 0;
        Lead = 0;
    }

    /// <summary>
    /// Compares the device's <paramref name="reported"/> position, read at <paramref name="now"/> (wall
    /// seconds), with <paramref name="target"/>; returns where to seek the stream, or null to leave it.
    /// </summary>
    public double? Check(double reported, double now, double target, double length)
    {
        // A report is a lower bound (the device has played at least this far); between reports the
        // position moves on with the wall clock. So the estimate is the larger of the two, never
        // carried far beyond what the device last said.
        var position = reported;
        if (_known)
        {
            var step = reported - _lastReported;
            if (step > 0 && step <= MaxCarry)
            {
                _step = _step > 0 ? (0.9 * _step) + (0.1 * step) : step;
            }

            var carry = _step > 0 ? Math.Min(MaxCarry, StepsCarried * _step) : MaxCarry;
            position = Math.Clamp(_estimate + (now - _estimatedAt), reported, reported + carry);
        }

        _known = true;
        _lastReported = reported;
        _estimate = position;
        _estimatedAt = now;
        var raw = position - target;
        if (_learning > 0 && Math.Abs(raw) <= LearningLimit)
        {
            _learning--;
            _leadSum += raw;
            _leadCount++;
            Lead = Math.Clamp(_leadSum / _leadCount, -MaxLead, MaxLead);
            LastDrift = raw - Lead;
            return null;
        }

        _learning = 0;
        LastDrift = raw - Lead;
        MaxDrift = Math.Max(MaxDrift, Math.Abs(LastDrift));
        if (Math.Abs(LastDrift) <= Tolerance)
        {
            return null;
        }

        Reseeks++;
        var seek = Math.Clamp(target, 0, Math.Max(0, length));
        // Right after a seek the device is where it was sent (plus its usual lead).
        _estimate = seek + Lead;
        return seek;
    }

    /// <summary>Forgets the device's last report (after a seek, a pause or a new start).</summary>
    public void Restart() => _known = false;
}
