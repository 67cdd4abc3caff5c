/*
 * Plays battles headless through LaneBattle and compares the final score, misses and labels with
 * totals worked out from the chart. Both scores start at 500, and an arrow is worth 350 to the
 * player when hit or to the opponent when missed. Attaching the autoplayer and writing key
 * settings both happen in LaneBattle's constructor, before the scene loads, so each case only has
 * to run the clock and read the result.
 */
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Loop;


namespace Arrowsong.Game.Tests.Lanes;

public sealed class AutoplayTests
{
    private static string Text(LaneBattle battle, string name) => battle.Part<TextLabel>(name).Text;

    [Fact]
    public void Autoplay_hits_every_arrow_of_level_one()
    {
        using var battle = new LaneBattle(autoplay: true);

        battle.Game.Runner.RunFor(90);

        Assert.Equal(0, battle.Control.Miss);
        // Fifty arrows at 350 on top of the starting 500 make 18,000.
        Assert.Equal(500 + (350 * 50), battle.Control.Diem_Player);
        Assert.Equal("Accuracy: 100 %", Text(battle, "DoChinhXac_text"));
        Assert.Equal("Misses: 0", Text(battle, "Miss_text"));
        Assert.Equal(50, battle.Autoplay!.Presses);
        Assert.Equal(0, battle.Engine.FaultCount);
    }

    [Fact]
    public void Autoplay_presses_the_keys_the_settings_bind()
    {
        var keys = new Dictionary<string, string> { ["input.left"] = "Q", ["input.down"] = "W", ["input.up"] = "E", ["input.right"] = "R" };
        using var battle = new LaneBattle(settings: keys, autoplay: true);

        battle.Game.Runner.RunFor(30);

        Assert.Equal(0, battle.Control.Miss);
        // A score above 500 proves that arrows were hit, since zero misses alone would also hold
        // before the first arrow arrives.
        Assert.True(battle.Control.Diem_Player > 500);
    }

    [Fact]
    public void Autoplay_reads_the_level_three_dialogue_to_its_end_and_plays_the_battle()
    {
        using var battle = new LaneBattle(level: 3, autoplay: true);

        battle.Game.Runner.RunFor(40);
        Assert.True(battle.Control.BatDauGame);
        // The page is read by reflection through LaneBattle.Field, by its field name, so renaming
        // Page breaks this line only at run time.
        Assert.Equal(7, LaneBattle.Field<int>(battle.Part<Arrowsong.Story.Show_Text>("Talk"), "Page"));

        battle.Game.Runner.RunFor(180);

        Assert.Equal(0, battle.Control.Miss);
        Assert.Equal(500 + (350 * 345), battle.Control.Diem_Player);
    }

    [Fact]
    public void Without_autoplay_every_arrow_that_has_gone_by_is_a_miss()
    {
        using var battle = new LaneBattle();

        battle.Game.Runner.RunFor(90);

        Assert.Equal(50, battle.Control.Miss);
        Assert.Equal(500 + (350 * 50), battle.Control.Diem_Enemy);
        Assert.Equal("Accuracy: 0 %", Text(battle, "DoChinhXac_text"));
    }
}
