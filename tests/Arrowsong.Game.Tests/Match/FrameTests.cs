/*
 * Checks what advancing frames does to the battle's display: the frame-rate label is refreshed,
 * and status values held by lane behaviours and the control are copied into animator parameters.
 * Each test builds its own Battle, writes the inputs into live components, runs frames and then
 * reads labels or parameters back, so the inputs must be in place before the frames run.
 */
using Arrowsong.Lanes;
using Arrowsong.Platform.Components;

namespace Arrowsong.Game.Tests.Match;

public sealed class FrameTests
{
    /// <summary>
    /// The expected texts fit a smoothed frame time that starts at 0 and moves a tenth of the way
    /// to the real 1/60 s per frame: 1/600 after one frame (600), about 0.00317 after two (316),
    /// then 60 once it has converged.
    /// </summary>
    [Theory]
    [InlineData(1, "FPS: 600")]
    [InlineData(2, "FPS: 316")]
    [InlineData(300, "FPS: 60")]
    [InlineData(3000, "FPS: 60")]
    public void The_frame_rate_readout_settles_on_the_real_frame_rate(int frames, string text)
    {
        using var battle = new Battle();

        battle.Frames(frames);

        Assert.Equal(text, battle.Part<TextLabel>("Textfps").Text);
    }

    /// <summary>At the battle's time scale of 1.5, 30 frames a real second once read "FPS: 20".</summary>
    [Theory]
    [InlineData(30, "FPS: 30")]
    [InlineData(144, "FPS: 144")]
    public void The_readout_counts_frames_per_real_second_whatever_the_time_scale(int rate, string text)
    {
        using var battle = new Battle();
        Assert.Equal(1.5f, battle.Engine.Time.TimeScale);

        // 400 ticks leave practically nothing of the starting value in the smoothed time, so the
        // exact text can be compared.
        for (var i = 0; i < 400; i++)
        {
            battle.Engine.Tick(1.0 / rate);
        }

        Assert.Equal(text, battle.Part<TextLabel>("Textfps").Text);
    }

    [Fact]
    public void While_paused_the_animators_still_follow_but_the_readout_stands_still()
    {
        using var battle = new Battle();
        battle.Frames(100);
        // Taken before the pause, as the later asserts compare against these values.
        var readout = battle.Part<TextLabel>("Textfps").Text;
        var smoothed = battle.Get<float>("deltaTimee");

        battle.Engine.Time.TimeScale = 0;
        battle.Part<Arrow_DOWN_2>("Arrow_Dr").VS_Status = 5;
        battle.Frames(10);

        Assert.Equal(readout, battle.Part<TextLabel>("Textfps").Text);
        Assert.Equal(smoothed, battle.Get<float>("deltaTimee"));
        Assert.Equal(5, battle.Part<Animator>("Player").GetInteger("PhuongHuong"));
    }

    [Theory]
    [InlineData(1, "BichTien", 3, 3, 0)]
    [InlineData(2, "BichTien", 3, 3, 0)]
    [InlineData(1, "Ciang", 2, 0, 2)]
    [InlineData(3, "Ciang", 4, 0, 4)]
    public void The_singing_codes_reach_the_girls_hands_and_the_enemy(int level, string code, int value, int hands, int enemy)
    {
        using var battle = new Battle(level);
        var holder = battle.Part<Arrow_DOWN_1>("Arrow_D");
        if (code == "BichTien")
        {
            holder.BichTien_Status = value;
        }
        else
        {
            // Ciang values are expected on the enemy alone and BichTien values on both hands
            // alone; the player stays at 0 in both cases.
            holder.Ciang_Status = value;
        }

        battle.Frames(1);

        Assert.Equal(hands, battle.Part<Animator>("Taytrai").GetInteger("PhuongHuong"));
        Assert.Equal(hands, battle.Part<Animator>("TayPhai").GetInteger("PhuongHuong"));
        Assert.Equal(enemy, battle.Part<Animator>("Enemy").GetInteger("PhuongHuong"));
        Assert.Equal(0, battle.Part<Animator>("Player").GetInteger("PhuongHuong"));
    }

    [Fact]
    public void Every_animator_of_a_busy_slot_plays_and_only_those()
    {
        using var battle = new Battle();
        // Busy flags count from 0 and slots from 1, so Chay_4 belongs to slot 5.
        battle.Control.Chay_4 = true;
        battle.Set("Status_Smoke", 1);

        battle.Frames(1);

        foreach (var family in new[] { "Khen", "Number_Ngan", "Number_Tram", "Number_Chuc", "Number_DV" })
        {
            for (var slot = 1; slot <= 11; slot++)
            {
                Assert.Equal(slot == 5, battle.Part<Animator>(Battle.SlotObject(family, slot)).GetBool("Chay"));
            }
        }

        Assert.Equal(1, battle.Part<Animator>("Smoke").GetInteger("Status_Smoke"));
    }
}
