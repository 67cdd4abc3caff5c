/*
 * Runs a battle with a PauseControl on it and watches three things across a pause: fixed steps,
 * the music's time, and which keys and taps get through to the game's listeners. Tests queue
 * input, run frames and then look at the state; input has no effect until a frame has run. As
 * resuming goes through the count-in, they call UntilResumed after the second pause key before
 * expecting play to go on.
 */
using Arrowsong.Game.Tests.Match;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Desktop;
using Arrowsong.Platform.Input;
using Xunit;

namespace Arrowsong.Game.Tests.Desktop;

/// <summary>The player's pause on the real battle: the clock, the music's place and the keys around it.</summary>
public sealed class PauseTests
{
    [Fact]
    public void Esc_stops_the_clock_and_the_music_and_Esc_again_goes_on_from_the_same_place_at_the_battle_speed()
    {
        using var battle = new Battle();
        var pause = new PauseControl(battle.Engine);
        var music = battle.Part<AudioSource>("Music_All");
        battle.Seconds(9);
        Assert.True(music.IsPlaying);

        Key(battle, Platform.Input.Key.Escape);
        // Taken after the pause has begun, so the 120 frames that follow must add nothing to
        // either number.
        var steps = battle.Engine.Time.FixedStepCount;
        var musicAt = music.Time;
        battle.Frames(120);

        Assert.True(pause.Paused);
        Assert.Equal(0, battle.Engine.Time.TimeScale);
        Assert.Equal(steps, battle.Engine.Time.FixedStepCount);
        Assert.Equal(musicAt, music.Time);
        // Held music still counts as playing: the pause stops its place, not the playback, which
        // lets it go on from there.
        Assert.True(music.IsPlaying);

        Key(battle, Platform.Input.Key.Escape);
        UntilResumed(battle, pause);
        // Read again once the count-in is over, so that the second measured below is all play.
        steps = battle.Engine.Time.FixedStepCount;
        musicAt = music.Time;
        battle.Frames(60);

        Assert.False(pause.Paused);
        Assert.Equal(1.5f, battle.Engine.Time.TimeScale);
        // A real second goes by for the music as for the clock: 75 fixed steps at the battle's speed.
        Assert.InRange(music.Time - musicAt, 0.95f, 1.05f);
        Assert.InRange(battle.Engine.Time.FixedStepCount - steps, 74, 76);
    }

    [Fact]
    public void Keys_and_taps_while_paused_never_reach_the_game_and_releases_of_held_keys_still_do()
    {
        using var battle = new Battle();
        var pause = new PauseControl(battle.Engine);
        var keys = battle.Engine.Keys;
        var heard = new List<string>();
        keys.KeyDown += k => heard.Add("down " + k);
        keys.KeyUp += k => heard.Add("up " + k);
        battle.Seconds(1);

        // Left goes down before the pause and up during it. Its release must get through, or the
        // game would go on treating the key as held.
        keys.QueueKey(Platform.Input.Key.Left, down: true);
        battle.Frames(1);
        Key(battle, Platform.Input.Key.P);
        keys.QueueKey(Platform.Input.Key.Left, down: false);
        // Right and the tap start during the pause and must be kept from the game. The pointer is
        // given no release, so PrimaryHeld being false at the end shows that the press itself was
        // dropped.
        keys.QueueKey(Platform.Input.Key.Right, down: true);
        battle.Engine.Pointer.Queue(PointerAction.Press, new System.Numerics.Vector2(1100, 650));
        battle.Frames(2);
        Assert.True(pause.Paused);
        Key(battle, Platform.Input.Key.P);
        // Released during the count-in. The game did not hear this key go down, so it must not
        // hear it come up either.
        keys.QueueKey(Platform.Input.Key.Right, down: false);
        UntilResumed(battle, pause);

        Assert.False(pause.Paused);
        Assert.Equal(["down Left", "up Left"], heard);
        Assert.False(keys.IsHeld(Platform.Input.Key.Right));
        Assert.False(battle.Engine.Pointer.PrimaryHeld);
    }

    [Fact]
    public void Q_quits_only_while_paused_and_F11_never_reaches_the_game()
    {
        using var battle = new Battle();
        var pause = new PauseControl(battle.Engine);
        var toggles = 0;
        pause.FullscreenRequested += () => toggles++;
        var heard = new List<Platform.Input.Key>();
        battle.Engine.Keys.KeyDown += heard.Add;

        // This Q comes before the pause and goes to the game as an ordinary key; it is the one
        // entry in heard. The second Q, pressed while paused, asks to quit and does not reach the
        // listener.
        Key(battle, Platform.Input.Key.Q);
        Assert.False(pause.QuitRequested);
        Key(battle, Platform.Input.Key.F11);
        Key(battle, Platform.Input.Key.Escape);
        Key(battle, Platform.Input.Key.Q);

        Assert.True(pause.QuitRequested);
        Assert.Equal(1, toggles);
        Assert.Equal([Platform.Input.Key.Q], heard);
    }

    /// <summary>Frames until the count-in is over and play goes on; the real seconds it took.</summary>
    public static double UntilResumed(Battle battle, PauseControl pause)
    {
        // Real time is measured because game time stands still during the count-in.
        var from = battle.Engine.Time.RealSeconds;
        // At most 600 frames, so a count that does not end fails the assertion below and does not
        // hang the run.
        for (var i = 0; i < 600 && pause.Paused; i++)
        {
            battle.Frames(1);
        }

        Assert.False(pause.Paused);
        return battle.Engine.Time.RealSeconds - from;
    }

    /// <summary>
    /// Presses and releases in separate frames, so the key is seen held for one frame; two frames
    /// go by in all. The method's name hides the Key enum in expressions, hence Platform.Input.Key
    /// in the calls.
    /// </summary>
    private static void Key(Battle battle, Platform.Input.Key key)
    {
        battle.Engine.Keys.QueueKey(key, down: true);
        battle.Frames(1);
        battle.Engine.Keys.QueueKey(key, down: false);
        battle.Frames(1);
    }
}
