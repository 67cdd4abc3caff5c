/*
 * Checks the work the match controller does on fixed steps: camera pans and zoom, receptors, popup
 * slots, singing codes, stage lights, rising lanes and the opening fade. The tests load a fresh
 * Battle, set the fields a case needs and then call Steps, which runs exactly one fixed step a
 * frame, so that an effect can be pinned to the step it falls on. Many of them look one step
 * before the change as well as on it. Fifty steps make one clock second.
 */
using System.Numerics;
using Arrowsong.Lanes;
using Arrowsong.Match;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Core;

namespace Arrowsong.Game.Tests.Match;

public sealed class FixedStepTests
{
    /// <summary>
    /// Level 2 slides right by 0.04 a step, from -4.30 on step 1 to -0.50 on step 96, then jumps to
    /// the battle view on step 97 as turn 1 begins. Level 3 stands still for 110 steps, drops to
    /// height -5 and slides left by 0.04 a step (-3.31 - 87 × 0.04 = -6.79 on step 198), and jumps
    /// on step 199 as turn 2 begins.
    /// </summary>
    public static TheoryData<int, int, float, float, int> OpeningPans => new()
    {
        // level, after step, camera x, camera y, turn phase
        { 2, 1, -4.30f, -10, 0 },
        { 2, 96, -0.50f, -10, 0 },
        { 2, 97, -3.5f, -3, 1 },
        { 2, 98, -4.24f, -2.94f, 1 },
        { 3, 1, -3.27f, -10, 0 },
        { 3, 110, -3.27f, -10, 0 },
        { 3, 111, -3.31f, -5, 0 },
        { 3, 198, -6.79f, -5, 0 },
        { 3, 199, -6.78f, -6, 2 },
        { 3, 260, -6.78f, -6, 2 },
    };

    [Theory]
    [MemberData(nameof(OpeningPans))]
    public void The_opening_pan_ends_on_its_step_and_starts_the_first_turn(int level, int steps, float x, float y, int turn)
    {
        using var battle = new Battle(level);
        battle.Control.BatDauGame = true;

        battle.Steps(steps);

        Assert.Equal(x, battle.CameraPosition.X, 4);
        Assert.Equal(y, battle.CameraPosition.Y, 4);
        Assert.Equal(-10f, battle.CameraPosition.Z);
        Assert.Equal(turn, battle.Control.Luot_Di);
    }

    [Fact]
    public void Level_three_does_not_pan_before_its_dialogue_and_level_one_holds_the_camera_in_place()
    {
        using var waiting = new Battle(3);
        // 120 steps would be well into the sliding part of the pan, had it begun.
        waiting.Steps(120);
        Assert.Equal(new Vector3(-3.27f, 0.11f, -10), waiting.CameraPosition);

        using var level1 = new Battle();
        level1.Steps(1);
        Assert.Equal(new Vector3(-3.5f, -3, -10), level1.CameraPosition);
        // Moving the camera away shows that level 1 writes its position again on later steps, not
        // just on the first.
        level1.Object("Main Camera").Transform.LocalPosition = Vector3.Zero;
        level1.Steps(1);
        Assert.Equal(new Vector3(-3.5f, -3, -10), level1.CameraPosition);
    }

    // Shortest round-trip texts of the single-precision sizes: 4.01 + 0.01 is 4.0200005 and
    // 4.02 - 0.01 is 4.0099998 in single precision (4.02 and 4.01 when rounded to two places).
    private static string[] Cycle(string[] grow, int hold) => [.. grow, .. Enumerable.Repeat("4.02", hold), "4.0099998", "3.9999998", "4"];

    /// <summary>
    /// A cycle is 30 steps on level 2 (2 growing, 25 held, 3 shrinking) and 31 on level 3, which
    /// overshoots to 4.06 before it settles at 4.02.
    /// </summary>
    public static TheoryData<int, string[]> ZoomPulses => new()
    {
        { 2, Cycle(["4.01", "4.0200005"], 25) },
        { 3, Cycle(["4.02", "4.04", "4.06"], 25) },
    };

    [Theory]
    [MemberData(nameof(ZoomPulses))]
    public void The_zoom_pulse_repeats_its_cycle_in_single_precision(int level, string[] cycle)
    {
        using var battle = new Battle(level);
        // Level 3 pulses from 1:10 on; its clock stands still until the dialogue ends.
        battle.SetClock(level == 3 ? 70 : 0);
        // The pulse is switched on by hand, which spares the test the run up to the battle's
        // start.
        battle.Set("MiniMap_Scale", true);

        var sizes = new List<string>();
        // Two cycles show that the size returns to exactly 4 and that no rounding error is carried
        // into the second.
        for (var i = 0; i < 2 * cycle.Length; i++)
        {
            battle.Steps(1);
            sizes.Add(Battle.Text(battle.CameraSize));
        }

        Assert.Equal([.. cycle, .. cycle], sizes);
        Assert.Equal(level == 3 ? 1 : 0, battle.Get<int>("Status_Smoke"));
    }

