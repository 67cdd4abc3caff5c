using Arrowsong.Match;
using Arrowsong.Platform.Components;
using Arrowsong.Platform.Input;

namespace Arrowsong.Game.Tests.Match;

public sealed class BattleHudTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_frame_rate_readout_shows_only_when_asked_for_and_F3_turns_it_over_and_stores_it(int? setting, bool shown)
    {
        using var game = new GameFixture();
        if (setting is { } value)
        {
            game.Engine.Services.Settings.SetInt(BattleHud.ShowFpsKey, value);
        }

        game.Load("level1");
        var hud = game.Behaviour<BattleHud>("BattleHud");
        game.Frames(2);
        Assert.Equal(shown, hud.FpsShown);
        Assert.Equal(shown, game.Engine.Scene!.Find("Textfps").ActiveInHierarchy);

        game.Engine.Keys.QueueKey(Key.F3, down: true);
        game.Engine.Keys.QueueKey(Key.F3, down: false);
        game.Frames(1);

        Assert.Equal(!shown, hud.FpsShown);
        Assert.Equal(!shown ? 1 : 0, game.Engine.Services.Settings.GetInt(BattleHud.ShowFpsKey, -1));
        // The readout is still written while hidden, so it is right the moment it shows.
        Assert.StartsWith("FPS: ", game.Engine.Scene.Find("Textfps").GetComponent<TextLabel>().Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_score_label_sits_beside_a_portrait_of_its_own_side_that_follows_the_handle()
    {
        using var battle = new Battle();
        battle.Seconds(50);

        foreach (var (label, badge, handle) in new[] { ("Score_1", "Score_1 Portrait", "Handle _Enemy"), ("Score_2", "Score_2 Portrait", "Handle") })
        {
            var at = battle.Object(label).Transform.Position;
            var portrait = battle.Object(badge).Transform.Position;
            Assert.InRange(MathF.Abs(portrait.X - at.X), 0.3f, 0.8f);
            Assert.Equal(battle.Part<UIImage>(handle).Sprite, battle.Part<UIImage>(badge).Sprite);
        }

        // The enemy's on the left, the player's on the right, as their lanes are.
        Assert.True(battle.Object("Score_1").Transform.Position.X < 0);
        Assert.True(battle.Object("Score_2").Transform.Position.X > 0);
        // Fifty clock seconds without playing: the player's portrait is in danger, and so is its badge.
        Assert.Equal("MiniMap_1b", battle.Part<UIImage>("Score_2 Portrait").Sprite?.Name);
    }
}
