using Arrowsong.Lanes;
using Arrowsong.Sound;
using Arrowsong.Sound.Clips;

namespace Arrowsong.Game.Tests.Sound;

/// <summary>
/// The level-1 battle recorded three times: played flawlessly, left alone, and played flawlessly
/// with the hit sounds turned up. What tells them apart is what the player did, and only where
/// the player's notes fall.
/// </summary>
public sealed class PlayerSoundTests(PlayerSoundTests.Runs runs) : IClassFixture<PlayerSoundTests.Runs>
{
    private const int Rate = 44100;

    public sealed class Runs
    {
        public const double Seconds = 62;

        public Rendering Perfect { get; } = Rendering.Of(Seconds, autoplay: true);

        public Rendering Idle { get; } = Rendering.Of(Seconds, autoplay: false);

        public Rendering PerfectWithTicks { get; } = Rendering.Of(Seconds, autoplay: true, new Dictionary<string, string> { [PlayerSounds.HitVolumeKey] = "100" });

        /// <summary>Where each of the player's notes has its centre on its receptor, in samples of the recording.</summary>
        public long[] PlayerNotes { get; }

        public Runs()
        {
            var songStart = Perfect.StartOf("HUONGDAN");
            PlayerNotes = [.. ChartNotes.Read(ContentLibrary.DefaultDirectory, 1).Where(n => n.Player).Select(n => songStart + (long)Math.Round(n.Beat * Huongdan.BeatSamples)).Order()];
        }
    }

    // From a step before the window opens to the end of the lead's longest note and the miss sound after the window closes.
    private static bool NearAPlayerNote(long sample, long[] notes)
        => Array.Exists(notes, n => sample >= n - (0.15 * Rate) && sample <= n + (0.75 * Rate));

    [Fact]
    public void A_perfect_run_and_an_idle_one_differ_at_every_player_note_and_nowhere_else()
    {
        var (perfect, idle) = (runs.Perfect.Mix, runs.Idle.Mix);
        Assert.Equal(perfect.Length, idle.Length);

        var strays = Enumerable.Range(0, perfect.Length).Where(i => perfect[i] != idle[i] && !NearAPlayerNote(i, runs.PlayerNotes)).Take(5).ToList();
        Assert.True(strays.Count == 0, $"the runs differ away from the player's notes, at {string.Join(", ", strays.Select(i => $"{i / (double)Rate:F3} s"))}");

        foreach (var note in runs.PlayerNotes)
        {
            var from = (int)note;
            var difference = new float[(int)(0.5 * Rate)];
            for (var i = 0; i < difference.Length; i++)
            {
                difference[i] = perfect[from + i] - idle[from + i];
            }

            Assert.True(Measure.Decibels(Measure.Rms(difference)) > -40, $"a miss at {note / (double)Rate:F2} s is not heard");
        }
    }

    [Fact]
    public void Every_miss_sounds_as_its_window_closes_and_the_lead_drops_out()
    {
        var misses = runs.Idle.Starts.Where(s => s.Clip == "Miss_Sound").Select(s => s.Sample).ToList();

        Assert.Equal(runs.PlayerNotes.Length, misses.Count);
        // The window closes 147 ms after the centres meet; the sound comes at the end of that frame.
        Assert.All(runs.PlayerNotes.Zip(misses), p => Assert.InRange((p.Second - p.First) / (double)Rate, 0.13, 0.17));
        Assert.DoesNotContain(runs.Perfect.Starts, s => s.Clip is "Miss_Sound" or "Hit_Sound");

        // Both runs start the answer lead with the song, on its sample; left alone, its notes are gone after the first miss.
        Assert.Equal(runs.Perfect.StartOf("HUONGDAN"), runs.Perfect.StartOf("HUONGDAN_Lead"));
        Assert.Equal(runs.Idle.StartOf("HUONGDAN"), runs.Idle.StartOf("HUONGDAN_Lead"));
        var lead = Measure.Mono(SoundCatalog.All["HUONGDAN_Lead"].Render());
        var songStart = runs.Idle.StartOf("HUONGDAN");
        var later = runs.PlayerNotes[10];
        var heard = new float[Rate / 4];
        for (var i = 0; i < heard.Length; i++)
        {
            heard[i] = runs.Perfect.Mix[later + i] - runs.Idle.Mix[later + i] - lead[later - songStart + i];
        }

        // What the idle run lacks at a later note is the lead's note (and the miss sound after it).
        Assert.True(Measure.Decibels(Measure.Rms(heard.AsSpan(0, (int)(0.12 * Rate)))) < -60, "the idle run still plays the lead's note");
    }

    [Fact]
    public void Turned_up_every_hit_ticks_where_the_player_pressed()
    {
        var ticks = runs.PerfectWithTicks.Starts.Where(s => s.Clip == "Hit_Sound").ToList();

        Assert.Equal(runs.PlayerNotes.Length, ticks.Count);
        // The autoplayer presses on the step the centres meet; the tick sounds at the end of that frame.
        Assert.All(runs.PlayerNotes.Zip(ticks), p => Assert.InRange((p.Second.Sample - p.First) / (double)Rate, -0.001, 0.03));
        Assert.All(ticks, t => Assert.Equal(1f, t.Volume));
    }
}