    [Fact]
    public void Level_three_does_not_pulse_before_one_minute_ten()
    {
        using var battle = new Battle(3);
        battle.SetClock(69);
        battle.Set("MiniMap_Scale", true);

        // A pulse would show here: step 40 would fall in the second cycle's hold (steps 35 to 59),
        // where the size is 4.02. The clock stays at 1:09 because BatDauGame is not set.
        battle.Steps(40);

        Assert.Equal(4f, battle.CameraSize);
        Assert.Equal(0, battle.Get<int>("Status_Smoke"));
    }

    [Fact]
    public void The_receptors_pop_in_ten_steps_apart_enemy_lane_first()
    {
        using var battle = new Battle();
        (string Name, Vector3 Scale)[] order =
        [
            ("Arrow_L", new(0.75f, 1, 0)), ("Arrow_D", new(1, 0.75f, 0)), ("Arrow_U", new(1, 0.75f, 0)), ("Arrow_R", new(0.75f, 1, 0)),
            ("Arrow_Lr", new(0.75f, 1, 0)), ("Arrow_Dr", new(1, 0.75f, 0)), ("Arrow_Ur", new(1, 0.75f, 0)), ("Arrow_Rr", new(0.75f, 1, 0)),
        ];

        // The receptors appear at full scale in a single step, on steps 10, 20 and so on up to 80:
        // nine steps leave one at zero and the tenth shows it.
        foreach (var (name, scale) in order)
        {
            battle.Steps(9);
            Assert.Equal(Vector3.Zero, battle.Object(name).Transform.LocalScale);
            battle.Steps(1);
            Assert.Equal(scale, battle.Object(name).Transform.LocalScale);
        }

        battle.Steps(50);
        Assert.Equal(1600, battle.Get<int>("Dem_Arrow"));
    }

    /// <summary>
    /// The timer gains 20 a step, and the slot is released on the step that finds it at 1400 or
    /// more. From 0 it reaches 1400 after 70 steps and is released on the 71st; from 1390 it passes
    /// to 1410 and is released on the second.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 71)]
    [InlineData(6, 700, 36)]
    [InlineData(11, 1390, 2)]
    [InlineData(4, 1400, 1)]
    public void A_busy_popup_slot_is_released_after_its_time(int slot, int timer, int releasedOnStep)
    {
        using var battle = new Battle();
        // The flags count from 0 and the timers from 1: slot 6 has Chay_5 and BienDem_6, and its
        // objects end in " (5)". GetField without binding flags finds public fields only, so both
        // must stay public.
        var flag = typeof(ControlLight).GetField($"Chay_{slot - 1}")!;
        var timerField = typeof(ControlLight).GetField($"BienDem_{slot}")!;
        flag.SetValue(battle.Control, true);
        timerField.SetValue(battle.Control, timer);
        var praise = battle.Part<Animator>(Battle.SlotObject("Khen", slot));
        var units = battle.Part<Animator>(Battle.SlotObject("Number_DV", slot));

        battle.Steps(releasedOnStep - 1);
        Assert.True((bool)flag.GetValue(battle.Control)!);
        // The animators are told of a busy slot during a step. When the release comes on the first
        // step, none has run yet and there is nothing to see.
        if (releasedOnStep > 1)
        {
            Assert.True(praise.GetBool("Chay"));
            Assert.True(units.GetBool("Chay"));
        }

        battle.Steps(1);
        Assert.False((bool)flag.GetValue(battle.Control)!);
        Assert.Equal(0, (int)timerField.GetValue(battle.Control)!);
        Assert.False(praise.GetBool("Chay"));
        Assert.False(units.GetBool("Chay"));
    }

    /// <summary>
    /// Code 0 is idle; the cases start from other values. The hold depends on level and singer: 50
    /// steps are one clock second, so VS holds for a whole one on levels 1 and 3 and half of one on
    /// level 2.
    /// </summary>
    [Theory]
    [InlineData(1, "BichTien", 75, false)]
    [InlineData(2, "Ciang", 10, false)]
    [InlineData(3, "Ciang", 10, false)]
    [InlineData(1, "VS", 50, false)]
    [InlineData(2, "VS", 25, true)]
    [InlineData(3, "VS", 50, true)]
    public void A_singing_code_returns_to_idle_after_its_hold(int level, string side, int steps, bool restoresVocal)
    {
        using var battle = new Battle(level);
        var enemySide = battle.Part<Arrow_DOWN_1>("Arrow_D");
        var playerSide = battle.Part<Arrow_DOWN_2>("Arrow_Dr");
        var vocal = battle.Part<AudioSource>("Đầu");
        // Muted first, so that a volume of 1 at the end can only come from the return to idle.
        vocal.Volume = 0;
        switch (side)
        {
            case "BichTien":
                enemySide.BichTien_Status = 3;
                break;
            case "Ciang":
                enemySide.Ciang_Status = 2;
                break;
            default:
                playerSide.VS_Status = 5;
                break;
        }

        int Code() => side switch { "BichTien" => enemySide.BichTien_Status, "Ciang" => enemySide.Ciang_Status, _ => playerSide.VS_Status };

        battle.Steps(steps - 1);
        Assert.NotEqual(0, Code());

        battle.Steps(1);
        Assert.Equal(0, Code());
        Assert.Equal(0, side == "VS" ? playerSide.BienDem : enemySide.BienDem);
        Assert.Equal(restoresVocal ? 1f : 0f, vocal.Volume);
    }

