namespace Arrowsong.Platform;

/// <summary>
/// Keeps one music stream on the game clock. The game clock is the master: the position it implies
/// (<see cref="AudioSource.Time"/>, plus the player's audio offset) is where the music should be; when
/// the stream's position differs from it by more than <see cref="Tolerance"/> — after a stall the
/// clock dropped, a pause, a dragged window, a slow first frame — the stream is sought back to it.
///
/// A sound device reports its position in steps of its mixing period (often 10–30 ms), which alone
/// would look like drift; between two reports the position is carried forward on the wall clock, so
/// a steady device measures as steady.
/// </summary>
public sealed class MusicSync
{
    /// <summary>Largest difference left alone, in seconds.</summary>
    public const double Tolerance = 0.010;

    // A device that stopped reporting is not carried forward for longer than this.
    private const double MaxCarry = 0.1;

    private double _reported = double.NaN;
    private double _reportedAt;

    /// <summary>The largest difference measured, in seconds (before its re-seek).</summary>
    public double MaxDrift { get; private set; }

    /// <summary>The latest difference measured: positive when the music runs ahead of the clock.</summary>
    public double LastDrift { get; private set; }

    public int Reseeks { get; private set; }

    /// <summary>
    /// Compares the device's <paramref name="reported"/> position, read at <paramref name="now"/> (wall
    /// seconds), with <paramref name="target"/>; returns where to seek the stream, or null to leave it.
    /// </summary>
    public double? Check(double reported, double now, double target, double length)
    {
        double position;
        if (double.IsNaN(_reported) || reported != _reported)
        {
            _reported = reported;
            _reportedAt = now;
            position = reported;
        }
        else
        {
            position = reported + Math.Clamp(now - _reportedAt, 0, MaxCarry);
        }

        LastDrift = position - target;
        MaxDrift = Math.Max(MaxDrift, Math.Abs(LastDrift));
        if (Math.Abs(LastDrift) <= Tolerance)
        {
            return null;
        }

        Reseeks++;
        Restart();
        return Math.Clamp(target, 0, Math.Max(0, length));
    }

    /// <summary>Forgets the device's last report (after a seek, a pause or a new start).</summary>
    public void Restart() => _reported = double.NaN;
}
