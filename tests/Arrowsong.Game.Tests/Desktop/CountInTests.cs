/*
 * Drives PauseControl on a real battle through queued keys and frames, much as a player would. Esc
 * pauses, a second Esc starts the count-in, and a third one during it pauses again; O and R are
 * tried from the paused state. CountInBeat is 0 when no count is running, and the engine's
 * TimeScale tells whether the clock is held (0) or at the battle's speed (1.5).
 */
using Arrowsong.Game.Tests.Match;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Desktop;
using Arrowsong.Platform.Input;
using Arrowsong.Platform.Services;

namespace Arrowsong.Game.Tests.Desktop;

/// <summary>What the pause offers: three beats counted in on the song's beat, a restart, and options.</summary>
public sealed class CountInTests
{
    /// <summary>
    /// Seconds between the song's beats, in the music's own time, which runs at the same rate as
    /// real time. Frame is one frame at 60 a second, used to add up how long the count took.
    /// </summary>
    private const double Beat = 0.64;
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Down and up arrive in the same frame, so one frame carries the whole press and the key is
    /// not held afterwards.
    /// </summary>
    private static void Press(Battle battle, Key key)
    {
        battle.Engine.Keys.QueueKey(key, down: true);
        battle.Engine.Keys.QueueKey(key, down: false);
        battle.Frames(1);
    }

    /// <summary>
    /// The two clock times stop the song at different places within a beat, so the count has to fit
    /// itself to where the music was held.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(20)]
    public void Play_goes_on_after_three_beats_counted_so_the_music_beats_one_beat_after_the_one(int clockSeconds)
    {
        using var battle = new Battle();
        var pause = new PauseControl(battle.Engine);
        var music = battle.Part<AudioSource>("Music_All");
        battle.Seconds(clockSeconds);
        Assert.True(music.IsPlaying);

        Press(battle, Key.Escape);
        battle.Frames(30);
        var heldAt = music.Time;
        // The time left to the song's next beat. Held at 5.00 s, the music is 0.52 s into a beat,
        // leaving 0.12 s, so the count should last 3 * 0.64 - 0.12 = 1.80 s. The outer remainder
        // turns a whole beat into 0 when the music was held right on one.
        var untilNextBeat = (Beat - (heldAt % Beat)) % Beat;
        Press(battle, Key.Escape);

        // The count shows 3, 2, 1 a beat apart, the clock still stopped.
        var seen = new List<int>();
        var took = 0.0;
        // The limit of 5 seconds keeps a count that does not end from hanging the test; the time
        // scale would then still be 0 and fail below. The frame run by Press is not in took, which
        // is part of why two frames of difference are allowed.
        while (pause.Paused && took < 5)
        {
            // Notes a number only when it changes, so the list shows the order of the count and
            // not its frames.
            if (seen.Count == 0 || seen[^1] != pause.CountInBeat)
            {
                seen.Add(pause.CountInBeat);
            }

            Assert.Equal(0, battle.Engine.Time.TimeScale);
            Assert.Equal(heldAt, music.Time);
            battle.Frames(1);
            took += Frame;
        }

        Assert.Equal([3, 2, 1], seen);
        Assert.Equal(1.5f, battle.Engine.Time.TimeScale);
        // The music's next beat comes three beats after the count began, give or take a frame.
        Assert.InRange(took + untilNextBeat, (3 * Beat) - (2 * Frame), (3 * Beat) + (2 * Frame));
    }

    [Fact]
    public void Esc_during_the_count_in_pauses_again()
    {
        using var battle = new Battle();
        var pause = new PauseControl(battle.Engine);
        battle.Seconds(10);
        Press(battle, Key.Escape);
        Press(battle, Key.Escape);
        Assert.Equal(3, pause.CountInBeat);

        Press(battle, Key.Escape);
        // 200 frames are about 3.3 s, longer than three beats (1.92 s), so a count still running
        // in the background would have resumed play by now.
        battle.Frames(200);

        Assert.True(pause.Paused);
        Assert.Equal(0, pause.CountInBeat);
        Assert.Equal(0, battle.Engine.Time.TimeScale);
    }

    [Fact]
    public void O_while_paused_opens_options_whose_changes_are_stored_at_once_and_whose_keys_never_reach_the_game()
    {
        using var battle = new Battle();
        var pause = new PauseControl(battle.Engine);
        var settings = battle.Engine.Services.Settings;
        // Stored before the options open, so the two presses of Right below start from 20 and give
        // 30, 5 ms each.
        settings.SetInt(DesktopSettings.OffsetKey, 20);
        var heard = new List<Key>();
        battle.Engine.Keys.KeyDown += heard.Add;
        battle.Seconds(10);
        Press(battle, Key.Escape);

        Press(battle, Key.O);
        Assert.True(pause.Options.Open);
        // Up from the first line wraps to the last (fullscreen), once more to the audio offset.
        Press(battle, Key.Up);
        Press(battle, Key.Up);
        Press(battle, Key.Right);
        Press(battle, Key.Right);
        Assert.Equal("Audio offset: 30 ms", pause.Options.Text(pause.Options.Selected));
        // From the audio offset, Down goes to the last line and then wraps to the first, the
        // master volume, where one Left stores 90. The fallback of -1 shows that a value was
        // really stored.
        Press(battle, Key.Down);
        Press(battle, Key.Down);
        Press(battle, Key.Left);

        Assert.Equal(30, settings.GetInt(DesktopSettings.OffsetKey, 0));
        Assert.Equal(90, settings.GetInt(DesktopSettings.MasterVolumeKey, -1));
        // The listener was added before the first Esc, so that key is covered too, along with all
        // those pressed in the options.
        Assert.Empty(heard);

        // Esc closes the options, back to the pause; Esc again counts in.
        Press(battle, Key.Escape);
        Assert.False(pause.Options.Open);
        Assert.True(pause.Paused);
        Assert.Equal(0, pause.CountInBeat);
        Press(battle, Key.Escape);
        Assert.Equal(3, pause.CountInBeat);
    }

    [Fact]
    public void R_while_paused_restarts_the_battle()
    {
        using var battle = new Battle();
        var pause = new PauseControl(battle.Engine);
        battle.Seconds(12);
        var before = battle.Engine.Scene;
        Press(battle, Key.Escape);

        Press(battle, Key.R);
        battle.Frames(1);

        Assert.False(pause.Paused);
        // The new scene has the old one's name, so only a different object shows that it was
        // loaded again. The step count starts over with it: after twelve seconds of play it would
        // be far beyond 10.
        Assert.NotSame(before, battle.Engine.Scene);
        Assert.Equal("level1", battle.Engine.Scene!.Name);
        Assert.Equal(1.5f, battle.Engine.Time.TimeScale);
        Assert.True(battle.Engine.Time.FixedStepCount < 10);
    }
}
