using Arrowsong.Platform.Services;


namespace Arrowsong.Menus;

/// <summary>
/// The tap-along calibration: a cue comes every <see cref="Interval"/> seconds and the player taps
/// with it. Each tap counts against the nearest cue; once <see cref="TapsNeeded"/> taps are
/// in, the offset is their average lateness, after dropping the first two (the player finds the beat).
/// Times are real seconds. The cue is a click alone for the audio offset and a flash alone for the
/// visual one, so each measures the path it corrects: the sound system's latency (with the input's)
/// or the display's (with the input's). Each offset then lands taps made to its own cue on the beat,
/// and with both set what is heard and what is seen meet, too.
/// </summary>
public sealed class OffsetCalibration
{
    /// <summary>What the player taps along to.</summary>
    public enum Cue
    {
        Sound,
        Picture,
    }

    public const double Interval = 0.6;
    public const int TapsNeeded = 10;
    public const int WarmUpTaps = 2;

    private readonly List<double> _clicks = [];
    private readonly List<double> _lateness = [];
    private readonly double _firstClick;

    public OffsetCalibration(double now, Cue cue = Cue.Sound)
    {
        _firstClick = now + 1.0;
        For = cue;
    }

    public Cue For { get; }

    /// <summary>The setting the result goes to: <c>audio.offsetMs</c> for the click, <c>video.offsetMs</c> for the flash.</summary>
    public string SettingKey => For == Cue.Sound ? DesktopSettings.OffsetKey : DesktopSettings.VideoOffsetKey;

    public int Taps => _lateness.Count;

    public bool Done => _lateness.Count >= TapsNeeded;

    /// <summary>When the next click is due.</summary>
    public double NextClick => _firstClick + (_clicks.Count * Interval);

    /// <summary>Call every frame; true when a click is to sound now (it is counted as heard at <paramref name="now"/>).</summary>
    public bool ClickDue(double now)
    {
        if (Done || now + 1e-9 < NextClick)
        {
            return false;
        }

        _clicks.Add(now);
        return true;
    }

    /// <summary>A tap at <paramref name="now"/>; ignored while the first click is more than half a beat away.</summary>
    public void Tap(double now)
    {
        // The next click may be nearer than the last one heard; before the first click it is the only one.
        var upcoming = NextClick;
        if (Done || (_clicks.Count == 0 && upcoming - now > Interval / 2))
        {
            return;
        }

        var lateness = now - upcoming;
        if (_clicks.Count > 0)
        {
            var nearest = _clicks.MinBy(c => Math.Abs(now - c));
            if (Math.Abs(now - nearest) <= Math.Abs(lateness))
            {
                lateness = now - nearest;
            }
        }

        _lateness.Add(lateness);
    }

    /// <summary>The measured offset in whole milliseconds, clamped to what the game accepts.</summary>
    public int OffsetMs
    {
        get
        {
            var counted = _lateness.Skip(WarmUpTaps).ToList();
            if (counted.Count == 0)
            {
                return 0;
            }

            return Math.Clamp((int)Math.Round(counted.Average() * 1000), -DesktopSettings.MaxOffsetMs, DesktopSettings.MaxOffsetMs);
        }
    }
}