    [Fact]
    public void A_code_of_the_other_levels_is_never_timed_out()
    {
        using var battle = new Battle(2);
        var enemySide = battle.Part<Arrow_DOWN_1>("Arrow_D");
        enemySide.BichTien_Status = 1;

        // 200 steps outlast the longest hold tested above, 75, and the counter at 0 shows that the
        // timing never began.
        battle.Steps(200);

        Assert.Equal(1, enemySide.BichTien_Status);
        Assert.Equal(0, enemySide.BienDem);
    }

    /// <summary>
    /// The lights pass from red through magenta, blue, cyan, green and yellow by raising or
    /// lowering one channel at a time by 0.05 a step. A change takes 21 steps, so full colours
    /// stand at steps 43, 64, 85, 106 and 127. Step 22 still shows plain red, and blue starts on
    /// step 23.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0.05f, 0, 0)]
    [InlineData(1, 21, 1, 0, 0)]
    [InlineData(1, 22, 1, 0, 0)]
    [InlineData(1, 23, 1, 0, 0.05f)]
    [InlineData(1, 43, 1, 0, 1)]
    [InlineData(1, 64, 0, 0, 1)]
    [InlineData(1, 85, 0, 1, 1)]
    [InlineData(1, 106, 0, 1, 0)]
    [InlineData(1, 127, 1, 1, 0)]
    [InlineData(2, 127, 1, 1, 0)]
    public void The_stage_lights_cycle_through_six_colours(int level, int steps, float r, float g, float b)
    {
        using var battle = new Battle(level);

        battle.Steps(steps);

        var light = battle.Part<SpriteRenderer>("Light").Colour;
        Assert.Equal(r, light.R, 4);
        Assert.Equal(g, light.G, 4);
        Assert.Equal(b, light.B, 4);
        Assert.Equal(1f, light.A);
        Assert.Equal(0.2f, battle.Part<SpriteRenderer>("LightAll2").Colour.A);
    }

    [Fact]
    public void On_level_three_the_stage_lights_stay_dark()
    {
        using var battle = new Battle(3);

        // By step 30 the other levels show full red with blue rising, so black here is not just an
        // early moment of the cycle.
        battle.Steps(30);

        Assert.Equal(Colour.Clear, battle.Part<SpriteRenderer>("Light").Colour);
        Assert.Equal(Colour.Clear, battle.Part<SpriteRenderer>("LightAll").Colour);
        Assert.Equal(Colour.Clear, battle.Part<SpriteRenderer>("LightAll2").Colour);
    }

    [Theory]
    [InlineData(2, "Canvas_ArrowLeft_Fall_2", "Canvas_ArrowRight_Fall_2", 7, 0.2f)]
    [InlineData(3, "Canvas_ArrowLeft_Fall_3", "Canvas_ArrowRight_Fall_3", 9, 0.1f)]
    public void The_lanes_of_levels_two_and_three_rise_from_zero_once_their_clock_starts(int level, string enemyLane, string playerLane, int startSecond, float rise)
    {
        using var battle = new Battle(level);
        battle.Control.BatDauGame = true;
        var enemy = battle.Object(enemyLane).Transform;
        var player = battle.Object(playerLane).Transform;
        var before = enemy.LocalPosition;

        // The clock reaches the start second after the fixed step of the same frame.
        battle.Steps(50 * startSecond);
        Assert.Equal(before, enemy.LocalPosition);

        battle.Steps(50);
        // The lanes leave their scene position and count from zero: 50 steps give 10 on level 2
        // and 5 on level 3. The height is rounded because 50 single-precision additions drift
        // slightly; the other two coordinates must match exactly.
        Assert.Equal(new Vector3(-3.88f, 50 * rise, 1), enemy.LocalPosition with { Y = MathF.Round(enemy.LocalPosition.Y, 3) });
        Assert.Equal(new Vector3(3.8f, 50 * rise, 1), player.LocalPosition with { Y = MathF.Round(player.LocalPosition.Y, 3) });
    }

    [Fact]
    public void The_start_image_fades_from_black_in_fifty_steps()
    {
        using var battle = new Battle();
        var image = battle.Part<UIImage>("Canvas_Camera");

        battle.Steps(25);
        // The alpha falls by 0.02 a step from 1, so half is left after 25 steps.
        Assert.Equal(0.5f, image.Colour.A, 4);
        Assert.Equal(new Colour(0, 0, 0, image.Colour.A), image.Colour);

        // 52 steps in all, two past the end of the fade: the alpha must rest at exactly 0 and not
        // run below it.
        battle.Steps(27);
        Assert.Equal(new Colour(0, 0, 0, 0), image.Colour);
    }
}
