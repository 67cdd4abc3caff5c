/*
 * Checks what the battle clock (Phut for minutes, Giay for seconds) sets off: the spoken
 * countdown, the start of level 1 and the turn switches, as well as how the clock itself counts
 * and carries. The tests load a fresh Battle and move it on by clock seconds of 40 frames,
 * stopping just before an event to see that it has not come and again once it is due. Where a run
 * from zero would be long, the clock is set by hand shortly before the event.
 */
using System.Numerics;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Loop;

namespace Arrowsong.Game.Tests.Match;

public sealed class ClockTests
{
    /// <summary>
    /// The columns are level, clock second, DemSoBatDau, notice sprite, voice clip and notice
    /// alpha. Level 3 begins its countdown at second 5, the others at 3, and the four stages follow
    /// one second apart.
    /// </summary>
    public static TheoryData<int, int, int, string?, string, float> CountdownStages()
    {
        var data = new TheoryData<int, int, int, string?, string, float>();
        foreach (var level in new[] { 1, 2, 3 })
        {
            var first = level == 3 ? 5 : 3;
            // The first stage only clears the notice and speaks: the alpha has long faded to 0.
            data.Add(level, first, 4, null, "Audio_3", 0);
            data.Add(level, first + 1, 3, "TB_1", "Audio_2", 1);
            data.Add(level, first + 2, 2, "TB_2", "Audio_1", 1);
            data.Add(level, first + 3, 1, "TB_3", "Audio_GO", 1);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CountdownStages))]
    public void Each_countdown_stage_comes_at_its_clock_second(int level, int second, int stage, string? notice, string voice, float alpha)
    {
        using var battle = new Battle(level);
        // Level 3's clock waits for the dialogue, which is not part of this scene: let it run.
        battle.Control.BatDauGame = true;
        var announcer = battle.Part<AudioSource>("Light");
        var first = level == 3 ? 5 : 3;

        battle.Seconds(second - 1);
        // One voice has played for each earlier stage. For level 3 at second 6, one has played by
        // second 5 and two by second 6.
        Assert.Equal(second - first, announcer.PlayCount);

        battle.Seconds(1);
        Assert.Equal(second, battle.Control.Giay);
        Assert.Equal(stage, battle.Get<int>("DemSoBatDau"));
        var renderer = battle.Part<SpriteRenderer>("ThongBao_Text");
        Assert.Equal(notice, renderer.Sprite?.Name);
        Assert.Equal(alpha, renderer.Colour.A);
        Assert.Equal(voice, announcer.Clip?.Name);
        Assert.True(announcer.IsPlaying);
        Assert.Equal(second - first + 1, announcer.PlayCount);
    }

    [Fact]
    public void The_level_one_battle_starts_at_seven_seconds()
    {
        using var battle = new Battle();
        var music = battle.Part<AudioSource>("Music_All");
        var enemyLane = battle.Object("Canvas_ArrowLeft_Fall").Transform;
        var playerLane = battle.Object("Canvas_ArrowRight_Fall").Transform;
        var sceneEnemyLane = enemyLane.LocalPosition;

        // Second 6 is the last before the start: the lanes must still be where the scene put them
        // and the music silent.
        battle.Seconds(6);
        Assert.False(battle.Get<bool>("MiniMap_Scale"));
        Assert.False(music.IsPlaying);
        Assert.Equal(sceneEnemyLane, enemyLane.LocalPosition);
        Assert.Equal(1, battle.Get<int>("DemSoBatDau"));

        battle.Seconds(1);
        Assert.True(battle.Get<bool>("MiniMap_Scale"));
        Assert.Equal("HUONGDAN", music.Clip?.Name);
        Assert.True(music.IsPlaying);
        // The lanes jump to their start heights here and have not risen yet, because the clock
        // reaches second 7 after the fixed step of that frame.
        Assert.Equal(new Vector3(-3.88f, -130, 1), enemyLane.LocalPosition);
        Assert.Equal(new Vector3(3.8f, -158, 1), playerLane.LocalPosition);
        Assert.Equal(-130f, battle.Get<float>("CV_Arrow_Y_1"));
        Assert.Equal(-158f, battle.Get<float>("CV_Arrow_Y_2"));
        Assert.Equal(4, battle.Get<int>("DemSoBatDau"));
        Assert.Null(battle.Part<SpriteRenderer>("ThongBao_Text").Sprite);
        Assert.Equal(new Vector3(1, 1.2f, 0), battle.Object("Handle").Transform.LocalScale);
        Assert.Equal(new Vector3(1, 1, 0), battle.Object("Handle _Enemy").Transform.LocalScale);
        Assert.Equal(1.2f, battle.Get<float>("MNM_2Y"));

        // On the next step the lanes start to rise.
        battle.Steps(1);
        // One step adds 0.08 to both lanes, compared to four places because the sum is in single
        // precision.
        Assert.Equal(-129.92f, enemyLane.LocalPosition.Y, 4);
        Assert.Equal(-157.92f, playerLane.LocalPosition.Y, 4);
    }

    /// <summary>
    /// A row gives the clock second counted from 0:00 (63 is 1:03), the turn that begins then, and
    /// whether the switch turns the vocal up again. Only level 2 does that, on its switches to
    /// turns 1, 3 and 4.
    /// </summary>
    public static TheoryData<int, (int Second, int Turn, bool Vocal)[]> TurnTables => new()
    {
        { 1, [(20, 1, false), (27, 2, false), (34, 1, false), (42, 2, false), (50, 1, false), (56, 2, false), (63, 1, false), (71, 2, false), (77, 1, false), (81, 2, false)] },
        {
            2,
            [
                (19, 2, false), (27, 1, true), (35, 2, false), (42, 1, true), (51, 2, false), (59, 1, true), (67, 2, false), (75, 1, true),
                (83, 2, false), (88, 4, true), (91, 1, true), (98, 2, false), (107, 1, true), (115, 2, false), (123, 4, true), (139, 1, true),
                (147, 3, true), (156, 1, true), (163, 3, true), (164, 2, false), (171, 1, true), (179, 2, false),
            ]
        },
        { 3, [(69, 1, false), (83, 2, false), (99, 1, false), (101, 2, false), (111, 1, false), (126, 2, false), (184, 1, false), (271, 2, false), (285, 1, false)] },
    };

    [Theory]
    [MemberData(nameof(TurnTables))]
    public void The_turn_phase_switches_at_the_clock_seconds_of_the_level(int level, (int Second, int Turn, bool Vocal)[] table)
    {
        using var battle = new Battle(level);
        battle.Control.BatDauGame = true;
        var vocal = battle.Part<AudioSource>("Đầu");
        // Levels 2 and 3 take their first turn at the end of their opening pans.
        battle.Steps(250);
        var phase = battle.Control.Luot_Di;
        Assert.Equal(level switch { 1 => 0, 2 => 1, _ => 2 }, phase);

        foreach (var (second, turn, restores) in table)
        {
            // Two seconds early leaves one second to see the old turn still standing and one for
            // the switch. Rows must stay in rising order, since the expected old turn is that of
            // the row before. Rows one second apart work too: for 164 the clock restarts at 162,
            // and passing 163 sets turn 3 again, which is already the turn.
            battle.SetClock(second - 2);
            battle.Seconds(1);
            Assert.Equal(phase, battle.Control.Luot_Di);

            // A miss has muted the vocal and the ramp has run on since the last switch.
            vocal.Volume = 0;
            battle.Set("Cam_S", 0.5f);
            battle.Seconds(1);
            Assert.Equal((second / 60, second % 60), (battle.Control.Phut, battle.Control.Giay));
            Assert.Equal(turn, battle.Control.Luot_Di);
            Assert.Equal(0f, battle.Get<float>("Cam_S"));
            Assert.Equal(restores ? 1f : 0f, vocal.Volume);
            phase = turn;
        }

        // After the last row the clock counts on and nothing switches.
        battle.Seconds(30);
        Assert.Equal(phase, battle.Control.Luot_Di);
        Assert.Equal(table[^1].Second + 30, (battle.Control.Phut * 60) + battle.Control.Giay);
    }

    /// <summary>
    /// The carry tests for exactly 60: 0:59 becomes 1:00, but 0:61 goes on to 0:62. It also works
    /// while the battle may not run, as 0:60 becomes 1:00 although no second is counted.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 59, 1, 0)]
    [InlineData(true, 1, 59, 2, 0)]
    [InlineData(true, 0, 61, 0, 62)]
    [InlineData(false, 0, 0, 0, 0)]
    [InlineData(false, 0, 60, 1, 0)]
    public void The_clock_counts_seconds_while_the_battle_may_run_and_carries_at_exactly_sixty(bool running, int minutes, int seconds, int minutesAfter, int secondsAfter)
    {
        // Level 3 is used because its clock waits for BatDauGame, so both cases can be set up.
        using var battle = new Battle(3);
        battle.Control.BatDauGame = running;
        battle.Control.Phut = minutes;
        battle.Control.Giay = seconds;

        battle.Seconds(1);

        Assert.Equal((minutesAfter, secondsAfter), (battle.Control.Phut, battle.Control.Giay));
    }

    [Fact]
    public void The_first_turn_of_level_one_comes_thirteen_and_a_third_real_seconds_in()
    {
        using var battle = new Battle();

        // 800 frames at 40 to the clock second are 20 clock seconds, the first row of level 1's
        // table. One frame less must still show turn 0.
        battle.Frames(799);
        Assert.Equal(0, battle.Control.Luot_Di);

        battle.Frames(1);
        Assert.Equal(1, battle.Control.Luot_Di);
        Assert.Equal(800 / 60.0, battle.Engine.Time.RealSeconds, 6);
    }
}
