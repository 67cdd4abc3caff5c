/*
 * Pins the numbers shown during a battle: accuracy, misses, scores, health with its portraits, and
 * the pulsing of the health bar's handles. The tests write counters straight into the control,
 * advance by fixed steps and read the labels, slider, images and transforms. MiniMap_Scale marks
 * the battle as under way; it decides what accuracy reads with no misses and whether the handles
 * pulse. Pulse builds the expected scale sequence for one cycle.
 */
using Arrowsong.Platform.Components;


namespace Arrowsong.Game.Tests.Match;

public sealed class ReadoutTests
{
    /// <summary>
    /// The share of misses is taken from 100, with 50 notes on level 1, 288 on level 2 and 345 on
    /// level 3. 27 misses of 50 would be 46 exactly, but single precision lands just below and
    /// truncation gives 45; 30 gives 39 likewise. More misses than notes go negative. With no
    /// misses the result is 0 before the battle and 100 during it.
    /// </summary>
    [Theory]
    [InlineData(1, 27, true, "Accuracy: 45 %")]
    [InlineData(1, 30, true, "Accuracy: 39 %")]
    [InlineData(1, 50, true, "Accuracy: 0 %")]
    [InlineData(1, 60, true, "Accuracy: -20 %")]
    [InlineData(1, 1, false, "Accuracy: 98 %")]
    [InlineData(2, 3, true, "Accuracy: 98 %")]
    [InlineData(3, 207, true, "Accuracy: 39 %")]
    [InlineData(1, 0, false, "Accuracy: 0 %")]
    [InlineData(1, 0, true, "Accuracy: 100 %")]
    public void Accuracy_is_worked_out_in_single_precision_and_truncated(int level, int misses, bool underWay, string text)
    {
        using var battle = new Battle(level);
        battle.Control.Miss = misses;
        battle.Set("MiniMap_Scale", underWay);

        battle.Steps(1);

        Assert.Equal(text, battle.Part<TextLabel>("DoChinhXac_text").Text);
        Assert.Equal($"Misses: {misses}", battle.Part<TextLabel>("Miss_text").Text);
    }

    /// <summary>
    /// Health is player / (player + enemy) * 100, so 850 against 1200 gives 41.4634, and 0 against
    /// 0 falls back to 50. The b portrait goes to the side that is far behind: the player at 20,
    /// the enemy at 80, neither at 41 or 50.
    /// </summary>
    [Theory]
    [InlineData(1, 500, 500, 50, "MiniMap_1", "MiniMap_3")]
    [InlineData(1, 0, 0, 50, "MiniMap_1", "MiniMap_3")]
    [InlineData(1, 850, 1200, 41.463413f, "MiniMap_1", "MiniMap_3")]
    [InlineData(1, 100, 400, 20, "MiniMap_1b", "MiniMap_3")]
    [InlineData(1, 400, 100, 80, "MiniMap_1", "MiniMap_3b")]
    [InlineData(1, 0, 500, 0, "MiniMap_1b", "MiniMap_3")]
    [InlineData(2, 900, 100, 90, "MiniMap_1", "MiniMap_2b")]
    [InlineData(3, 900, 100, 90, "MiniMap_1", "MiniMap_4b")]
    public void The_health_bar_shows_the_players_share_and_the_portraits_follow_it(int level, float player, float enemy, float health, string playerPortrait, string enemyPortrait)
    {
        using var battle = new Battle(level);
        battle.Control.Diem_Player = player;
        battle.Control.Diem_Enemy = enemy;
        var bar = battle.Part<Slider>("Slider");

        battle.Steps(1);
        Assert.Equal(health, bar.Value, 4);
        Assert.Equal((0f, 100f), (bar.MinValue, bar.MaxValue));
        Assert.Equal(player + enemy, battle.Control.Diem_All);
        // The label is one step behind the bar.
        Assert.Equal("Health: 50 %", battle.Part<TextLabel>("Mau_text").Text);
        // Both sides start from 500 points, which the labels subtract; Score_1 is the enemy's and
        // Score_2 the player's.
        Assert.Equal($"Score: {enemy - 500}", battle.Part<TextLabel>("Score_1").Text);
        Assert.Equal($"Score: {player - 500}", battle.Part<TextLabel>("Score_2").Text);
        Assert.Equal(playerPortrait, battle.Part<UIImage>("Handle").Sprite?.Name);
        Assert.Equal(enemyPortrait, battle.Part<UIImage>("Handle _Enemy").Sprite?.Name);

        battle.Steps(1);
        Assert.Equal($"Health: {(int)health} %", battle.Part<TextLabel>("Mau_text").Text);
    }

    private static float[] Pulse(float step, int grows, int shrinks, int holds)
    {
        var scales = new List<float>();
        for (var i = 1; i <= grows; i++)
        {
            scales.Add(1 + (step * i));
        }

        for (var i = 1; i <= shrinks; i++)
        {
            // Shrinking counts down from 1.2, not from the overshot peak: on level 1 the scale
            // goes from 1.22 straight to 1.18, and its last step reaches 0.98 before returning to
            // 1.
            scales.Add(1.2f - (step * i));
        }

        scales.Add(1);
        scales.AddRange(Enumerable.Repeat(1f, holds));
        return [.. scales];
    }

    /// <summary>
    /// One cycle is 48 steps on level 1 (11 + 11 + 1 + 25) and 20 on level 2 (3 + 3 + 1 + 13).
    /// </summary>
    public static TheoryData<int, float[]> HandlePulses => new()
    {
        // Ten steps of 0.02 from 1 stay just below 1.2, so the level-1 handles grow eleven times.
        { 1, Pulse(0.02f, 11, 11, 25) },
        { 2, Pulse(0.08f, 3, 3, 13) },
    };

    [Theory]
    [MemberData(nameof(HandlePulses))]
    public void The_health_bar_handles_pulse_in_a_fixed_cycle(int level, float[] cycle)
    {
        using var battle = new Battle(level);
        if (level == 1)
        {
            // The level-1 battle starts at 0:07, 350 steps in, and sets the handles going.
            battle.Steps(350);
            Assert.True(battle.Get<bool>("MiniMap_Scale"));
        }
        else
        {
            // Puts level 2 in the state its battle start would leave, without running the clock
            // there.
            battle.Set("MiniMap_Scale", true);
            battle.Set("MNM_1X", 1f);
            battle.Set("MNM_1Y", 1f);
            battle.Set("MNM_2X", 1f);
            battle.Set("MNM_2Y", 1.2f);
        }

        var enemy = battle.Object("Handle _Enemy").Transform;
        var player = battle.Object("Handle").Transform;
        // Running the cycle twice shows that it repeats with the same length and without drift.
        foreach (var expected in cycle.Concat(cycle))
        {
            battle.Steps(1);
            Assert.Equal(expected, enemy.LocalScale.X, 4);
            Assert.Equal(expected, enemy.LocalScale.Y, 4);
            Assert.Equal(expected, player.LocalScale.X, 4);
            // The player's handle pulses in step with the enemy's but stands 0.2 taller, as it
            // starts from 1.2.
            Assert.Equal(expected + 0.2f, player.LocalScale.Y, 4);
        }
    }

    [Fact]
    public void Before_the_battle_is_under_way_the_handles_keep_their_set_up_scale()
    {
        using var battle = new Battle(2);

        battle.Steps(120);

        // The set-up height is 1.21, slightly above the 1.2 from which the pulse starts.
        Assert.Equal(new System.Numerics.Vector3(1, 1.21f, 0), battle.Object("Handle").Transform.LocalScale);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), battle.Object("Handle _Enemy").Transform.LocalScale);
    }
}
