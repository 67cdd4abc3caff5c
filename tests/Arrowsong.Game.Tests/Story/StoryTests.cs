/*
 * Drives whole battles step by step through the LaneBattle helper and reads the results from the
 * scene's components. The dialogue tests follow the talk before level 3: its timing, how taps and
 * Space move it on, and the sounds of its typing. The other tests check the opponent's look for a
 * level and the disco ball's turning. State shows after the game has advanced, so a test steps or
 * taps first and reads afterwards.
 */
using System.Numerics;
using Arrowsong.Game.Tests.Lanes;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Desktop;
using Arrowsong.Platform.Input;
using Arrowsong.Story;

namespace Arrowsong.Game.Tests.Story;

public sealed class DialogueTests : IDisposable
{
    /// <summary>
    /// Line n is shown on page n + 1, since page 0 is the wait before the talk. The texts must
    /// match the game's character for character, because the tests wait for equality.
    /// </summary>
    private static readonly string[] Lines =
    [
        "Hello stranger kid, you came to my base to perform music?",
        "Beep bo beep!",
        "What are you talking about? I was invading the whole world and an announcement suddenly called me back here...",
        "???!",
        "Didn't you say anything? Then you have to taste my doom music, I warned you that you'll have to sing more than me, ahaha...",
        "I will steal your girlfriend if you lose, kid!",
    ];

    private readonly LaneBattle _battle = new(level: 3);

    public void Dispose() => _battle.Dispose();

    /// <summary>
    /// Looked up at each use, as are the values below, so a test reads the current state and not a
    /// stale copy.
    /// </summary>
    private Show_Text Dialogue => _battle.Part<Show_Text>("Talk");

    private int Page => LaneBattle.Field<int>(Dialogue, "Page");

    private string Shown => _battle.Part<TextLabel>("Text_Talk_Ene").Text;

    /// <summary>
    /// A scale of zero is how the portrait is hidden, before the talk and after it.
    /// </summary>
    private Vector3 Portrait => _battle.Object("Talker_Bacherer").Transform.LocalScale;

    /// <summary>A finger on the middle of the speech box.</summary>
    private void TapBox() => _battle.Tap("Talk", new Vector2(1.06f * 10, 0.46f * 10));

    [Fact]
    public void The_first_line_starts_three_seconds_after_the_scene_wakes()
    {
        // 150 steps are 3 s of game time; the tick is a timed call of the frame after them.
        _battle.Steps(149);
        Assert.Equal(0, Page);
        Assert.Equal(Vector3.Zero, Portrait);

        _battle.Step();

        Assert.Equal(1, Page);
        Assert.Equal(new Vector3(1.17f, 1, 0), Portrait);
        Assert.Equal("Bacherer", _battle.Part<TextLabel>("Text_Nameh").Text);
    }

    [Fact]
    public void Taps_while_a_line_types_do_nothing_and_the_seventh_tap_starts_the_battle()
    {
        _battle.StepUntil(() => Page == 1);
        _battle.Steps(5);
        // Five steps after the page opens the line is still being typed, so this tap must be
        // swallowed.
        TapBox();
        Assert.Equal(1, Page);

        // Six accepted inputs take the page from 1 to 7. Each waits for the full line first,
        // because one that comes earlier is ignored.
        for (var page = 1; page <= 6; page++)
        {
            _battle.StepUntil(() => Shown == Lines[page - 1], limit: 2_000);
            Assert.Equal(page, Page);
            Assert.False(_battle.Control.BatDauGame);
            if (page == 3)
            {
                // Space goes on the way a tap does.
                _battle.Key(Key.Space, down: true);
                _battle.Step();
                _battle.Key(Key.Space, down: false);
            }
            else
            {
                TapBox();
            }

            // Here page is the one just left, so this checks pages 2 and 4, where the other
            // speaker talks and the name label has moved.
            if (page is 1 or 3)
            {
                Assert.Equal("VS zombie", _battle.Part<TextLabel>("Text_Nameh").Text);
                Assert.Equal(0.697f, _battle.Object("Text_Nameh").Transform.LocalPosition.X);
            }
        }

        Assert.True(_battle.Control.BatDauGame);
        Assert.Equal(7, Page);
        Assert.Equal(Vector3.Zero, Portrait);
        Assert.Equal("", Shown);

        // Once the battle has begun, a further tap must not move the page on.
        TapBox();
        Assert.Equal(7, Page);
    }

