using Arrowsong.Platform.Desktop;

namespace Arrowsong.Platform.Tests.Desktop;

/// <summary>
/// The mixing thread's pace against devices that ask for sound in their own ways: one that keeps
/// time is never held back, whatever its buffer and however far its clock is from the machine's; a
/// sink without a clock (ALSA's null device) is held to the wall clock, a lead ahead of it.
/// </summary>
public sealed class DevicePaceTests
{
    private const int Rate = 44100;
    private const double Period = 0.01;

    [Theory]
    [InlineData(0.03, 1.0)]
    [InlineData(0.2, 1.0)]
    // A sound card's clock a tenth of a percent fast, a larger error than real ones have, with PulseAudio's large buffer.
    [InlineData(0.5, 1.001)]
    [InlineData(0.03, 0.999)]
    public void A_device_that_keeps_time_is_never_held_back(double buffer, double speed)
    {
        var pace = new DevicePace(Rate);
        var wall = 0.0;
        var waited = pace.Took((int)(buffer * Rate), wall);
        // An hour of periods, each asked for when the device has played the one before.
        for (var i = 0; i < 360_000; i++)
        {
            wall += Period / speed;
            waited += pace.Took((int)(Period * Rate), wall);
        }

        Assert.False(pace.Held);
        Assert.Equal(0, waited);
    }

    [Fact]
    public void A_sink_without_a_clock_is_held_to_the_wall_clock_after_its_first_burst()
    {
        var pace = new DevicePace(Rate);
        var wall = 0.0;
        var taken = 0.0;
        var heldAt = double.NaN;
        // Asked for a period every 0.2 ms of wall time unless told to wait, as a clockless sink does.
        while (wall < 10)
        {
            var wait = pace.Took((int)(Period * Rate), wall);
            if (pace.Held && double.IsNaN(heldAt))
            {
                heldAt = wall;
                taken = 0;
            }
            else if (pace.Held)
            {
                taken += Period;
                Assert.InRange(pace.Ahead(wall), -DevicePace.Lead, Period + DevicePace.Lead + 0.001);
            }

            wall += 0.0002 + wait;
        }

        Assert.InRange(heldAt, 0, 0.1);
        // Ten seconds of wall time take ten seconds of sound, give or take a period and the lead.
        Assert.InRange(taken, wall - heldAt - Period, wall - heldAt + Period + DevicePace.Lead);
    }

    [Fact]
    public void A_held_device_that_fell_behind_makes_up_a_lead_at_once_and_not_every_frame_it_missed()
    {
        var pace = new DevicePace(Rate);
        _ = pace.Took(Rate * 10, 0);
        Assert.True(pace.Held);

        // Its thread held up for half a second: the next periods go through without a wait only up to a lead.
        var free = 0;
        while (pace.Took((int)(Period * Rate), 0.5) == 0)
        {
            free++;
        }

        Assert.InRange(free * Period, 2 * DevicePace.Lead - Period, (2 * DevicePace.Lead) + Period);
    }
}
