using Arrowsong.Platform.Desktop;

namespace Arrowsong.Platform.Tests.Desktop;

/// <summary>
/// The music's sync against a sound device that keeps real time and reports its position in 10 ms
/// steps, as real devices do. (The CI machine's null device consumes sound as fast as it is given,
/// so the timing itself is tested here and the device path in <see cref="RaylibAudioTests"/>.)
/// </summary>
public sealed class MusicSyncTests
{
    private const double Frame = 1 / 60.0;

    [Fact]
    public void A_stall_the_clock_drops_is_sought_back_once_and_the_music_then_stays_within_10_ms()
    {
        var run = new Run(offset: 0);
        run.Frames(120);
        Assert.Equal(0, run.Sync.Reseeks);
        Assert.InRange(run.Sync.MaxDrift, 0, MusicSync.Tolerance);

        // Half a second with no frame: the device plays on, the engine counts only a third of a second.
        run.Stall(0.5, clockAdvance: 1 / 3.0);
        Assert.Equal(1, run.Sync.Reseeks);
        Assert.InRange(run.Sync.MaxDrift, 0.15, 0.18);

        var worst = 0.0;
        for (var i = 0; i < 240; i++)
        {
            run.Frames(1);
            worst = Math.Max(worst, Math.Abs(run.Sync.LastDrift));
        }

        Assert.Equal(1, run.Sync.Reseeks);
        Assert.InRange(worst, 0, MusicSync.Tolerance);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.3)]
    [InlineData(-0.05)]
    public void The_audio_offset_moves_the_music_by_its_amount_against_the_clock(double offset)
    {
        var run = new Run(offset);
        run.Frames(180);

        Assert.InRange(run.DevicePosition - run.Clock, offset - MusicSync.Tolerance, offset + MusicSync.Tolerance);
        Assert.Equal(0, run.Sync.Reseeks);
    }

    [Fact]
    public void A_steady_device_reporting_in_coarse_steps_is_never_sought()
    {
        var run = new Run(offset: 0, period: 0.03);
        run.Frames(60);
        var settled = run.Sync.Reseeks;
        run.Frames(600);

        Assert.Equal(0, settled);
        Assert.Equal(settled, run.Sync.Reseeks);
    }

    [Fact]
    public void A_device_that_reports_a_period_ahead_of_what_it_plays_is_not_sought_for_its_lead()
    {
        var run = new Run(offset: 0, period: 0.03, readsAhead: true);
        run.Frames(600);

        Assert.Equal(0, run.Sync.Reseeks);
        Assert.InRange(run.Sync.Lead, 0.005, 0.03);

        // A real stall is still caught, with the lead taken off.
        run.Stall(0.5, clockAdvance: 1 / 3.0);
        Assert.Equal(1, run.Sync.Reseeks);
        run.Frames(240);
        Assert.Equal(1, run.Sync.Reseeks);
    }

    [Theory]
    [InlineData(0.01)]
    [InlineData(0.03)]
    public void A_device_that_falls_behind_the_clock_is_sought_forward(double period)
    {
        var run = new Run(offset: 0, period: period);
        run.Frames(120);

        // The device stops for 80 ms (an underrun, a busy sound server) while the game clock goes on.
        run.DeviceStall(0.08);
        run.Frames(6);
        var reseeks = run.Sync.Reseeks;
        run.Frames(240);

        // Sought forward (while it stays stuck, perhaps more than once), then left alone on the clock.
        Assert.InRange(reseeks, 1, 3);
        Assert.Equal(reseeks, run.Sync.Reseeks);
        Assert.InRange(Math.Abs(run.DevicePosition - run.Clock), 0, MusicSync.Tolerance + period);
    }

    /// <summary>The game clock, the device and the sync between them, on a simulated wall clock.</summary>
    private sealed class Run(double offset, double period = 0.01, bool readsAhead = false)
    {
        private bool _started;
        private double _wall;
        private double _seekedAt;
        private double _seekedTo;

        public MusicSync Sync { get; } = new();

        /// <summary>Where the game clock puts the music.</summary>
        public double Clock { get; private set; }

        /// <summary>Where the device is, in its steps.</summary>
        public double DevicePosition => _seekedTo + ((readsAhead ? Math.Ceiling((_wall - _seekedAt) / period) : Math.Floor((_wall - _seekedAt) / period)) * period);

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                _wall += Frame;
                Clock += Frame;
                Check();
            }
        }

        /// <summary>The device holds still for <paramref name="seconds"/> of wall time, the game's frames going on.</summary>
        public void DeviceStall(double seconds)
        {
            var frames = (int)Math.Round(seconds / Frame);
            for (var i = 0; i < frames; i++)
            {
                _wall += Frame;
                _seekedAt += Frame;
                Clock += Frame;
                Check();
            }
        }

        /// <summary>One long frame, of which the engine's clock counts only part.</summary>
        public void Stall(double wall, double clockAdvance)
        {
            _wall += wall;
            Clock += clockAdvance;
            Check();
        }

        private void Check()
        {
            if (Clock + offset < 0)
            {
                // Not due yet (a negative offset): the device waits at the start, as the stream does.
                _seekedAt = _wall;
                _seekedTo = 0;
                return;
            }

            if (!_started)
            {
                // As the stream does: it starts where the clock puts it, and the sync learns the device.
                _started = true;
                _seekedAt = _wall;
                _seekedTo = Clock + offset;
                Sync.Begin();
                return;
            }

            if (Sync.Check(DevicePosition, _wall, Clock + offset, 95) is { } seek)
            {
                _seekedTo = seek;
                _seekedAt = _wall;
            }
        }
    }
}
