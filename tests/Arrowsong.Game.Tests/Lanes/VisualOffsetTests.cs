using Arrowsong.Platform.Loop;
using Arrowsong.Platform.Scenes;


namespace Arrowsong.Game.Tests.Lanes;

/// <summary>
/// The visual offset draws the scrolling lanes ahead of the game clock (behind it, when negative)
/// and changes nothing else: not where anything is, not a hit or a miss.
/// </summary>
public sealed class VisualOffsetTests
{
    // The offset is read every frame, so it can be set once the battle is loaded.
    private static LaneBattle Battle(int level, int offsetMs, bool autoplay = false)
    {
        var battle = new LaneBattle(level, autoplay: autoplay);
        battle.Engine.Services.Settings.SetInt("video.offsetMs", offsetMs);
        return battle;
    }

    [Theory]
    [InlineData(1, 100, 0.08f)]
    [InlineData(1, -200, 0.08f)]
    [InlineData(2, 300, 0.2f)]
    [InlineData(3, 60, 0.1f)]
    public void The_lanes_are_drawn_where_they_will_be_that_much_later(int level, int offsetMs, float risePerStep)
    {
        using var battle = Battle(level, offsetMs);
        battle.Control.BatDauGame = true;
        var suffix = level == 1 ? "" : $"_{level}";
        var lanes = new[] { battle.Object("Canvas_ArrowLeft_Fall" + suffix), battle.Object("Canvas_ArrowRight_Fall" + suffix) };
        var start = lanes[1].Transform.Position.Y;
        // The lanes are set in place at their battle start (a jump, not a scroll), then rise.
        battle.StepUntil(() => lanes[1].Transform.Position.Y > start + 1);
        battle.Steps(3);

        // 75 fixed steps a real second at the battle's time scale.
        var ahead = risePerStep * 75 * offsetMs / 1000f;
        foreach (var lane in lanes)
        {
            Assert.Equal(ahead, lane.Transform.DrawShift.Y, 3);
            var arrow = lane.Children[0].Transform;
            Assert.Equal(arrow.Position.Y + ahead, arrow.DrawnPosition.Y, 3);
        }

        // The receptors and the rest of the stage are drawn where they are.
        Assert.Equal(battle.Object("Arrow_Lr").Transform.Position, battle.Object("Arrow_Lr").Transform.DrawnPosition);
        Assert.Equal(battle.Object("Arrow_L").Transform.Position, battle.Object("Arrow_L").Transform.DrawnPosition);
    }

    /// <summary>Judging keeps to the game clock: a played and an unplayed battle end in the same state, field for field, with any visual offset.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_offset_moves_a_hit_a_miss_or_any_position(bool autoplay)
    {
        byte[] Run(int offsetMs)
        {
            using var battle = Battle(1, offsetMs, autoplay);
            battle.Steps(2_400);
            Assert.True(battle.Control.Miss > 0 || battle.Control.Diem_Player > 500, "nothing was judged");
            return SceneDump.Write(battle.Engine);
        }

        var plain = Run(0);
        Assert.Equal(plain, Run(250));
        Assert.Equal(plain, Run(-250));
    }
}