    [Fact]
    public void A_tap_the_moment_a_line_is_typed_leaves_only_the_next_line_typing()
    {
        // The short second line is followed by a long one: the old line's typing, still waiting out
        // its last delay when the tap comes, must not go on typing the new line alongside.
        _battle.StepUntil(() => Shown == Lines[0], limit: 2_000);
        TapBox();
        _battle.StepUntil(() => Shown == Lines[1], limit: 2_000);
        TapBox();

        var voice = _battle.Control.Audio_BichTien_2;
        // Read after the tap that opened the third line, so the sound played by that tap is
        // already in the count.
        var plays = voice.PlayCount;
        var shown = new List<string> { Shown };
        // The loop has no step call of its own: TapBox moves the game on. The limit of 400 makes a
        // line that never completes fail below instead of hanging the test.
        for (var step = 0; step < 400 && Shown != Lines[2]; step++)
        {
            // A tap in every frame of the typing: none of them skips or advances.
            Assert.Equal(3, Page);
            TapBox();
            shown.Add(Shown);
        }

        Assert.Equal(Lines[2], Shown);
        // Two typings at once would mix their texts; each sample must be a beginning of the right
        // line, and the loop below adds that it never gets shorter.
        Assert.All(shown, text => Assert.StartsWith(text, Lines[2], StringComparison.Ordinal));
        for (var i = 1; i < shown.Count; i++)
        {
            Assert.True(shown[i].Length >= shown[i - 1].Length, $"the line went back from {shown[i - 1].Length} to {shown[i].Length} characters");
        }

        // One typing sound for each of the line's characters but the first (played by the tap itself).
        Assert.Equal(Lines[2].Length, voice.PlayCount - plays);
    }

    [Fact]
    public void Bacherer_speaks_with_every_typed_character_and_the_player_silently()
    {
        _battle.StepUntil(() => Shown == Lines[0], limit: 2_000);
        var voice = _battle.Control.Audio_BichTien_2;
        // A spoken line plays one sound more than it has characters. The count must stay at this
        // value through the player's line that follows.
        Assert.Equal(Lines[0].Length + 1, voice.PlayCount);
        Assert.Equal("Bacherer_Speak", voice.Clip?.Name);

        TapBox();
        _battle.StepUntil(() => Shown == Lines[1], limit: 2_000);

        Assert.Equal(Lines[0].Length + 1, voice.PlayCount);
    }
}

public sealed class SkinAndSpinTests
{
    /// <summary>
    /// A single step is needed before reading, since the look is checked as the running battle
    /// applies it and not as the scene was loaded.
    /// </summary>
    [Theory]
    [InlineData(1, "Enemy")]
    [InlineData(2, "Ciang_Skin")]
    [InlineData(3, "Bacherer_Skin")]
    public void The_enemy_wears_the_look_of_the_levels_opponent(int level, string controller)
    {
        using var battle = new LaneBattle(level);
        battle.Step();

        Assert.Equal(controller, battle.Part<Animator>("Enemy").Controller?.Name);
    }

    [Fact]
    public void A_change_of_level_shows_in_the_next_frame()
    {
        using var battle = new LaneBattle(2);
        battle.Step();
        // The level is changed on a running battle, so the look has to follow the value and not be
        // chosen just once at the start.
        battle.Control.Level = 3;

        battle.Step();

        Assert.Equal("Bacherer_Skin", battle.Part<Animator>("Enemy").Controller?.Name);
    }

    [Fact]
    public void The_disco_ball_turns_100_degrees_a_second_of_game_time_and_stands_still_while_paused()
    {
        using var battle = new LaneBattle();
        var ball = battle.Object("Disco_Ball").Transform;

        // 60 frames of 1/60 s at the battle's time scale of 1.5: 1.5 s of game time.
        battle.Game.Frames(60);
        // 1.5 s at 100 degrees a second is 150, compared to two decimals. X and Z must hold still,
        // so the ball keeps its tilt of 20 while it spins about Y.
        Assert.Equal(150, ball.EulerAngles.Y, 2);
        Assert.Equal(0, ball.EulerAngles.X);
        Assert.Equal(20, ball.EulerAngles.Z);

        // Frames go on running at a time scale of zero, so a turn tied to frames or real time
        // would show up here.
        battle.Engine.Time.TimeScale = 0;
        battle.Game.Frames(30);

        Assert.Equal(150, ball.EulerAngles.Y, 2);
    }
}
